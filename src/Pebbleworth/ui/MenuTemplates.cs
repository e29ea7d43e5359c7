/*
 * Builds the game's menus as object trees in code, with one private builder for each template
 * path. MenuTemplates.Register pairs each path with its builder, which takes an optional parent
 * and returns the finished root object. A builder starts with MenuLayout.NewMenu, which gives it
 * an inactive canvas and the safe area. It then adds controls through the MenuLayout helpers,
 * stores on the menu component those that the component needs, and activates the root as its last
 * step. The helpers hold the shared look, so a change to one of them shows in each menu that uses
 * it.
 */
using System.Numerics;
using Pebbleworth.Engine;

namespace GameUI
{
    /// <summary>
    /// The look every menu shares: a canvas laid out for a portrait screen of 1080 × 1920 units that is scaled
    /// so that the whole of that area fits the window, a centred safe area of that size for the content, and
    /// the same buttons, labels and cards throughout.
    /// </summary>
    public static class MenuLayout
    {
        /// <summary>
        /// Used twice by NewMenu, as the canvas's reference size and as the size of the safe area,
        /// so the two agree. The offsets in the builders are plain numbers in these units and do
        /// not follow a change made here.
        /// </summary>
        public static readonly Vector2 Reference = new(1080f, 1920f);

        /// <summary>
        /// The first four colours are taken from GameTemplates, so a change there carries over to
        /// the menus. The other four are set here.
        /// </summary>
        public static readonly Color Cream = GameTemplates.Cream;
        public static readonly Color Bark = GameTemplates.Bark;
        public static readonly Color Moss = GameTemplates.Moss;
        public static readonly Color Night = GameTemplates.Night;
        public static readonly Color Clay = Color.FromHex("#D9895B");
        public static readonly Color Sky = Color.FromHex("#8FC3D6");
        public static readonly Color Leaf = Color.FromHex("#A9CF8E");
        public static readonly Color Card = Color.FromHex("#FBF5EA");

        /// <summary>Buttons brighten under the pointer and darken while pressed.</summary>
        public static readonly ColorBlock ButtonTints = new(
            new Color(0.93f, 0.93f, 0.93f), Color.White, new Color(0.72f, 0.72f, 0.72f), new Color(0.93f, 0.93f, 0.93f),
            new Color(0.7f, 0.7f, 0.7f, 0.6f), 1f, 0.08f);

        /// <summary>
        /// A new menu, inactive until the builder activates it: its own canvas with a scaler, ray caster and
        /// canvas group, the menu component, and the centred safe area everything else goes into.
        /// </summary>
        public static T NewMenu<T>(string name, Transform? parent, out RectTransform safe, int sortingOrder = MenuManager.InactivePriority)
            where T : Menu, new()
        {
            // The type parameter picks the menu component, and the out parameter hands back the
            // area that the builder fills. Background pieces hang on the menu's own transform
            // instead, since the safe area can be smaller than the window.
            var canvas = UIFactory.CreateCanvas(name, sortingOrder, Reference);
            var go = canvas.GameObject;
            // The root is switched off before the menu component goes on, so the component stays
            // inactive while the builder is still filling its fields. Each builder therefore has
            // to call SetActive(true) itself once the last field is set; a menu without that call
            // stays hidden.
            go.SetActive(false);
            if (parent is not null) go.Transform.SetParent(parent, false);
            // Expand uses the smaller of the two width and height ratios. In a window of 1920 ×
            // 1080 these are 1.78 and 0.5625, so the scale is 0.5625 and the canvas becomes about
            // 3413 × 1920 units: the safe area fills the height, and the rest is spare room at the
            // sides.
            canvas.Scaler!.ScaleMode = CanvasScaleMode.Expand;
            go.AddComponent<GraphicRaycaster>();
            go.AddComponent<CanvasGroup>();
            var menu = go.AddComponent<T>();
            safe = UIFactory.CreateRect(go.Transform, "Safe", UIPlacement.Centered(Reference));
            return menu;
        }

        /// <summary>A full-screen colour behind the safe area (drawn first).</summary>
        public static Image Backdrop(Menu menu, string name, Color colour, bool catchesTaps)
        {
            // The parent is the menu's transform and not the safe area, so the colour also covers
            // the strips outside 1080 × 1920 units.
            var image = UIFactory.CreateImage(menu.Transform, name, colour, UIPlacement.Stretch());
            image.RaycastTarget = catchesTaps;
            // NewMenu has already added the safe area, so the backdrop would be drawn over the
            // content if it stayed last among its siblings.
            image.Transform.SetAsFirstSibling();
            return image;
        }

