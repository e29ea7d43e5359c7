using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Pebbleworth.Engine;

/// <summary>
/// The fog of the world as a colour ramp of a few keys from near to far. Rebuilding it writes the ramp into a
/// small texture, the global "_FogRamp", and its keys' colours into "_FogRamp0".."_FogRamp3".
/// </summary>
public sealed class StylizedFog : Component
{
    public static readonly int RampTextureId = Shader.PropertyToID("_FogRamp");
    private static readonly int[] KeyIds =
    {
        Shader.PropertyToID("_FogRamp0"), Shader.PropertyToID("_FogRamp1"),
        Shader.PropertyToID("_FogRamp2"), Shader.PropertyToID("_FogRamp3"),
    };

    public WorldGradient Ramp = WorldGradient.Solid(Color.White);
    public int Rebuilds { get; private set; }

    private Texture? _texture;
    private readonly Color[] _ramp = new Color[16];
    // Where each key's colour was found among the globals last time.
    private readonly int[] _keySlots = { -1, -1, -1, -1 };

    public void UpdateTexture()
    {
        Rebuilds++;
        _texture ??= new Texture(16, 1, "FogRamp");
        var pixels = _texture.Pixels!;
        var ramp = _ramp;
        Ramp.EvaluateSteps(ramp);
        WriteTexels(ramp, pixels);
        _texture.Apply();
        // The globals looked up once, and the ramp set by its number rather than its name, as every key is.
        var globals = RenderWorld.Current.Globals;
        globals.SetTexture(RampTextureId, _texture);
        var keys = Ramp.ColourKeys;
        for (var i = 0; i < KeyIds.Length && i < keys.Length; i++) globals.SetColor(ref _keySlots[i], KeyIds[i], keys[i].Colour);
    }

    /// <summary>Each colour's channels as <see cref="Color.ToByte"/> gives them, into RGBA bytes, four texels at a
    /// time (the same products, rounding to even, saturating conversion and clamp, lane by lane).</summary>
    public static void WriteTexels(ReadOnlySpan<Color> colours, byte[] into)
    {
        var n = colours.Length;
        if (into.Length < n * 4) throw new ArgumentException("Too few bytes for the texels", nameof(into));
        var channels = MemoryMarshal.Cast<Color, float>(colours);
        var x = 0;
        for (; x + 4 <= n; x += 4)
        {
            var low = Vector128.Narrow(Channels(channels, x).AsUInt32(), Channels(channels, x + 1).AsUInt32());
            var high = Vector128.Narrow(Channels(channels, x + 2).AsUInt32(), Channels(channels, x + 3).AsUInt32());
            Vector128.Narrow(low, high).CopyTo(into.AsSpan(x * 4));
        }
        for (; x < n; x++)
        {
            var colour = colours[x];
            into[x * 4] = Color.ToByte(colour.R);
            into[x * 4 + 1] = Color.ToByte(colour.G);
            into[x * 4 + 2] = Color.ToByte(colour.B);
            into[x * 4 + 3] = Color.ToByte(colour.A);
        }
    }

    // One colour's four channels as whole numbers from 0 to 255.
    private static Vector128<int> Channels(ReadOnlySpan<float> channels, int texel)
    {
        var scaled = Vector128.Create(channels.Slice(texel * 4, 4)) * Vector128.Create(255f);
        var whole = Vector128.ConvertToInt32(Vector128.Round(scaled));
        return Vector128.Min(Vector128.Max(whole, Vector128<int>.Zero), Vector128.Create(255));
    }
}

/// <summary>
/// The colours of the world following the season and the time of day: at every clock step the grass, the title
/// scenery, the sun and moon, the marker at the back of the world and the fog ramp animate toward their colour
/// for the moment; on a new season its particle set shows and snow settles on the trees (or melts). Its
/// materials are shared, so it puts them back to their spring-morning look when it goes.
/// </summary>
public sealed class SeasonalMaterialChanger : Component
{
    public const float ChristmasSnow = 0.777f;

    public static readonly int Grass1Id = Shader.PropertyToID("_Grass1");
    public static readonly int Grass2Id = Shader.PropertyToID("_Grass2");
    public static readonly int Grass3Id = Shader.PropertyToID("_Grass3");
    public static readonly int Grass4Id = Shader.PropertyToID("_Grass4");
    public static readonly int ColourId = Shader.PropertyToID("_Colour");
    public static readonly int ColorId = Shader.PropertyToID("_Color");
    public static readonly int WindDirectionId = Shader.PropertyToID("_WindDirection");
    public static readonly int SnowLevelId = Shader.PropertyToID("_SnowLevel");
    public static readonly int MainColourId = Shader.PropertyToID("_MainColour");

