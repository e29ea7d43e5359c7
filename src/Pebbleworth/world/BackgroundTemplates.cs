/*
 * Builds the scenery behind the board and keeps it fitted to the camera. BackgroundTemplates.Build
 * makes an inactive root, hangs layers under the camera, fills them with generated meshes and
 * textures, and gives the components that colour and move them the same material objects the
 * renderers draw with. Only then is the root activated, so those components start with their
 * fields set. BackdropFitter places and scales the layers, AuroraVeil hides the aurora's ribbons
 * while it is dark, and MenuScenery shows the title's parts. These three leave the update walk
 * when idle and are woken by events, so whatever changes their input must raise one.
 */
using System.Numerics;
using Pebbleworth.Engine;

/// <summary>
/// Keeps the far layers of the world fitted to the camera's view: each layer hangs in front of the camera at
/// its own distance, scaled so that one of its units is half the view's height there, and its anchor stands at
/// a fraction of the view's half-width. The fit is redone only when the view's shape or angle changes.
/// </summary>
public sealed class BackdropFitter : Component
{
    /// <summary>
    /// Written through ViewCamera, whose setter wakes the fitter; a direct write would go unnoticed
    /// while the fitter sleeps.
    /// </summary>
    private Camera? _viewCamera;

    /// <summary>The camera the layers fill. Between changes of its lens or of the window the fitter waits off the
    /// update walk, woken by them (or by another camera or layer given to it).</summary>
    public Camera? ViewCamera
    {
        get => _viewCamera;
        // Giving the same camera again does nothing. A new one wakes the fitter, and the next
        // LateUpdate moves the lens listener over to it. The layers keep their parent: the setter
        // changes only whose lens is measured.
        set
        {
            if (ReferenceEquals(_viewCamera, value)) return;
            _viewCamera = value;
            WakeUpdates();
        }
    }

    /// <summary>
    /// Filled through Add, which also forgets the last fit and wakes the fitter. An entry put
    /// straight into the list would wait, unplaced, for the next change of view or forced fit.
    /// </summary>
    public readonly List<(Transform Layer, float Distance, float AnchorX)> Layers = new();

    /// <summary>
    /// The lens values of the last fit. No real field of view is -1, so the first call of Fit
    /// cannot be taken for a repeat.
    /// </summary>
    private float _fov = -1f;
    private float _aspect = -1f;

    public void Add(Transform layer, float distance, float anchorX = 0f)
    {
        Layers.Add((layer, distance, anchorX));
        // Forgetting the last angle makes the next unforced Fit run even though the view has not
        // changed; otherwise the new layer would keep its unfitted position and scale.
        _fov = -1f;
        WakeUpdates();
    }

    // The camera whose lens changes wake the fitter (by its identifier: a copy's references are redirected, its
    // numbers are not), the window it listens to and the wake given to both.
    private long _watched = -1;
    private Camera? _watchedCamera;
    private PlatformInfo? _platform;
    private Action? _wake;

    /// <summary>
    /// Sets up the wake and listens to the window. What a copy carried over as watched is dropped
    /// without unsubscribing, because this component's own wake has not been given to any camera
    /// yet; LateUpdate then subscribes afresh.
    /// </summary>
    protected override void Awake()
    {
        _wake = WakeUpdates;
        _platform = GameObject.Runtime.Platform;
        _platform.ScreenChanged += _wake;
        _watched = -1;
        _watchedCamera = null;
    }

    /// <summary>
    /// Both subscriptions are undone here; left in place, the window or the camera would go on
    /// calling a destroyed component. The null check covers a component whose Awake never ran.
    /// </summary>
    protected override void OnDestroy()
    {
        if (_platform is not null) _platform.ScreenChanged -= _wake;
        Unwatch();
    }

    /// <summary>
    /// Leaves the fitter watching nothing, with both marks reset together, since LateUpdate
    /// compares the identifier as well as the reference. Calling it twice is harmless.
    /// </summary>
    private void Unwatch()
    {
        if (_watchedCamera is not null) _watchedCamera.LensChanged -= _wake;
        _watchedCamera = null;
        _watched = -1;
    }

    /// <summary>
    /// Fits first, then makes sure the present camera can wake the fitter, and only then sleeps.
    /// Sleeping before subscribing would leave later lens changes unseen. With no camera it sleeps
    /// at once, and the ViewCamera setter wakes it.
    /// </summary>
    protected override void LateUpdate()
    {
        Fit(false);
        var camera = _viewCamera;
        // A camera drawing into a texture takes that texture's size, which tells nobody: it is looked at every frame.
        if (camera?.TargetTexture is not null) return;
        if (camera is not null && (_watched != camera.InstanceId || !ReferenceEquals(_watchedCamera, camera)))
        {
            // The old camera is let go first, so that a change of its lens no longer wakes this
            // fitter.
            Unwatch();
            camera.LensChanged += _wake;
            _watchedCamera = camera;
            _watched = camera.InstanceId;
        }
        SleepUpdates();
    }

    /// <summary>
    /// Sets each layer's local position and scale from the camera's vertical angle and aspect. With
    /// an angle of 60 degrees and a distance of 37, h is 37 * tan(30°), about 21.4; at 16:9 an
    /// anchor of -1 then stands at x = -21.4 * 1.78, about -38, which is the left edge of the view.
    /// Passing force skips the check for an unchanged view.
    /// </summary>
    public void Fit(bool force)
    {
        var camera = ViewCamera;
        // Without a camera the layers stay as they are and the last angle and aspect are not
        // recorded, so a camera given later still gets its fit.
        if (camera is null) return;
        var fov = camera.FieldOfView;
        var aspect = camera.Aspect;
        // Exact comparison is enough: the results depend on these two numbers and the list alone,
        // so equal values would write the same positions and scales again.
        if (!force && fov == _fov && aspect == _aspect) return;
        _fov = fov;
        _aspect = aspect;
        // Half the angle, turned from degrees into radians: the height of half the view at a
        // distance of one.
        var tan = MathF.Tan(fov * 0.5f * MathF.PI / 180f);
        for (var i = 0; i < Layers.Count; i++)
        {
            var (layer, distance, anchorX) = Layers[i];
            // Half the view's height at this layer's distance. As the scale it makes local y = 1
            // the top edge of the view and y = -1 the bottom, whatever the distance.
            var h = distance * tan;
            layer.LocalPosition = new Vector3(anchorX * h * aspect, 0f, distance);
            layer.LocalScale = new Vector3(h, h, h);
        }
    }
}