        /// <summary>A text bound to a key; <paramref name="key"/> empty leaves it for the menu to write.</summary>
        public static Text Label(Transform parent, string name, string key, float size, Color colour, UIPlacement placement,
                                 TextAnchor alignment = TextAnchor.MiddleCenter, string font = "default")
        {
            // The text starts out empty either way. With a key, MenuText supplies the words; with
            // an empty key nothing is bound, and the code that owns the label sets its text. The
            // key must not be null, because its length is read.
            var text = UIFactory.CreateText(parent, name, "", size, colour, placement, alignment, font);
            if (key.Length > 0) MenuText.Bind(text, key);
            return text;
        }

        /// <summary>A rounded card behind a group of controls.</summary>
        public static Image Card_(Transform parent, string name, UIPlacement placement, Color? colour = null) =>
            UIFactory.CreateImage(parent, name, colour ?? Card, placement, UISprites.Rounded);

        /// <summary>A button with a label bound to a text key that calls <paramref name="onClick"/> when tapped.</summary>
        public static SuperButton Button(Transform parent, string name, string key, UIPlacement placement, Color colour, Action onClick,
                                         float labelSize = 64f, Color? labelColour = null, string? sprite = UISprites.Rounded)
        {
            // The image is both the button's face and the parent of its label. An empty key makes
            // no label at all, which suits callers that add their own text on top.
            var image = UIFactory.CreateImage(parent, name, colour, placement, sprite);
            var button = image.AddComponent<SuperButton>();
            button.TargetGraphic = image;
            button.Colors = ButtonTints;
            if (key.Length > 0)
            {
                var label = Label(image.Transform, "Label", key, labelSize, labelColour ?? Color.White, UIPlacement.Stretch(16f, 0f, 16f, 0f), font: "Comfortaa-Bold");
                // Translations differ in length, so the label may shrink to as little as half its
                // size before it runs out of room. The default of 64 gives a range of 32 to 64,
                // and a size of 50 gives 25 to 50. The 16 units at each side keep the letters off
                // the rounded ends.
                label.BestFit = true;
                label.MinSize = (int)(labelSize * 0.5f);
                label.MaxSize = (int)labelSize;
            }
            button.OnClick.AddListener(onClick);
            return button;
        }

        /// <summary>A round icon button: a coloured disc with a small drawing on it made by <paramref name="icon"/>.</summary>
        public static Button IconButton(Transform parent, string name, UIPlacement placement, Color colour, Action onClick, Action<Transform> icon)
        {
            // Unlike the method Button, this one adds the engine's plain Button component and no
            // text. The drawing is made of children of the disc, so it lies on top and moves with
            // it; the icon methods turn off ray casts on their pieces so that a press lands on the
            // disc.
            var disc = UIFactory.CreateImage(parent, name, colour, placement, UISprites.Circle);
            var button = disc.AddComponent<Button>();
            button.TargetGraphic = disc;
            button.Colors = ButtonTints;
            icon(disc.Transform);
            button.OnClick.AddListener(onClick);
            return button;
        }

        /// <summary>Two bars: the pause sign.</summary>
        public static void PauseIcon(Transform disc)
        {
            // The loop runs for -1 and 1 only. The bars are centred at -17 and 17 and are 22 wide,
            // so they cover -28 to -6 and 6 to 28, which leaves a gap of 12 between them.
            for (var i = -1; i <= 1; i += 2)
            {
                var bar = UIFactory.CreateImage(disc, "Bar", Color.White, UIPlacement.Centered(new Vector2(22f, 64f), new Vector2(i * 17f, 0f)), UISprites.Rounded);
                bar.RaycastTarget = false;
            }
        }

        /// <summary>A little camera: a body with a lens.</summary>
        public static void CameraIcon(Transform disc)
        {
            var body = UIFactory.CreateImage(disc, "Body", Color.White, UIPlacement.Centered(new Vector2(76f, 52f), new Vector2(0f, -4f)), UISprites.Rounded);
            body.RaycastTarget = false;
            // The body reaches from -30 to 22 in height and this piece from 12 to 32, so they
            // overlap by 10 and the same white joins them into one outline with a bump. The lens
            // is made last so that it is drawn over the body.
            var top = UIFactory.CreateImage(disc, "Top", Color.White, UIPlacement.Centered(new Vector2(30f, 20f), new Vector2(-14f, 22f)), UISprites.Rounded);
            top.RaycastTarget = false;
            var lens = UIFactory.CreateImage(disc, "Lens", Sky, UIPlacement.Centered(new Vector2(30f, 30f), new Vector2(0f, -4f)), UISprites.Circle);
            lens.RaycastTarget = false;
        }

