using Pebbleworth.Engine;

/// <summary>
/// Eight colour gradients for one coloured thing of the world, one per season by day and by night, read at the
/// fraction of the half cycle a clock step moves to. <see cref="ColToUse"/> keeps the colour last taken.
/// </summary>
public struct BGMatColours
{
    public Color ColToUse;
    public WorldGradient SpringDay;
    public WorldGradient SpringNight;
    public WorldGradient SummerDay;
    public WorldGradient SummerNight;
    public WorldGradient AutumnDay;
    public WorldGradient AutumnNight;
    public WorldGradient WinterDay;
    public WorldGradient WinterNight;

    /// <summary>The colour of the season's day or night gradient at the fraction; a season outside the four
    /// is out of range.</summary>
    public readonly Color GetColor(SeasonType season, bool isDay, float percentage) => Set(season, isDay)?.Evaluate(percentage) ?? Color.White;

    /// <summary>The season's day or night gradient; one left unset is plain white.</summary>
    public readonly WorldGradient Gradient(SeasonType season, bool isDay) => Set(season, isDay) ?? WorldGradient.Solid(Color.White);

    // The gradient set for the season's day or night, or null.
    private readonly WorldGradient? Set(SeasonType season, bool isDay) => season switch
    {
        SeasonType.Spring => isDay ? SpringDay : SpringNight,
        SeasonType.Summer => isDay ? SummerDay : SummerNight,
        SeasonType.Autumn => isDay ? AutumnDay : AutumnNight,
        SeasonType.Winter => isDay ? WinterDay : WinterNight,
        _ => throw new ArgumentOutOfRangeException(nameof(season), season, "How did you even get here"),
    };

    /// <summary>Takes the colour for the moment into <see cref="ColToUse"/> and answers it.</summary>
    public Color Take(SeasonType season, bool isDay, float percentage) => ColToUse = GetColor(season, isDay, percentage);
}