/// <summary>The aurora's ribbons are drawn only while their light shows at all.</summary>
public sealed class AuroraVeil : Component
{
    public GameObject[] Ribbons = Array.Empty<GameObject>();
    private Material? _material;
    /// <summary>
    /// -1 stands for not yet decided, so the first LateUpdate switches the ribbons whichever way
    /// the answer falls; afterwards it holds 0 or 1.
    /// </summary>
    private int _shown = -1;

    /// <summary>The aurora's material. Between changes of its values the veil waits off the update walk, woken by
    /// the material (or by another one given to it).</summary>
    public Material? Material
    {
        get => _material;
        // Only a different material wakes the veil; the listener itself moves across in
        // LateUpdate.
        set
        {
            if (ReferenceEquals(_material, value)) return;
            _material = value;
            WakeUpdates();
        }
    }

    // The material whose changes wake the veil (materials are not copied with an object: the copy's is the same
    // one, and a copy listens for itself) and the wake given to it.
    private Material? _watched;
    private Action? _wake;

    /// <summary>
    /// A copied veil may carry its source's watched material. Clearing it makes LateUpdate see a
    /// difference and subscribe with this veil's own wake.
    /// </summary>
    protected override void Awake()
    {
        _wake = WakeUpdates;
        _watched = null;
    }

    /// <summary>
    /// Materials can outlive the veil, so the listener is taken off; otherwise a later change of
    /// values would call a destroyed component.
    /// </summary>
    protected override void OnDestroy() => Unwatch();

    private void Unwatch()
    {
        if (_watched is not null) _watched.ValuesChanged -= _wake;
        _watched = null;
    }

    /// <summary>
    /// Reads the light, switches the ribbons only when the answer differs from the last one, moves
    /// the listener if the material was replaced, then sleeps until the next change.
    /// </summary>
    protected override void LateUpdate()
    {
        var material = _material;
        // A light of 0.001 or less counts as none, so the tail of a fade does not keep invisible
        // ribbons drawn. No material also means hidden.
        var shown = material is not null && material.GetFloat(TimeOfDayManager.TransparencyId) > 0.001f ? 1 : 0;
        if (shown != _shown)
        {
            _shown = shown;
            for (var i = 0; i < Ribbons.Length; i++) Ribbons[i].SetActive(shown == 1);
        }
        if (!ReferenceEquals(_watched, material))
        {
            Unwatch();
            if (material is not null) material.ValuesChanged += _wake;
            _watched = material;
        }
        SleepUpdates();
    }
}

/// <summary>The title's own scenery (its ground and trees): shown only while the title screen is up. Between the
/// title's comings and goings it is off the update walk, woken by the menu stack in its place on the frame the
/// title changes.</summary>
public sealed class MenuScenery : Component
{
    public GameObject[] Parts = Array.Empty<GameObject>();
    /// <summary>
    /// -1 until the first Update, so that the parts are set once even if the title is not up.
    /// </summary>
    private int _shown = -1;
    private Action? _wake;

    protected override void Awake()
    {
        _wake = WakeUpdates;
        GameUI.MenuManager.MainMenuChanged += _wake;
    }

    /// <summary>
    /// Needed because the event would otherwise keep a reference to this component and wake it
    /// after its end.
    /// </summary>
    protected override void OnDestroy() => GameUI.MenuManager.MainMenuChanged -= _wake;

    /// <summary>
    /// Touches the parts only when the title has come or gone since the last look. It sleeps only
    /// while the menu stack exists, since that stack raises the event that wakes it; without one it
    /// asks again on each frame.
    /// </summary>
    protected override void Update()
    {
        var shown = TimeOfDayManager.InMainMenu ? 1 : 0;
        if (shown != _shown)
        {
            _shown = shown;
            for (var i = 0; i < Parts.Length; i++) Parts[i].SetActive(shown == 1);
        }
        // With no menu stack recorded the answer comes from a search of the scene, which tells nobody.
        if (GameUI.MenuManager.Exists) SleepUpdates();
    }
}

/// <summary>
/// The world behind the board: the sky, its dark top, the far ridge with one piece of background art, two
/// mountains, fog, the lowland, clouds, stars, the aurora, the glows about the sun and moon, the Christmas
/// sleigh, the weather and the seasonal particles, and the title's own ground and trees; with the components
/// that colour and move them from the clock.
/// </summary>
public static class BackgroundTemplates
{
    /// <summary>Where the horizon lies on the screen, in half view heights from its middle.</summary>
    public const float Horizon = -0.05f;

    /// <summary>
    /// Distances from the camera. Because Fit scales a layer in step with its distance, changing
    /// one of these alters what the layer stands before or behind, not how large it looks: a shape
    /// 0.5 high covers a quarter of the view's height at 34 as at 90.
    /// </summary>
    public const float SkyDistance = 90f;
    public const float StarDistance = 80f;
    public const float AuroraDistance = 75f;
    public const float SleighDistance = 45f;
    public const float RidgeDistance = 39f;
    public const float CloudDistance = 38f;
    public const float MountainDistance = 37f;
    public const float FogDistance = 35f;
    public const float LowlandDistance = 34f;

    public static readonly int NoCurveId = Shader.PropertyToID("_NoCurve");

    /// <summary>Builds the world's background with the clock's object and hands that object back.</summary>
    public static GameObject WithBackground(GameObject clockObject)
    {
        Build(clockObject.Transform);
        return clockObject;
    }

    /// <summary>
    /// The common start for the materials here: _NoCurve set to 1 and full opacity. Callers wanting
    /// another opacity, such as the dark sky top at 0.4 or the aurora at 0, set it afterwards.
    /// </summary>
    private static Material Far(string shader, string name, bool transparent)
    {
        var m = new Material(shader) { Name = name, IsTransparent = transparent };
        m.SetFloat(NoCurveId, 1f);
        m.SetFloat(TimeOfDayManager.OpacityId, 1f);
        return m;
    }

