/*
 * Plays a game to its loss on a headless host and then taps through the game-over menu as a player
 * would. LoseAGame prepares the record, loses the hearts and hands back the host with the open
 * menu; each test owns that host and disposes it. Pages turns the visibility of the menu's four
 * groups into a short string, which is compared together with the page number in _state. Waits
 * follow the taps because the groups fade, and their alphas mean something only once the fades
 * have ended.
 */
using GameUI;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;
using Pebbleworth.Tests.Game.Menus;
using Kind = MenuDatabase.MenuTypes;

namespace Pebbleworth.Tests.Game.Quests;

/// <summary>The end of a game as the player sees it: the pages of the game-over menu, the rewards, the way on.</summary>
[Collection(EngineCollection.Name)]
public class GameoverMenuTests
{
    /// <summary>A game whose level-1 quests are all done, lost to the last heart, with the game-over menu shown.</summary>
    private static (HeadlessHost Host, GameoverMenu Menu) LoseAGame(int level = 1, bool questsDone = true)
    {
        var host = BoardKit.StartBoard(debugBuild: true); // the heart key is a debug build's
        var data = SaveUtils.Data!;
        data.Level = level;
        data.AnimalCurrency = 10;
        // The quests are fetched for the level just set, so that the list and the level agree when
        // the end of the game is settled.
        data.ActiveQuests = QuestManager.GetQuestsForLevel(level);
        if (questsDone)
            foreach (var quest in data.ActiveQuests) quest.Current = quest.QuotaNeeded;
        // One press costs one heart, so three presses end the game.
        for (var i = 0; i < 3; i++) host.TapKey(Key.Alpha9);
        Assert.True(MenuKit.WaitForMenu(host, Kind.GameOver));
        return (host, (GameoverMenu)MenuKit.Menus.GetMenu(Kind.GameOver)!);
    }

    /// <summary>
    /// Rounds each alpha to a whole digit in the order tap, score, quests, play again. A group
    /// caught in the middle of a fade is rounded as well, so call this after the fades are over.
    /// </summary>
    private static string Pages(GameoverMenu menu) =>
        string.Join(" ", new[] { menu._tapToContinueGroup, menu._scoreGroup, menu._questGroup, menu._playAgainGroup }
            .Select(static g => g!.Alpha.ToString("0", System.Globalization.CultureInfo.InvariantCulture)));

    [Fact]
    public void Taps_page_through_score_quests_and_summary_and_the_summary_pays_the_quests_once()
    {
        var (host, menu) = LoseAGame();
        // The host comes out of a tuple, so it needs a using variable of its own to be disposed at
        // the end of the test.
        using var _ = host;
        var data = SaveUtils.Data!;

        // Each tap, then the groups' alphas (tap, score, quests, play again), the page, and the level and currency.
        var steps = new (string Step, string Alphas, int State, int Level, int Currency)[]
        {
            ("shown", "1 1 0 0", 0, 1, 10),
            ("tap", "1 0 1 0", 1, 1, 10),
            ("tap", "0 1 0 1", 2, 2, 70),
            ("tap", "0 1 0 1", 2, 2, 70), // the summary's tap area takes no more taps
        };
        foreach (var (step, alphas, state, level, currency) in steps)
        {
            if (step == "tap") MenuKit.TapButton(host, menu, "TapArea");
            host.RunSeconds(1.2f);
            // The second tap settles the quests: 10 + 60 gives 70 and level 1 becomes 2. The third
            // tap must leave that row unchanged. The step's name sits on both sides only so that a
            // failure shows which step it was.
            Assert.Equal((step, alphas, state, level, currency), (step, Pages(menu), menu._state, data.Level, data.AnimalCurrency));
        }
        Assert.False(menu._tapToContinueGroup!.Interactable);
        Assert.Equal("70", menu.WispScoreText!.TextObj!.Value);

        MenuKit.TapButton(host, menu, "ReplayButton");
        Assert.True(host.RunUntil(() => BoardKit.Grid.GameRunning && !BoardKit.Grid.Starting, 400));
        // Starting the next game must neither pay again nor change the level.
        Assert.Equal((2, 70), (data.Level, data.AnimalCurrency));
        Assert.Equal(Kind.GameplayUI, MenuKit.Menus.CurrentMenu);
    }

