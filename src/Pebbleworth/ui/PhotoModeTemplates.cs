/*
 * Photo mode's screen is built in code: a builder handed to the template registry creates the
 * ScreenshotManager menu, hangs the image and button tree under it and stores in the menu's fields
 * the pieces it has to drive later. The buttons made through MenuLayout get empty click actions
 * here, and the shutter gets none, so their behaviour must be attached through those fields. Two
 * small components then keep the review picture in shape by polling in LateUpdate: one resizes the
 * frame when the picture's aspect changes, the other copies the saved badge's alpha to its words.
 */
using System.Numerics;
using Pebbleworth.Engine;

namespace GameUI
{
    /// <summary>
    /// Photo mode's template: the capture view (a big shutter at the bottom, the way back to the game at the
    /// top left, day and night at the bottom right, a hint at the top), the review view (the picture in a cream
    /// frame with save, share and "take another"), the white flash over everything, and the drifting sparkles
    /// over the board that photo mode brings out.
    /// </summary>
    public static class PhotoModeTemplates
    {
        /// <summary>
        /// Passes the builder itself rather than a finished menu, so the registry supplies the
        /// parent when it calls it.
        /// </summary>
        public static void Register(TemplateRegistry templates) => templates.Register(ScreenshotManager.TemplatePath, BuildPhotoMode);

