/*
 * Checks how SocialFeatureManager passes scores, achievements and screens on to the game service.
 * Each test boots the game and then looks behind the manager at the LocalGameService, which holds
 * the scores and unlocked achievements. The manager forwards reports only while the service is
 * signed in, so tests that expect results sign in first and the others check that nothing arrives.
 * Log lines serve as evidence where a call leaves no other trace.
 */
using GameLogic;
using GameUI;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Menus;
using Kind = MenuDatabase.MenuTypes;

namespace Pebbleworth.Tests.Game;

/// <summary>The game's front to the game service, over the service kept on this machine.</summary>
[Collection(EngineCollection.Name)]
public class GameServiceTests
{
    /// <summary>
    /// The cast gives the tests the local service's own queries, such as TopScores, and throws if
    /// the runtime holds some other service.
    /// </summary>
    private static LocalGameService Service(HeadlessHost host) => (LocalGameService)host.Runtime.GameService;

    [Fact]
    public void Signed_out_every_report_and_screen_is_passed_by_and_only_the_leaderboard_says_why()
    {
        using var host = GameHost.Start();
        Assert.True(host.RunStartUp());
        var service = Service(host);
        // Start-up does not sign in by itself; everything below depends on that.
        Assert.False(service.IsSignedIn);

        SocialFeatureManager.ReportScore(500);
        SocialFeatureManager.AddAchievementProgress("", UnlockableAnimals.Wolf, 100f);
        SocialFeatureManager.ShowAchievementsUI();
        SocialFeatureManager.ShowLeaderboardUI();

        Assert.Empty(service.TopScores(SocialFeatureManager.LeaderboardId));
        Assert.Empty(service.UnlockedAchievements());
        // Stays null because neither of the two Show calls got as far as making the screen.
        Assert.Null(SocialFeatureManager.Instance!.ScreenIfMade);
        // Exactly one entry although four calls were turned away: the other three stay silent.
        Assert.Single(host.Runtime.Log.Entries, static e => e.Message == SocialFeatureManager.NotAuthenticatedLog);
        Assert.DoesNotContain(host.Runtime.Log.Entries, static e => e.Message.StartsWith("nice work quillon", StringComparison.Ordinal));
        Assert.Contains(host.Runtime.Log.Entries, static e => e.Message == "Game service activated");
    }

    [Fact]
    public void A_game_over_while_signed_out_reports_nothing_and_shows_nothing()
    {
        using var host = Board.BoardKit.StartBoard(debugBuild: true);
        // In a debug build, three presses of 9 bring the board to its game over.
        for (var i = 0; i < 3; i++) host.TapKey(Key.Alpha9);
        Assert.True(MenuKit.WaitForMenu(host, Kind.GameOver));
        // Leaves time for a report sent after the menu has opened, so that its absence means
        // something.
        host.RunSeconds(2f);
        Assert.Empty(Service(host).TopScores(SocialFeatureManager.LeaderboardId));
        Assert.DoesNotContain(host.Runtime.Log.Entries, static e => e.Channel == LocalGameService.Channel && e.Message.StartsWith("Score", StringComparison.Ordinal));
    }

