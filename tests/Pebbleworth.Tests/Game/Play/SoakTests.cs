/*
 * Plays a seeded soak of 300 turns through SoakPlayer and judges its report by errors, games
 * played, memory growth and pool size.
 */
using Pebbleworth.Soak;
using Pebbleworth.Tests.Engine;

namespace Pebbleworth.Tests.Game.Play;

/// <summary>A few hundred turns of random play, through game overs and new games.</summary>
[Collection(EngineCollection.Name)]
public class SoakTests
{
    [Fact]
    public void Three_hundred_random_turns_through_game_overs_log_no_error_and_keep_memory_and_pools_bounded()
    {
        var report = SoakPlayer.Play(turns: 300, sampleEvery: 25);

        Assert.True(report.Errors == 0, string.Join("\n", report.ErrorMessages));
        Assert.True(report.GameOvers >= 1, report.ToString());
        Assert.True(report.GamesStarted >= report.GameOvers, report.ToString());
        // Samples fall on turns 25 to 300, so the baseline is turn 100, and the highest includes
        // it.
        var (afterWarmUp, highest) = report.Spread(warmUpTurns: 100);
        Assert.True(highest - afterWarmUp < 12L * 1024 * 1024, report.ToString());
        Assert.InRange(report.MostTilesMade, 40, 200);
    }
}
