using Pebbleworth.Engine;

/// <summary>One coloured thing's eight gradients as authored: each a list of "#RRGGBB" entries (see
/// <see cref="WorldGradient.Parse"/>).</summary>
public sealed class SeasonGradients
{
    public List<string> SpringDay = new();
    public List<string> SpringNight = new();
    public List<string> SummerDay = new();
    public List<string> SummerNight = new();
    public List<string> AutumnDay = new();
    public List<string> AutumnNight = new();
    public List<string> WinterDay = new();
    public List<string> WinterNight = new();

    public BGMatColours ToColours() => new()
    {
        SpringDay = WorldGradient.Parse(SpringDay),
        SpringNight = WorldGradient.Parse(SpringNight),
        SummerDay = WorldGradient.Parse(SummerDay),
        SummerNight = WorldGradient.Parse(SummerNight),
        AutumnDay = WorldGradient.Parse(AutumnDay),
        AutumnNight = WorldGradient.Parse(AutumnNight),
        WinterDay = WorldGradient.Parse(WinterDay),
        WinterNight = WorldGradient.Parse(WinterNight),
    };
}

/// <summary>One key of the fog ramp over a half cycle.</summary>
public sealed class FogKeyGradient
{
    public List<string> Colours = new();
}

/// <summary>The world's authored colours: "Database/WorldColours".</summary>
public sealed class WorldColourTable : GenericSettings
{
    public const string ResourcePath = "Database/WorldColours";

    public SeasonGradients Grass1 = new();
    public SeasonGradients Grass2 = new();
    public SeasonGradients Grass3 = new();
    public SeasonGradients Grass4 = new();
    public SeasonGradients Sun = new();
    public SeasonGradients Moon = new();
    public SeasonGradients MenuGround = new();
    public SeasonGradients MenuTrees = new();
    public SeasonGradients WorldDivider = new();
    public SeasonGradients Fog0 = new();
    public SeasonGradients Fog1 = new();
    public SeasonGradients Fog2 = new();
    public SeasonGradients Fog3 = new();
    public SeasonGradients SkyTop = new();
    public SeasonGradients SkyBottom = new();
    public SeasonGradients SkyDark = new();
    public SeasonGradients AtmosphereBack = new();
    public SeasonGradients AtmosphereFront = new();

    /// <summary>The fog ramp's keys at the start, and per season by day and night one gradient per key.</summary>
    public List<string> FogRamp = new();
    public List<FogKeyGradient> SpringDayFog = new();
    public List<FogKeyGradient> SpringNightFog = new();
    public List<FogKeyGradient> SummerDayFog = new();
    public List<FogKeyGradient> SummerNightFog = new();
    public List<FogKeyGradient> AutumnDayFog = new();
    public List<FogKeyGradient> AutumnNightFog = new();
    public List<FogKeyGradient> WinterDayFog = new();
    public List<FogKeyGradient> WinterNightFog = new();

    /// <summary>The sun and moon glow's colours through a day and a night.</summary>
    public string MorningColor = "#FFD9A0";
    public string NoonColor = "#FFF6D8";
    public string EveningColor = "#FF9C6B";
    public string PreMidnight = "#8FA4E0";
    public string MidnightColor = "#C8D4FF";
    public string PreDawnColor = "#A890D0";

    public override string GetTitle() => "World Colours";

    public static WorldGradient[] Fog(List<FogKeyGradient> keys)
    {
        var result = new WorldGradient[keys.Count];
        for (var i = 0; i < keys.Count; i++) result[i] = WorldGradient.Parse(keys[i].Colours);
        return result;
    }

    /// <summary>The table as authored, or (with a warning) an empty one whose colours are all white.</summary>
    public static WorldColourTable Load()
    {
        var table = EngineRuntime.Current.Resources.Load<WorldColourTable>(ResourcePath);
        if (table is not null) return table;
        Log.Warning($"The world's colours ({ResourcePath}) are missing: everything is drawn white");
        return new WorldColourTable();
    }
}
