/*
 * Drives the static QuestManager against a started headless game and checks the counts, the level
 * and currency, and the stored text. StartAfterTutorial boots the game over a CountingStore; a
 * test then usually puts its own three quests into SaveUtils.Data, makes one report, roundup or
 * reset, and reads the same record back. The record is shared static state, so these tests belong
 * to the engine collection, whose tests xUnit does not run in parallel. Quests are told apart by
 * their place in the list, because the ones built here all carry the same text.
 */
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;

namespace Pebbleworth.Tests.Game.Quests;

/// <summary>The quests as a player meets them: reports during play, the roundup at the end of a game, the levels.</summary>
[Collection(EngineCollection.Name)]
public class QuestManagerTests
{
    /// <summary>A store that counts how often the record is written.</summary>
    private sealed class CountingStore : MemorySettingsStore
    {
        /// <summary>
        /// Goes up with each change the store reports, whatever key it was for. Tests therefore
        /// compare the number before and after a single call and do not rely on its absolute value.
        /// </summary>
        public int RecordWrites;

        protected override void OnChanged()
        {
            base.OnChanged();
            RecordWrites++;
        }
    }

    /// <summary>
    /// Returns a game that has finished its start-up, with the store behind it. The caller has to
    /// dispose the host.
    /// </summary>
    private static (HeadlessHost Host, CountingStore Store) StartAfterTutorial(bool tutorialDone = true)
    {
        var store = new CountingStore();
        // The key has to be there before the game starts, because start-up already looks at it.
        // Its presence marks the tutorial as done; the value 0 does not mean unfinished.
        if (tutorialDone) store.SetInt(QuestManager.TutorialDoneKey, 0);
        var host = GameHost.Start(store);
        Assert.True(host.RunStartUp());
        // Until it has lessons, the tutorial of a first start ends at once and stores its key: take it away again
        // to stand where a player still in the tutorial stands.
        if (!tutorialDone) store.DeleteKey(QuestManager.TutorialDoneKey);
        return (host, store);
    }

    private static Quest Q(QuestTypes type, int current, int quota, bool persistent = true, int reward = 0) =>
        new() { QuestText = "quests14", QuestType = type, Current = current, QuotaNeeded = quota, PersistentThroughGames = persistent, AnimalCurrencyReward = reward };

    /// <summary>
    /// Reads the record's raw stored text, so a check on it proves that a change was saved and not
    /// only made in memory.
    /// </summary>
    private static string Stored(MemorySettingsStore store) => store.GetString(SaveManager.SaveKey);

    [Fact]
    public void A_report_that_passes_the_quota_stops_exactly_at_it_and_a_further_report_saves_nothing()
    {
        var (host, store) = StartAfterTutorial();
        using var _ = host;
        var data = SaveUtils.Data!;
        data.ActiveQuests = [Q(QuestTypes.YearsScoreReached, 48, 50), Q(QuestTypes.ForestsCreated, 0, 20), Q(QuestTypes.FlowersCreated, 0, 10)];

        // 48 + 5 would be 53, but the count is held at the quota of 50.
        QuestManager.UpdateQuestProgress(QuestTypes.YearsScoreReached, 5);
        Assert.Equal(50, data.ActiveQuests[0].Current);
        Assert.Contains("\"Current\":50", Stored(store));

        // From here the quest is full, so a further report changes nothing and must not cost a
        // write.
        var writes = store.RecordWrites;
        QuestManager.UpdateQuestProgress(QuestTypes.YearsScoreReached, 5);
        Assert.Equal(50, data.ActiveQuests[0].Current);
        Assert.Equal(writes, store.RecordWrites);
    }

    [Fact]
    public void Two_quests_of_one_kind_both_count_the_same_report()
    {
        var (host, _) = StartAfterTutorial();
        using var __ = host;
        var data = SaveUtils.Data!;
        data.ActiveQuests = [Q(QuestTypes.HousesCreated, 0, 3), Q(QuestTypes.HousesCreated, 1, 2), Q(QuestTypes.WaterPlaced, 0, 5)];

        // The report goes to each quest of its kind and not just the first match: 0 becomes 1, 1
        // becomes 2, and the water quest stays at 0.
        QuestManager.UpdateQuestProgress(QuestTypes.HousesCreated, 1);

        Assert.Equal(new[] { 1, 2, 0 }, data.ActiveQuests.Select(static q => q.Current));
    }

