/*
 * Builds the animal gallery from code: a UI menu, the small island and a turning stage for the
 * models. Register files the two template builders under their paths, while Stage is called on its
 * own with the rig and the gallery camera. BuildAnimalMenu makes the AnimalMenu component first,
 * then creates each widget and stores the ones the menu has to change in its fields, passing some
 * of the menu's own methods as click handlers. Small helpers draw the arrows, class buttons,
 * padlock and pumpkin out of plain UI shapes. Both builders switch their object on as the last
 * step, once its parts are in place.
 */
using System.Numerics;
using Pebbleworth.Engine;

namespace GameUI
{
    /// <summary>
    /// The gallery's templates: the menu with its panel, the little island the animals stand on (the gallery
    /// scenery the menu stack lays out while the title is up), and the stage in the scene that holds them, off
    /// to the side of the strip where only the gallery's camera looks.
    /// </summary>
    public static class AnimalMenuTemplates
    {
        /// <summary>
        /// The key BuildDressing is registered under. Code that asks for the island has to use this
        /// same string, so refer to the constant instead of repeating the text.
        /// </summary>
        public const string DressingTemplatePath = "Templates/UI/AnimalGalleryDressing";

        /// <summary>Where the stage stands under the camera rig: far beside the strip, out of the title's view and the
        /// board's even in the widest windows.</summary>
        public static readonly Vector3 StagePosition = new(-30f, 0f, 6f);

        /// <summary>The stage's size: the animals are shown larger than they walk.</summary>
        public const float StageScale = 1.9f;

        /// <summary>
        /// Feeds the locked material below through its hex form, so a change here recolours locked
        /// animals as well.
        /// </summary>
        public static readonly Color Silhouette = Color.FromHex("#24212C");
        /// <summary>
        /// Shared by the upgraded stat colour, the category stars, the upgrade button and, at 0.35
        /// alpha, the card that takes that button's place.
        /// </summary>
        public static readonly Color Gold = Color.FromHex("#F2C14E");

        /// <summary>
        /// Made on the first read of Value and then shared by each menu built afterwards, so
        /// changing the material's properties on one menu changes them on the others too. Lazy also
        /// keeps an exception from the factory and throws it again on later reads.
        /// </summary>
        private static readonly Lazy<Material> SilhouetteMaterial = new(() => BoardLooks.Lit("LockedSilhouette", Silhouette.ToHex()));

        /// <summary>
        /// Hands over the builder methods themselves, keyed by path. The menu's path belongs to
        /// AnimalMenu and the island's to this class.
        /// </summary>
        public static void Register(TemplateRegistry templates)
        {
            templates.Register(AnimalMenu.TemplatePath, BuildAnimalMenu);
            templates.Register(DressingTemplatePath, BuildDressing);
        }

        // ---- the scene ---------------------------------------------------------------------------------

        /// <summary>The stage under the camera rig, with the bind point the models hang from; it turns slowly. The
        /// gallery's camera frames it for the screen.</summary>
        public static Transform Stage(Transform rig, VirtualCamera camera)
        {
            // Position and scale are local, so the stage keeps its place relative to the rig
            // wherever the rig moves. Call this once per camera, because each call makes another
            // stage and adds a GalleryFraming again.
            var stage = new GameObject("AnimalGalleryStage");
            stage.Transform.SetParent(rig, false);
            stage.Transform.LocalPosition = StagePosition;
            stage.Transform.LocalScale = new Vector3(StageScale);
            // The spin sits on this child and not on the stage, so the returned transform stays
            // still and only what hangs from the bind point turns. At 24 degrees a second a full
            // turn takes 15 seconds. The name comes from AnimalMenu so that both sides agree on
            // it.
            var bind = new GameObject(AnimalMenu.BindPointName);
            bind.Transform.SetParent(stage.Transform, false);
            bind.AddComponent<Spin>().DegreesPerSecond = 24f;
            var framing = camera.AddComponent<GalleryFraming>();
            framing.Camera = camera;
            framing.Stage = bind.Transform;
            return stage.Transform;
        }

