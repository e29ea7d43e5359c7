/*
 * Pins how CommandLine.Parse turns the text after --clock into a season, a turn and a night flag,
 * and which texts it refuses.
 */
using Pebbleworth.Desktop;

namespace Pebbleworth.Tests.Desktop;

public class ClockOptionTests
{
    [Theory]
    [InlineData("winter:20", SeasonType.Winter, 20, false)]
    [InlineData("Autumn:1:night", SeasonType.Autumn, 1, true)]
    [InlineData("spring:40", SeasonType.Spring, 40, false)]
    public void The_clock_option_reads_a_season_a_turn_and_night(string text, SeasonType season, int turn, bool night)
    {
        var o = CommandLine.Parse(["--clock", text]);
        Assert.Equal((season, turn, night), o.Clock);
    }

    /// <summary>
    /// Turns 0 and 41 lie just past the accepted 1 and 40. In 7:5 the season is a number, which
    /// Enum.Parse alone would let through.
    /// </summary>
    [Theory]
    [InlineData("winter")]
    [InlineData("winter:0")]
    [InlineData("winter:41")]
    [InlineData("monsoon:5")]
    [InlineData("7:5")]
    [InlineData("summer:5:dusk")]
    public void A_clock_that_cannot_be_is_refused(string text) =>
        Assert.Throws<CommandLineException>(() => CommandLine.Parse(["--clock", text]));

    [Fact]
    public void Without_the_option_the_clock_runs_as_usual() => Assert.Null(CommandLine.Parse([]).Clock);
}