    public SeasonType CachedSeasonType = SeasonType.Winter;
    public float GrassTweenTime = 2f;
    public float SnowLevel = 0.8f;
    public float SnowTweenTime = 20f;
    public bool DoStylizedFogYo;
    public float StyFogTweenTimer = 1f;
    public WorldGradient[] SpringDayStyFog = Array.Empty<WorldGradient>();
    public WorldGradient[] SpringNightStyFog = Array.Empty<WorldGradient>();
    public WorldGradient[] SummerDayStyFog = Array.Empty<WorldGradient>();
    public WorldGradient[] SummerNightStyFog = Array.Empty<WorldGradient>();
    public WorldGradient[] AutumnDayStyFog = Array.Empty<WorldGradient>();
    public WorldGradient[] AutumnNightStyFog = Array.Empty<WorldGradient>();
    public WorldGradient[] WinterDayStyFog = Array.Empty<WorldGradient>();
    public WorldGradient[] WinterNightStyFog = Array.Empty<WorldGradient>();
    public List<Material> TreeMaterials = new();
    public List<Material> GrassMaterials = new();
    public List<Material> WindSweptMaterials = new();
    public GameObject? XmasParticle;
    public List<GameObject?> SpringParticles = new();
    public List<GameObject?> SummerParticles = new();
    public List<GameObject?> AutumnParticles = new();
    public List<GameObject?> WinterParticles = new();
    public BGMatColours SeasonColors1;
    public BGMatColours SeasonColors2;
    public BGMatColours SeasonColors3;
    public BGMatColours SeasonColors4;
    public BGMatColours SunSeasonColours;
    public BGMatColours MoonSeasonColours;
    public MeshRenderer? SunMeshRenderer;
    public MeshRenderer? MoonMeshRenderer;
    public BGMatColours MenuGroundColors;
    public BGMatColours MenuTreeColors;
    public Material? _menuGroundMaterial;
    public Material? _menuTreeMaterial;
    public BGMatColours WorldDividerColours;

    public StylizedFog? m_styFog;
    public GradientColourKey[] _gck = Array.Empty<GradientColourKey>();
    public GradientAlphaKey[] _gak = Array.Empty<GradientAlphaKey>();
    public Material? _sunMaterial;
    public Material? _moonMaterial;
    public MeshRenderer? BackOfWorldIndicator;
    public Material? _bowIndicatorMaterial;

    private TimeOfDayManager? _clock;
    private Action<SeasonType, bool, float, float>? _onStep;
    private GridManager.StartGame? _onGameStart;
    private readonly object _fogKeys = new();
    private Color[] _fogFrom = Array.Empty<Color>();
    private Color[] _fogTo = Array.Empty<Color>();
    private int _fogCount;
    private float _fogT;
    private Func<float>? _getFogT;
    private Action<float>? _setFogT;
    private readonly Dictionary<(Material, int), MaterialValue> _values = new();

    /// <summary>The animated value of one property of one material, made once.</summary>
    private MaterialValue Value(Material material, int id)
    {
        if (_values.TryGetValue((material, id), out var value)) return value;
        value = new MaterialValue(material, Shader.IdToName(id));
        _values[(material, id)] = value;
        return value;
    }

    /// <summary>The board's grass materials and the growth pieces' material (trees carry snow) join the lists
    /// once the board's materials exist.</summary>
    public void GatherBoardMaterials()
    {
        if (_gathered) return;
        if (!TreeMaterials.Contains(GrowthTemplates.PieceMaterial)) TreeMaterials.Add(GrowthTemplates.PieceMaterial);
        if (MaterialManager.Instance is not { } materials) return;
        _gathered = true;
        AddGrass(materials.SharedGrassMaterial);
        foreach (var m in materials.GrassMaterials) AddGrass(m);
        AddGrass(materials.MovingGrass);
        foreach (var m in materials.TreeMats) if (!TreeMaterials.Contains(m)) TreeMaterials.Add(m);
    }