    /// <summary>
    /// Assembles the whole background and returns its root. The order matters: materials and meshes
    /// come first, then the components that refer to them, then activation and a first fit. The
    /// clock, the camera and the camera rig may each be missing, and the parts that depend on them
    /// are then skipped or hung under the root.
    /// </summary>
    public static GameObject Build(Transform parent)
    {
        var colours = WorldColourTable.Load();
        // The root stays inactive while it is filled. BackgroundSpriteGroup.OnEnable, for one,
        // divides the turns by the number of colours and does so only once; run before the
        // palettes were set it would store 0, and LerpColors would then return without doing
        // anything.
        var root = GameTemplates.NewInactive("Background", parent);
        var camera = Camera.Main;
        var backdrop = new GameObject("Backdrop");
        // Under the camera the layers follow its moves and turns by themselves, and the fitter has
        // only the lens to care about. It also means that with a camera the layers are not
        // children of the root, so hiding the root does not hide them.
        backdrop.Transform.SetParent(camera is not null ? camera.Transform : root.Transform, false);
        var fitter = root.AddComponent<BackdropFitter>();
        fitter.ViewCamera = camera;

        // Makes an empty layer and lists it with the fitter. What is put inside is measured in
        // half view heights, with x = 0 at the anchor: the middle of the view for 0, its left edge
        // for -1, its right edge for 1.
        Transform Layer(string name, float distance, float anchorX = 0f)
        {
            var layer = new GameObject(name);
            layer.Transform.SetParent(backdrop.Transform, false);
            fitter.Add(layer.Transform, distance, anchorX);
            return layer.Transform;
        }

        // The sky, its background plane and its darker top.
        var sky = Far("Pebble/SkyGradient", "Skybox", false);
        sky.RenderQueue = RenderQueue.Background;
        var skyBack = Far("Pebble/Unlit", "SkyboxBackground", false);
        skyBack.RenderQueue = RenderQueue.Background;
        var skyDark = Far("Pebble/SkyGradient", "SkyboxDark", true);
        skyDark.SetColor(BGManager.TopColorId, Color.Clear);
        // A gentle deepening toward the top, not a band of its own.
        skyDark.SetFloat(TimeOfDayManager.OpacityId, 0.4f);
        // Spans y from -3 to 3, well past the view's -1 to 1, and x from -6 to 6, where a 16:9
        // view needs only about -1.78 to 1.78. It stands 4 behind the gradient, whose own lower
        // edge ends at -0.3.
        BoardLooks.AddRenderer(Layer("SkyBackground", SkyDistance + 4f), "Plane", Rect(-6f, 6f, -3f, 3f, Color.White), skyBack);
        BoardLooks.AddRenderer(Layer("Sky", SkyDistance), "Gradient", Rect(-5f, 5f, Horizon - 0.25f, 1.4f, Color.White), sky);
        // With the uv flipped, v is 0 at the top edge (1.4) and 1 at the lower edge (0.35), the
        // reverse of the sky gradient behind it.
        BoardLooks.AddRenderer(Layer("SkyDark", SkyDistance - 2f), "Top", Rect(-5f, 5f, 0.35f, 1.4f, Color.White, flipUv: true), skyDark);

        // Stars, and the aurora of the winter nights.
        var starField = root.AddComponent<StarField>();
        starField.Stars = Stars(Layer("Stars", StarDistance));
        var auroraLayer = Layer("Aurora", AuroraDistance);
        var (aurora1, aurora2) = Aurora(auroraLayer);
        var veil = root.AddComponent<AuroraVeil>();
        // Counts on Aurora having put its two ribbons in as the layer's first two children;
        // anything added to the layer before them would be switched in their place.
        veil.Ribbons = new[] { auroraLayer.GetChild(0).GameObject, auroraLayer.GetChild(1).GameObject };
        // The veil listens to the first aurora material alone, and its light decides for both
        // ribbons. A change made only to the second one neither wakes the veil nor shows its
        // ribbon.
        veil.Material = aurora1;
        if (TimeOfDayManager.Instance is { } clock)
        {
            clock.MatNorthernlights = aurora1;
            clock.MatNorthernlights2 = aurora2;
        }

        // The far ridge with its art, the mountains, the fog and the lowland.
        var atmosBack = Far("Pebble/Unlit", "AtmosFogBack", false);
        var atmosFront = Far("Pebble/Unlit", "AtmosFogFront", false);
        var ridge = Layer("Ridge", RidgeDistance);
        // The hills and the background art share one material, so a colour BGManager writes to its
        // back atmosphere material tints both. The two mountain bodies share the front one in the
        // same way.
        BoardLooks.AddRenderer(ridge, "Hills", Ridge(), atmosBack);
        var art = BackgroundArt.Build(ridge, atmosBack);

        // Each side's light has its own material because BackgroundMountains animates the two
        // opacities separately, one rising while the other falls. Sharing one would make both
        // flanks show the same light.
        var leftMat = Far("Pebble/Unlit", "MountainLeftLight", true);
        var rightMat = Far("Pebble/Unlit", "MountainRightLight", true);
        leftMat.SetColor(BGManager.ColourId, Color.FromHex("#FFE9C8"));
        rightMat.SetColor(BGManager.ColourId, Color.FromHex("#FFE9C8"));
        // The mountains are anchored to the edges of the view, so they move apart on a wide window
        // and together on a narrow one without being stretched.
        var left = Layer("MountainLeft", MountainDistance, -1f);
        var right = Layer("MountainRight", MountainDistance, 1f);
        BoardLooks.AddRenderer(left, "Body", Mountain(false, lit: false), atmosFront);
        BoardLooks.AddRenderer(left, "Light", Mountain(false, lit: true), leftMat);
        BoardLooks.AddRenderer(right, "Body", Mountain(true, lit: false), atmosFront);
        BoardLooks.AddRenderer(right, "Light", Mountain(true, lit: true), rightMat);
        var middle = Layer("MountainMiddle", MountainDistance);
        var midPoint = new GameObject("MidPoint");
        midPoint.Transform.SetParent(middle, false);
        midPoint.Transform.LocalPosition = new Vector3(0f, Horizon + 0.3f, 0f);
        // Two marks on the left mountain whose screen points BackgroundMountains hands to the
        // clock's UpdateSunIntensity. The layer's x = 0 is the left edge of the view, so this one,
        // at -0.6, lies outside the view and the other, at 0.45, inside it. As children of the
        // layer they keep their place when the window changes shape.
        var sunOff = new GameObject("SunOff");
        sunOff.Transform.SetParent(left, false);
        sunOff.Transform.LocalPosition = new Vector3(-0.6f, Horizon + 0.5f, 0f);
        var sunOn = new GameObject("SunOn");
        sunOn.Transform.SetParent(left, false);
        sunOn.Transform.LocalPosition = new Vector3(0.45f, Horizon + 0.5f, 0f);

        var fogBG = Far("Pebble/FogBands", "FogBG", true);
        var fogCutout = Far("Pebble/FogBands", "FogCutout", true);
        BoardLooks.AddRenderer(Layer("Fog", FogDistance), "Band", FogBand(), fogBG);
        // Reaches from just under the horizon (-0.09) down to -1.6, past the bottom of the view at
        // -1.
        BoardLooks.AddRenderer(Layer("Lowland", LowlandDistance), "Plain",
            Rect(-5f, 5f, -1.6f, Horizon - 0.04f, Color.White), fogCutout);

        // The clouds, stepping through the colours of the day and the night.
        var clouds = Clouds(Layer("Clouds", CloudDistance));
        var cloudGroup = root.AddComponent<BackgroundSpriteGroup>();
        cloudGroup.SpritesToLerp = clouds;
        // One colour per band of turns: with a cycle of 40 turns and four colours each band lasts
        // 10. LerpColors needs at least two colours here and does nothing with fewer.
        cloudGroup.DaytimeColorsToLerpThrough = new[]
        {
            Color.FromHex("#FFE1D6").WithAlpha(0.9f), Color.White.WithAlpha(0.92f),
            Color.FromHex("#FFF8EE").WithAlpha(0.92f), Color.FromHex("#FFC9A8").WithAlpha(0.9f),
        };
        cloudGroup.NightTimeColorsToLerpThrough = new[]
        {
            Color.FromHex("#6A6F9A").WithAlpha(0.7f), Color.FromHex("#3A4470").WithAlpha(0.6f),
            Color.FromHex("#34406A").WithAlpha(0.6f), Color.FromHex("#7A6E98").WithAlpha(0.7f),
        };
        // The clouds begin in the second day colour and keep it until the clock's first call of
        // LerpColors sends them elsewhere.
        for (var i = 0; i < clouds.Length; i++) clouds[i].Color = cloudGroup.DaytimeColorsToLerpThrough[1];

        // The glows about the sun and the moon.
        var clockNow = TimeOfDayManager.Instance;
        var glow = root.AddComponent<VariableBackgroundSprites>();
        // One strength for the whole glow. The moon's colours take 0.7 of it, so they end at about
        // 0.196 against the sun's 0.28.
        var alpha = 0.28f;
        glow.MorningColor = Color.FromHex(colours.MorningColor).WithAlpha(alpha);
        glow.NoonColor = Color.FromHex(colours.NoonColor).WithAlpha(alpha);
        glow.EveningColor = Color.FromHex(colours.EveningColor).WithAlpha(alpha);
        glow.PreMidnight = Color.FromHex(colours.PreMidnight).WithAlpha(alpha * 0.7f);
        glow.MidnightColor = Color.FromHex(colours.MidnightColor).WithAlpha(alpha * 0.7f);
        glow.PreDawnColor = Color.FromHex(colours.PreDawnColor).WithAlpha(alpha * 0.7f);
        MeshRenderer? sunHalo = null, moonHalo = null;
        // Both bodies are needed. If either is missing, the glow component keeps null renderers,
        // which its null checks skip, the clock is not given the component, and the colour changer
        // below receives null halos.
        if (clockNow?.SunRenderer is { } sunSprite && clockNow.MoonRenderer is { } moonSprite)
        {
            var haloSun = Far("Pebble/Unlit", "SunHalo", true);
            var haloMoon = Far("Pebble/Unlit", "MoonHalo", true);
            // The halo hangs on the sun itself and not on a layer, so it travels with the sun, and
            // its radius is measured in the sun's own units.
            sunHalo = BoardLooks.AddRenderer(sunSprite.Transform, "Halo", Halo(2.6f), haloSun);
            moonHalo = BoardLooks.AddRenderer(moonSprite.Transform, "Halo", Halo(2.0f), haloMoon);
            glow.GradientRenderer = GlowSprite(sunSprite.Transform, 9f);
            glow.MoonGradient = GlowSprite(moonSprite.Transform, 7f);
            clockNow.BGSprites = glow;
        }

        // The manager of the sky and its weather.
        var manager = root.AddComponent<BGManager>();
        // The manager receives the very materials the renderers above draw with, so a colour it
        // writes shows at once. Replacing a material on a renderer later means giving it to the
        // manager too.
        manager.MaterialFogBG = fogBG;
        manager.MaterialFogCutout = fogCutout;
        manager.Colour0 = colours.Fog0.ToColours();
        manager.Colour1 = colours.Fog1.ToColours();
        manager.Colour2 = colours.Fog2.ToColours();
        manager.Colour3 = colours.Fog3.ToColours();
        manager.SkyboxMat = sky;
        manager.SkyboxBackground = skyBack;
        manager.SkyboxDark = skyDark;
        manager.SkyboxColourTop = colours.SkyTop.ToColours();
        manager.SkyboxColourBottom = colours.SkyBottom.ToColours();
        manager.SkyboxColourDark = colours.SkyDark.ToColours();
        manager.AtmosFogBackMat = atmosBack;
        manager.AtmosFogFrontMat = atmosFront;
        manager.AtmosFogBackColour = colours.AtmosphereBack.ToColours();
        manager.AtmosFogFrontColour = colours.AtmosphereFront.ToColours();
        manager.BGart = art;
        var weather = new GameObject("Weather");
        weather.Transform.SetParent(camera is not null ? camera.Transform : root.Transform, false);
        manager.SpringParticle = WeatherParticles.Rain(weather.Transform, "SpringRain", Color.FromHex("#D6E8F4"));
        manager.SummerParticle = WeatherParticles.Rain(weather.Transform, "SummerRain", Color.FromHex("#E8F0F4"));
        manager.AutumnParticle = WeatherParticles.Gust(weather.Transform);
        // Gives the sky a starting look of spring by day. It comes after the materials, the
        // palettes and the weather have been handed over, so that the manager has them all when it
        // is asked to colour the world.
        manager.SetAt(SeasonType.Spring, true, 0f);

        var mountains = root.AddComponent<BackgroundMountains>();
        mountains.LeftMat = leftMat;
        mountains.RightMat = rightMat;
        // Has to be in place before the root is activated: OnEnable asks the clock once for the
        // turn at which the sun passes this point, and setting the object later would not move
        // MidPoint.
        mountains.MountainSpriteMidPoint = midPoint;
        mountains.LeftSideSunOff = sunOff.Transform;
        mountains.LeftSideSunOn = sunOn.Transform;

        // The fog ramp and the seasonal colours.
        var fog = root.AddComponent<StylizedFog>();
        // The ramp is set before UpdateTexture is called, so the texture is refreshed with the
        // ramp already in place.
        fog.Ramp = WorldGradient.Parse(colours.FogRamp);
        fog.UpdateTexture();
        var changer = root.AddComponent<SeasonalMaterialChanger>();
        changer.DoStylizedFogYo = true;
        changer.UseBoardMaterials = true;
        changer.SpringDayStyFog = WorldColourTable.Fog(colours.SpringDayFog);
        changer.SpringNightStyFog = WorldColourTable.Fog(colours.SpringNightFog);
        changer.SummerDayStyFog = WorldColourTable.Fog(colours.SummerDayFog);
        changer.SummerNightStyFog = WorldColourTable.Fog(colours.SummerNightFog);
        changer.AutumnDayStyFog = WorldColourTable.Fog(colours.AutumnDayFog);
        changer.AutumnNightStyFog = WorldColourTable.Fog(colours.AutumnNightFog);
        changer.WinterDayStyFog = WorldColourTable.Fog(colours.WinterDayFog);
        changer.WinterNightStyFog = WorldColourTable.Fog(colours.WinterNightFog);
        changer.SeasonColors1 = colours.Grass1.ToColours();
        changer.SeasonColors2 = colours.Grass2.ToColours();
        changer.SeasonColors3 = colours.Grass3.ToColours();
        changer.SeasonColors4 = colours.Grass4.ToColours();
        changer.SunSeasonColours = colours.Sun.ToColours();
        changer.MoonSeasonColours = colours.Moon.ToColours();
        changer.MenuGroundColors = colours.MenuGround.ToColours();
        changer.MenuTreeColors = colours.MenuTrees.ToColours();
        changer.WorldDividerColours = colours.WorldDivider.ToColours();
        // Null when the sun or the moon had no sprite above; the last step of Build therefore
        // checks the sun's material before passing it to the clock.
        changer.SunMeshRenderer = sunHalo;
        changer.MoonMeshRenderer = moonHalo;
        var seasonal = new GameObject("SeasonalParticles");
        seasonal.Transform.SetParent(camera is not null ? camera.Transform : root.Transform, false);
        changer.SpringParticles.Add(WeatherParticles.Petals(seasonal.Transform).GameObject);
        changer.SummerParticles.Add(WeatherParticles.Motes(seasonal.Transform).GameObject);
        changer.AutumnParticles.Add(WeatherParticles.Leaves(seasonal.Transform).GameObject);
        changer.WinterParticles.Add(WeatherParticles.Snow(seasonal.Transform, "WinterSnow", 18f).GameObject);
        var xmasSnow = WeatherParticles.Snow(seasonal.Transform, "XmasSnow", 10f).GameObject;
        var xmasShow = xmasSnow.AddComponent<ShowBasedOnSeasonEvent>();
        xmasShow.SeasonNeededToStayOn = SeasonalEventManager.XmasEvent;
        changer.XmasParticle = xmasSnow;
        // The title's ground and trees are built on the camera rig. Without a rig there is no
        // title scenery, no component to switch it, and the changer's two menu materials stay
        // unset.
        if (VirtualCameraManager.Instance is { } rig)
        {
            var (ground, trees, parts) = MenuScene.Build(rig.Transform);
            changer._menuGroundMaterial = ground;
            changer._menuTreeMaterial = trees;
            var scenery = root.AddComponent<MenuScenery>();
            scenery.Parts = parts;
        }

        // The sleigh of the Christmas nights.
        var xmas = new GameObject("XmasSky");
        xmas.Transform.SetParent(Layer("Sleigh", SleighDistance), false);
        var xmasOnly = xmas.AddComponent<ShowBasedOnSeasonEvent>();
        xmasOnly.SeasonNeededToStayOn = SeasonalEventManager.XmasEvent;
        var pivot = new GameObject("SleighPivot");
        pivot.Transform.SetParent(xmas.Transform, false);
        // The sleigh flies an arc about this point, 1.2 under the middle of the view. It sits 2.05
        // above the pivot, so upright it is at y = 0.85; turned 38 degrees either way it is at y =
        // -1.2 + 2.05 * cos(38°), about 0.42, and 1.26 to the side.
        pivot.Transform.LocalPosition = new Vector3(0f, -1.2f, 0f);
        var santa = pivot.AddComponent<SantaController>();
        santa.StartRotation = new Vector3(0f, 0f, 38f);
        santa.EndRotation = new Vector3(0f, 0f, -38f);
        santa.sleigh = Sleigh(pivot.Transform);

        root.AddComponent<SkyParticles>().TakeAdopted();
        // Activation lets the components enable themselves with their fields filled. Anything they
        // read in OnEnable must be assigned above this line, since those shown here do that work
        // only once.
        root.SetActive(true);
        // Places the layers at once instead of leaving them unfitted until the fitter's first
        // LateUpdate.
        fitter.Fit(true);
        // The sun's halo the clock fades is the one the colours were copied onto.
        if (clockNow is not null && changer._sunMaterial is not null) clockNow.SunGradientMaterial = changer._sunMaterial;
        return root;
    }

