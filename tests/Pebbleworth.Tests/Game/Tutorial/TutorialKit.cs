using System.Numerics;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Game.Board;

namespace Pebbleworth.Tests.Game.Tutorial;

/// <summary>Starts the game as a first-time player does and plays the tutorial through the pointer.</summary>
public static class TutorialKit
{
    /// <summary>A fresh record at the title; play taps into the first lesson, built and settled.</summary>
    public static HeadlessHost StartFirstLesson(MemorySettingsStore? store = null, int width = 540, int height = 960)
    {
        var host = GameHost.Start(store ?? new MemorySettingsStore(), width: width, height: height);
        if (!host.RunStartUp()) throw new InvalidOperationException("Start-up did not finish");
        BoardKit.PlayFromTitle(host);
        if (!host.RunUntil(() => Manager.Counter.Round == 1, 300)) throw new InvalidOperationException("The first lesson did not start");
        Settle(host);
        return host;
    }

    /// <summary>
    /// A fresh record whose tutorial is made of the given rounds (the JSON of a book's "Rounds" list) instead of the
    /// shipped ones; play taps into the first of them, built and settled.
    /// </summary>
    public static HeadlessHost StartWithLessons(string rounds, MemorySettingsStore? store = null)
    {
        var host = GameHost.Start(store ?? new MemorySettingsStore());
        if (!host.RunStartUp()) throw new InvalidOperationException("Start-up did not finish");
        var book = TutorialBook.Build("{ \"TryAgainLocalKey\": \"tutorialTryAgain\", \"Rounds\": [" + rounds + "] }", Manager.Transform);
        if (book.Problems.Count > 0) throw new InvalidOperationException(string.Join("\n", book.Problems));
        Manager.TutorialRounds = book.Rounds.ToArray();
        BoardKit.PlayFromTitle(host);
        if (!host.RunUntil(() => Manager.Counter.Round == 1, 300)) throw new InvalidOperationException("The first lesson did not start");
        Settle(host);
        return host;
    }

    public static TutorialManager Manager => TutorialManager.Instance ?? throw new InvalidOperationException("No tutorial manager");

    public static TutorialRound Round => Manager.CurrentRound ?? throw new InvalidOperationException("No round");

    public static RoundGoal? Goal => Round.CurrentGoal;

    /// <summary>The tile on a cell of the current round's layout.</summary>
    public static Tile Cell(int x, int z) =>
        BoardKit.Grid.GetTileInGrid(Round.Cell(new TileKey(x, z))) ?? throw new InvalidOperationException($"No tile on layout cell ({x}, {z})");

    /// <summary>The tile at (column, front row + rows).</summary>
    public static Tile Front(int x, int rows) => BoardKit.TileAt(x, BoardKit.Grid.NewestRow + rows);

    /// <summary>Runs frames until no tile moves, no tween plays and the camera rests (at most 10 s).</summary>
    public static void Settle(HeadlessHost host)
    {
        host.RunUntil(() => !BoardKit.Grid.AnyTileMoving() && Tweens.PlayingCount == 0 && !host.Runtime.Cameras.IsBlending, 300);
        host.RunFrames(2);
    }

    /// <summary>An upward swipe on the tile, then everything settles.</summary>
    public static void SwipeUp(HeadlessHost host, Tile tile)
    {
        var from = BoardKit.ScreenOf(tile);
        host.Drag(from, from + new Vector2(0f, 200f), 10);
        Settle(host);
    }

    /// <summary>An upward swipe on the tile, and only the frames of the drag itself.</summary>
    public static void SwipeUpNow(HeadlessHost host, Tile tile)
    {
        var from = BoardKit.ScreenOf(tile);
        host.Drag(from, from + new Vector2(0f, 200f), 10);
        host.RunFrames(1);
    }

    /// <summary>A downward swipe on the tile (a column push), then everything settles.</summary>
    public static void SwipeDown(HeadlessHost host, Tile tile)
    {
        var from = BoardKit.ScreenOf(tile);
        host.Drag(from, from - new Vector2(0f, 200f), 8);
        Settle(host);
    }

    /// <summary>A move that changes little: water on the first bare dirt tile of the play area (column by column
    /// from the front), away from the given cells and their neighbours and from the animals.</summary>
    public static Tile WaterSomewhere(HeadlessHost host, params (int X, int Rows)[] awayFrom) =>
        SwipeFirst(host, UpgradeBase.UpgradeTypes.Dirt, awayFrom) ?? throw new InvalidOperationException("No bare dirt to water");