        /// <summary>The island: a grassy hex on a clod of earth, with stones, flowers and two small trees.</summary>
        private static GameObject BuildDressing(Transform? parent)
        {
            // Created inactive so that the island does not come alive half built; it is switched
            // on after the last renderer is added.
            var go = GameTemplates.NewInactive("AnimalGalleryDressing", parent);
            BoardLooks.AddRenderer(go.Transform, "Island", IslandMesh(), GrowthTemplates.PieceMaterial);
            // The plants stand at y = 0, the level of the grass top, and near the rim to leave the
            // middle free. This tree is about 0.91 from the centre, the round one about 0.90 and
            // the flowers about 0.81, against an island radius of 1.05.
            var tree = BoardLooks.AddRenderer(go.Transform, "Tree", GrowthModels.TreeMesh(GrowthModels.PineShape, (int)UpgradeBase.UpgradeColor.Green),
                GrowthTemplates.PieceMaterial, new Vector3(-0.72f, 0f, 0.55f));
            tree.Transform.LocalScale = new Vector3(1.2f);
            var round = BoardLooks.AddRenderer(go.Transform, "RoundTree", GrowthModels.TreeMesh(GrowthModels.RoundShape, (int)UpgradeBase.UpgradeColor.Green),
                GrowthTemplates.PieceMaterial, new Vector3(0.78f, 0f, 0.45f));
            round.Transform.LocalScale = new Vector3(1f);
            BoardLooks.AddRenderer(go.Transform, "Flowers", GrowthModels.Flowers(Color.FromHex("#F29AC8")), GrowthTemplates.PieceMaterial,
                new Vector3(0.55f, 0f, -0.6f));
            go.SetActive(true);
            return go;
        }

        /// <summary>
        /// Joins all the shapes into one mesh with the colours given shape by shape, so a single
        /// renderer and the shared piece material can draw the island. The builder's Matrix places
        /// the shapes added after it, so set it before each Add call.
        /// </summary>
        private static Mesh IslandMesh()
        {
            var b = new MeshBuilder();
            const float radius = 1.05f;
            // Offsets and heights are chosen to meet: the grass starts at -0.12 and is 0.12 high,
            // ending at 0, and the earth starts at -0.42 and is 0.3 high, ending at -0.12. Change
            // one of these numbers and its neighbour must follow, or a gap or overlap appears.
            b.Matrix = Matrix4x4.CreateTranslation(0f, -0.12f, 0f);
            b.AddHexPrism(radius, 0.12f, HexOrientation.PointyTop, Color.FromHex("#8DC163"), Color.FromHex("#6FAA4E"));
            b.Matrix = Matrix4x4.CreateTranslation(0f, -0.42f, 0f);
            b.AddHexPrism(radius * 0.97f, 0.3f, HexOrientation.PointyTop, Color.FromHex("#8C6746"), Color.FromHex("#8C6746"));
            // The clod below narrows to a point, as a lump of earth lifted out of the ground.
            b.Matrix = Matrix4x4.CreateScale(1f, -1f, 1f) * Matrix4x4.CreateTranslation(0f, -0.42f, 0f);
            // System.Numerics applies the left matrix first, so the cone is turned upside down
            // about its own origin and then moved to the underside of the earth at -0.42. With the
            // factors swapped the offset would be mirrored too, and the cone would land at +0.42,
            // above the grass.
            b.AddCone(radius * 0.9f, 0.7f, 6, Color.FromHex("#7A5A3E"));
            var stones = new[] { new Vector3(-0.35f, 0f, -0.75f), new Vector3(0.2f, 0f, 0.82f), new Vector3(-0.85f, 0f, -0.1f) };
            foreach (var at in stones)
            {
                // Each stone is flattened before it is placed: a 0.09 radius becomes 0.0495 in
                // height. The order has no effect while the stones lie at y = 0, but with another
                // height the reverse order would scale that height as well.
                b.Matrix = Matrix4x4.CreateScale(1f, 0.55f, 1f) * Matrix4x4.CreateTranslation(at);
                b.AddSphere(0.09f, 0, Color.FromHex("#A7A9AC"));
            }
            return b.ToMesh("GalleryIsland");
        }