    // ---- meshes ---------------------------------------------------------------------------------

    private static readonly Vector3 Toward = new(0f, 0f, -1f);

    /// <summary>A quad in the layer's plane, seen from both sides, its uv.y 0 at the bottom (or at the top).</summary>
    public static Mesh Rect(float x0, float x1, float y0, float y1, Color colour, bool flipUv = false)
    {
        var b = new MeshBuilder();
        AddRect(b, x0, x1, y0, y1, colour, colour, flipUv);
        return b.ToMesh("Rect");
    }

    /// <summary>
    /// Adds four corners of its own, coloured in pairs so that the colour blends from the lower
    /// edge to the upper. Sharing no vertices with its neighbours, a rectangle can meet another in
    /// a different colour without blending into it.
    /// </summary>
    private static void AddRect(MeshBuilder b, float x0, float x1, float y0, float y1, Color bottom, Color top, bool flipUv = false)
    {
        // Only the texture coordinate is swapped; the positions and the two colours stay as given.
        float v0 = flipUv ? 1f : 0f, v1 = flipUv ? 0f : 1f;
        var a = b.AddVertex(new Vector3(x0, y0, 0f), Toward, bottom, new Vector2(0f, v0));
        var c = b.AddVertex(new Vector3(x1, y0, 0f), Toward, bottom, new Vector2(1f, v0));
        var d = b.AddVertex(new Vector3(x1, y1, 0f), Toward, top, new Vector2(1f, v1));
        var e = b.AddVertex(new Vector3(x0, y1, 0f), Toward, top, new Vector2(0f, v1));
        // The corners run bottom left, bottom right, top right, top left; the two triangles share
        // the diagonal from a to d.
        Both(b, a, c, d);
        Both(b, a, d, e);
    }