    /// <summary>A tree on the first grass tile found as <see cref="WaterSomewhere"/> finds dirt.</summary>
    public static Tile PlantSomewhere(HeadlessHost host, params (int X, int Rows)[] awayFrom) =>
        SwipeFirst(host, UpgradeBase.UpgradeTypes.Grass, awayFrom) ?? throw new InvalidOperationException("No grass to plant");

    /// <summary>Water on dirt when there is any, else a tree on grass.</summary>
    public static Tile GrowSomething(HeadlessHost host, params (int X, int Rows)[] awayFrom) =>
        SwipeFirst(host, UpgradeBase.UpgradeTypes.Dirt, awayFrom) ?? SwipeFirst(host, UpgradeBase.UpgradeTypes.Grass, awayFrom)
        ?? throw new InvalidOperationException("Nothing left to grow");

    private static Tile? SwipeFirst(HeadlessHost host, UpgradeBase.UpgradeTypes type, (int X, int Rows)[] awayFrom)
    {
        var grid = BoardKit.Grid;
        for (var x = 0; x < GridManager.Columns; x++)
        {
            for (var z = grid.NewestRow; z < grid.NewestRow + grid.RowCount; z++)
            {
                var tile = grid.GetTileInGrid(x, z);
                if (tile is null || tile.CurrentUpgradeType != type || !tile.InPlay) continue;
                if (AnimalWrangler.Instance?.CheckTileAgainstAnimals(tile.Key) is not null) continue;
                var near = false;
                foreach (var (ax, rows) in awayFrom)
                {
                    var other = grid.GetTileInGrid(ax, grid.NewestRow + rows);
                    if (other is not null && (other == tile || tile.IsTileSurroundingTile(other))) near = true;
                }
                if (near) continue;
                SwipeUp(host, tile);
                return tile;
            }
        }
        return null;
    }

    /// <summary>The land animal's tile.</summary>
    public static Tile AnimalTile() =>
        AnimalWrangler.Instance?.LandAnimal?.CurrentTile ?? throw new InvalidOperationException("The land animal is not on the board");

    /// <summary>Where the continue button is on screen, once it is up.</summary>
    public static Vector2? ContinueButtonPoint()
    {
        var button = Manager.ContinueButton;
        if (button is null || !button.ActiveInHierarchy) return null;
        return button.GetComponent<RectTransform>()!.GetScreenRect().Center;
    }

    /// <summary>Waits for the continue button and taps it.</summary>
    public static void TapContinue(HeadlessHost host)
    {
        if (!host.RunUntil(() => ContinueButtonPoint() is not null, 300)) throw new InvalidOperationException("The continue button did not come up");
        host.Tap(ContinueButtonPoint()!.Value);
        host.RunFrames(2);
    }

    /// <summary>Waits until the round numbered <paramref name="round"/> is current and its board has settled.</summary>
    public static void WaitForRound(HeadlessHost host, int round, int maxFrames = 900)
    {
        if (!host.RunUntil(() => Manager.Counter.Round == round && !Round.InOutro && !Manager.StopInteration, maxFrames))
            throw new InvalidOperationException($"Round {round} did not start; the tutorial is at {Manager.Counter.Round} ({Round.RoundName}, {Goal})");
        Settle(host);
    }

    // ---- the lessons, played as they are taught ---------------------------------------------------------

