/*
 * Runs the game and its date helpers at the first and last days a DateTime can hold, where adding
 * or subtracting a day or a month would overflow. The first test boots a whole game, ends one turn
 * and accepts no error in the log. The other two work below that: one asks the month test and the
 * seasonal events under a fixed clock, the other drives the clock itself through a captured number
 * of seconds.
 */
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game;
using Pebbleworth.Tests.Game.Board;

namespace Pebbleworth.Tests.Robustness;

/// <summary>The calendar's first and last days: start-up, the calendar events and the clock running on.</summary>
[Collection(EngineCollection.Name)]
public class CalendarEdgeTests
{
    [Theory]
    [InlineData("9999-12-31T12:00:00")]
    [InlineData("9999-12-01T00:00:00")]
    [InlineData("0001-01-01T00:00:00")]
    [InlineData("9998-12-31T12:00:00")]
    public void The_game_starts_and_plays_on_the_calendars_edges(string start)
    {
        var date = DateTime.Parse(start, System.Globalization.CultureInfo.InvariantCulture);
        using var host = GameHost.Start(BoardKit.ReturningPlayer(), date: date);
        Assert.True(host.RunStartUp());
        DamagedSettingsTests.StartPlaying(host);
        var turns = BoardKit.Touch.TurnsEnded;
        BoardKit.PushSomeColumn(host, 2);
        Assert.Equal(turns + 1, BoardKit.Touch.TurnsEnded);
        Assert.DoesNotContain(host.Runtime.Log.Entries, static e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData("9999-12-31T23:59:59", 12, true)]
    [InlineData("9999-12-31T23:59:59", 11, false)]
    [InlineData("0001-01-01T00:00:00", 1, true)]
    [InlineData("0001-01-01T00:00:00", 12, false)]
    public void The_month_test_needs_no_month_after_the_last(string now, int month, bool expected)
    {
        // The host must exist before the static calls below, which take no clock of their own. Its
        // elapsed time stays at zero, so the date cannot move.
        using var host = new HeadlessHost(new RuntimeOptions { Clock = new FixedClock(DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture), static () => 0) });
        Assert.Equal(expected, TimeUtils.IsInMonthOf(month));
        SeasonalEventManager.Initialise(); // the calendar events look at windows of days around the date
    }

    [Fact]
    public void A_fixed_clock_stops_at_the_calendars_last_moment_rather_than_run_past_it()
    {
        var elapsed = 0.0;
        var clock = new FixedClock(new DateTime(9999, 12, 31, 12, 0, 0), () => elapsed);
        elapsed = 3600;
        Assert.Equal(new DateTime(9999, 12, 31, 13, 0, 0), clock.Now);
        // Three days after noon on the last day has no DateTime, so the clock must answer MaxValue
        // instead of throwing.
        elapsed = 86_400 * 3;
        Assert.Equal(DateTime.MaxValue, clock.Now);
        elapsed = double.PositiveInfinity;
        Assert.Equal(DateTime.MaxValue, clock.Now);
    }
}