    private void AddGrass(Material? m)
    {
        if (m is not null && !GrassMaterials.Contains(m)) GrassMaterials.Add(m);
    }

    /// <summary>Whether the lists take in the board's materials by themselves.</summary>
    public bool UseBoardMaterials;
    private bool _gathered;

    protected override void Awake()
    {
        _clock = TimeOfDayManager.Instance;
        if (UseBoardMaterials) GatherBoardMaterials();
        _onStep ??= UpdateSeasonalMaterials;
        _clock?.OnTimeDayUpdate.AddListener(_onStep);
        ResetMaterials();
        if (SunMeshRenderer is not null && _sunMaterial is null && SunMeshRenderer.SharedMaterial is { } sun)
            SunMeshRenderer.SharedMaterial = _sunMaterial = new Material(sun);
        if (MoonMeshRenderer is not null && _moonMaterial is null && MoonMeshRenderer.SharedMaterial is { } moon)
            MoonMeshRenderer.SharedMaterial = _moonMaterial = new Material(moon);
        m_styFog = GameObject.Runtime.Objects.FindFirst<StylizedFog>();
        if (m_styFog is not null)
        {
            _gck = (GradientColourKey[])m_styFog.Ramp.ColourKeys.Clone();
            _gak = (GradientAlphaKey[])m_styFog.Ramp.AlphaKeys.Clone();
        }
        UpdateStylizedFog(SeasonType.Spring, true, 0f);
        XmasParticle.SetActiveSafe(SeasonalEventManager.DoSeasonalEvent(SeasonalEventManager.XmasEvent, false));
    }

    protected override void OnEnable()
    {
        _onGameStart ??= GameStart;
        GridManager.StartTheGame += _onGameStart;
    }

    protected override void OnDisable()
    {
        if (_onGameStart is not null) GridManager.StartTheGame -= _onGameStart;
    }

    protected override void OnDestroy()
    {
        if (_clock.IsAlive() && _onStep is not null) _clock!.OnTimeDayUpdate.RemoveListener(_onStep);
        _heldColours.Release();
        ResetMaterials();
    }

    /// <summary>A clock step: every colour for the moment, and on a new season its particles and snow.</summary>
    public void UpdateSeasonalMaterials(SeasonType season, bool isDay, float percentage, float duration)
    {
        if (UseBoardMaterials && !_gathered) GatherBoardMaterials();
        if (DoStylizedFogYo) UpdateStylizedFog(season, isDay, percentage);
        // The grass, the marker at the back of the world, the sun and moon and the title's scenery all fade over
        // the same time on the same clock: every colour of theirs that changes fades in one tween.
        // When the step asks for the very colours the last one found held, with nothing changed since, every
        // colour would be left as it is: the materials are not looked at again.
        if (!AskedColoursHeld(season, isDay, percentage))
        {
            // The colours were taken just now.
            var fade = default(Tween);
            FadeGrass(SeasonColors1.ColToUse, SeasonColors2.ColToUse, SeasonColors3.ColToUse, SeasonColors4.ColToUse, ref fade);
            if (_bowIndicatorMaterial is not null)
                Value(_bowIndicatorMaterial, ColourId).ColourTo(WorldDividerColours.ColToUse, ref fade, GrassTweenTime, true);
            FadeCelestialBodies(SunSeasonColours.ColToUse, MoonSeasonColours.ColToUse, ref fade);
            FadeMenu(MenuTreeColors.ColToUse, MenuGroundColors.ColToUse, ref fade);
            if (fade.IsActive) _heldColours.Forget();
            else _heldColours.Remember(_listWatched ??= ListWatched);
        }
        if (season == CachedSeasonType) return;
        CachedSeasonType = season;
        SetupParticle(season);
        UpdateTrees(season);
    }

    private readonly HeldColours _heldColours = new();
    private Action<HeldColours>? _listWatched;