        /// <summary>A paw print: a pad and four toes.</summary>
        public static void PawIcon(Transform disc)
        {
            UIFactory.CreateImage(disc, "Pad", Color.White, UIPlacement.Centered(new Vector2(62f, 52f), new Vector2(0f, -16f)), UISprites.Circle).RaycastTarget = false;
            // The toes mirror each other about the middle, with the inner pair 18 units higher
            // than the outer pair, which gives the arch over the pad.
            var toes = new[] { new Vector2(-36f, 14f), new Vector2(-13f, 32f), new Vector2(13f, 32f), new Vector2(36f, 14f) };
            foreach (var toe in toes)
                UIFactory.CreateImage(disc, "Toe", Color.White, UIPlacement.Centered(new Vector2(24f, 28f), toe), UISprites.Circle).RaycastTarget = false;
        }

        /// <summary>A slider with the menus' colours.</summary>
        public static Slider Slider(Transform parent, string name, UIPlacement placement) =>
            UIFactory.CreateSlider(parent, name, placement, 0f, 1f, 1f, Bark.WithAlpha(0.2f), Moss, Color.White);

        /// <summary>
        /// The music and the effects rows of a card: each a label, a volume slider and a mute box with "Off"
        /// under it, the first row at <paramref name="top"/> from the card's top and the second 170 units lower.
        /// </summary>
        public static (Slider Music, Slider Sfx, Toggle MusicMute, Toggle SfxMute) AudioRows(Transform card, float top)
        {
            // Index 0 is music and index 1 is effects in all three arrays, and the returned tuple
            // relies on that order. No listeners are added here; the caller connects the controls
            // to its own menu.
            var sliders = new Slider[2];
            var toggles = new Toggle[2];
            var keys = new[] { "Music", "Sfx" };
            for (var i = 0; i < 2; i++)
            {
                var key = keys[i];
                // Positions count upwards from the card's top edge, so top has to be negative to
                // land inside the card. With -380 the rows lie at -380 and -550. The pivots are at
                // half height, so y is the middle line that label, slider and box share.
                var y = top - i * 170f;
                Label(card, key + "Label", key, 52f, Bark, UIPlacement.At(new Vector2(0f, 1f), new Vector2(60f, y), new Vector2(220f, 90f), new Vector2(0f, 0.5f)),
                    TextAnchor.MiddleLeft);
                // The slider is placed from the card's left edge and ends at 690, while the mute
                // box is placed from the right edge and begins 160 before it. The card must
                // therefore be wider than 850 units to keep them apart; at 920 the box begins at
                // 760.
                sliders[i] = Slider(card, key + "Slider", UIPlacement.At(new Vector2(0f, 1f), new Vector2(290f, y), new Vector2(400f, 56f), new Vector2(0f, 0.5f)));
                toggles[i] = MuteToggle(card, key + "Mute", UIPlacement.At(new Vector2(1f, 1f), new Vector2(-70f, y), new Vector2(90f, 90f), new Vector2(1f, 0.5f)));
                // The box is 90 wide and ends 70 from the right edge, so its middle is at -115,
                // where this label is centred. At 68 lower and 40 high, the label starts 3 units
                // below the box.
                Label(card, key + "MuteLabel", "Off", 30f, Bark.WithAlpha(0.7f),
                    UIPlacement.At(new Vector2(1f, 1f), new Vector2(-115f, y - 68f), new Vector2(160f, 40f), new Vector2(0.5f)));
            }
            return (sliders[0], sliders[1], toggles[0], toggles[1]);
        }

        /// <summary>A mute box: ticked means muted.</summary>
        public static Toggle MuteToggle(Transform parent, string name, UIPlacement placement)
        {
            var toggle = UIFactory.CreateToggle(parent, name, placement, false, Bark.WithAlpha(0.2f), Clay);
            toggle.Colors = ButtonTints;
            return toggle;
        }
    }

