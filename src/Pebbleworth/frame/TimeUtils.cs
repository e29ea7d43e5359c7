using System.Collections;
using Pebbleworth.Engine;

/// <summary>A real-time wait and the calendar tests of the seasonal events.</summary>
public static class TimeUtils
{
    /// <summary>Ends once <paramref name="seconds"/> of real time have passed; tests at once, then once a frame.</summary>
    public static IEnumerator WaitForUnscaledSeconds(float seconds)
    {
        var clock = EngineRuntime.Current.Time;
        var end = clock.UnscaledTimeAsDouble + seconds;
        while (clock.UnscaledTimeAsDouble + 1e-6 < end) yield return null;
    }

    /// <summary>Whether the date lies at most <paramref name="days"/> days (with fractions) from now.</summary>
    public static bool IsWithinXDaysOfDate(DateTime date, double days) =>
        Math.Abs((date - EngineRuntime.Current.Clock.Now).TotalDays) <= days;

    /// <summary>Whether now lies in that month of the current year, from the 1st at midnight up to the next
    /// month's 1st. Told by the calendar month itself, so December 9999 has no month after it to compute.</summary>
    public static bool IsInMonthOf(int month)
    {
        var now = EngineRuntime.Current.Clock.Now;
        return month is >= 1 and <= 12 && now.Month == month;
    }
}
