using GameUI;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;
using Pebbleworth.Tests.Game.Menus;
using Kind = MenuDatabase.MenuTypes;

namespace Pebbleworth.Tests.Game.Quests;

/// <summary>The quests on screen: the quests menu's lines, the game-over menu's pages, the in-game panel.</summary>
[Collection(EngineCollection.Name)]
public class QuestDisplayTests
{
    private static Quest Q(string key, int current, int quota, int reward = 0, QuestTypes type = QuestTypes.ForestsCreated) =>
        new() { QuestText = key, Current = current, QuotaNeeded = quota, AnimalCurrencyReward = reward, QuestType = type };

    private static Quest Placeholder => QuestManager.GetQuestsForLevel(99)[0];

    // The quest, then its line as written and its alpha.
    public static TheoryData<string, Quest, string, float> Lines => new()
    {
        { "99.9 per cent is not done", Q("createXForests", 999, 1000), "Grow 1,000 forests (99%)", 1f },
        { "exactly the quota: done, dimmed and struck through", Q("createXForests", 20, 20), "<s>Grow 20 forests (100%)</s>", 0.33f },
        { "a key the language lacks shows the key", Q("noSuchQuestKey", 1, 4), "noSuchQuestKey (25%)", 1f },
        { "a quota of 0 reads as done and divides by nothing", Q("createXForests", 0, 0), "<s>Grow 0 forests (100%)</s>", 0.33f },
        { "an empty slot stays empty", Placeholder, "", 1f },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void The_quests_menu_writes_each_quest_with_its_quota_and_progress(string because, Quest quest, string line, float alpha)
    {
        using var host = GameHost.Start();
        Assert.True(host.RunStartUp());
        var menu = (QuestsMenu)MenuKit.Menus.GetMenu(Kind.Quests)!;
        SaveUtils.Data!.Level = 7;
        SaveUtils.Data.ActiveQuests = [quest, Q("quests14", 0, 5, 30), Q("makeHouse", 1, 1, 90)];

        menu.UpdateQuestTexts();

        Assert.True(line == menu.QuestTexts[0]!.Value, $"{because}: {menu.QuestTexts[0]!.Value}");
        Assert.Equal(alpha, menu.QuestTexts[0]!.Color.A, 3);
        Assert.Equal("7", menu.LevelText!.Value);
        // Every real quest's reward counts, paid or not; an empty slot pays nothing.
        var reward = 120 + (QuestLines.IsPlaceholder(quest) ? 0 : quest.AnimalCurrencyReward);
        Assert.Equal(reward.ToString(System.Globalization.CultureInfo.InvariantCulture), menu._rewardText!.Value);
        // The star of a done quest is lit, the others faint.
        Assert.Equal(1f, menu.QuestStars[2]!.Color.A, 3);
        Assert.Equal(0.33f, menu.QuestStars[1]!.Color.A, 3);
    }

    [Fact]
    public void Past_the_last_level_all_three_lines_are_empty_and_pay_nothing()
    {
        using var host = GameHost.Start();
        Assert.True(host.RunStartUp());
        var menu = (QuestsMenu)MenuKit.Menus.GetMenu(Kind.Quests)!;
        SaveUtils.Data!.Level = 16;
        QuestManager.SetQuestsForLevel();

        menu.UpdateQuestTexts();

        Assert.All(menu.QuestTexts, static t => Assert.Equal("", t!.Value));
        Assert.Equal("0", menu._rewardText!.Value);
    }

    [Fact]
    public void The_in_game_panel_s_lines_fill_their_rows_where_the_quests_menu_leaves_room_for_its_stars()
    {
        using var host = BoardKit.StartBoard();
        var menu = (QuestsMenu)MenuKit.Menus.GetMenu(Kind.Quests)!;
        foreach (var (line, star) in menu.QuestTexts.Zip(menu.QuestStars))
            Assert.True(star!.RectTransform.GetScreenRect().XMax <= line!.RectTransform.GetScreenRect().XMin, "A menu line runs under its star");

        var panel = QuestProgressUI.Instance!;
        foreach (var line in panel.QuestTexts)
        {
            var row = line!.Transform.Parent!.GameObject.GetComponent<RectTransform>()!.GetScreenRect();
            var text = line.RectTransform.GetScreenRect();
            // As much room before the text as after it: no gutter for an icon the panel does not show.
            Assert.Equal(row.XMax - text.XMax, text.XMin - row.XMin, 1);
            Assert.DoesNotContain(line.Transform.Parent!.GameObject.GetComponentsInChildren<Image>(includeInactive: true), static i => i.GameObject.Name == "Star");
        }
    }

    [Fact]
    public void Completing_a_quest_in_play_brings_the_panel_in_and_a_second_completion_restarts_its_show()
    {
        using var host = BoardKit.StartBoard();
        var panel = QuestProgressUI.Instance!;
        var group = panel.m_questProgressCanvasGroup!;
        host.RunSeconds(6f); // past the panel's show at the start of the game
        Assert.Equal(0f, group.Alpha);
        SaveUtils.Data!.ActiveQuests = [Q("createXForests", 19, 20), Q("quests05", 9, 10, type: QuestTypes.ColumnsSlided), Q("growWorldToXYears", 0, 50, 60, QuestTypes.YearsScoreReached)];

        QuestManager.UpdateQuestProgress(QuestTypes.ForestsCreated, 1);
        host.RunSeconds(0.5f + 1.5f); // in, and most of its time on screen
        Assert.Equal(1f, group.Alpha);
        Assert.StartsWith("<s>", panel.QuestTexts[0]!.Value);

        // A second completion as the first show is about to fade out: the panel stays for a whole new show.
        QuestManager.UpdateQuestProgress(QuestTypes.ColumnsSlided, 1);
        host.RunSeconds(2f);
        Assert.Equal(1f, group.Alpha);
        Assert.StartsWith("<s>", panel.QuestTexts[1]!.Value);
        host.RunSeconds(1.5f);
        Assert.Equal(0f, group.Alpha);
    }
}
