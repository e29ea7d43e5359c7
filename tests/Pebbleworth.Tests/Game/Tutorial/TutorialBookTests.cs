/*
 * Loads the tutorial from JSON and checks the result in two ways. The first test runs the real
 * start-up and inspects the rounds that TutorialManager then holds, while the others hand small
 * strings straight to TutorialBook.Build and read its Rounds and Problems. Those strings come from
 * the Good constant and the Bad template, and each row of BadRounds pairs a faulty round with a
 * piece of the message it must cause. Each test starts its own host and runs the start-up before
 * it touches a book.
 */
using System.Text.RegularExpressions;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;

namespace Pebbleworth.Tests.Game.Tutorial;

/// <summary>The tutorial as authored: the shipped book whole, and the checks that keep a bad round out by name.</summary>
[Collection(EngineCollection.Name)]
public class TutorialBookTests
{
    /// <summary>
    /// Read as raw text only to collect the text keys; the rounds under test come from the manager.
    /// </summary>
    private static readonly string BookPath = Path.Combine(AppContext.BaseDirectory, "Resources", "Database", "TutorialRounds.json");

    [Fact]
    public void The_shipped_tutorial_loads_twelve_rounds_in_order_using_every_lesson_with_texts_in_every_language()
    {
        using var host = GameHost.Start();
        Assert.True(host.RunStartUp());
        var manager = TutorialManager.Instance!;
        // A rejected round is logged as an error that starts with "Tutorial round", so a fault in
        // the shipped book fails here with its own message.
        Assert.DoesNotContain(host.Runtime.Log.Entries, static e => e.Message.StartsWith("Tutorial", StringComparison.Ordinal) && e.Level == LogLevel.Error);
        Assert.Equal(new[] { "FirstWater", "Trees", "Hearts", "ForestSizes", "Columns", "Rock", "Factory", "Pollution", "Fire", "Animal", "Houses", "YourWorld" },
            manager.TutorialRounds.Select(static r => r.RoundName));
        Assert.IsType<RoundOne>(manager.TutorialRounds[0]);
        Assert.Contains(manager.TutorialRounds, static r => r.RowsOfTiles > 0);
        // The resolved texts are compared, not the keys, so another spelling that leads to the
        // same text passes too.
        Assert.Equal(GameUI.LocaleManager.Instance.GetText("tutorialTryAgain"), GameUI.LocaleManager.Instance.GetText(manager.TryAgainLocalKey));

        // Types are matched exactly: a goal in use does not count for its base class. The
        // free-play goal is appended because it is also a RoundGoal but its round is held apart
        // from TutorialRounds.
        var used = manager.TutorialRounds.SelectMany(static r => r.RoundGoals).Select(static g => g.GetType())
            .Append(manager.FreePlayRound!.CurrentGoal!.GetType()).ToHashSet();
        // Adding a concrete RoundGoal subclass without using it in the book makes the next check
        // fail and print its name.
        var lessons = typeof(RoundGoal).Assembly.GetTypes().Where(static t => t.IsSubclassOf(typeof(RoundGoal)) && !t.IsAbstract);
        Assert.Empty(lessons.Where(t => !used.Contains(t)).Select(static t => t.Name));

        // Every text key the book names has a text in each complete language.
        var keys = Regex.Matches(File.ReadAllText(BookPath), "\"(?:[A-Za-z]*Key|[A-Za-z]*Text[A-Za-z]*|FinalText|HelperText[A-Za-z]*)\"\\s*:\\s*\"([^\"]+)\"")
            .Select(static m => m.Groups[1].Value).Distinct().ToList();
        // Guards the pattern above: if it matched nothing, the loop below would pass without
        // checking a text. It takes only quoted values, so a field like "WaitTimeForText": 1 fits
        // by name but is passed over.
        Assert.True(keys.Count > 60, $"only {keys.Count} keys found");
        var locale = GameUI.LocaleManager.Instance;
        for (var i = 0; i < locale.LocaleCount; i++)
        {
            var row = locale.GetLocale(i);
            if (!row.Iscomplete) continue;
            // A failure lists the language and the key together, one entry for each missing text.
            Assert.Empty(keys.Where(k => string.IsNullOrWhiteSpace(row[GameUI.LocaleManager.NormaliseKey(k)])).Select(k => row.ID + ": " + k));
        }
    }

    /// <summary>
    /// Two rows are the least this round can have, because WaterGoal needs a tile at (2, front +
    /// 1).
    /// </summary>
    private const string Good = "{ \"Name\": \"Good\", \"FinalText\": \"tutorialstep01goaltext03\", \"Layout\": [ \"d d d d d\", \"d d d d d\" ], \"Goals\": [ { \"Kind\": \"WaterGoal\", \"RoundTag\": \"DirtEvent\" } ] }";

    /// <summary>
    /// The extra fields come after FinalText, so an extra that holds FinalText again gives the
    /// field twice; the 'alsoNoSuchText' row relies on the later value being the one checked.
    /// </summary>
    private static string Bad(string layout, string goal, string extra = "") =>
        "{ \"Name\": \"Bad\", \"FinalText\": \"tutorialstep01goaltext03\"" + extra + ", \"Layout\": [ " + layout + " ], \"Goals\": [ " + goal + " ] }";