        // ---- the menu ----------------------------------------------------------------------------------

        private static GameObject BuildAnimalMenu(Transform? parent)
        {
            // Widgets at screen level hang from the transform given out as safe, not from the
            // menu's own object. Panel widgets hang from the card made further down.
            var menu = MenuLayout.NewMenu<AnimalMenu>("AnimalMenu", parent, out var safe);
            var t = safe.Transform;
            menu.LockedSilhouette = SilhouetteMaterial.Value;
            // The speed bars are created in this same Moss, so they already show the base colour
            // before the menu recolours any of them.
            menu.BaseStatColour = MenuLayout.Moss;
            menu.UpgradedColour = Gold;
            menu.NeedUpgradeColour = MenuLayout.Bark.WithAlpha(0.25f);

            // Top: the way back and the currency.
            MenuLayout.Button(t, "BackButton", "Ok", UIPlacement.At(new Vector2(0f, 1f), new Vector2(40f, -50f), new Vector2(260f, 120f), new Vector2(0f, 1f)),
                MenuLayout.Bark, menu.CloseMenu, 52f);
            // Anchor and pivot are the same corner, so the offset reads as a margin: 40 in from
            // the right and 50 down from the top. Most placements below follow this pattern.
            var purse = MenuLayout.Card_(t, "Currency", UIPlacement.At(new Vector2(1f, 1f), new Vector2(-40f, -50f), new Vector2(330f, 120f), new Vector2(1f, 1f)),
                MenuLayout.Clay.WithAlpha(0.92f));
            purse.RaycastTarget = false;
            UIFactory.CreateImage(purse.Transform, "Flower", MenuLayout.Cream, UIPlacement.At(new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(72f, 72f), new Vector2(0f, 0.5f)),
                UISprites.Star).RaycastTarget = false;
            // The left inset of 100 clears the flower, which begins at 24 and is 72 wide, so it
            // ends at 96.
            menu.CurrencyText = MenuLayout.Label(purse.Transform, "CurrencyText", "", 58f, Color.White, UIPlacement.Stretch(100f, 0f, 16f, 0f), font: "Comfortaa-Bold");

            // The name over the animal, with the calendar marker beside it.
            var nameCard = MenuLayout.Card_(t, "NameCard", UIPlacement.At(new Vector2(0.5f, 1f), new Vector2(0f, -210f), new Vector2(760f, 150f), new Vector2(0.5f, 1f)),
                MenuLayout.Card.WithAlpha(0.9f));
            nameCard.RaycastTarget = false;
            menu.TitleText = MenuLayout.Label(nameCard.Transform, "TitleText", "", 84f, MenuLayout.Bark, UIPlacement.Stretch(30f, 0f, 30f, 0f), font: "Comfortaa-Bold");
            // Lets a long name shrink to fit the card, from 84 down to 40 at the smallest.
            menu.TitleText.BestFit = true;
            menu.TitleText.MinSize = 40;
            menu.TitleText.MaxSize = 84;
            menu.HalloweenAnimalIndicator = Pumpkin(nameCard.Transform);
            menu.NamePlate = nameCard.RectTransform;

            // Browsing: a round button either side of the animal.
            ArrowButton(t, "LeftButton", -1, menu._SwitchAnimalLeft);
            ArrowButton(t, "RightButton", 1, menu._SwitchAnimalRight);
            menu.Padlock = PadlockArt(t);

            // The panel.
            var card = MenuLayout.Card_(t, "Panel", UIPlacement.At(new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(1000f, 880f), new Vector2(0.5f, 0f)),
                MenuLayout.Card.WithAlpha(0.96f));
            menu.PanelCard = card.RectTransform;
            var p = card.Transform;

            // The size classes: three buttons and the marker under the chosen one.
            menu.CategorySelectedIcon = UIFactory.CreateImage(p, "CategorySelectedIcon", MenuLayout.Moss,
                UIPlacement.At(new Vector2(0.5f, 1f), new Vector2(0f, -146f), new Vector2(200f, 12f), new Vector2(0.5f, 1f)), UISprites.Rounded).GetComponent<RectTransform>();
            (menu.SmallCategoryButton, menu.SmallCategoryIcon) = ClassButton(p, "SmallCategoryButton", -300f, 26f, menu._SwitchToSmall);
            (menu.MediumCategoryButton, menu.MediumCategoryIcon) = ClassButton(p, "MediumCategoryButton", 0f, 36f, menu._SwitchToMedium);
            (menu.LargeCategoryButton, menu.LargeCategoryIcon) = ClassButton(p, "LargeCategoryButton", 300f, 48f, menu._SwitchToLarge);

            // Size class, its description and the upgrade stars.
            MenuLayout.Label(p, "SizeLabel", "Size", 40f, MenuLayout.Bark.WithAlpha(0.7f), UIPlacement.At(new Vector2(0f, 1f), new Vector2(60f, -180f), new Vector2(300f, 60f), new Vector2(0f, 1f)),
                TextAnchor.MiddleLeft);
            menu.AnimalCategoryText = MenuLayout.Label(p, "AnimalCategoryText", "", 56f, MenuLayout.Bark,
                UIPlacement.At(new Vector2(0f, 1f), new Vector2(60f, -235f), new Vector2(420f, 70f), new Vector2(0f, 1f)), TextAnchor.MiddleLeft, "Comfortaa-Bold");
            // Index 0 is the leftmost star: the right edges fall at -252, -156 and -60 from the
            // panel's right side. The step of 96 leaves 12 between stars 84 wide. Keep this order,
            // since the menu receives the array as it is.
            var stars = new Image[3];
            for (var i = 0; i < stars.Length; i++)
            {
                stars[i] = UIFactory.CreateImage(p, "CategoryStar", Gold,
                    UIPlacement.At(new Vector2(1f, 1f), new Vector2(-60f - (2 - i) * 96f, -195f), new Vector2(84f, 84f), new Vector2(1f, 1f)), UISprites.Star);
                stars[i].RaycastTarget = false;
            }
            menu.CategoryStars = stars;
            menu.DescriptionText = MenuLayout.Label(p, "DescriptionText", "", 40f, MenuLayout.Bark,
                UIPlacement.At(new Vector2(0.5f, 1f), new Vector2(0f, -315f), new Vector2(880f, 110f), new Vector2(0.5f, 1f)));
            menu.DescriptionText.BestFit = true;
            menu.DescriptionText.MinSize = 26;
            menu.DescriptionText.MaxSize = 40;

            // The stats: speed bars, rest and return.
            MenuLayout.Label(p, "SpeedLabel", "animalScreenSpeed", 42f, MenuLayout.Bark, UIPlacement.At(new Vector2(0f, 1f), new Vector2(60f, -440f), new Vector2(300f, 70f), new Vector2(0f, 1f)),
                TextAnchor.MiddleLeft);
            // Also filled from left to right, with bars at x = 330, 400, 470 and 540. Each is 56
            // wide, which leaves gaps of 14.
            var bars = new Image[4];
            for (var i = 0; i < bars.Length; i++)
            {
                bars[i] = UIFactory.CreateImage(p, "SpeedStat", MenuLayout.Moss,
                    UIPlacement.At(new Vector2(0f, 1f), new Vector2(330f + i * 70f, -452f), new Vector2(56f, 46f), new Vector2(0f, 1f)), UISprites.Rounded);
                bars[i].RaycastTarget = false;
            }
            menu.SpeedStats = bars;
            MenuLayout.Label(p, "SleepLabel", "animalScreenSleep", 42f, MenuLayout.Bark, UIPlacement.At(new Vector2(0f, 1f), new Vector2(60f, -520f), new Vector2(300f, 70f), new Vector2(0f, 1f)),
                TextAnchor.MiddleLeft);
            menu.SleepTimer = MenuLayout.Label(p, "SleepTimer", "", 48f, MenuLayout.Bark, UIPlacement.At(new Vector2(0f, 1f), new Vector2(330f, -520f), new Vector2(150f, 70f), new Vector2(0f, 1f)),
                TextAnchor.MiddleLeft, "Comfortaa-Bold");
            // Anchored to the panel's middle but pivoted on its left edge, so on the 1000 wide
            // panel it starts at 540, past the sleep timer, which ends at 480. Its own timer
            // starts at 810, just after this label ends at 800.
            MenuLayout.Label(p, "RespawnLabel", "animalScreenRespawn", 42f, MenuLayout.Bark, UIPlacement.At(new Vector2(0.5f, 1f), new Vector2(40f, -520f), new Vector2(260f, 70f), new Vector2(0f, 1f)),
                TextAnchor.MiddleLeft);
            menu.RespawnTimer = MenuLayout.Label(p, "RespawnTimer", "", 48f, MenuLayout.Bark, UIPlacement.At(new Vector2(0.5f, 1f), new Vector2(310f, -520f), new Vector2(150f, 70f), new Vector2(0f, 1f)),
                TextAnchor.MiddleLeft, "Comfortaa-Bold");

            // Unlock or choose on the left, upgrade on the right.
            var unlock = MenuLayout.Button(p, "UnlockButton", "", UIPlacement.At(new Vector2(0.5f, 0f), new Vector2(-235f, 50f), new Vector2(440f, 150f), new Vector2(0.5f, 0f)),
                MenuLayout.Moss, static () => { });
            // The button helper takes a click action, so an empty one is passed and then removed.
            // The button reaches the menu with no listener, and no click action is set in this
            // method.
            unlock.OnClick.RemoveAllListeners();
            menu.UnlockButton = unlock;
            // The cast relies on the button helper using an Image as the target graphic; another
            // graphic type would throw here.
            menu.FilledButton = (Image)unlock.TargetGraphic!;
            menu.UnlockButtonText = MenuLayout.Label(unlock.Transform, "UnlockButtonText", "", 50f, Color.Black, UIPlacement.Stretch(20f, 0f, 20f, 0f), font: "Comfortaa-Bold");
            menu.UnlockButtonText.BestFit = true;
            menu.UnlockButtonText.MinSize = 26;
            menu.UnlockButtonText.MaxSize = 50;
            // Has the same place, size and colour as the unlock button, so its shape still shows
            // wherever the button's own image is not drawn. It takes no raycasts, which leaves
            // clicks to the button.
            var backing = UIFactory.CreateImage(p, "UnlockBacking", MenuLayout.Moss,
                UIPlacement.At(new Vector2(0.5f, 0f), new Vector2(-235f, 50f), new Vector2(440f, 150f), new Vector2(0.5f, 0f)), UISprites.Rounded);
            backing.RaycastTarget = false;
            // Later siblings draw on top, and the backing was created after the button. Taking the
            // button's index moves the button one place later: from button 12 and backing 13 to
            // backing 12 and button 13.
            backing.Transform.SetSiblingIndex(unlock.Transform.GetSiblingIndex());

            // Sits just above the upgrade button, whose top edge is at 50 + 150 = 200, while this
            // line starts at 205.
            menu.UpgradeMenuButtonText = MenuLayout.Label(p, "UpgradeMenuButtonText", "", 36f, MenuLayout.Bark.WithAlpha(0.7f),
                UIPlacement.At(new Vector2(0.5f, 0f), new Vector2(235f, 205f), new Vector2(440f, 56f), new Vector2(0.5f, 0f)));
            var upgrade = MenuLayout.Button(p, "UpgradeButton", "", UIPlacement.At(new Vector2(0.5f, 0f), new Vector2(235f, 50f), new Vector2(440f, 150f), new Vector2(0.5f, 0f)),
                Gold, static () => { });
            upgrade.OnClick.RemoveAllListeners();
            var upgradeLabel = MenuLayout.Label(upgrade.Transform, "UpgradeButtonText", "", 46f, Color.Black, UIPlacement.Stretch(20f, 0f, 20f, 0f), font: "Comfortaa-Bold");
            upgradeLabel.BestFit = true;
            upgradeLabel.MinSize = 26;
            upgradeLabel.MaxSize = 46;
            menu.UpgradeButton = upgrade;
            // Covers exactly the upgrade button's rectangle and starts hidden, so the button is
            // what shows until the menu swaps the two. A change to the placement of one must be
            // made to the other.
            var full = MenuLayout.Card_(p, "FullyUpgradedObject", UIPlacement.At(new Vector2(0.5f, 0f), new Vector2(235f, 50f), new Vector2(440f, 150f), new Vector2(0.5f, 0f)),
                Gold.WithAlpha(0.35f));
            full.RaycastTarget = false;
            MenuLayout.Label(full.Transform, "FullyUpgradedText", "maxedout", 44f, MenuLayout.Bark, UIPlacement.Stretch(16f, 0f, 16f, 0f), font: "Comfortaa-Bold");
            full.GameObject.SetActive(false);
            menu.FullyUpgradedObject = full.GameObject;

            // Kept last, so the menu is switched on only after the fields above have been filled.
            menu.GameObject.SetActive(true);
            return menu.GameObject;
        }