    /// <summary>
    /// Plays the current lesson the way its notices and hands ask, through the pointer, until the tutorial has
    /// moved on from it. The layouts are the authored ones; cells are given in the lesson's own layout.
    /// </summary>
    public static void PlayLessonAsTaught(HeadlessHost host)
    {
        var name = Round.RoundName;
        var number = Manager.Counter.Round;
        switch (name)
        {
            case "FirstWater":
                SwipeUp(host, Front(2, 1)); // where the hand is
                SwipeUp(host, Front(0, 0));
                SwipeUp(host, Front(4, 0));
                break;
            case "Trees":
                foreach (var (x, z) in new[] { (1, 1), (2, 1), (3, 1), (2, 2), (1, 2) }) SwipeUp(host, Cell(x, z));
                SwipeUp(host, Cell(2, 1));
                TapContinue(host);
                break;
            case "Hearts":
                TapContinue(host);
                TapContinue(host);
                while (Goal is HorizonGoal or TimerGoal) WaterSomewhere(host, (3, 1));
                TapContinue(host);
                TapContinue(host);
                break;
            case "ForestSizes":
                Forest(host, (0, 0), (1, 0), (0, 1));
                TapContinue(host);
                Forest(host, (3, 0), (4, 0), (3, 1), (4, 1));
                Forest(host, (0, 2), (1, 2), (2, 2), (0, 3), (1, 3));
                SwipeUp(host, First(UpgradeBase.UpgradeTypes.GoldenTotem));
                break;
            case "Columns":
                SwipeDown(host, Front(2, 1));
                SwipeUp(host, First(UpgradeBase.UpgradeTypes.TreeRed));
                SwipeDown(host, Front(0, 1));
                SwipeDown(host, Front(4, 1));
                SwipeUp(host, First(UpgradeBase.UpgradeTypes.Totem));
                break;
            case "Rock":
                SwipeUp(host, Cell(0, 3));
                SwipeUp(host, Cell(0, 0));
                SwipeUp(host, Cell(4, 0));
                for (var i = 0; i < 12 && Goal is AnimalWalkOne; i++) GrowSomething(host, (2, 2));
                SwipeUp(host, AnimalTile());
                TapContinue(host);
                TapContinue(host);
                break;
            case "Factory":
                SwipeUp(host, Cell(1, 0));
                SwipeUp(host, Cell(3, 0));
                WaterSomewhere(host, (2, 2));
                break;
            case "Pollution":
                for (var i = 0; i < 8 && Goal is PollutionSpreadingRound; i++)
                {
                    if (Manager.waitingForTap) TapContinue(host);
                    else WaterSomewhere(host, (1, 1));
                }
                // The oil lifted off; oil that burnt itself out on the land ends the lesson as well.
                for (var i = 0; i < 4 && Goal is PollutionBlockRound; i++)
                {
                    host.RunSeconds(0.6f);
                    if (Goal is not PollutionBlockRound) break;
                    SwipeUp(host, First(UpgradeBase.UpgradeTypes.Polluted));
                }
                break;
            case "Fire":
                SwipeUp(host, Front(2, 1)); // water between the two middle fires
                for (var i = 0; i < 4 && Goal is PutOutFireRound; i++) WaterSomewhere(host);
                TapContinue(host);
                host.RunSeconds(6f);
                TapContinue(host);
                break;
            case "Animal":
                for (var i = 0; i < 8 && Goal is AnimalWalkToCurrency; i++) WaterSomewhere(host, (2, 0), (2, 1), (2, 2), (2, 3));
                for (var i = 0; i < 8 && Goal is AnimalWalkTwo; i++) WaterSomewhere(host, (2, 0), (2, 1), (2, 2), (2, 3));
                SwipeUp(host, AnimalTile());
                SwipeDown(host, Front(1, 1));
                SwipeDown(host, Front(1, 1));
                break;
            case "Houses":
                Forest(host, (1, 1), (2, 1), (3, 1), (2, 2), (3, 2));
                SwipeUp(host, First(UpgradeBase.UpgradeTypes.ForestMax));
                SwipeUp(host, Cell(1, 3));
                SwipeUp(host, Cell(2, 3));
                for (var i = 0; i < 5 && Goal is NoSlideGoal; i++) GrowSomething(host);
                break;
            case "YourWorld":
                TapContinue(host);
                TapContinue(host);
                SwipeUp(host, Cell(0, 0));
                SwipeUp(host, Cell(4, 0));
                for (var i = 0; i < 5 && Goal is GameOverGoal; i++) GrowSomething(host);
                TapContinue(host);
                TapContinue(host);
                break;
            default:
                throw new InvalidOperationException("No way to play the lesson " + name);
        }
        if (!host.RunUntil(() => !Manager.RunTutorial || Manager.Counter.Round != number && !Manager.StopInteration, 900))
            throw new InvalidOperationException($"The lesson {name} did not end: {Goal}");
        Settle(host);
    }

    /// <summary>Trees on the layout cells, then the first of them swiped up into a forest.</summary>
    public static void Forest(HeadlessHost host, params (int X, int Z)[] cells)
    {
        foreach (var (x, z) in cells) SwipeUp(host, Cell(x, z));
        SwipeUp(host, Cell(cells[0].X, cells[0].Z));
    }

    /// <summary>The first tile of the type on the board, column by column from the front.</summary>
    public static Tile First(UpgradeBase.UpgradeTypes type)
    {
        Tile? found = null;
        foreach (var tile in BoardKit.Grid.TileGrid.Values)
        {
            if (tile.CurrentUpgradeType != type) continue;
            if (found is null || tile.Key.X < found.Key.X || tile.Key.X == found.Key.X && tile.Key.Z < found.Key.Z) found = tile;
        }
        return found ?? throw new InvalidOperationException("No " + type + " on the board");
    }
}