    // Each animal, and the achievement its purchase unlocks (none for the animals every record holds, the
    // swan and the calendar animals).
    [Theory]
    [InlineData(UnlockableAnimals.ArcticFox, "pebbleworth.animal.arcticfox")]
    [InlineData(UnlockableAnimals.Wolf, "pebbleworth.animal.wolf")]
    [InlineData(UnlockableAnimals.PolarBear, "pebbleworth.animal.polarbear")]
    [InlineData(UnlockableAnimals.BrownBear, "pebbleworth.animal.brownbear")]
    [InlineData(UnlockableAnimals.BlackBear, "pebbleworth.animal.blackbear")]
    [InlineData(UnlockableAnimals.Panda, "pebbleworth.animal.panda")]
    [InlineData(UnlockableAnimals.Moose, "pebbleworth.animal.moose")]
    [InlineData(UnlockableAnimals.Stag, "pebbleworth.animal.stag")]
    [InlineData(UnlockableAnimals.Doe, "pebbleworth.animal.doe")]
    [InlineData(UnlockableAnimals.MoggyCat, "pebbleworth.animal.moggycat")]
    [InlineData(UnlockableAnimals.ThoroughbredHorse, "pebbleworth.animal.thoroughbredhorse")]
    [InlineData(UnlockableAnimals.Tiger, "pebbleworth.animal.tiger")]
    [InlineData(UnlockableAnimals.Fox, null)]
    [InlineData(UnlockableAnimals.Duck, null)]
    [InlineData(UnlockableAnimals.Swan, null)]
    [InlineData(UnlockableAnimals.Unicorn, null)]
    [InlineData(UnlockableAnimals.Reindeer, null)]
    public void Signed_in_each_bought_animal_unlocks_its_own_achievement_once(UnlockableAnimals animal, string? achievement)
    {
        using var host = GameHost.Start();
        Assert.True(host.RunStartUp());
        var service = Service(host);
        // The local service finishes signing in within the call, so reports can follow at once
        // without a frame in between.
        service.SignIn(false, static _ => { });

        // Neither the name nor the progress decides anything: the animal alone picks the
        // achievement, and a progress of 0 still unlocks it.
        SocialFeatureManager.AddAchievementProgress("ignored", animal, 0f);
        SocialFeatureManager.AddAchievementProgress("ignored", animal, 0f); // a later choice of the same animal

        // The whole list is compared, so an achievement recorded twice by the second call would
        // fail, as would any entry for an animal without one.
        Assert.Equal(achievement is null ? Array.Empty<string>() : new[] { achievement }, service.UnlockedAchievements());
    }

    [Fact]
    public void The_leaderboard_keeps_the_ten_best_runs_in_the_settings_from_one_session_to_the_next()
    {
        // Both sessions share this store and nothing else. The first host is disposed before the
        // second starts, so the scores can only come back through the settings.
        var store = new MemorySettingsStore();
        using (var host = GameHost.Start(store))
        {
            Assert.True(host.RunStartUp());
            Service(host).SignIn(true, static _ => { });
            // Twelve runs for ten places: 10 and 5 drop out, and the two runs of 300 both keep
            // their place. The board name passed along is not used; the scores land on the game's
            // own leaderboard.
            foreach (var years in new long[] { 50, 900, 75, 1200, 10, 300, 300, 60, 5, 700, 40, 20 })
                SocialFeatureManager.ReportScore(years, "another board");
            // One line is logged for each score sent, including those too low to be kept.
            Assert.Equal(12, host.Runtime.Log.Entries.Count(static e => e.Message == "nice work quillon True"));
        }
        using (var host = GameHost.Start(store))
        {
            Assert.True(host.RunStartUp());
            Assert.Equal(new long[] { 1200, 900, 700, 300, 300, 75, 60, 50, 40, 20 }, Service(host).TopScores(SocialFeatureManager.LeaderboardId));
            Assert.Empty(Service(host).TopScores("another board"));
        }
    }

    [Fact]
    public void The_achievements_screen_lists_the_twelve_animals_with_what_is_unlocked()
    {
        using var host = GameHost.Start();
        Assert.True(host.RunStartUp());
        Service(host).SignIn(false, static _ => { });
        // Unlocked before the screen opens, so that its row shows the new state.
        SocialFeatureManager.AddAchievementProgress("", UnlockableAnimals.Panda, 0f);

        SocialFeatureManager.ShowAchievementsUI();
        host.Frame();

        var screen = SocialFeatureManager.Instance!.ScreenIfMade!;
        Assert.True(screen.IsOpen);
        Assert.Equal(GameServiceScreen.Shown.Achievements, screen.Showing);
        Assert.Equal("Achievements", screen.TitleText!.Value);
        var rows = Enumerable.Range(0, 12).Select(i => (screen.RowNames[i]!.Value, screen.RowValues[i]!.Value)).ToList();
        Assert.Equal(12, rows.Count);
        // Rows follow a fixed order from the Arctic fox at 0 to the tiger at 11, with the panda at
        // 5. Its one unlocked row leaves 12 - 1 = 11 locked.
        Assert.Equal(("Panda", "Unlocked"), rows[5]);
        Assert.Equal(11, rows.Count(static r => r.Item2 == "Locked"));
        Assert.Equal("Arctic fox", rows[0].Item1);
        Assert.Equal("Tiger", rows[11].Item1);

        host.Tap(MenuKit.Centre(screen.CloseButton!));
        Assert.False(screen.IsOpen);
    }
}
