/*
 * Starts the game from save records whose values are odd, finished or close to the largest int,
 * and checks what it makes of them. Played builds a sound record, a test spoils or fills it, and
 * StoreWith puts its JSON in a settings store that a headless host starts from. After start-up the
 * tests compare the live record, the stored one and, where a record was mended, the copy kept
 * under UnreadableSaveKey. AssertInRange holds the rules for a usable record and
 * AssertNoNegativeShown those for the visible texts. The text of a record must be taken before the
 * host starts, since the game may write over it during start-up.
 */
using System.Text.RegularExpressions;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;
using Pebbleworth.Tests.Game.Menus;
using Kind = MenuDatabase.MenuTypes;

namespace Pebbleworth.Tests.Game;

/// <summary>
/// Records that read well but hold values out of the game's range: levels past the last upgrade, negative
/// counters, a chosen animal that is no animal, quests that cannot be done. Whatever a record holds, the game
/// starts to its title, shows nothing negative, keeps the record as it was stored and plays.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed partial class OddRecordTests
{
    /// <summary>
    /// The animal that the mending falls back to when the chosen land animal cannot be used, and
    /// the one whose upgrade level most cases spoil.
    /// </summary>
    private const UnlockableAnimals Fox = UnlockableAnimals.Fox;

    /// <summary>A player past the tutorial with the level-1 quests under way.</summary>
    private static GameSaveData Played()
    {
        var record = GameSaveData.DefaultSaveData;
        record.Lang = "en_US";
        record.AnimalCurrency = 35;
        record.YearsHighScore = 120;
        record.ActiveQuests = QuestManager.GetQuestsForLevel(1);
        // Some progress on the first quest makes the record look like one in use; the odd cases
        // spoil the second quest and leave this one alone.
        record.ActiveQuests[0].Current = 4;
        return record;
    }

    /// <summary>
    /// Changes the quest at index 1, the same one that the conditions in OddValues look at.
    /// </summary>
    private static void Quest(GameSaveData record, Action<Quest> change) => change(record.ActiveQuests![1]);

    /// <summary>What is odd about a record, and what the game makes of it.</summary>
    public sealed record Odd(string Because, Action<GameSaveData> Make, Func<GameSaveData, bool> Mended)
    {
        /// <summary>
        /// The test runner shows this text as the name of the case, so a failure tells which oddity
        /// it was.
        /// </summary>
        public override string ToString() => Because;
    }

    /// <summary>
    /// Each row gives a name, the change that spoils a sound record, and the condition the mended
    /// one must meet. Numbers go to the nearest allowed value: level 7 becomes 2, a quota of -500
    /// becomes 1, progress of 40 becomes the quota. Level 65536 has sixteen zero low bits, so
    /// cutting it to 16 bits before limiting it would give 0 and not the expected 2. Values with no
    /// nearest one are dropped or replaced: an unknown land animal becomes Fox, and an unknown kind
    /// of quest brings back the level's own set.
    /// </summary>
    public static TheoryData<Odd> OddValues => new(new Odd[]
    {
        new("the chosen animal at upgrade level 3", static r => r.AnimalUnlockLevels![Fox] = 3, static d => d.AnimalUnlockLevels![Fox] == 2),
        new("the chosen animal at upgrade level 7", static r => r.AnimalUnlockLevels![Fox] = 7, static d => d.AnimalUnlockLevels![Fox] == 2),
        new("another animal at upgrade level 99", static r => r.AnimalUnlockLevels![UnlockableAnimals.Tiger] = 99, static d => d.AnimalUnlockLevels![UnlockableAnimals.Tiger] == 2),
        new("an upgrade level of 65536", static r => r.AnimalUnlockLevels![Fox] = 65536, static d => d.AnimalUnlockLevels![Fox] == 2),
        new("an upgrade level of the largest int", static r => r.AnimalUnlockLevels![Fox] = int.MaxValue, static d => d.AnimalUnlockLevels![Fox] == 2),
        new("a negative upgrade level and a negative old level of its class",
            static r => { r.AnimalUnlockLevels![Fox] = -1; r.SmallUpgradeLevel = -4; },
            static d => d.AnimalUnlockLevels![Fox] == 0 && d.SmallUpgradeLevel == 0),
        new("an old class level of 7", static r => r.LargeUpgradeLevel = 7, static d => d.LargeUpgradeLevel == 2 && d.AnimalUnlockLevels![UnlockableAnimals.Panda] == 2),
        new("a level entry for a value that is no animal",
            static r => r.AnimalUnlockLevels![(UnlockableAnimals)3] = 1,
            static d => !d.AnimalUnlockLevels!.ContainsKey((UnlockableAnimals)3) && d.AnimalUnlockLevels.Count == 17),
        new("a negative currency", static r => r.AnimalCurrency = -1, static d => d.AnimalCurrency == 0),
        new("a negative best score", static r => r.YearsHighScore = -50, static d => d.YearsHighScore == 0),
        new("a negative player level", static r => r.Level = -3, static d => d.Level == 1),
        new("player level 0", static r => r.Level = 0, static d => d.Level == 1),
        new("owned flags of no animal", static r => r.UnlockedAnimals = (UnlockableAnimals)(-1), static d => d.UnlockedAnimals == AllAnimals),
        new("a chosen animal of an unknown flag", static r => r.LandAnimal = (UnlockableAnimals)(1 << 20), static d => d.LandAnimal == Fox),
        new("a chosen animal of two flags at once", static r => r.LandAnimal = Fox | UnlockableAnimals.Wolf, static d => d.LandAnimal == Fox),
        new("a chosen animal of -1", static r => r.LandAnimal = (UnlockableAnimals)(-1), static d => d.LandAnimal == Fox),
        new("a chosen animal of -1 when only animals of the water are owned",
            static r => { r.UnlockedAnimals = UnlockableAnimals.Duck | UnlockableAnimals.Swan; r.LandAnimal = (UnlockableAnimals)(-1); },
            static d => d.LandAnimal == Fox),
        new("a duck chosen to walk the land", static r => r.LandAnimal = UnlockableAnimals.Duck, static d => d.LandAnimal == Fox),
        new("a sea animal of two flags", static r => r.SeaAnimal = (UnlockableAnimals)3, static d => d.SeaAnimal == UnlockableAnimals.Duck),
        new("a negative quota", static r => Quest(r, static q => q.QuotaNeeded = -500), static d => d.ActiveQuests![1].QuotaNeeded == 1 && d.ActiveQuests[1].Current == 0),
        new("a negative progress", static r => Quest(r, static q => q.Current = -5), static d => d.ActiveQuests![1].Current == 0),
        new("progress past the quota", static r => Quest(r, static q => q.Current = 40), static d => d.ActiveQuests![1].Current == d.ActiveQuests[1].QuotaNeeded),
        new("a negative reward", static r => Quest(r, static q => q.AnimalCurrencyReward = -17), static d => d.ActiveQuests![1].AnimalCurrencyReward == 0),
        new("a quest of a kind there is not: the level's quests are set again",
            static r => Quest(r, static q => q.QuestType = (QuestTypes)99),
            static d => d.ActiveQuests!.Select(static q => q.QuestType).SequenceEqual(QuestManager.GetQuestsForLevel(1).Select(static q => q.QuestType))),
    });

    /// <summary>
    /// Every defined flag joined by OR, used as a mask for the owned animals: a record with all
    /// bits set (-1) must come out as exactly this value.
    /// </summary>
    private static readonly UnlockableAnimals AllAnimals = Enum.GetValues<UnlockableAnimals>().Aggregate(static (a, b) => a | b);

    /// <summary>Every value of the record is one the game works with.</summary>
    private static void AssertInRange(GameSaveData d, string because)
    {
        Assert.True(d.YearsHighScore >= 0 && d.AnimalCurrency >= 0 && d.Level >= 1, because);
        // The two sides are equal only when no bit lies outside the known animals.
        Assert.Equal(d.UnlockedAnimals, d.UnlockedAnimals & AllAnimals);
        // IsDefined turns down two flags at once, and the second half asks that the chosen animal
        // is owned. In the case where only water animals are owned, the choice falls to Fox, so
        // this passes only if Fox has been added to the owned ones.
        Assert.True(Enum.IsDefined(d.LandAnimal) && (d.UnlockedAnimals & d.LandAnimal) == d.LandAnimal, because);
        // Zero is allowed here, unlike for the land animal: it stands for no sea animal chosen.
        Assert.True(d.SeaAnimal == 0 || Enum.IsDefined(d.SeaAnimal), because);
        Assert.All(new[] { d.SmallUpgradeLevel, d.MediumUpgradeLevel, d.LargeUpgradeLevel }, static l => Assert.InRange(l, 0, 2));
        Assert.All(d.AnimalUnlockLevels!, static e =>
        {
            Assert.True(Enum.IsDefined(e.Key));
            Assert.InRange(e.Value, 0, 2);
        });
        Assert.All(d.ActiveQuests!, static q =>
        {
            Assert.True(Enum.IsDefined(q.QuestType));
            // A quota is at least 1, so progress from 0 up to the quota always has room for an
            // unfinished quest.
            Assert.InRange(q.QuotaNeeded, 1, int.MaxValue);
            Assert.InRange(q.Current, 0, q.QuotaNeeded);
            Assert.InRange(q.AnimalCurrencyReward, 0, int.MaxValue);
        });
    }

    /// <summary>
    /// Matches a minus sign followed by a digit, with or without spaces between, so "-5" and "- 5"
    /// are both found. A text such as "3-5" would match as well.
    /// </summary>
    [GeneratedRegex(@"-\s*\d")]
    private static partial Regex NegativeNumber();

    /// <summary>No text the player can see shows a negative number.</summary>
    private static void AssertNoNegativeShown(HeadlessHost host, string because)
    {
        var texts = new List<Text>();
        // The search fills the list with the texts of the running game, and those on inactive
        // objects are skipped below, as the player cannot see them.
        host.Runtime.Objects.FindAll(texts);
        foreach (var text in texts)
            if (text.GameObject.ActiveInHierarchy)
                Assert.False(NegativeNumber().IsMatch(text.Value), $"{because}: \"{text.Value}\" on {SceneUtils.GetFullPath(text.GameObject)}");
    }

    private static MemorySettingsStore StoreWith(string recordText)
    {
        var store = new MemorySettingsStore();
        store.SetString(SaveManager.SaveKey, recordText);
        // A 0 under this key marks the tutorial as done, so a game started from the title is an
        // ordinary one.
        store.SetInt(QuestManager.TutorialDoneKey, 0);
        return store;
    }

    [Theory]
    [MemberData(nameof(OddValues))]
    public void A_record_holding_an_odd_value_starts_to_the_title_in_range_keeps_its_original_and_plays(Odd odd)
    {
        var because = odd.Because;
        var record = Played();
        odd.Make(record);
        // The text is taken after the change and before the start, so it is exactly what the game
        // finds and what it has to keep aside unaltered.
        var text = RecordJson.ToJson(record);
        var store = StoreWith(text);

        using var host = GameHost.Start(store);
        Assert.True(host.RunStartUp(), $"{because}: start-up did not reach its end");
        Assert.True(MenuKit.WaitForMenu(host, Kind.MainMenu), $"{because}: the title did not show");

        var data = SaveUtils.Data!;
        // The case's own condition comes first, then the general rules, which also catch a mend
        // that puts one value right and leaves another out of range.
        Assert.True(odd.Mended(data), because);
        AssertInRange(data, because);
        // The record as it was stored is kept aside, and the one stored now reads in range.
        Assert.Equal(text, store.GetString(SaveManager.UnreadableSaveKey));
        // The store is read on its own, because a record mended only in memory would be odd again
        // at the next start.
        AssertInRange(RecordJson.FromJson<GameSaveData>(store.GetString(SaveManager.SaveKey))!, because + " (stored)");
        // Exactly one warning is expected, even when a record has two odd values, as in the case
        // with the negative upgrade level and class level.
        Assert.Single(host.Runtime.Log.Entries, static e => e.Level == LogLevel.Warning && e.Message.Contains("was mended as it was read", StringComparison.Ordinal));

        // The title, the gallery and the quests show no negative number.
        AssertNoNegativeShown(host, because + " (title)");
        foreach (var kind in new[] { Kind.Animal, Kind.Quests })
        {
            MenuKit.Menus.SwitchToMenu(kind);
            Assert.True(MenuKit.WaitForMenu(host, kind), $"{because}: {kind} did not show");
            AssertNoNegativeShown(host, $"{because} ({kind})");
            // Each round goes back to the title, so the next menu is opened from there and
            // PlayFromTitle finds the title showing after the loop.
            MenuKit.Menus.SwitchToMenu(Kind.MainMenu);
            Assert.True(MenuKit.WaitForMenu(host, Kind.MainMenu), because);
        }

        // And it plays: a game starts and a column push ends a turn.
        BoardKit.PlayFromTitle(host);
        var grid = BoardKit.Grid;
        // The push has to wait until the board is filled, has finished starting and no tile is
        // moving, so that it counts as a turn.
        host.RunUntil(() => grid.TileGrid.Count > 0 && !grid.Starting && !grid.AnyTileMoving(), 300);
        var turns = BoardKit.Touch.TurnsEnded;
        BoardKit.PushSomeColumn(host, 2);
        Assert.Equal(turns + 1, BoardKit.Touch.TurnsEnded);
        // Only errors are ruled out here, since mending the record logs a warning of its own.
        Assert.DoesNotContain(host.Runtime.Log.Entries, static e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void A_record_in_range_is_neither_kept_aside_nor_rewritten()
    {
        // The counterpart to the odd values: a sound record must leave no copy aside and stay the
        // same text, character for character. Its quests are unfinished, so there is no payout to
        // change it either.
        var text = RecordJson.ToJson(Played());
        var store = StoreWith(text);
        using var host = GameHost.Start(store);
        Assert.True(host.RunStartUp());
        Assert.False(store.HasKey(SaveManager.UnreadableSaveKey));
        Assert.Equal(text, store.GetString(SaveManager.SaveKey));
    }

    /// <summary>
    /// The three numbers are a single unknown flag (1 &lt;&lt; 20), two flags at once (3) and every
    /// bit set (-1); none of them is one defined animal.
    /// </summary>
    [Theory]
    [InlineData(1 << 20)]
    [InlineData(3)]
    [InlineData(-1)]
    public void An_unknown_chosen_animal_becomes_the_first_owned_animal_and_is_saved_once(int chosen)
    {
        var record = Played();
        // With Wolf owned too there is a real choice to make, and the expected result is still
        // Fox.
        record.UnlockedAnimals |= UnlockableAnimals.Wolf;
        record.LandAnimal = (UnlockableAnimals)chosen;
        var store = StoreWith(RecordJson.ToJson(record));
        const string playingUp = "is playing up it seems";

        // The block closes the first host before the store is read and before the second host
        // starts on the same store.
        using (var host = GameHost.Start(store))
        {
            Assert.True(host.RunStartUp());
            BoardKit.PlayFromTitle(host);
            Assert.Equal(Fox, SaveUtils.CurrentAnimal);
            Assert.Equal(Fox, AnimalWrangler.Instance!.LandAnimal!._animalType);
            // The mend happens while the record is read, so the game must not reach the point
            // where it logs this complaint about the animal.
            Assert.DoesNotContain(host.Runtime.Log.Entries, static e => e.Message.Contains(playingUp, StringComparison.Ordinal));
        }
        var repaired = store.GetString(SaveManager.SaveKey);
        Assert.Equal(Fox, RecordJson.FromJson<GameSaveData>(repaired)!.LandAnimal);

        // The next start finds nothing to mend: no warning, nothing written, nothing kept aside again.
        using (var host = GameHost.Start(store))
        {
            Assert.True(host.RunStartUp());
            BoardKit.PlayFromTitle(host);
            Assert.Equal(repaired, store.GetString(SaveManager.SaveKey));
            // A second record kept aside would go under the numbered key, so its absence shows
            // that nothing was kept again.
            Assert.False(store.HasKey(SaveManager.UnreadableSaveKey + "_1"));
            // Warnings on the settings store's own channel are left out, as they say nothing about
            // the record.
            Assert.DoesNotContain(host.Runtime.Log.Entries, static e => e.Level >= LogLevel.Warning && e.Channel != FileSettingsStore.Channel);
        }
    }

    // ---- sums ------------------------------------------------------------------------------------------

    /// <summary>A record whose three quests are done, so the title pays their rewards as it opens.</summary>
    private static GameSaveData AllDone(int level, int currency, int reward)
    {
        var record = Played();
        record.Level = level;
        record.AnimalCurrency = currency;
        foreach (var quest in record.ActiveQuests!)
        {
            // Progress equal to the quota is what makes a quest count as done; the reward is then
            // set to the same value on all the quests, so a payout is three times that value.
            quest.Current = quest.QuotaNeeded;
            quest.AnimalCurrencyReward = reward;
        }
        return record;
    }

    // The record's level, currency and the reward of each quest; the level and currency after the payout.
    [Theory]
    [InlineData(1, int.MaxValue - 10, 20, 2, int.MaxValue)]   // currency near the top plus a reward
    [InlineData(1, 35, int.MaxValue, 2, int.MaxValue)]        // three rewards of the largest int
    [InlineData(1, 35, -1000, 2, 35)]                         // rewards below nothing pay nothing
    [InlineData(int.MaxValue, 35, 20, int.MaxValue, 95)]      // the top level stays the top level
    public void The_titles_payout_never_wraps_around(int level, int currency, int reward, int levelAfter, int currencyAfter)
    {
        // In the plain case 35 plus three rewards of 20 gives 95. From int.MaxValue - 10 the first
        // 20 already passes the top, so the sum must stay at int.MaxValue and not turn negative.
        // In the same way, one level above int.MaxValue would wrap to the lowest int, so that
        // level is kept.
        var store = StoreWith(RecordJson.ToJson(AllDone(level, currency, reward)));
        using var host = GameHost.Start(store);
        Assert.True(host.RunStartUp());
        Assert.True(MenuKit.WaitForMenu(host, Kind.MainMenu));

        // The log entry proves that the payout ran; without it, the case where nothing is paid
        // could not be told from one where the quests were never looked at.
        Assert.Contains(host.Runtime.Log.Entries, static e => e.Message == "All quests are complete for this level");
        var data = SaveUtils.Data!;
        Assert.Equal((levelAfter, currencyAfter), (data.Level, data.AnimalCurrency));
        var stored = RecordJson.FromJson<GameSaveData>(store.GetString(SaveManager.SaveKey))!;
        // The same pair is read from the store, since a payout held only in memory would be made
        // again at the next start.
        Assert.Equal((levelAfter, currencyAfter), (stored.Level, stored.AnimalCurrency));
        AssertNoNegativeShown(host, "after the payout");
    }

    [Fact]
    public void Earnings_years_and_progress_in_play_stop_at_the_largest_int()
    {
        var record = Played();
        // Three below the top, so the gain of 5 further down would pass it by 2.
        record.AnimalCurrency = int.MaxValue - 3;
        record.ActiveQuests![2].QuotaNeeded = int.MaxValue;
        // Ten short of its quota, which is itself the largest int, so the quest has no room above
        // the quota to run into.
        record.ActiveQuests[2].Current = int.MaxValue - 10;
        record.ActiveQuests[2].PersistentThroughGames = true; // not set back at the game start
        using var host = GameHost.Start(StoreWith(RecordJson.ToJson(record)));
        Assert.True(host.RunStartUp());
        BoardKit.PlayFromTitle(host);
        var display = GameUI.GameplayUI.Current!;

        display.AddAnimalCurrency(5);
        Assert.Equal(int.MaxValue, SaveUtils.Currency);

        // Years toward the years quest: it completes at its quota instead of wrapping below it.
        display.YearsScore = int.MaxValue - 20;
        // The score would pass the top by 5 (-20 + 25) and the quest's progress by 15 (-10 + 25).
        // Both sums must stop at int.MaxValue, each by its own limit.
        display.AddScore(25);
        Assert.Equal(int.MaxValue, display.YearsScore);
        var quest = SaveUtils.Data!.ActiveQuests![2];
        // Makes sure that the quest prepared above by its index is the one that counts years; if
        // the level's quests changed their order, the next check would mean nothing.
        Assert.Equal(QuestTypes.YearsScoreReached, quest.QuestType);
        Assert.Equal(int.MaxValue, quest.Current);
        AssertNoNegativeShown(host, "in play");
    }
}