        /// <summary>
        /// Later siblings draw over earlier ones, so the order of creation is also the stacking
        /// order: capture view, review view, then the flash.
        /// </summary>
        private static GameObject BuildPhotoMode(Transform? parent)
        {
            var menu = MenuLayout.NewMenu<ScreenshotManager>("ScreenshotManager", parent, out _);
            var root = menu.Transform;
            menu.ZoomSpeedMouse = 3f;
            // Both curves run straight between their ends: halfway, the pan speed is 4.75 and the
            // dampener 1.25.
            menu.PanSpeed = AnimationCurve.Linear(0f, 3f, 1f, 6.5f);
            menu.PanHeightDampener = AnimationCurve.Linear(0f, 1.6f, 1f, 0.9f);

            // Everything photo mode shows, faded in and out as one.
            var controls = UIFactory.CreateRect(root, "Controls", UIPlacement.Stretch());
            menu.ScreenshotCanvasGroup = controls.AddComponent<CanvasGroup>();
            // Starts invisible; the flash hangs from the root instead, so this alpha does not dim
            // it.
            menu.ScreenshotCanvasGroup.Alpha = 0f;

            // ---- the capture view ----
            var take = UIFactory.CreateRect(controls.Transform, "TakeSSGroup", UIPlacement.Stretch());
            menu.TakeSSGroup = take.GameObject;
            // A second group inside the first lets the capture view fade without touching the
            // review view.
            menu.PauseScreenCanvasGroup = take.AddComponent<CanvasGroup>();
            var t = take.Transform;

            var hint = MenuLayout.Card_(t, "Hint", UIPlacement.At(new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(860f, 110f), new Vector2(0.5f, 1f)),
                MenuLayout.Card.WithAlpha(0.85f));
            hint.RaycastTarget = false;
            MenuLayout.Label(hint.Transform, "HintText", "Photomodehint", 40f, MenuLayout.Bark, UIPlacement.Stretch(24f, 0f, 24f, 0f)).RaycastTarget = false;

            // Anchor and pivot are both the bottom left corner, which puts the button 60 in from
            // the left edge and 110 up.
            menu.CloseScreenshotButton = MenuLayout.Button(t, "CloseScreenshotButton", "Resume",
                UIPlacement.At(new Vector2(0f, 0f), new Vector2(60f, 110f), new Vector2(300f, 130f), new Vector2(0f, 0f)), MenuLayout.Bark.WithAlpha(0.92f), static () => { }, 50f);

            var shutter = UIFactory.CreateImage(t, "TakeScreenshotButton", Color.White,
                UIPlacement.At(new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(220f, 220f), new Vector2(0.5f, 0f)), UISprites.Circle);
            var ring = UIFactory.CreateImage(shutter.Transform, "Ring", MenuLayout.Bark.WithAlpha(0.25f), UIPlacement.Centered(new Vector2(176f, 176f)), UISprites.Circle);
            // The ring and the inner disc let touches through to the shutter image, which is the
            // graphic the button tints.
            ring.RaycastTarget = false;
            var inner = UIFactory.CreateImage(shutter.Transform, "Inner", MenuLayout.Clay, UIPlacement.Centered(new Vector2(150f, 150f)), UISprites.Circle);
            inner.RaycastTarget = false;
            MenuLayout.CameraIcon(inner.Transform);
            menu.TakeScreenshotButton = shutter.AddComponent<Button>();
            menu.TakeScreenshotButton.TargetGraphic = shutter;
            menu.TakeScreenshotButton.Colors = MenuLayout.ButtonTints;

            menu.NextDayButton = MenuLayout.IconButton(t, "NextDayButton",
                UIPlacement.At(new Vector2(1f, 0f), new Vector2(-60f, 110f), new Vector2(150f, 150f), new Vector2(1f, 0f)),
                MenuLayout.Night.WithAlpha(0.92f), static () => { }, MoonIcon);
            // The button's right edge is at -60 and it is 150 wide, so its middle is at -135; the
            // label is centred there. It spans 35 to 85 in height, clear of the button that starts
            // at 110.
            MenuLayout.Label(t, "NextDayLabel", "Photodaynight", 34f, Color.White,
                UIPlacement.At(new Vector2(1f, 0f), new Vector2(-135f, 60f), new Vector2(300f, 50f), new Vector2(0.5f))).RaycastTarget = false;

            // ---- the review view ----
            var post = UIFactory.CreateRect(controls.Transform, "PostSSGroup", UIPlacement.Stretch());
            menu.PostSSGroup = post.GameObject;
            var shade = UIFactory.CreateImage(post.Transform, "Shade", MenuLayout.Night.WithAlpha(0.6f), UIPlacement.Stretch());
            // Catches taps that miss the review buttons, so they do not reach what lies
            // underneath.
            shade.RaycastTarget = true;
            var frame = MenuLayout.Card_(post.Transform, "Frame", UIPlacement.Centered(new Vector2(700f, 1200f), new Vector2(0f, 150f)), MenuLayout.Cream);
            frame.RaycastTarget = false;
            // The 24 margin on each side must equal the Border given to FrameToPicture below, or
            // the picture no longer fills its frame exactly.
            menu.PhotoSource = UIFactory.CreateImage(frame.Transform, "PhotoSource", Color.White, UIPlacement.Stretch(24f, 24f, 24f, 24f));
            menu.PhotoSource.PreserveAspect = true;
            menu.PhotoSource.RaycastTarget = false;
            var fit = frame.AddComponent<FrameToPicture>();
            fit.Picture = menu.PhotoSource;
            // This limit includes the border, which leaves at most 812 by 1152 for the picture.
            fit.Largest = new Vector2(860f, 1200f);
            fit.Border = 24f;

            var saved = UIFactory.CreateImage(frame.Transform, "PhotoSaveSuccess", MenuLayout.Moss.WithAlpha(0f),
                UIPlacement.At(new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(560f, 110f), new Vector2(0.5f, 0f)), UISprites.Rounded);
            saved.RaycastTarget = false;
            menu.PhotoSaveSuccess = saved;
            var savedText = MenuLayout.Label(saved.Transform, "PhotoSavedText", "Photosaved", 44f, Color.White, UIPlacement.Stretch(16f, 0f, 16f, 0f), font: "Comfortaa-Bold");
            savedText.RaycastTarget = false;
            // The mark's words fade with it.
            saved.AddComponent<AlphaFollower>().Source = saved;

            var share = UIFactory.CreateRect(post.Transform, "ShareControls", UIPlacement.At(new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(980f, 300f), new Vector2(0.5f, 0f)));
            menu.ScreenshotShareCanvasGroup = share.AddComponent<CanvasGroup>();
            var s = share.Transform;
            // Offsets of 240 either way with a width of 440 leave a gap of 40 between save and
            // share.
            menu.SaveButton = MenuLayout.Button(s, "SaveButton", "Photosave", UIPlacement.At(new Vector2(0.5f, 1f), new Vector2(-240f, 0f), new Vector2(440f, 130f), new Vector2(0.5f, 1f)),
                MenuLayout.Moss, static () => { }, 56f);
            menu.ShareButton = MenuLayout.Button(s, "ShareButton", "Photoshare", UIPlacement.At(new Vector2(0.5f, 1f), new Vector2(240f, 0f), new Vector2(440f, 130f), new Vector2(0.5f, 1f)),
                MenuLayout.Sky, static () => { }, 56f);
            menu.BackScreenshotScreenButton = MenuLayout.Button(s, "BackScreenshotScreenButton", "Photoretake",
                UIPlacement.At(new Vector2(0.5f, 0f), new Vector2(0f, 0f), new Vector2(560f, 120f), new Vector2(0.5f, 0f)), MenuLayout.Bark, static () => { }, 50f);

            // ---- the flash, over everything ----
            menu.ScreenshotWhiteFlash = UIFactory.CreateImage(root, "ScreenshotWhiteFlash", Color.White.WithAlpha(0f), UIPlacement.Stretch());
            // It covers the screen even at alpha zero, so as a raycast target it would swallow the
            // taps meant for the controls.
            menu.ScreenshotWhiteFlash.RaycastTarget = false;

            // Null when there is no camera rig at build time. The sparkles hang under the rig, not
            // under this menu, so hiding the menu does not hide them.
            menu.PhotoModeStars = Sparkles();

            // Activated last, so code that runs on activation finds the fields above already
            // assigned.
            menu.GameObject.SetActive(true);
            return menu.GameObject;
        }

