/*
 * Maps resource paths to builder functions, so a game object can be made in code when its path is
 * asked for. PebbleworthGame.Boot calls Register before it loads the boot scene, and the registry
 * then holds the builders, which take an optional parent and return an active object. The loading
 * screen stays outside the registry: the boot scene calls BuildPreloaderCanvas directly.
 * GameLoader receives paths instead of objects, so the paths handed to it must be ones registered
 * here or by the template classes Register calls.
 */
using System.Numerics;
using Pebbleworth.Engine;

/// <summary>
/// The game's object templates, built in code and registered under their resource paths. Each builder
/// makes its object inactive, sets it up, then activates it, so creation hooks see a finished object.
/// </summary>
public static class GameTemplates
{
    public static readonly Color Night = Color.FromHex("#1E2430");
    public static readonly Color Cream = Color.FromHex("#F4EBD9");
    public static readonly Color Moss = Color.FromHex("#7DB069");
    public static readonly Color Bark = Color.FromHex("#5B4636");

    /// <summary>
    /// Passes builders as delegates without running them, so the systems named here are not built
    /// yet. A new template needs its path registered here or in one of the classes called below.
    /// </summary>
    public static void Register(TemplateRegistry templates)
    {
        templates.Register(GameTemplatePaths.CameraRigBrain, CameraRigBrainTemplate);
        templates.Register(GameTemplatePaths.VirtualCameraManager, BoardTemplates.VirtualCameraManagerTemplate);
        // The lambda supplies the object name, because Simple takes two arguments and a builder
        // only the parent.
        templates.Register(GameTemplatePaths.MenuSoundManager, p => Simple<MenuSoundManager>(p, "MenuSoundManager"));
        templates.Register(GameTemplatePaths.MaterialManager, BoardTemplates.MaterialManagerTemplate);
        templates.Register(GameTemplatePaths.GameLoader, GameLoaderTemplate);

        templates.Register(GameTemplatePaths.ObjectPool, BoardTemplates.ObjectPoolTemplate);
        templates.Register(GameTemplatePaths.TutorialManager, TutorialTemplates.TutorialManagerTemplate);
        templates.Register(GameTemplatePaths.TouchManager, BoardTemplates.TouchManagerTemplate);
        templates.Register(GameTemplatePaths.GridManager, BoardTemplates.GridManagerTemplate);
        templates.Register(GameTemplatePaths.WorldEventManager, BoardTemplates.WorldEventManagerTemplate);
        // These classes add their own paths to the same registry.
        AnimalTemplates.Register(templates);
        BirdTemplates.Register(templates);
        templates.Register(GameTemplatePaths.ParticleManager, ParticleTemplates.ParticleManagerTemplate);
        templates.Register(SkyTemplates.TimeOfDayPath, SkyTemplates.TimeOfDayTemplate);

        templates.Register(GameTemplatePaths.MenuManager, p => Simple<GameUI.MenuManager>(p, "MenuManager"));
        templates.Register(GameTemplatePaths.Fadinator, FadinatorTemplate);
        templates.Register(GameTemplatePaths.EventSystem, p => Simple<EventSystem>(p, "EventSystem"));
        GameUI.MenuTemplates.Register(templates);
        GameUI.QuestMenuTemplates.Register(templates);
        GameUI.AnimalMenuTemplates.Register(templates);
        GameUI.OptionsMenuTemplates.Register(templates);
        GameUI.PhotoModeTemplates.Register(templates);
        DebugMenuTemplates.Register(templates);
    }