    [Fact]
    public void Before_the_tutorial_is_finished_reports_count_nothing_but_the_unlocked_animals_are_still_set()
    {
        var (host, _) = StartAfterTutorial(tutorialDone: false);
        using var __ = host;
        var data = SaveUtils.Data!;
        data.ActiveQuests = [Q(QuestTypes.ForestsCreated, 0, 20), Q(QuestTypes.UnlockedAnimals, 0, 5), Q(QuestTypes.YearsScoreReached, 0, 50)];

        // Adding to a count is blocked until the tutorial's key exists. Setting a count outright
        // is not, because the number of unlocked animals is a state that would otherwise be lost.
        QuestManager.UpdateQuestProgress(QuestTypes.ForestsCreated, 1);
        QuestManager.SetQuestProgress(QuestTypes.UnlockedAnimals, 3);

        Assert.Equal(0, data.ActiveQuests[0].Current);
        Assert.Equal(3, data.ActiveQuests[1].Current);
    }

    [Fact]
    public void The_placeholder_kind_is_never_counted_and_levels_past_the_table_never_complete()
    {
        var (host, _) = StartAfterTutorial();
        using var __ = host;
        var data = SaveUtils.Data!;
        // The table ends at level 15, so 16 is the first level that gets placeholders.
        data.Level = 16;
        QuestManager.SetQuestsForLevel();

        Assert.All(data.ActiveQuests!, static q => Assert.Equal((QuestTypes.MoreQuestsSoon, 9999, "moreQuestsSoon", 0), (q.QuestType, q.QuotaNeeded, q.QuestText, q.AnimalCurrencyReward)));
        // Reports every kind, the placeholder's own included, with 10,000, which is more than its
        // quota of 9,999. If placeholders counted, all three would be full and the roundup below
        // would raise the level.
        foreach (var kind in Enum.GetValues<QuestTypes>()) QuestManager.UpdateQuestProgress(kind, 10_000);
        Assert.All(data.ActiveQuests!, static q => Assert.Equal(0, q.Current));
        Assert.False(QuestManager.EndOfGameQuestRoundup());
        Assert.Equal(16, data.Level);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    [InlineData(16)]
    public void Levels_outside_the_table_get_the_three_placeholders(int level)
    {
        // Zero, negative and too large levels all take the same way out, so callers get a usable
        // list and no exception.
        Assert.All(QuestManager.GetQuestsForLevel(level), static q => Assert.Equal(QuestTypes.MoreQuestsSoon, q.QuestType));
    }

    [Fact]
    public void Every_level_of_the_table_has_three_quests_and_only_the_third_pays()
    {
        for (var level = 1; level <= 15; level++)
        {
            var quests = QuestManager.GetQuestsForLevel(level);
            Assert.Equal(3, quests.Count);
            // The third quest's reward grows by 10 a level, from 60 at level 1 to 200 at level 15.
            // The first two pay nothing, so this is also the whole reward of the level.
            Assert.Equal(new[] { 0, 0, 50 + 10 * level }, quests.Select(static q => q.AnimalCurrencyReward));
            // Fetched quests have to start at zero, since they are put straight into the record as
            // the active ones.
            Assert.All(quests, static q => Assert.Equal(0, q.Current));
        }
        var four = QuestManager.GetQuestsForLevel(4);
        Assert.Equal((QuestTypes.ColumnsSlided, 10, "quests05", false), (four[2].QuestType, four[2].QuotaNeeded, four[2].QuestText, four[2].PersistentThroughGames));
        var twelve = QuestManager.GetQuestsForLevel(12);
        Assert.All(twelve, static q => Assert.True(q.PersistentThroughGames));
    }

    // How far each of the three quests is, then whether the roundup pays, and the level and currency after it.
    [Theory]
    [InlineData("20/20 1/1 49/50", false, 1, 100)]
    [InlineData("20/20 1/1 50/50", true, 2, 160)]
    [InlineData("0/20 0/1 0/50", false, 1, 100)]
    public void The_roundup_pays_and_levels_up_only_when_all_three_are_done(string progress, bool pays, int level, int currency)
    {
        var (host, store) = StartAfterTutorial();
        using var _ = host;
        var data = SaveUtils.Data!;
        data.Level = 1;
        data.AnimalCurrency = 100;
        data.ActiveQuests = QuestManager.GetQuestsForLevel(1);
        var parts = progress.Split(' ');
        // Only the number before the slash is used. The quotas come from the level table, and the
        // second number is there for the reader: "49/50" sets the count to 49.
        for (var i = 0; i < 3; i++) data.ActiveQuests[i].Current = int.Parse(parts[i].Split('/')[0]);

        Assert.Equal(pays, QuestManager.EndOfGameQuestRoundup());

        // With all three done the level goes from 1 to 2 and the currency from 100 to 160. One
        // quest a single step short, as in 49 of 50, must hold back both.
        Assert.Equal((level, currency), (data.Level, data.AnimalCurrency));
        if (!pays) return;
        // The roundup also replaces the finished quests with those of the new level, all at zero,
        // and saves the result.
        Assert.Equal(QuestManager.GetQuestsForLevel(2).Select(static q => q.QuestText), data.ActiveQuests!.Select(static q => q.QuestText));
        Assert.All(data.ActiveQuests!, static q => Assert.Equal(0, q.Current));
        Assert.Contains("\"Level\":2", Stored(store));
        Assert.Contains("\"AnimalCurrency\":160", Stored(store));
        Assert.Contains(host.Runtime.Log.Entries, static e => e.Message == "All quests are complete for this level");
        // Once a call: the new level's quests are not done.
        Assert.False(QuestManager.EndOfGameQuestRoundup());
        // A second payout would have raised the level again.
        Assert.Equal(2, data.Level);
    }

    /// <summary>
    /// Lists that break the rule of exactly three non-null quests. In the last two the quests that
    /// are present are all done, so a roundup that only looked for an unfinished quest would level
    /// up wrongly.
    /// </summary>
    public static TheoryData<string, List<Quest>?> BrokenQuestLists => new()
    {
        { "no list", null },
        { "an empty list", new List<Quest>() },
        { "two quests", new List<Quest> { Q(QuestTypes.ForestsCreated, 20, 20), Q(QuestTypes.WaterPlaced, 1, 1) } },
        { "a missing entry", new List<Quest> { Q(QuestTypes.ForestsCreated, 20, 20), null!, Q(QuestTypes.WaterPlaced, 1, 1) } },
    };

    [Theory]
    [MemberData(nameof(BrokenQuestLists))]
    public void A_quest_list_that_is_not_three_quests_is_replaced_by_the_level_quests_and_never_levels_up_for_free(string because, List<Quest>? quests)
    {
        var (host, _) = StartAfterTutorial();
        using var __ = host;
        var data = SaveUtils.Data!;
        data.Level = 3;
        data.ActiveQuests = quests;

        // The report comes first on purpose: it has to replace the list before it counts, and the
        // roundup then sees three sound but unfinished quests.
        QuestManager.UpdateQuestProgress(QuestTypes.TreesPlanted, 1);
        Assert.False(QuestManager.EndOfGameQuestRoundup(), because);

        Assert.Equal(3, data.Level);
        Assert.Equal(QuestManager.GetQuestsForLevel(3).Select(static q => q.QuestText), data.ActiveQuests!.Select(static q => q.QuestText));
        // Planting trees is what the first quest of level 3 asks for, so the one report shows up
        // there.
        Assert.Equal(1, data.ActiveQuests![0].Current); // the report that found the list broken still counted
    }

    [Fact]
    public void A_new_game_resets_unfinished_quests_that_must_be_done_within_one_game()
    {
        var (host, _) = StartAfterTutorial();
        using var __ = host;
        var data = SaveUtils.Data!;
        // One quest for each outcome: a one-game quest at 3 of 10 goes back to 0, a finished one
        // at 10 of 10 keeps its count, and a persistent one keeps its 7 of 20.
        data.ActiveQuests = [Q(QuestTypes.ColumnsSlided, 3, 10, persistent: false), Q(QuestTypes.WaterPlaced, 10, 10, persistent: false), Q(QuestTypes.ForestsCreated, 7, 20, persistent: true)];

        QuestManager.ResetNonPersistentQuests();

        Assert.Equal(new[] { 0, 10, 7 }, data.ActiveQuests.Select(static q => q.Current));
    }

    // The one-game quests' counts at a new game's start, and whether the record is written for them.
    [Theory]
    [InlineData(3, 0, 1)]  // one count goes back: one write for the whole reset
    [InlineData(3, 4, 1)]  // two go back: still one write
    [InlineData(0, 0, 0)]  // nothing goes back: the record already says so
    [InlineData(0, 10, 0)] // a finished quest keeps its count
    public void A_new_game_writes_the_record_once_and_only_when_a_one_game_count_goes_back(int first, int second, int writes)
    {
        var (host, store) = StartAfterTutorial();
        using var __ = host;
        var data = SaveUtils.Data!;
        data.ActiveQuests = [Q(QuestTypes.ColumnsSlided, first, 10, persistent: false), Q(QuestTypes.WaterPlaced, second, 10, persistent: false), Q(QuestTypes.ForestsCreated, 7, 20, persistent: true)];
        // Saves first so that the stored text already matches the record. Without this the rows
        // that expect no write would fail the comparison of texts at the end.
        SaveUtils.Save();
        var before = store.RecordWrites;

        QuestManager.ResetNonPersistentQuests();

        // Counting the difference leaves out the writes of start-up and of the save above.
        Assert.Equal(writes, store.RecordWrites - before);
        // The second quest's quota is 10, so only a count of 10 or more survives; 4 falls back to
        // 0. The persistent quest stays at 7 in all rows.
        var expected = new[] { 0, second >= 10 ? second : 0, 7 };
        Assert.Equal(expected, data.ActiveQuests.Select(static q => q.Current));
        Assert.Equal(RecordJson.ToJson(data), Stored(store));
    }

    [Fact]
    public void Setting_a_level_with_an_unlocked_animal_quest_starts_it_at_the_animals_unlocked_beyond_the_first_two()
    {
        var (host, store) = StartAfterTutorial(tutorialDone: false);
        using var _ = host;
        var data = SaveUtils.Data!;
        data.Level = 13;
        // Four animals are owned, and Fox and Duck are the two every player begins with, so the
        // quest starts at 2 of 5.
        data.UnlockedAnimals = UnlockableAnimals.Fox | UnlockableAnimals.Duck | UnlockableAnimals.Wolf | UnlockableAnimals.BrownBear;

        QuestManager.SetQuestsForLevel();

        // Single also fails when the level has no such quest or more than one.
        var unlocked = data.ActiveQuests!.Single(static q => q.QuestType == QuestTypes.UnlockedAnimals);
        Assert.Equal(("quests27", 2, 5), (unlocked.QuestText, unlocked.Current, unlocked.QuotaNeeded));
        // The starting count has to be in the stored text too, or it would be lost at the next
        // launch. It is set even though the tutorial's key is missing here.
        Assert.Contains("\"QuestText\":\"quests27\",\"Current\":2", Stored(store));
    }

    [Fact]
    public void Setting_the_quests_with_no_record_logs_and_leaves_everything_alone()
    {
        var (host, _) = StartAfterTutorial();
        using var __ = host;
        var manager = GameLogic.Binder.Instance.SaveManager!;
        // Takes the record away from a running game to reach the branch for a missing one.
        manager.SaveData = null;

        QuestManager.SetQuestsForLevel();

        // Setting quests only logs the error. It must not create a record, which is left to the
        // safety check.
        Assert.Null(manager.SaveData);
        Assert.Contains(host.Runtime.Log.Entries, static e => e.Level == LogLevel.Error && e.Message.Contains("GameLogics.SaveManager.SaveData Null"));
    }

    [Fact]
    public void The_safety_check_salvages_a_missing_record_with_the_first_level_quests()
    {
        var (host, _) = StartAfterTutorial();
        using var __ = host;
        GameLogic.Binder.Instance.SaveManager!.SaveData = null;

        // Unlike SetQuestsForLevel, the check puts a new record in place, fills in the quests of
        // level 1 and reports success.
        Assert.True(QuestManager.SafetyQuestCheck());

        Assert.Contains(host.Runtime.Log.Entries, static e => e.Message == "SaveManager save data is null, trying to salvage");
        Assert.Equal(QuestManager.GetQuestsForLevel(1).Select(static q => q.QuestText), SaveUtils.Data!.ActiveQuests!.Select(static q => q.QuestText));
    }

    [Theory]
    [InlineData(SeasonType.Winter, 1)]
    [InlineData(SeasonType.Autumn, 0)]
    public void A_polar_bear_counts_only_when_it_is_set_up_in_winter(SeasonType season, int counted)
    {
        var (host, _) = StartAfterTutorial();
        using var __ = host;
        var data = SaveUtils.Data!;
        data.ActiveQuests = [Q(QuestTypes.PolarbearsCreatedInWinter, 0, 3), Q(QuestTypes.ForestsCreated, 0, 20), Q(QuestTypes.WaterPlaced, 0, 5)];
        // The season is set directly on the manager, which is where PolarBearSpawned finds it; no
        // game time has to pass.
        TimeOfDayManager.Instance!.CurrentSeason = season;

        // Takes no season from the caller. In winter the bear is counted once, and in autumn the
        // call leaves the quest at 0.
        QuestManager.PolarBearSpawned();

        Assert.Equal(counted, data.ActiveQuests[0].Current);
    }
}