        /// <summary>
        /// The side is -1 for left and 1 for right, and the maths below depends on exactly those
        /// values, because it sets the screen edge, the direction of the inset and the way the
        /// chevron points.
        /// </summary>
        private static void ArrowButton(Transform parent, string name, int side, Action onClick)
        {
            // Multiplying by -50 turns the inset inward on both edges: +50 from the left edge, -50
            // from the right.
            var placement = UIPlacement.At(new Vector2(side < 0 ? 0f : 1f, 0.5f), new Vector2(side * -50f, 230f), new Vector2(150f, 150f), new Vector2(side < 0 ? 0f : 1f, 0.5f));
            MenuLayout.IconButton(parent, name, placement, MenuLayout.Bark.WithAlpha(0.85f), onClick, disc =>
            {
                // A chevron of two bars.
                for (var i = -1; i <= 1; i += 2)
                {
                    // The tip of the chevron. Both passes of the outer loop draw it at the same
                    // spot, one for each arm.
                    var bar = UIFactory.CreateImage(disc, "Bar", Color.White, UIPlacement.Centered(new Vector2(20f, 20f), new Vector2(side * 14f, 0f)), UISprites.Circle);
                    bar.RaycastTarget = false;
                    for (var k = 1; k <= 3; k++)
                    {
                        // Each arm runs back from the tip in diagonal steps of 11. For the right
                        // button's upper arm the dots fall at (3, 11), (-8, 22) and (-19, 33).
                        // They are about 15.6 apart and 20 wide, so they overlap and read as a
                        // solid bar.
                        var dot = UIFactory.CreateImage(disc, "Bar", Color.White,
                            UIPlacement.Centered(new Vector2(20f, 20f), new Vector2(side * (14f - k * 11f), i * k * 11f)), UISprites.Circle);
                        dot.RaycastTarget = false;
                    }
                }
            });
        }