    /// <summary>
    /// Adds the triangle in both windings, (i, j, k) and (i, k, j), so it shows whichever way it is
    /// turned. Callers need not care about the order of corners, which lets the mountain be
    /// mirrored by negating x.
    /// </summary>
    private static void Both(MeshBuilder b, int i, int j, int k)
    {
        b.AddTriangle(i, j, k);
        b.AddTriangle(i, k, j);
    }

    /// <summary>A filled outline from a base line up to the given points (x, y), in the layer's plane.</summary>
    private static void AddSilhouette(MeshBuilder b, ReadOnlySpan<Vector2> top, float baseY, Color colour, Color shade)
    {
        // Each pair of neighbouring points becomes one upright panel, so 25 points give 24 panels,
        // and fewer than two points give none.
        for (var i = 0; i + 1 < top.Length; i++)
        {
            var p = top[i];
            var q = top[i + 1];
            // Neighbouring panels alternate between the two tints. Each panel has its own four
            // vertices, so the change of tint is a sharp edge and reads as a facet.
            var tint = (i % 2 == 0) ? colour : shade;
            var a = b.AddVertex(new Vector3(p.X, baseY, 0f), Toward, tint, new Vector2(0f, 0f));
            var c = b.AddVertex(new Vector3(q.X, baseY, 0f), Toward, tint, new Vector2(1f, 0f));
            var d = b.AddVertex(new Vector3(q.X, q.Y, 0f), Toward, tint, new Vector2(1f, 1f));
            var e = b.AddVertex(new Vector3(p.X, p.Y, 0f), Toward, tint, new Vector2(0f, 1f));
            Both(b, a, c, d);
            Both(b, a, d, e);
        }
    }