    /// <summary>The menu templates, built in code and registered under their resource paths.</summary>
    public static class MenuTemplates
    {
        /// <summary>
        /// The builders are passed as delegates. A new menu needs a builder that takes an optional
        /// parent and returns its root, and a line here under the path its menu class declares.
        /// </summary>
        public static void Register(TemplateRegistry templates)
        {
            templates.Register(MainMenu.TemplatePath, BuildMainMenu);
            templates.Register(PauseMenu.TemplatePath, BuildPauseMenu);
            templates.Register(Prompt.TemplatePath, BuildPrompt);
            templates.Register(GameplayUI.TemplatePath, BuildGameplayUI);
            templates.Register(LanguageMenu.TemplatePath, BuildLanguageMenu);
        }

        // ---- the language list ---------------------------------------------------------------------

        private static GameObject BuildLanguageMenu(Transform? parent)
        {
            var menu = MenuLayout.NewMenu<LanguageMenu>("LanguageMenu", parent, out var safe);
            // This backdrop takes taps, so a press beside the card does not get through to what
            // lies behind the menu.
            MenuLayout.Backdrop(menu, "Shade", MenuLayout.Night.WithAlpha(0.45f), true);
            menu.LanguageSelectedColour = MenuLayout.Cream;
            menu.LanguageUnselectedColour = MenuLayout.Moss;

            // One button for every row of the table (at least four), the card sized to hold them.
            var slots = Math.Max(4, LocaleManager.Instance.LocaleCount);
            // The height leaves 66 units between the last language button and the Ok button for
            // any number of slots. Four slots give a card of 908, with the last button ending at
            // 672 and Ok starting at 738. Twelve slots need 1884 units, and a thirteenth would
            // make the card taller than the safe area.
            var card = MenuLayout.Card_(safe.Transform, "Card", UIPlacement.Centered(new Vector2(900f, 420f + slots * 122f)));
            var t = card.Transform;
            MenuLayout.Label(t, "Title", "Language", 80f, MenuLayout.Bark, UIPlacement.Row(1f, -40f, 120f), font: "Comfortaa-Bold");

            // The two arrays run in parallel: the text at an index lies on the button at the same
            // index. The objects in all rows share the same names, so the arrays are the way to
            // tell the rows apart.
            var texts = new Text[slots];
            var buttons = new Button[slots];
            for (var i = 0; i < slots; i++)
            {
                var image = UIFactory.CreateImage(t, "Language Button", MenuLayout.Moss,
                    UIPlacement.At(new Vector2(0.5f, 1f), new Vector2(0f, -200f - i * 122f), new Vector2(720f, 106f), new Vector2(0.5f, 1f)), UISprites.Rounded);
                var button = image.AddComponent<Button>();
                button.TargetGraphic = image;
                button.Colors = MenuLayout.ButtonTints;
                buttons[i] = button;
                // The text is made directly by the factory and bound to no key, so it stays empty
                // until the menu writes a language into it.
                texts[i] = UIFactory.CreateText(image.Transform, "Language Text", "", 54f, Color.White, UIPlacement.Stretch(20f, 0f, 20f, 0f));
            }
            menu.LanguageTexts = texts;
            menu.LanguageButtons = buttons;

            MenuLayout.Button(t, "BackButton", "Ok", UIPlacement.At(new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(420f, 120f), new Vector2(0.5f, 0f)),
                MenuLayout.Bark, menu.CloseMenu, 56f);

            menu.GameObject.SetActive(true);
            return menu.GameObject;
        }

        // ---- the title menu ------------------------------------------------------------------------