    /// <summary>Takes the step's colours (as the fades below read them) and lists what it asks; true when that is
    /// what the last step found held and nothing has changed since.</summary>
    private bool AskedColoursHeld(SeasonType season, bool isDay, float percentage)
    {
        var held = _heldColours;
        held.Begin();
        for (var i = 0; i < GrassMaterials.Count; i++) held.Key(GrassMaterials[i]);
        held.Key(_bowIndicatorMaterial);
        held.Key(_sunMaterial);
        held.Key(_moonMaterial);
        held.Key(_menuTreeMaterial);
        held.Key(_menuGroundMaterial);
        held.End(SeasonColors1.Take(season, isDay, percentage));
        held.End(SeasonColors2.Take(season, isDay, percentage));
        held.End(SeasonColors3.Take(season, isDay, percentage));
        held.End(SeasonColors4.Take(season, isDay, percentage));
        held.End(WorldDividerColours.Take(season, isDay, percentage));
        held.End(SunSeasonColours.Take(season, isDay, percentage));
        held.End(MoonSeasonColours.Take(season, isDay, percentage));
        held.End(MenuTreeColors.Take(season, isDay, percentage));
        held.End(MenuGroundColors.Take(season, isDay, percentage));
        return held.Unchanged();
    }

    /// <summary>Every colour a step fades, for watching, with the end it is asked for.</summary>
    private void ListWatched(HeldColours held)
    {
        for (var i = 0; i < GrassMaterials.Count; i++)
        {
            var m = GrassMaterials[i];
            held.Watch(Value(m, Grass1Id), 0);
            held.Watch(Value(m, Grass2Id), 1);
            held.Watch(Value(m, Grass3Id), 2);
            held.Watch(Value(m, Grass4Id), 3);
        }
        // In the order of the ends listed in AskedColoursHeld.
        if (_bowIndicatorMaterial is not null) held.Watch(Value(_bowIndicatorMaterial, ColourId), 4);
        if (_sunMaterial is not null) held.Watch(Value(_sunMaterial, ColorId), 5);
        if (_moonMaterial is not null) held.Watch(Value(_moonMaterial, ColorId), 6);
        if (_menuTreeMaterial is not null) held.Watch(Value(_menuTreeMaterial, MainColourId), 7);
        if (_menuGroundMaterial is not null) held.Watch(Value(_menuGroundMaterial, ColorId), 8);
    }

    /// <summary>The season's fog array for day or night.</summary>
    public WorldGradient[] FogArray(SeasonType season, bool isDay) => season switch
    {
        SeasonType.Spring => isDay ? SpringDayStyFog : SpringNightStyFog,
        SeasonType.Summer => isDay ? SummerDayStyFog : SummerNightStyFog,
        SeasonType.Autumn => isDay ? AutumnDayStyFog : AutumnNightStyFog,
        SeasonType.Winter => isDay ? WinterDayStyFog : WinterNightStyFog,
        _ => throw new ArgumentOutOfRangeException(nameof(season), season, null),
    };

    /// <summary>Each key of the fog ramp animates to its gradient's colour for the moment. An array with fewer
    /// gradients than the ramp has keys changes only the keys it covers.</summary>
    public void UpdateStylizedFog(SeasonType season, bool isDay, float percentage)
    {
        var fogs = FogArray(season, isDay);
        if (m_styFog is null || fogs.Length == 0) return;
        var count = Math.Min(_gck.Length, fogs.Length);
        if (_fogFrom.Length < count)
        {
            _fogFrom = new Color[_gck.Length];
            _fogTo = new Color[_gck.Length];
        }
        for (var i = 0; i < count; i++)
        {
            _fogFrom[i] = m_styFog.Ramp.ColourKeys.Length > i ? m_styFog.Ramp.ColourKeys[i].Colour : _gck[i].Colour;
            _fogTo[i] = fogs[i].Evaluate(percentage);
        }
        // The ramp already wears these keys: an animation would rebuild the same texture every frame of it.
        if (ReferenceEquals(m_styFog.Ramp.ColourKeys, _gck) && ReferenceEquals(m_styFog.Ramp.AlphaKeys, _gak) && FogHeld(count))
        {
            Tweens.Kill(_fogKeys);
            return;
        }
        _fogCount = count;
        _fogT = 0f;
        _getFogT ??= () => _fogT;
        _setFogT ??= t =>
        {
            _fogT = t;
            for (var i = 0; i < _fogCount; i++) _gck[i] = _gck[i] with { Colour = Color.Lerp(_fogFrom[i], _fogTo[i], t) };
            ApplyFog();
        };
        Tweens.Kill(_fogKeys);
        Tweens.To(_getFogT, _setFogT, 1f, StyFogTweenTimer).SetUpdate(unscaled: true).SetId(_fogKeys);
    }