    private static Mesh Ridge()
    {
        var b = new MeshBuilder();
        Span<Vector2> line = stackalloc Vector2[25];
        for (var i = 0; i < line.Length; i++)
        {
            var x = -4f + 8f * i / (line.Length - 1);
            // Two waves of different lengths make the crest uneven. Together they reach at most
            // 0.07 either way, so the crest stays between the horizon itself (-0.05) and 0.09,
            // always above the base at -0.35.
            var y = Horizon + 0.07f + 0.045f * MathF.Sin(x * 3.1f) + 0.025f * MathF.Sin(x * 7.3f + 1f);
            line[i] = new Vector2(x, y);
        }
        AddSilhouette(b, line, Horizon - 0.3f, Color.White, new Color(0.96f, 0.96f, 0.97f));
        return b.ToMesh("Ridge");
    }

    /// <summary>A mountain at the side of the view (mirrored for the right), its body or its sunlit flank.</summary>
    private static Mesh Mountain(bool mirrored, bool lit)
    {
        // Every x below is multiplied by this, so the right mountain is the left one reflected
        // about its anchor at the edge of the view. Positive x on the left mountain, and negative
        // on the right, points toward the middle.
        var s = mirrored ? -1f : 1f;
        var b = new MeshBuilder();
        var baseY = Horizon - 0.25f;
        var peak = new Vector2(0.1f * s, Horizon + 0.52f);
        var shoulder = new Vector2(0.55f * s, Horizon + 0.22f);
        var foot = new Vector2(0.95f * s, Horizon - 0.02f);
        var back = new Vector2(-0.7f * s, Horizon + 0.3f);
        if (!lit)
        {
            Span<Vector2> line = stackalloc Vector2[] { new(-1.2f * s, Horizon + 0.2f), back, peak, shoulder, foot, new(1.15f * s, Horizon - 0.1f) };
            // Negating x leaves the points running from right to left; reversing them makes uv.x
            // grow rightward again in each panel. The tints are unaffected: of five panels, number
            // i becomes number 4 - i, which is odd or even alike.
            if (mirrored) line.Reverse();
            AddSilhouette(b, line, baseY, Color.White, new Color(0.98f, 0.98f, 0.99f));
        }
        else
        {
            // The flank toward the middle of the view catches the light: a facet from the peak down its slope.
            var light = new Color(1f, 1f, 1f, 0.45f);
            // The alpha falls from 0.45 at the peak to 0 at the lowest corner, so the lit patch
            // fades out down the slope. This fading is fixed in the mesh; the strength over the
            // day comes from the material's opacity.
            var i = b.AddVertex(new Vector3(peak, 0f), Toward, light, new Vector2(0f, 1f));
            var j = b.AddVertex(new Vector3(shoulder, 0f), Toward, light.WithAlpha(0.3f), new Vector2(1f, 0.6f));
            var k = b.AddVertex(new Vector3(0.32f * s, Horizon - 0.02f, 0f), Toward, light.WithAlpha(0f), new Vector2(1f, 0f));
            var l = b.AddVertex(new Vector3(0.12f * s, Horizon + 0.08f, 0f), Toward, light.WithAlpha(0.1f), new Vector2(0f, 0f));
            Both(b, i, j, k);
            Both(b, i, k, l);
        }
        return b.ToMesh(lit ? "MountainLight" : "Mountain");
    }

    private static Mesh FogBand()
    {
        var b = new MeshBuilder();
        // Thick at the foot of the mountains, thinning upward.
        AddRect(b, -5f, 5f, Horizon - 0.3f, Horizon + 0.02f, Color.White, Color.White.WithAlpha(0.85f));
        // Begins at the height and alpha (0.85) where the lower rectangle ends, so the two meet
        // without a visible seam. Change either value in both calls.
        AddRect(b, -5f, 5f, Horizon + 0.02f, Horizon + 0.24f, Color.White.WithAlpha(0.85f), Color.White.WithAlpha(0f));
        return b.ToMesh("FogBand");
    }

    /// <summary>
    /// A fan of 24 triangles about a centre of alpha 0.55, clear at the rim, so the light fades
    /// evenly outward.
    /// </summary>
    private static Mesh Halo(float radius)
    {
        var b = new MeshBuilder();
        const int segments = 24;
        var centre = b.AddVertex(Vector3.Zero, Toward, Color.White.WithAlpha(0.55f), new Vector2(0.5f, 0.5f));
        var first = -1;
        var previous = -1;
        for (var i = 0; i <= segments; i++)
        {
            var a = i * MathF.PI * 2f / segments;
            // The last step reuses the first rim vertex instead of computing the angle of a full
            // turn, which closes the ring exactly: 24 rim vertices and the centre, 25 in all.
            var v = i == segments ? first : b.AddVertex(new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0.05f), Toward,
                Color.White.WithAlpha(0f), new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
            // The first step has no previous rim vertex to join to, so it only remembers its own
            // for the closing step.
            if (i == 0) first = v;
            else Both(b, centre, previous, v);
            previous = v;
        }
        return b.ToMesh("Halo");
    }