        private static GameObject BuildMainMenu(Transform? parent)
        {
            var menu = MenuLayout.NewMenu<MainMenu>("MainMenu", parent, out var safe);
            // A soft veil over the sky keeps the texts readable at any size.
            MenuLayout.Backdrop(menu, "Veil", MenuLayout.Cream.WithAlpha(0.25f), false);

            // The logo: a badge with the game's name; its pictures change with the language.
            var badge = UIFactory.CreateImage(safe.Transform, "Logo", MenuLayout.Card.WithAlpha(0.92f),
                UIPlacement.At(new Vector2(0.5f, 1f), new Vector2(0f, -230f), new Vector2(900f, 420f), new Vector2(0.5f, 1f)), UISprites.Rounded);
            badge.RaycastTarget = false;
            menu._logo = badge;
            // The order is fixed by the marks array in LogoArt: default, zh_CN, zh_TW. Reordering
            // that array without changing these three lines would put the wrong mark in each
            // field.
            var logos = LogoArt(badge.Transform);
            menu._engLogo = logos[0];
            menu._cnsLogo = logos[1];
            menu._cntLogo = logos[2];

            // The best score under the logo.
            var best = MenuLayout.Card_(safe.Transform, "BestScore", UIPlacement.At(new Vector2(0.5f, 1f), new Vector2(0f, -690f), new Vector2(560f, 190f), new Vector2(0.5f, 1f)),
                MenuLayout.Bark.WithAlpha(0.82f));
            best.RaycastTarget = false;
            MenuLayout.Label(best.Transform, "BestLabel", "Highscore", 48f, MenuLayout.Cream, UIPlacement.Row(1f, -16f, 64f));
            menu.CenterYearsHighScoreText = MenuLayout.Label(best.Transform, "CenterYearsHighScoreText", "", 84f, Color.White,
                UIPlacement.Row(0f, 16f, 110f), font: "Comfortaa-Bold");

            // Play, big and central; the other ways below it.
            MenuLayout.Button(safe.Transform, "PlayButton", "Taptoplay",
                UIPlacement.At(new Vector2(0.5f, 0.5f), new Vector2(0f, -120f), new Vector2(640f, 200f), new Vector2(0.5f)),
                MenuLayout.Moss, menu.GotoGame, 80f);
            // Three controls share this row. The wide buttons cover -415 to -85 and 85 to 415, and
            // the round one covers -75 to 75, so only 10 units separate them; widening one means
            // moving its neighbours.
            MenuLayout.Button(safe.Transform, "QuestsButton", "Quest",
                UIPlacement.At(new Vector2(0.5f, 0.5f), new Vector2(-250f, -390f), new Vector2(330f, 150f), new Vector2(0.5f)),
                MenuLayout.Clay, menu.GotoQuests, 50f);
            MenuLayout.IconButton(safe.Transform, "AnimalsButton",
                UIPlacement.At(new Vector2(0.5f, 0.5f), new Vector2(0f, -390f), new Vector2(150f, 150f), new Vector2(0.5f)),
                MenuLayout.Sky, menu.GotoAnimals, MenuLayout.PawIcon);
            MenuLayout.Button(safe.Transform, "OptionsButton", "Options",
                UIPlacement.At(new Vector2(0.5f, 0.5f), new Vector2(250f, -390f), new Vector2(330f, 150f), new Vector2(0.5f)),
                MenuLayout.Bark, menu.GotoSettings, 50f);
            // The last argument replaces the default white label, which would be hard to read on
            // the pale faces of this button and the next.
            MenuLayout.Button(safe.Transform, "ShopButton", "Shop",
                UIPlacement.At(new Vector2(0.5f, 0f), new Vector2(-230f, 170f), new Vector2(400f, 120f), new Vector2(0.5f)),
                MenuLayout.Leaf, menu.GotoShop, 48f, MenuLayout.Bark);
            MenuLayout.Button(safe.Transform, "LanguageButton", "Language",
                UIPlacement.At(new Vector2(0.5f, 0f), new Vector2(230f, 170f), new Vector2(400f, 120f), new Vector2(0.5f)),
                MenuLayout.Card, menu.GotoLanguage, 48f, MenuLayout.Bark);

            menu.GameObject.SetActive(true);
            return menu.GameObject;
        }

        /// <summary>The logo's art: three little hex tiles with a tree, a forest and a house, over the name.</summary>
        private static GameObject[] LogoArt(Transform badge)
        {
            var tiles = new[] { MenuLayout.Leaf, MenuLayout.Moss, MenuLayout.Clay };
            // The tiles are circles centred at -150, 0 and 150, and each is 130 wide, so 20 units
            // remain between them. The first two carry a dark triangle and the third a cream
            // rounded square.
            for (var i = 0; i < 3; i++)
            {
                var hex = UIFactory.CreateImage(badge, "Tile", tiles[i], UIPlacement.At(new Vector2(0.5f, 1f), new Vector2((i - 1) * 150f, -115f), new Vector2(130f, 130f), new Vector2(0.5f)),
                    UISprites.Circle);
                hex.RaycastTarget = false;
                var top = UIFactory.CreateImage(hex.Transform, "Top", i == 2 ? MenuLayout.Cream : MenuLayout.Bark.WithAlpha(0.85f),
                    UIPlacement.Centered(new Vector2(60f, 60f), new Vector2(0f, 6f)), i == 2 ? UISprites.Rounded : UISprites.Triangle);
                top.RaycastTarget = false;
            }
            // The name as a word mark: the default one, and the simplified and traditional Chinese ones.
            var marks = new[] { ("Logo Default", "Pebbleworth", "Comfortaa-Bold"), ("Logo zh_CN", "卵石世界", "PebbleKai-Bold"), ("Logo zh_TW", "卵石世界", "PebbleKai-Bold") };
            var logos = new GameObject[marks.Length];
            for (var i = 0; i < marks.Length; i++)
            {
                var (name, text, font) = marks[i];
                var word = UIFactory.CreateText(badge, name, text, 124f, MenuLayout.Bark, UIPlacement.Row(0f, 40f, 160f), font: font);
                // All three marks occupy the same row, so just one may be active at a time. The
                // default one starts visible, and a change of language has to hide one mark and
                // show another.
                word.GameObject.SetActive(i == 0);
                logos[i] = word.GameObject;
            }
            return logos;
        }