    private bool FogHeld(int count)
    {
        for (var i = 0; i < count; i++)
            if (_fogFrom[i] != _fogTo[i] || _gck[i].Colour != _fogTo[i]) return false;
        return true;
    }

    private void ApplyFog()
    {
        if (m_styFog is null) return;
        // The ramp takes the working keys themselves: rewriting it every frame of the change makes nothing new.
        m_styFog.Ramp.SetKeys(_gck, _gak);
        m_styFog.UpdateTexture();
    }

    /// <summary>The four grass colours for the moment on every grass material.</summary>
    public void UpdateGrassMaterials(SeasonType season, bool isDay, float percentage)
    {
        var fade = default(Tween);
        var c1 = SeasonColors1.Take(season, isDay, percentage);
        var c2 = SeasonColors2.Take(season, isDay, percentage);
        var c3 = SeasonColors3.Take(season, isDay, percentage);
        var c4 = SeasonColors4.Take(season, isDay, percentage);
        FadeGrass(c1, c2, c3, c4, ref fade);
    }

    private void FadeGrass(Color c1, Color c2, Color c3, Color c4, ref Tween fade)
    {
        if (_grassValues.Length < GrassMaterials.Count * 4) Array.Resize(ref _grassValues, GrassMaterials.Count * 4);
        for (var i = 0; i < GrassMaterials.Count; i++)
        {
            var m = GrassMaterials[i];
            var at = i * 4;
            // The four values of each list entry, looked up again only when the entry is another material.
            if (!ReferenceEquals(_grassValues[at]?.Target, m))
            {
                _grassValues[at] = Value(m, Grass1Id);
                _grassValues[at + 1] = Value(m, Grass2Id);
                _grassValues[at + 2] = Value(m, Grass3Id);
                _grassValues[at + 3] = Value(m, Grass4Id);
            }
            _grassValues[at]!.ColourTo(c1, ref fade, GrassTweenTime, true);
            _grassValues[at + 1]!.ColourTo(c2, ref fade, GrassTweenTime, true);
            _grassValues[at + 2]!.ColourTo(c3, ref fade, GrassTweenTime, true);
            _grassValues[at + 3]!.ColourTo(c4, ref fade, GrassTweenTime, true);
        }
    }

    private MaterialValue?[] _grassValues = Array.Empty<MaterialValue?>();

    public void UpdateCelestialBodies(SeasonType season, bool isDay, float percentage)
    {
        var fade = default(Tween);
        FadeCelestialBodies(SunSeasonColours.Take(season, isDay, percentage), MoonSeasonColours.Take(season, isDay, percentage), ref fade);
    }

    private void FadeCelestialBodies(Color sun, Color moon, ref Tween fade)
    {
        if (_sunMaterial is not null) Value(_sunMaterial, ColorId).ColourTo(sun, ref fade, GrassTweenTime, true);
        if (_moonMaterial is not null) Value(_moonMaterial, ColorId).ColourTo(moon, ref fade, GrassTweenTime, true);
    }

    public void UpdateMenu(SeasonType season, bool isDay, float percentage)
    {
        var fade = default(Tween);
        FadeMenu(MenuTreeColors.Take(season, isDay, percentage), MenuGroundColors.Take(season, isDay, percentage), ref fade);
    }

    private void FadeMenu(Color trees, Color ground, ref Tween fade)
    {
        if (_menuTreeMaterial is not null) Value(_menuTreeMaterial, MainColourId).ColourTo(trees, ref fade, GrassTweenTime, true);
        if (_menuGroundMaterial is not null) Value(_menuGroundMaterial, ColorId).ColourTo(ground, ref fade, GrassTweenTime, true);
    }

    private List<GameObject?> Set(SeasonType season) => season switch
    {
        SeasonType.Spring => SpringParticles,
        SeasonType.Summer => SummerParticles,
        SeasonType.Autumn => AutumnParticles,
        SeasonType.Winter => WinterParticles,
        _ => throw new ArgumentOutOfRangeException(nameof(season), season, null),
    };

    /// <summary>Only the season's particle set shows.</summary>
    public void SetupParticle(SeasonType season)
    {
        var shown = Set(season);
        Hide(SpringParticles);
        Hide(SummerParticles);
        Hide(AutumnParticles);
        Hide(WinterParticles);
        for (var i = 0; i < shown.Count; i++) shown[i].SetActiveSafe(true);
    }