    private static NightTimeStars[] Stars(Transform layer)
    {
        // A fixed seed gives the same sky on each run. Both groups draw from this one generator,
        // three numbers a star, so changing the count of faint stars also moves the bright ones.
        var random = new System.Random(2104);
        var result = new NightTimeStars[2];
        var faint = Far("Pebble/Unlit", "BackgroundStars", true);
        faint.SetColor(NightTimeStars.ColourId, Color.White.WithAlpha(0.6f));
        result[0] = StarGroup<BackgroundStars>(layer, "FaintStars", random, 90, 0.006f, 0.011f, faint,
            Color.White.WithAlpha(0.7f), Color.White.WithAlpha(0.25f));
        var bright = Far("Pebble/Unlit", "MajorStars", true);
        result[1] = StarGroup<MajorStars>(layer, "BrightStars", random, 24, 0.012f, 0.02f, bright,
            Color.FromHex("#FFF8E8"), Color.FromHex("#FFF8E8").WithAlpha(0.35f));
        return result;
    }

    /// <summary>
    /// Puts a whole group of stars into one mesh with one material, so fading or twinkling the
    /// material's colour changes all stars of the group together.
    /// </summary>
    private static NightTimeStars StarGroup<T>(Transform layer, string name, System.Random random, int count, float min, float max,
        Material material, Color full, Color dim) where T : NightTimeStars, new()
    {
        var b = new MeshBuilder();
        for (var i = 0; i < count; i++)
        {
            // Stars are scattered over x from -2.2 to 2.2 and y from 0.2 to 1.4, which keeps them
            // clear of the horizon; those above y = 1 lie past the top of the view.
            var x = (float)(random.NextDouble() * 4.4 - 2.2);
            var y = (float)(Horizon + 0.25 + random.NextDouble() * 1.2);
            var r = min + (float)random.NextDouble() * (max - min);
            // A star is a diamond of four triangles about a solid centre, its tips at alpha 0.2
            // and its height 1.6 times its width.
            var c = b.AddVertex(new Vector3(x, y, 0f), Toward, Color.White, new Vector2(0.5f, 0.5f));
            var n = b.AddVertex(new Vector3(x, y + r * 1.6f, 0f), Toward, Color.White.WithAlpha(0.2f), new Vector2(0.5f, 1f));
            var e = b.AddVertex(new Vector3(x + r, y, 0f), Toward, Color.White.WithAlpha(0.2f), new Vector2(1f, 0.5f));
            var s = b.AddVertex(new Vector3(x, y - r * 1.6f, 0f), Toward, Color.White.WithAlpha(0.2f), new Vector2(0.5f, 0f));
            var w = b.AddVertex(new Vector3(x - r, y, 0f), Toward, Color.White.WithAlpha(0.2f), new Vector2(0f, 0.5f));
            Both(b, c, n, e);
            Both(b, c, e, s);
            Both(b, c, s, w);
            Both(b, c, w, n);
        }
        var go = new GameObject(name);
        go.Transform.SetParent(layer, false);
        var renderer = BoardLooks.AddRenderer(go.Transform, "Mesh", b.ToMesh(name), material);
        var star = go.AddComponent<T>();
        star.StarMeshRenderer = renderer;
        star.FullColor = full;
        star.LerpColor = dim;
        star.FadeOutTimeForTwinkle = 0.35f;
        // The group starts with its full colour at alpha 0, so no stars show until something
        // raises the colour.
        material.SetColor(NightTimeStars.ColourId, full.WithAlpha(0f));
        return star;
    }

    private static (Material, Material) Aurora(Transform layer)
    {
        var first = Far("Pebble/Unlit", "Northernlights", true);
        var second = Far("Pebble/Unlit", "Northernlights2", true);
        // Overrides the full opacity given by Far, so the aurora starts dark; with transparency at
        // 0 the veil's first look switches the ribbons off.
        first.SetFloat(TimeOfDayManager.OpacityId, 0f);
        second.SetFloat(TimeOfDayManager.OpacityId, 0f);
        first.SetFloat(TimeOfDayManager.TransparencyId, 0f);
        second.SetFloat(TimeOfDayManager.TransparencyId, 0f);
        BoardLooks.AddRenderer(layer, "Ribbon1", Ribbon(0.55f, 0.22f, 1.7f, Color.FromHex("#6CF2B0"), Color.FromHex("#5AB8F0")), first);
        BoardLooks.AddRenderer(layer, "Ribbon2", Ribbon(0.78f, 0.16f, 2.3f, Color.FromHex("#A8F070"), Color.FromHex("#B080F0")), second);
        return (first, second);
    }

    /// <summary>A wavy curtain of light: bright at its foot, fading upward and at its ends.</summary>
    private static Mesh Ribbon(float y, float height, float waves, Color foot, Color crown)
    {
        var b = new MeshBuilder();
        const int steps = 40;
        var previousLow = -1;
        var previousHigh = -1;
        // Makes 41 pairs of low and high vertices, and so 40 panels, each joined to the pair
        // before it; the first pair has none, which is why the -1 marks are never used as
        // vertices.
        for (var i = 0; i <= steps; i++)
        {
            var t = i / (float)steps;
            var x = -2.4f + 4.8f * t;
            var yy = y + 0.09f * MathF.Sin(x * waves) + 0.04f * MathF.Sin(x * waves * 2.7f);
            // Runs from 0 at one end through 1 in the middle to 0 at the other. A quarter of the
            // way along, the foot's alpha is 0.75 * 0.71, about 0.53.
            var ends = MathF.Sin(t * MathF.PI);
            var low = b.AddVertex(new Vector3(x, yy, 0f), Toward, foot.WithAlpha(0.75f * ends), new Vector2(t, 0f));
            var high = b.AddVertex(new Vector3(x + 0.05f, yy + height, 0f), Toward, crown.WithAlpha(0f), new Vector2(t, 1f));
            if (i > 0)
            {
                Both(b, previousLow, low, high);
                Both(b, previousLow, high, previousHigh);
            }
            previousLow = low;
            previousHigh = high;
        }
        return b.ToMesh("Aurora");
    }