        // ---- the pause menu ------------------------------------------------------------------------

        private static GameObject BuildPauseMenu(Transform? parent)
        {
            var menu = MenuLayout.NewMenu<PauseMenu>("PauseMenu", parent, out var safe);
            // The board underneath takes no taps while paused.
            MenuLayout.Backdrop(menu, "Shade", MenuLayout.Night.WithAlpha(0.55f), true);

            var card = MenuLayout.Card_(safe.Transform, "Card", UIPlacement.Centered(new Vector2(920f, 1500f), new Vector2(0f, 20f)));
            var t = card.Transform;

            // Scores: this run, the best, and the currency.
            var scores = new[] { ("Score", "_yearsScoreText"), ("Highscore", "_yearsHighScoreText"), ("Reward", "_animalCurrencyText") };
            for (var i = 0; i < scores.Length; i++)
            {
                var (key, field) = scores[i];
                // The boxes are centred at -290, 0 and 290. At 270 wide they leave gaps of 20 and
                // end 35 units inside the edges of the 920-wide card.
                var x = (i - 1) * 290f;
                var box = MenuLayout.Card_(t, field + "Box", UIPlacement.At(new Vector2(0.5f, 1f), new Vector2(x, -60f), new Vector2(270f, 230f), new Vector2(0.5f, 1f)),
                    i == 2 ? MenuLayout.Clay : MenuLayout.Moss);
                box.RaycastTarget = false;
                MenuLayout.Label(box.Transform, "Label", key, 40f, Color.White, UIPlacement.Row(1f, -14f, 60f));
                var value = MenuLayout.Label(box.Transform, field, "", 76f, Color.White, UIPlacement.Row(0f, 26f, 110f), font: "Comfortaa-Bold");
                switch (i)
                {
                    case 0: menu._yearsScoreText = value; break;
                    case 1: menu._yearsHighScoreText = value; break;
                    default: menu._animalCurrencyText = value; break;
                }
            }

            // Music and effects: a volume slider and a mute box each.
            var audio = MenuLayout.AudioRows(t, -380f);
            menu.m_musicSlider = audio.Music;
            menu.m_musicToggle = audio.MusicMute;
            menu.m_sfxSlider = audio.Sfx;
            menu.m_sfxToggle = audio.SfxMute;
            // The listeners go on after the controls have been created, so setting up their
            // starting values does not call the menu's handlers.
            audio.Music.OnValueChanged.AddListener(menu.OnVolumeChangedMusic);
            audio.MusicMute.OnValueChanged.AddListener(menu.OnToggleMusic);
            audio.Sfx.OnValueChanged.AddListener(menu.OnVolumeChangedSFX);
            audio.SfxMute.OnValueChanged.AddListener(menu.OnToggleSFX);

            // The ways out, one under the other.
            var ways = new[]
            {
                ("ResumeButton", "Resume", (Action)menu._GoToGameplay, MenuLayout.Moss),
                ("QuestsButton", "Quest", menu._GoToQuests, MenuLayout.Sky),
                ("RestartButton", "Restart", menu._GoToRestart, MenuLayout.Clay),
                ("MainMenuButton", "Mainmenu", menu._GoToMainMenu, MenuLayout.Bark),
            };
            for (var i = 0; i < ways.Length; i++)
            {
                var (name, key, action, colour) = ways[i];
                // Measured from the card's bottom, the buttons are centred at 560, 400, 240 and
                // 80. The last one ends only 15 units above the edge, so a fifth way out would
                // need a smaller step or a taller card.
                MenuLayout.Button(t, name, key, UIPlacement.At(new Vector2(0.5f, 0f), new Vector2(0f, 560f - i * 160f), new Vector2(640f, 130f), new Vector2(0.5f)),
                    colour, action, 58f);
            }

            menu.GameObject.SetActive(true);
            return menu.GameObject;
        }