    private static void Hide(List<GameObject?> set)
    {
        for (var i = 0; i < set.Count; i++) set[i].SetActiveSafe(false);
    }

    /// <summary>Snow on the trees: it settles afresh in winter; at Christmas the other seasons keep a little,
    /// otherwise it melts away.</summary>
    public void UpdateTrees(SeasonType season)
    {
        if (season is < SeasonType.Spring or > SeasonType.Winter) throw new ArgumentOutOfRangeException(nameof(season), season, null);
        var xmas = SeasonalEventManager.DoSeasonalEvent(SeasonalEventManager.XmasEvent, false);
        for (var i = 0; i < TreeMaterials.Count; i++)
        {
            var snow = Value(TreeMaterials[i], SnowLevelId);
            // A new season's snow replaces the last one's change (one runs on game time, the other not, so
            // they would not otherwise give way to each other).
            Tweens.Kill(snow);
            if (season == SeasonType.Winter)
            {
                snow.Float = 0f;
                snow.FloatTo(SnowLevel, SnowTweenTime, true, snow);
            }
            else snow.FloatTo(xmas ? ChristmasSnow : 0f, SnowTweenTime, false, snow);
        }
    }

    /// <summary>The wind's direction on every wind-swept material.</summary>
    public void UpdateWindDir(System.Numerics.Vector4 direction)
    {
        for (var i = 0; i < WindSweptMaterials.Count; i++) WindSweptMaterials[i].SetVector(WindDirectionId, direction);
    }

    /// <summary>A game starts: the marker at the back of the world gets a material of its own the first time.</summary>
    public void GameStart()
    {
        var marker = GridManager.Instance?.BackOfWorldIndicator;
        BackOfWorldIndicator = marker?.GetComponentInChildren<MeshRenderer>(includeInactive: true);
        if (BackOfWorldIndicator is null || _bowIndicatorMaterial is not null || BackOfWorldIndicator.SharedMaterial is not { } shared) return;
        BackOfWorldIndicator.SharedMaterial = _bowIndicatorMaterial = new Material(shared);
    }

    /// <summary>Spring's particles, no snow, and the spring-morning colours at once.</summary>
    public void ResetMaterials()
    {
        SetupParticle(SeasonType.Spring);
        for (var i = 0; i < TreeMaterials.Count; i++) TreeMaterials[i].SetFloat(SnowLevelId, 0f);
        for (var i = 0; i < GrassMaterials.Count; i++)
        {
            var m = GrassMaterials[i];
            m.SetColor(Grass1Id, SeasonColors1.GetColor(SeasonType.Spring, true, 0f));
            m.SetColor(Grass2Id, SeasonColors2.GetColor(SeasonType.Spring, true, 0f));
            m.SetColor(Grass3Id, SeasonColors3.GetColor(SeasonType.Spring, true, 0f));
            m.SetColor(Grass4Id, SeasonColors4.GetColor(SeasonType.Spring, true, 0f));
        }
        _menuTreeMaterial?.SetColor(MainColourId, MenuTreeColors.GetColor(SeasonType.Spring, true, 0f));
        _menuGroundMaterial?.SetColor(ColorId, MenuGroundColors.GetColor(SeasonType.Spring, true, 0f));
    }
}

/// <summary>
/// What a clock step's colours stood at when a step found every one of them at its end with nothing animating it,
/// so that the next step asking for the very same ends of the very same materials need not look at each colour
/// again. A material whose values change in between (any of them: a pushed column's tops write another value of the
/// moving grass every frame) has its colours looked at again, as the step would look at them; an animation started
/// through any value of one of the colours watched ends it all. A step lists what it asks with <see cref="Key"/>
/// (the materials, in order) and <see cref="End"/> (the colours asked of them) after <see cref="Begin"/>; once it
/// found them all held, <see cref="Remember"/> has it name every colour it asked with <see cref="Watch"/>.
/// </summary>
public sealed class HeldColours
{
    private object?[] _keys = new object?[16], _heldKeys = new object?[16];
    private Color[] _ends = new Color[16], _heldEnds = new Color[16];
    private int _keyCount, _endCount, _heldKeyCount, _heldEndCount;
    private bool _held;
    private bool _anyChanged;
    private readonly Action _lose;
    private readonly List<Watched> _materials = new();
    private readonly List<MaterialValue> _watchedValues = new();