        /// <summary>
        /// Returns the button with its icon so the caller can store both in one assignment. The
        /// button's lower edge is at -30 - 110 = -140, and the selection marker, also 200 wide,
        /// lies 6 below it at -146; move or resize them together.
        /// </summary>
        private static (Button, Image) ClassButton(Transform parent, string name, float x, float iconSize, Action onClick)
        {
            var image = UIFactory.CreateImage(parent, name, MenuLayout.Leaf.WithAlpha(0.35f),
                UIPlacement.At(new Vector2(0.5f, 1f), new Vector2(x, -30f), new Vector2(200f, 110f), new Vector2(0.5f, 1f)), UISprites.Rounded);
            var button = image.AddComponent<Button>();
            button.TargetGraphic = image;
            button.Colors = MenuLayout.ButtonTints;
            button.OnClick.AddListener(onClick);
            // The marker under the buttons lines up with them by their x.
            image.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(x, -30f);
            // The icon's size tells the classes apart: 26 gives an oval of 52 by 44.2, and 48
            // gives 96 by 81.6, which still fits the 200 by 110 button.
            var icon = UIFactory.CreateImage(image.Transform, "Icon", MenuLayout.Bark, UIPlacement.Centered(new Vector2(iconSize * 2f, iconSize * 1.7f)), UISprites.Circle);
            icon.RaycastTarget = false;
            return (button, icon);
        }