    private static SpriteRenderer[] Clouds(Transform layer)
    {
        var texture = CloudTexture();
        var places = new (float X, float Y, float W, float Speed)[]
        {
            (-1.4f, 0.55f, 0.55f, 0.035f), (-0.3f, 0.78f, 0.42f, 0.025f), (0.6f, 0.42f, 0.6f, 0.04f),
            (1.5f, 0.68f, 0.48f, 0.03f), (0.1f, 0.95f, 0.36f, 0.02f),
        };
        var result = new SpriteRenderer[places.Length];
        var drifting = new Cloud?[places.Length];
        for (var i = 0; i < places.Length; i++)
        {
            var (x, y, w, speed) = places[i];
            var go = new GameObject("Cloud" + i);
            go.Transform.SetParent(layer, false);
            // The small step in z gives each cloud a depth of its own within the layer. It is in
            // the layer's units and so grows with the layer's scale.
            go.Transform.LocalPosition = new Vector3(x, y, 0.02f * i);
            // Turned about, a cloud's drift carries it rightward; past its right bound it starts again at the left.
            go.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
            var sprite = go.AddComponent<SpriteRenderer>();
            sprite.Sprite = new Sprite(texture, "Cloud");
            sprite.Size = new Vector2(w, w * 0.42f);
            var cloud = go.AddComponent<Cloud>();
            // The bounds lie outside a 16:9 view, whose edge is at about 1.78; even the widest
            // cloud, 0.3 to each side of its middle, is out of sight when it jumps back.
            cloud.FarLeft = -2.4f;
            cloud.FarRight = 2.4f;
            cloud.Speed = speed;
            cloud.DriftedTogether = true;
            drifting[i] = cloud;
            result[i] = sprite;
        }
        // Made after its clouds, the drift moves them where the walk would have updated them.
        layer.GameObject.AddComponent<CloudDrift>().Clouds = drifting;
        return result;
    }

    private static Texture CloudTexture()
    {
        const int w = 128, h = 56;
        var texture = new Texture(w, h, "CloudPuff");
        var pixels = texture.Pixels!;
        // Centre and radius of each puff, in fractions of the texture with v counted from row 0.
        var puffs = new (float X, float Y, float R)[] { (0.25f, 0.38f, 0.2f), (0.45f, 0.55f, 0.28f), (0.66f, 0.45f, 0.24f), (0.82f, 0.34f, 0.15f), (0.5f, 0.3f, 0.25f) };
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var u = (x + 0.5f) / w;
                var v = (y + 0.5f) / h;
                var a = 0f;
                foreach (var (px, py, r) in puffs)
                {
                    // The texture is about 2.3 times as wide as it is high (128 by 56), so
                    // stretching u by that much keeps the puffs round instead of flattened.
                    var dx = (u - px) * 2.3f;
                    var dy = v - py;
                    var d = MathF.Sqrt(dx * dx + dy * dy) / r;
                    // d is 0 at a puff's centre and 1 at its rim. The alpha is full up to d = 5/6
                    // and drops to 0 at the rim: d = 0.9 gives 0.6. Taking the greatest value, not
                    // the sum, merges overlapping puffs without brightening their overlap.
                    a = MathF.Max(a, Math.Clamp((1f - d) * 6f, 0f, 1f));
                }
                // Softens the underside: the alpha shrinks in proportion over the first fifth of
                // the rows, so v = 0.1 keeps half.
                if (v < 0.2f) a *= Math.Clamp(v / 0.2f, 0f, 1f);
                var i = (y * w + x) * 4;
                // Red and green rise from about 235 to just under 255 with v, while blue stays at
                // 255, so the low rows are slightly bluer. The sum stays below 256 and fits the
                // byte.
                var shade = (byte)(235 + 20 * v);
                pixels[i] = pixels[i + 1] = shade;
                pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(a * 255f);
            }
        }
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Makes a sprite that is a child of the sun or the moon and moves with it. Its colour is left
    /// unset here; VariableBackgroundSprites writes it when it is enabled.
    /// </summary>
    private static SpriteRenderer GlowSprite(Transform body, float size)
    {
        var go = new GameObject("Glow");
        go.Transform.SetParent(body, false);
        go.Transform.LocalPosition = new Vector3(0f, 0f, 0.1f);
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Sprite = new Sprite(SoftDisc(), "Glow");
        sprite.Size = new Vector2(size, size);
        return sprite;
    }

    /// <summary>
    /// Made on first use and kept, so the sun's and the moon's glow share one texture. A change to
    /// its pixels would show in both.
    /// </summary>
    private static Texture? _softDisc;

    private static Texture SoftDisc()
    {
        if (_softDisc is not null) return _softDisc;
        const int size = 64;
        var texture = new Texture(size, size, "SoftGlow");
        var pixels = texture.Pixels!;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2f - 1f;
                var dy = (y + 0.5f) / size * 2f - 1f;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                // The square makes the light fall off quickly and end softly: halfway out it is
                // 0.25, an alpha byte of 63. The corners, farther than 1 from the centre, are
                // clamped to 0.
                var a = MathF.Pow(Math.Clamp(1f - d, 0f, 1f), 2f);
                var i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(a * 255f);
            }
        }
        texture.Apply();
        return _softDisc = texture;
    }

    /// <summary>The sleigh and its two reindeer, a little silhouette high above the world.</summary>
    private static GameObject Sleigh(Transform pivot)
    {
        var go = new GameObject("Sleigh");
        go.Transform.SetParent(pivot, false);
        // The arm on which the sleigh swings: turning the pivot carries it along a circle of this
        // radius.
        go.Transform.LocalPosition = new Vector3(0f, 2.05f, 0f);
        var b = new MeshBuilder();
        var red = Color.FromHex("#C8403A");
        var dark = Color.FromHex("#2A2230");
        var brown = Color.FromHex("#6A4A36");
        // Takes the middle of the box and its full width and height. The boxes all go into the one
        // builder, so the sleigh and its reindeer end up as a single mesh.
        void Box(float x, float y, float w, float h, Color c) => AddRect(b, x - w / 2f, x + w / 2f, y - h / 2f, y + h / 2f, c, c);
        Box(0f, 0f, 0.07f, 0.028f, red);
        Box(-0.02f, 0.02f, 0.03f, 0.02f, red);
        Box(0f, -0.019f, 0.085f, 0.006f, dark);
        for (var d = 0; d < 2; d++)
        {
            // The second reindeer stands 0.05 ahead of the first, at 0.125 against 0.075; the
            // other boxes of the loop are placed relative to this x.
            var x = 0.075f + d * 0.05f;
            Box(x, 0.004f, 0.036f, 0.014f, brown);
            Box(x + 0.02f, 0.016f, 0.012f, 0.012f, brown);
            Box(x - 0.012f, -0.012f, 0.005f, 0.016f, brown);
            Box(x + 0.012f, -0.012f, 0.005f, 0.016f, brown);
            Box(x + 0.022f, 0.03f, 0.004f, 0.014f, dark);
        }
        Box(0.05f, 0.006f, 0.05f, 0.002f, dark);
        var material = Far("Pebble/Unlit", "Sleigh", false);
        BoardLooks.AddRenderer(go.Transform, "Mesh", b.ToMesh("Sleigh"), material);
        // Starts hidden; Build hands the object to the SantaController, which keeps the reference
        // in its sleigh field.
        go.SetActive(false);
        return go;
    }
}