    /// <summary>One material watched: whether a value of it changed since its colours were found held, and those
    /// colours with the end each was asked for.</summary>
    private sealed class Watched
    {
        public readonly Material Material;
        public readonly Action Changed;
        public bool Dirty;
        public readonly List<(MaterialValue Value, int End)> Colours = new();

        public Watched(Material material, HeldColours owner)
        {
            Material = material;
            Changed = () =>
            {
                Dirty = true;
                owner._anyChanged = true;
            };
        }
    }

    public HeldColours() => _lose = () => _held = false;

    /// <summary>Whether the colours last remembered still stand as they were found.</summary>
    public bool Held => _held;

    /// <summary>A new step's list begins.</summary>
    public void Begin() => _keyCount = _endCount = 0;

    /// <summary>What a colour of the step is asked of (a material, or nothing).</summary>
    public void Key(object? key)
    {
        if (_keyCount == _keys.Length) Array.Resize(ref _keys, _keyCount * 2);
        _keys[_keyCount++] = key;
    }

    /// <summary>A colour the step asks for.</summary>
    public void End(Color end)
    {
        if (_endCount == _ends.Length) Array.Resize(ref _ends, _endCount * 2);
        _ends[_endCount++] = end;
    }

    /// <summary>Whether the step asks what the step remembered asked, the colours to the bit, and every colour still
    /// holds its end with no animation of it under way (looked at again only on a material that changed).</summary>
    public bool Unchanged()
    {
        if (!_held || _keyCount != _heldKeyCount || _endCount != _heldEndCount) return false;
        for (var i = 0; i < _keyCount; i++)
            if (!ReferenceEquals(_keys[i], _heldKeys[i])) return false;
        for (var i = 0; i < _endCount; i++)
            if (!Bits.Same(_ends[i], _heldEnds[i])) return false;
        if (!_anyChanged) return true;
        // A material changed: its colours are looked at as the step would look at them.
        for (var i = 0; i < _materials.Count; i++)
        {
            var watched = _materials[i];
            if (!watched.Dirty) continue;
            for (var k = 0; k < watched.Colours.Count; k++)
            {
                var (value, end) = watched.Colours[k];
                if (end < 0 || value.ColourAnimating || watched.Material.GetColor(value.Id) != _ends[end]) return false;
            }
        }
        ClearChanged();
        return true;
    }

    /// <summary>The step's colours were each found at their end with nothing animating them: remembered, and
    /// watched from now on; <paramref name="listWatched"/> names each colour asked with <see cref="Watch"/>.</summary>
    public void Remember(Action<HeldColours> listWatched)
    {
        for (var i = 0; i < _materials.Count; i++) _materials[i].Colours.Clear();
        listWatched(this);
        (_keys, _heldKeys) = (_heldKeys, _keys);
        (_ends, _heldEnds) = (_heldEnds, _ends);
        _heldKeyCount = _keyCount;
        _heldEndCount = _endCount;
        ClearChanged();
        _held = true;
    }

    /// <summary>A colour asked for, with the place among the step's <see cref="End"/>s of the colour asked of it (a
    /// value without a material is left out: it animates nothing).</summary>
    public void Watch(MaterialValue value, int end)
    {
        if (value.Target is not { } material) return;
        Watched? watched = null;
        for (var i = 0; i < _materials.Count; i++)
            if (ReferenceEquals(_materials[i].Material, material)) watched = _materials[i];
        if (watched is null)
        {
            watched = new Watched(material, this);
            material.ValuesChanged += watched.Changed;
            _materials.Add(watched);
        }
        watched.Colours.Add((value, end < _endCount ? end : -1));
        if (_watchedValues.Contains(value)) return;
        value.WatchAnimations(_lose);
        _watchedValues.Add(value);
    }

    private void ClearChanged()
    {
        _anyChanged = false;
        for (var i = 0; i < _materials.Count; i++) _materials[i].Dirty = false;
    }

    /// <summary>Something of the step is under way: nothing is remembered.</summary>
    public void Forget() => _held = false;

    /// <summary>Stops watching every material and colour.</summary>
    public void Release()
    {
        _held = false;
        foreach (var m in _materials) m.Material.ValuesChanged -= m.Changed;
        foreach (var v in _watchedValues) v.UnwatchAnimations(_lose);
        _materials.Clear();
        _watchedValues.Clear();
    }
}