        // ---- the prompt ----------------------------------------------------------------------------

        private static GameObject BuildPrompt(Transform? parent)
        {
            var prompt = MenuLayout.NewMenu<Prompt>("Prompt", parent, out var safe);
            // The background starts fully transparent and lets taps through. It is kept on the
            // prompt so that its colour and its catching of taps can be changed later.
            prompt.PromptBackground = MenuLayout.Backdrop(prompt, "PromptBackground", MenuLayout.Night.WithAlpha(0f), false);

            var box = MenuLayout.Card_(safe.Transform, "PromptContainer", UIPlacement.Centered(new Vector2(880f, 700f)));
            prompt.PromptContainer = box.RectTransform;
            var t = box.Transform;
            prompt.TitleText = MenuLayout.Label(t, "TitleText", "", 70f, MenuLayout.Bark, UIPlacement.Row(1f, -50f, 110f), font: "Comfortaa-Bold");
            // The title's row ends 160 units below the card's top and the buttons reach 175 above
            // its bottom. The insets of 170 and 230 keep the wrapped description clear of both.
            prompt.DescriptionText = MenuLayout.Label(t, "DescriptionText", "", 46f, MenuLayout.Bark, UIPlacement.Stretch(60f, 230f, 60f, 170f));
            prompt.DescriptionText.Wrap = true;

            // Button always adds a listener, so the three buttons get empty actions and do nothing
            // from this builder alone. The empty key also stops Button from making a bound label,
            // which would compete with the texts set by the prompt.
            prompt.ConfirmButton = MenuLayout.Button(t, "ConfirmButton", "", UIPlacement.At(new Vector2(0.5f, 0f), new Vector2(-200f, 110f), new Vector2(340f, 130f), new Vector2(0.5f)),
                MenuLayout.Moss, static () => { });
            prompt.CancelButton = MenuLayout.Button(t, "CancelButton", "", UIPlacement.At(new Vector2(0.5f, 0f), new Vector2(200f, 110f), new Vector2(340f, 130f), new Vector2(0.5f)),
                MenuLayout.Clay, static () => { });
            prompt.TapToContinueButton = MenuLayout.Button(t, "TapToContinueButton", "", UIPlacement.At(new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(560f, 130f), new Vector2(0.5f)),
                MenuLayout.Moss, static () => { });
            // These labels are made by hand so that the prompt holds a reference to each and can
            // write its words. They skip the automatic shrinking that Button sets up, so long
            // words keep their full size.
            prompt.YesText = MenuLayout.Label(prompt.ConfirmButton.Transform, "YesText", "", 56f, Color.White, UIPlacement.Stretch(), font: "Comfortaa-Bold");
            prompt.NoText = MenuLayout.Label(prompt.CancelButton.Transform, "NoText", "", 56f, Color.White, UIPlacement.Stretch(), font: "Comfortaa-Bold");
            prompt.TapToContinueText = MenuLayout.Label(prompt.TapToContinueButton.Transform, "TapToContinueText", "", 52f, Color.White, UIPlacement.Stretch(), font: "Comfortaa-Bold");
            // This button covers -280 to 280 at the same height as Confirm and Cancel, so it would
            // overlap both. It starts hidden, and the pair must be hidden whenever it is shown.
            prompt.TapToContinueButton.GameObject.SetActive(false);

            prompt.GameObject.SetActive(true);
            return prompt.GameObject;
        }

        // ---- the in-game display -------------------------------------------------------------------