    [Fact]
    public void The_score_page_shows_the_runs_years_the_best_and_the_currency()
    {
        var (host, menu) = LoseAGame(questsDone: false);
        using var _ = host;
        Assert.Contains("years", menu.ScoreText!.TextObj!.Value);
        Assert.StartsWith("Best:", menu.HighScoreText!.TextObj!.Value);
        Assert.Equal("10", menu.WispScoreText!.TextObj!.Value);
        Assert.Equal("1", menu.LevelText!.Value);
        // The page names the level's reward of 60 even though the quests are unfinished, while the
        // currency above stays at the 10 the player had.
        Assert.Equal("60", menu._rewardText!.Value);
    }

    [Fact]
    public void The_quests_button_of_the_summary_goes_back_to_the_quest_page()
    {
        var (host, menu) = LoseAGame(questsDone: false);
        using var _ = host;
        MenuKit.TapButton(host, menu, "TapArea");
        host.RunSeconds(1.2f);
        MenuKit.TapButton(host, menu, "TapArea");
        host.RunSeconds(1.2f);

        MenuKit.TapButton(host, menu, "QuestsButton");
        host.RunSeconds(1.2f);

        // These are the same page number and alphas that the first tap leads to, so going back
        // restores the quest page completely, with its tap area showing again.
        Assert.Equal((1, "1 0 1 0"), (menu._state, Pages(menu)));
    }

    // The player's level, then whether the way back to the title asks for a rating.
    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void Players_past_level_three_are_asked_once_for_a_rating_on_the_way_back_to_the_title(int level, bool asked)
    {
        var (host, menu) = LoseAGame(level, questsDone: false);
        using var _ = host;
        var prompt = (Prompt)MenuKit.Menus.GetMenu(Kind.PromptPopup)!;
        for (var i = 0; i < 2; i++) MenuKit.TapButton(host, menu, "TapArea");
        host.RunSeconds(1.2f);

        MenuKit.TapButton(host, menu, "MenuButton");
        Assert.True(MenuKit.WaitForMenu(host, Kind.MainMenu));

        Assert.Equal(asked, prompt.GameObject.ActiveSelf);
        // The key is written only when the question has been put, so a player at level 3 can still
        // be asked later.
        Assert.Equal(asked, Settings.HasKey(GameoverMenu.RateUsAskedKey));
        if (!asked) return;
        Assert.Equal("Rate us", prompt.TitleText!.Value);
        MenuKit.TapButton(host, prompt, "ConfirmButton");
        Assert.False(prompt.GameObject.ActiveSelf);
        // The store address is looked for in the host's log, where the confirm button's effect can
        // be seen without a real device.
        Assert.Contains(host.Runtime.Log.Entries, static e => e.Message.Contains("market://details?id=com.pebbleworth.game"));

        // Asked once: the next game's way back to the title asks nothing.
        BoardKit.PlayFromTitle(host);
        // The level is still past three in this second game, so only the stored key can keep the
        // prompt away.
        for (var i = 0; i < 3; i++) host.TapKey(Key.Alpha9);
        Assert.True(MenuKit.WaitForMenu(host, Kind.GameOver));
        for (var i = 0; i < 2; i++) MenuKit.TapButton(host, menu, "TapArea");
        host.RunSeconds(1.2f);
        MenuKit.TapButton(host, menu, "MenuButton");
        Assert.True(MenuKit.WaitForMenu(host, Kind.MainMenu));
        Assert.False(prompt.GameObject.ActiveSelf);
    }
}