        /// <summary>A padlock over the animal: a shackle ring over a body with a keyhole.</summary>
        private static Image PadlockArt(Transform parent)
        {
            var body = UIFactory.CreateImage(parent, "Padlock", MenuLayout.Bark, UIPlacement.Centered(new Vector2(120f, 96f), new Vector2(460f - 110f, 470f)), UISprites.Rounded);
            body.RaycastTarget = false;
            var shackle = UIFactory.CreateImage(body.Transform, "Shackle", MenuLayout.Bark, UIPlacement.Centered(new Vector2(84f, 84f), new Vector2(0f, 54f)), UISprites.Circle);
            shackle.RaycastTarget = false;
            // The ring is not cut out: a smaller disc in the card colour lies over the shackle, so
            // it looks open only against a similar background.
            var hole = UIFactory.CreateImage(shackle.Transform, "Hole", MenuLayout.Card, UIPlacement.Centered(new Vector2(44f, 44f), new Vector2(0f, 6f)), UISprites.Circle);
            hole.RaycastTarget = false;
            // The body is drawn over the lower half of the ring.
            var front = UIFactory.CreateImage(body.Transform, "Front", MenuLayout.Bark, UIPlacement.Stretch(), UISprites.Rounded);
            front.RaycastTarget = false;
            var key = UIFactory.CreateImage(body.Transform, "Keyhole", MenuLayout.Cream, UIPlacement.Centered(new Vector2(22f, 34f)), UISprites.Rounded);
            key.RaycastTarget = false;
            // Children draw over their parent, so the body itself could never cover the ring. It
            // is made clear, and Front, added after the shackle, shows as the body instead. The
            // ring reaches down to 54 - 42 = 12 and Front up to 48, which hides the ring's lowest
            // 36.
            body.Color = body.Color.WithAlpha(0f);
            return body;
        }

        /// <summary>The calendar marker: a small pumpkin.</summary>
        private static Image Pumpkin(Transform parent)
        {
            var pumpkin = UIFactory.CreateImage(parent, "HalloweenAnimalIndicator", MenuLayout.Clay,
                UIPlacement.At(new Vector2(1f, 0.5f), new Vector2(-20f, 0f), new Vector2(90f, 80f), new Vector2(1f, 0.5f)), UISprites.Circle);
            pumpkin.RaycastTarget = false;
            // Centred 44 above the middle of a pumpkin 80 high, the stem spans 31 to 57, so it
            // overlaps the top by 9 and stands 17 clear of it.
            var stem = UIFactory.CreateImage(pumpkin.Transform, "Stem", MenuLayout.Moss, UIPlacement.Centered(new Vector2(18f, 26f), new Vector2(0f, 44f)), UISprites.Rounded);
            stem.RaycastTarget = false;
            pumpkin.Color = pumpkin.Color.WithAlpha(0f);
            return pumpkin;
        }
    }
}