    /// <summary>
    /// Enough rows for most goals here, but too few for a rock at (2, front + 2) or a reset cell at
    /// Z 4.
    /// </summary>
    private const string TwoRows = "\"d d d d d\", \"d d d d d\"";

    /// <summary>
    /// The second value is only a part of the expected message. RequiredWater stands in two rows:
    /// TreeHouseGoal has no such field, while PlaceManyWaterGoal has it but cannot take the word
    /// "three".
    /// </summary>
    public static TheoryData<string, string> BadRounds => new()
    {
        { Bad("\"d d d d d\", \"d d d d d\", \"d d d d d\", \"d d d d d\", \"d d d d d\", \"d d d d d\"", "{ \"Kind\": \"TreeHouseGoal\" }"), "the cell (0, 5) is outside the board" },
        { Bad("\"d d d d d d\"", "{ \"Kind\": \"TreeHouseGoal\" }"), "layout row 0 has 6 cells, not 5" },
        { Bad("\"d d d d d\"", "{ \"Kind\": \"WaterGoal\", \"RoundTag\": \"DirtEvent\" }"), "WaterGoal needs a tile at (2, front + 1)" },
        { Bad(TwoRows, "{ \"Kind\": \"RockGoal\", \"RoundTag\": \"DirtEvent\" }"), "RockGoal needs a rock at (2, front + 2)" },
        { Bad(TwoRows, "{ \"Kind\": \"TreeHouseGoal\", \"TilesToReset\": [ { \"X\": 3, \"Z\": 4 } ] }"), "rebuilds the cell (3, 4), which the layout does not have" },
        { Bad(TwoRows, "{ \"Kind\": \"TreeHouseGoal\", \"GoalLocalisationKey\": \"noSuchText\" }"), "the key 'noSuchText' has no text in en_US" },
        { Bad(TwoRows, "{ \"Kind\": \"TreeHouseGoal\" }", ", \"FinalText\": \"alsoNoSuchText\""), "the key 'alsoNoSuchText' has no text in en_US" },
        { Bad(TwoRows, "{ \"Kind\": \"TreeHouseGoal\", \"Blorp\": 3 }"), "no field Blorp" },
        { Bad(TwoRows, "{ \"Kind\": \"NoSuchGoal\" }"), "no goal kind 'NoSuchGoal'" },
        { Bad(TwoRows, "{ \"Kind\": \"ColumnMovementForest\", \"Links\": { \"PreviousGoal\": \"gone\" } }"), "names 'gone', no such goal" },
        { Bad(TwoRows, "{ \"Kind\": \"TreeHouseGoal\", \"RequiredWater\": \"three\" }"), "no field RequiredWater" },
        { Bad(TwoRows, "{ \"Kind\": \"PlaceManyWaterGoal\", \"RequiredWater\": \"three\" }"), "RequiredWater" },
        { Bad("\"d d q d d\"", "{ \"Kind\": \"TreeHouseGoal\" }"), "the unknown letter 'q'" },
    };

    [Theory]
    [MemberData(nameof(BadRounds))]
    public void A_round_with_a_fault_is_left_out_and_named_while_the_good_rounds_load(string bad, string problem)
    {
        using var host = GameHost.Start();
        Assert.True(host.RunStartUp());
        var parent = new GameObject("Book").Transform;
        // The bad round stands between two good ones, which shows that the fault neither drops the
        // round before it nor stops the one after it.
        var book = TutorialBook.Build("{ \"Rounds\": [ " + Good + ", " + bad + ", " + Good.Replace("\"Good\"", "\"AlsoGood\"", StringComparison.Ordinal) + " ] }", parent);

        Assert.Equal(new[] { "Good", "AlsoGood" }, book.Rounds.Select(static r => r.RoundName));
        Assert.Contains(book.Problems, p => p.StartsWith("Tutorial round 'Bad': ", StringComparison.Ordinal) && p.Contains(problem, StringComparison.Ordinal));
        // With the prefix on all problems, the good rounds are shown to have raised none.
        Assert.All(book.Problems, static p => Assert.StartsWith("Tutorial round 'Bad': ", p));
        Assert.Contains(host.Runtime.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(problem, StringComparison.Ordinal));
        // Nothing of the bad round stays in the scene.
        host.RunFrames(1);
        // One child for each good round, counted a frame after the build so that removals put off
        // to the end of a frame are done.
        Assert.Equal(2, parent.ChildCount);
    }

    [Fact]
    public void A_book_that_is_not_json_loads_no_round_and_says_why()
    {
        using var host = GameHost.Start();
        Assert.True(host.RunStartUp());
        // The array is opened but not closed, so the whole text fails to parse; Build must report
        // this as a problem and not throw.
        var book = TutorialBook.Build("{ \"Rounds\": [ ", new GameObject("Book").Transform);
        Assert.Empty(book.Rounds);
        Assert.Single(book.Problems, static p => p.StartsWith("The tutorial is not JSON", StringComparison.Ordinal));
    }
}