        /// <summary>A crescent moon: a light disc with a dark one over most of it.</summary>
        private static void MoonIcon(Transform disc)
        {
            UIFactory.CreateImage(disc, "Moon", MenuLayout.Cream, UIPlacement.Centered(new Vector2(78f, 78f)), UISprites.Circle).RaycastTarget = false;
            // The dark disc is shifted up and to the right, leaving the light crescent at the
            // lower left. It spills past the moon but blends into the button, which has the same
            // colour.
            UIFactory.CreateImage(disc, "Shadow", MenuLayout.Night, UIPlacement.Centered(new Vector2(66f, 66f), new Vector2(20f, 12f)), UISprites.Circle).RaycastTarget = false;
        }

        /// <summary>
        /// Soft sparkles drifting over the board while photo mode is open, so that they are in the pictures too.
        /// They hang under the camera rig, which follows the board, a little above the middle of the view.
        /// </summary>
        private static GameObject? Sparkles()
        {
            var rig = VirtualCameraManager.Instance;
            if (rig is null) return null;
            var go = GameTemplates.NewInactive("PhotoModeStars", rig.Transform);
            go.Transform.LocalPosition = new Vector3(0f, 1.6f, 8f);
            var sparkles = go.AddComponent<ParticleSystem>();
            // At 9 a second and at most 4.5 seconds of life about 40 are alive at once, so the cap
            // is not reached.
            sparkles.MaxParticles = 60;
            sparkles.RateOverTime = 9f;
            sparkles.StartLifetimeMin = 2.5f;
            sparkles.StartLifetimeMax = 4.5f;
            sparkles.StartSpeedMin = 0.05f;
            sparkles.StartSpeedMax = 0.25f;
            sparkles.StartSizeMin = 0.08f;
            sparkles.StartSizeMax = 0.18f;
            sparkles.StartColor = Color.FromHex("#FFF6D8");
            sparkles.ColorOverLifeStart = Color.White;
            sparkles.ColorOverLifeEnd = Color.White.WithAlpha(0f);
            sparkles.SizeOverLifeEnd = 0.3f;
            sparkles.ConeAngle = 180f;
            sparkles.ShapeRadius = 4.5f;
            // Sparkles already emitted stay where they are in the world when the rig moves.
            sparkles.SimulationSpace = ParticleSimulationSpace.World;
            // Keeps them drifting when the time scale is zero.
            sparkles.UseUnscaledTime = true;
            return go;
        }
    }

    /// <summary>Shapes a frame to its picture: the largest box of the picture's aspect that fits, plus the border.</summary>
    public sealed class FrameToPicture : Component
    {
        public Image? Picture;
        public Vector2 Largest = new(800f, 1200f);
        public float Border;
        /// <summary>
        /// The aspect last fitted; zero until the first picture, so any real aspect counts as a
        /// change.
        /// </summary>
        private float _aspect;

        protected override void LateUpdate()
        {
            var texture = Picture.IsAlive() ? Picture!.Texture : null;
            // Waits for a picture, and keeps a zero height out of the division below.
            if (texture is null || texture.Height <= 0) return;
            var aspect = texture.Width / (float)texture.Height;
            // Only the aspect is compared, so a later change to Largest or Border has no effect
            // until a picture of another shape arrives.
            if (aspect == _aspect) return;
            _aspect = aspect;
            var inner = Largest - new Vector2(2f * Border);
            // Tries the full width first and falls back to the full height if that is too tall.
            // With 812 by 1152 inside, a 1080 by 1920 picture would need a height of about 1444,
            // so it becomes 648 by 1152 and the frame 696 by 1200; a square one gives 812 by 812
            // and a frame of 860 by 860.
            var size = inner.X / aspect <= inner.Y ? new Vector2(inner.X, inner.X / aspect) : new Vector2(inner.Y * aspect, inner.Y);
            if (GetComponent<RectTransform>() is { } rect) rect.SizeDelta = size + new Vector2(2f * Border);
        }
    }

    /// <summary>Keeps the texts under an image as opaque as the image is, so a badge and its words fade together.</summary>
    public sealed class AlphaFollower : Component
    {
        public Image? Source;
        private List<Text> _texts = new();
        /// <summary>
        /// No real alpha is negative, so the first LateUpdate with a live image writes to the
        /// texts.
        /// </summary>
        private float _alpha = -1f;

        /// <summary>
        /// Collected once, inactive ones included; a text added under the image later is not
        /// followed.
        /// </summary>
        protected override void Start() => _texts = GameObject.GetComponentsInChildren<Text>(includeInactive: true);

        protected override void LateUpdate()
        {
            if (!Source.IsAlive()) return;
            var alpha = Source!.Color.A;
            if (alpha == _alpha) return;
            _alpha = alpha;
            // Replaces each text's own alpha and keeps its colour; an alpha set on a text
            // elsewhere lasts until the image's next change.
            for (var i = 0; i < _texts.Count; i++) _texts[i].Color = _texts[i].Color.WithAlpha(alpha);
        }
    }
}