    /// <summary>An inactive object under the parent; activate it once set up.</summary>
    public static GameObject NewInactive(string name, Transform? parent)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        if (parent is not null) go.Transform.SetParent(parent, false);
        return go;
    }

    /// <summary>
    /// Suits components that need no fields set before activation; one that does needs its own
    /// builder, as GameLoader has.
    /// </summary>
    private static GameObject Simple<T>(Transform? parent, string name) where T : Component, new()
    {
        var go = NewInactive(name, parent);
        go.AddComponent<T>();
        go.SetActive(true);
        return go;
    }

    private static GameObject GameLoaderTemplate(Transform? parent)
    {
        var go = NewInactive("GameLoader", parent);
        var loader = go.AddComponent<GameLoader>();
        // The fields take the registry's keys, so activating the loader here does not depend on
        // those systems existing already.
        loader.ObjectPoolTemplate = GameTemplatePaths.ObjectPool;
        loader.TouchManager = GameTemplatePaths.TouchManager;
        loader.GridManager = GameTemplatePaths.GridManager;
        loader.WorldEventManager = GameTemplatePaths.WorldEventManager;
        loader.AnimalWrangler = GameTemplatePaths.AnimalWrangler;
        loader.ParticleManager = GameTemplatePaths.ParticleManager;
        loader.TutorialManager = GameTemplatePaths.TutorialManager;
        loader.TimeOfDayManager = SkyTemplates.TimeOfDayPath;
        go.SetActive(true);
        return go;
    }

    /// <summary>The main camera with the rig's brain, the screen classifier and the sun.</summary>
    private static GameObject CameraRigBrainTemplate(Transform? parent)
    {
        var go = NewInactive("CameraRigBrain", parent);
        go.Tag = Camera.MainCameraTag;
        go.Transform.LocalPosition = new Vector3(3.5f, 14f, -9f);
        go.Transform.LocalEulerAngles = new Vector3(55f, 0f, 0f);
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.BackgroundColor = Color.FromHex("#BFE3EE");
        camera.ClearFlags = CameraClearFlags.SolidColor;
        go.AddComponent<CameraRigBrain>();
        var checker = go.AddComponent<ResolutionChecker>();
        // Must be set before the checker's Start, which fills its ratio lookup from this table.
        // With no table it classifies by the camera's aspect: 1080 by 1920 gives 0.5625, which is
        // at least 0.56 and so becomes (9, 16).
        checker.DeviceInfoSettings = EngineRuntime.Current.Resources.Load<Info>(Info.ResourcePath);

        var sun = NewInactive("Sun", go.Transform);
        // Sets the world rotation after parenting, so the camera's 55 degree pitch is not added to
        // the sun's angle. As a child, the sun still turns if the rig turns later.
        sun.Transform.Rotation = EulerMath.FromEuler(50f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = Color.FromHex("#FFF4E0");
        light.Intensity = 0.8f;
        sun.SetActive(true);

        // These settings are global and not part of the object, so building the rig changes them
        // for the whole game.
        RenderSettings.AmbientLight = Color.FromHex("#6E7C8C");
        RenderSettings.ClearColor = camera.BackgroundColor;
        go.SetActive(true);
        return go;
    }

    /// <summary>The fader: a full-screen dark panel above every other canvas.</summary>
    private static GameObject FadinatorTemplate(Transform? parent)
    {
        // The factory makes this canvas, so the steps of NewInactive are repeated by hand below.
        // Order 1000 must stay above the loading screen's 900, because start-up darkens that
        // screen with this fader.
        var canvas = UIFactory.CreateCanvas("Fadinator", sortingOrder: 1000);
        var go = canvas.GameObject;
        go.SetActive(false);
        if (parent is not null) go.Transform.SetParent(parent, false);
        // Made clear and letting input through: the loading screen stays in view until start-up darkens it.
        var group = go.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.Interactable = false;
        group.BlocksRaycasts = false;
        var panel = UIFactory.CreateImage(go.Transform, "Panel", Night, UIPlacement.Stretch());
        var fader = go.AddComponent<Fadinator>();
        fader._fadeCanvasGroup = group;
        fader._fadeImage = panel;
        go.SetActive(true);
        return go;
    }

    /// <summary>The loading screen of the boot scene: the name, a bar and a percentage.</summary>
    public static PreloaderCanvas BuildPreloaderCanvas()
    {
        var canvas = UIFactory.CreateCanvas("PreloaderCanvas", sortingOrder: 900);
        var go = canvas.GameObject;
        go.SetActive(false);
        var group = go.AddComponent<CanvasGroup>();
        UIFactory.CreateImage(go.Transform, "Background", Cream, UIPlacement.Stretch());
        UIFactory.CreateText(go.Transform, "Title", "Pebbleworth", 120f, Bark,
            UIPlacement.At(new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(1000f, 200f), new Vector2(0.5f)));
        var track = UIFactory.CreateImage(go.Transform, "BarTrack", Bark.WithAlpha(0.25f),
            UIPlacement.At(new Vector2(0.5f, 0.45f), Vector2.Zero, new Vector2(720f, 56f), new Vector2(0.5f)), UISprites.Rounded);
        // A child of the track, inset by 6 on each side: 720 by 56 leaves 708 by 44 for the bar.
        var fill = UIFactory.CreateImage(track.Transform, "BarFill", Moss, UIPlacement.Stretch(6f, 6f, 6f, 6f), UISprites.Rounded);
        // Progress shows as the filled share of a fixed-size image, so 0.5 reveals 354 of the 708
        // units. It starts at 0 to agree with the "0%" label.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        // Shares the track's anchor, 90 units away. The track reaches 28 from its centre and the
        // label 40 from its own, which leaves a gap of 22.
        var label = UIFactory.CreateText(go.Transform, "Percentage", "0%", 56f, Bark,
            UIPlacement.At(new Vector2(0.5f, 0.45f), new Vector2(0f, -90f), new Vector2(400f, 80f), new Vector2(0.5f)));
        var preloader = go.AddComponent<PreloaderCanvas>();
        // MainContext.UpdateLoadText reaches the bar through the static PreloaderCanvas.UpdateBar,
        // so the parts are wired before the object is activated.
        preloader._fillObjects = new[] { fill };
        preloader._percentageText = label;
        preloader._canvasGroup = group;
        go.SetActive(true);
        return preloader;
    }
}