        private static GameObject BuildGameplayUI(Transform? parent)
        {
            var ui = MenuLayout.NewMenu<GameplayUI>("GameplayUI", parent, out var safe);
            var t = safe.Transform;

            // The years, large at the top, with the best score under them. The best score shows only in the first
            // seconds of a game, and a game starts by day: dark letters read on the day's pale sky.
            var years = UIFactory.CreateRect(t, "FinalYears", UIPlacement.At(new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(620f, 170f), new Vector2(0.5f, 1f)));
            // The group fades the band and the years together through one alpha value. Because it
            // does not block ray casts, the area it covers at the top leaves presses to the board.
            ui.FinalYearsAlphaGroup = years.AddComponent<CanvasGroup>();
            ui.FinalYearsAlphaGroup.BlocksRaycasts = false;
            var yearsBand = MenuLayout.Card_(years.Transform, "Band", UIPlacement.Stretch(), MenuLayout.Card.WithAlpha(0.85f));
            yearsBand.RaycastTarget = false;
            ui.YearsScoreText = MenuLayout.Label(years.Transform, "YearsScoreText", "", 84f, MenuLayout.Bark, UIPlacement.Stretch(10f, 0f, 10f, 0f), font: "Comfortaa-Bold");
            // This text hangs on the safe area and not under FinalYears, so fading that group
            // leaves it alone. It starts active but transparent, so it is shown by raising the
            // alpha of its colour and not by activating it.
            ui.YearsHighScoreText = MenuLayout.Label(t, "YearsHighScoreText", "", 46f, MenuLayout.Bark,
                UIPlacement.At(new Vector2(0.5f, 1f), new Vector2(0f, -250f), new Vector2(700f, 70f), new Vector2(0.5f, 1f)));
            ui.YearsHighScoreText.Color = ui.YearsHighScoreText.Color.WithAlpha(0f);
            ui.YearsHighScoreText.RaycastTarget = false;

            // The currency counter, shown for a while when it changes.
            var currency = UIFactory.CreateRect(t, "AnimalCurrency", UIPlacement.At(new Vector2(0.5f, 1f), new Vector2(0f, -330f), new Vector2(330f, 110f), new Vector2(0.5f, 1f)));
            ui.AnimalCurrencyAlphaGroup = currency.AddComponent<CanvasGroup>();
            // The counter is hidden by the alpha of its group while its objects stay active, so
            // text written to it in the meantime is there when it fades in.
            ui.AnimalCurrencyAlphaGroup.Alpha = 0f;
            ui.AnimalCurrencyAlphaGroup.BlocksRaycasts = false;
            MenuLayout.Card_(currency.Transform, "Band", UIPlacement.Stretch(), MenuLayout.Clay.WithAlpha(0.9f)).RaycastTarget = false;
            var flower = UIFactory.CreateImage(currency.Transform, "Flower", MenuLayout.Cream, UIPlacement.At(new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(70f, 70f), new Vector2(0f, 0.5f)), UISprites.Star);
            flower.RaycastTarget = false;
            // The flower ends 100 units from the left edge, so the number begins at 110; on the
            // right it keeps a margin of 20.
            ui.AnimalCurrencyText = MenuLayout.Label(currency.Transform, "AnimalCurrencyText", "", 62f, Color.White, UIPlacement.Stretch(110f, 0f, 20f, 0f), font: "Comfortaa-Bold");

            // The tutorial's count-up, in the middle of the screen.
            ui.TutorialYearsCountup = MenuLayout.Label(t, "TutorialYearsCountup", "", 110f, MenuLayout.Cream,
                UIPlacement.Centered(new Vector2(1000f, 180f), new Vector2(0f, 300f)), font: "Comfortaa-Bold");
            ui.TutorialYearsCountup.Color = ui.TutorialYearsCountup.Color.WithAlpha(0f);
            // Texts that only show take no presses: the count-up lies over the board's back rows.
            ui.TutorialYearsCountup.RaycastTarget = false;

            // Pause on the left, photo mode on the right.
            MenuLayout.IconButton(t, "PauseButton", UIPlacement.At(new Vector2(0f, 1f), new Vector2(50f, -60f), new Vector2(140f, 140f), new Vector2(0f, 1f)),
                MenuLayout.Bark.WithAlpha(0.9f), ui._GoToPause, MenuLayout.PauseIcon).GameObject.Tag = TutorialTemplates.PauseTag;
            var photo = MenuLayout.IconButton(t, "ScreenshotButton", UIPlacement.At(new Vector2(1f, 1f), new Vector2(-50f, -60f), new Vector2(140f, 140f), new Vector2(1f, 1f)),
                MenuLayout.Bark.WithAlpha(0.9f), ui._GoToScreenshot, MenuLayout.CameraIcon);
            ui.ScreenshotButton = photo.GameObject;

            // These calls come after the display's own controls and before it is activated. The
            // quest panel gets the safe area, the tutorial panel gets both the safe area and the
            // canvas root, and the pop-ups get the root alone.
            QuestMenuTemplates.AddQuestPanel(t);
            TutorialTemplates.AddTutorialPanel(t, ui.Transform);
            PopUpsManager.Build(ui.Transform);

            ui.GameObject.SetActive(true);
            return ui.GameObject;
        }
    }
}
