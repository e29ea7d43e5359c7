using System.Globalization;
using System.Numerics;
using System.Text;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;

namespace Pebbleworth.Tests.Game.Growth;

/// <summary>
/// A whole game played through the pointer alone, from the start board: a full forest grown from five trees and
/// harvested, then two houses built from forests side by side and merged. Every drag is written down as a
/// line of an input script (frame, action, position as fractions of the window), which the desktop
/// executable replays as it stands with the same seed, date and window size.
/// </summary>
[Collection(EngineCollection.Name)]
public class ScriptedPlayTests
{
    public const int Width = 540;
    public const int Height = 960;

    [Fact]
    public void A_game_played_by_drags_alone_harvests_a_full_forest_and_merges_two_houses()
    {
        var player = ScriptedPlayer.Play();

        Assert.True(player.Harvested, player.Story.ToString());
        Assert.True(player.HousesMerged, player.Story.ToString());
        Assert.Equal(UpgradeBase.UpgradeTypes.Hold, player.MergedHouse!.CurrentUpgradeType);
        Assert.All(((UpgradeHouse)player.MergedHouse.CurrentUpgrade!).Parts, part => Assert.True(part!.ActiveSelf));
        // The script parses as the desktop reads it; it is left beside the test binaries for a replay in the window
        // (--input scripted-play.txt --seed 1 --date 2026-06-01 --size 540x960).
        Assert.NotNull(Pebbleworth.Desktop.InputScript.Parse(player.Script.ToString()));
        File.WriteAllText(Path.Combine(AppContext.BaseDirectory, "scripted-play.txt"), player.Script.ToString());
        Assert.True(player.Years >= 5 + 1 + 3 + 20 + 3 + 20 + 20, player.Story.ToString());
    }
}

/// <summary>Plays the scripted game on a headless host and records it.</summary>
public sealed class ScriptedPlayer : IDisposable
{
    public readonly StringBuilder Script = new();
    public readonly StringBuilder Story = new();
    public bool Harvested;
    public bool HousesMerged;
    public Tile? MergedHouse;
    public int Years;

    private readonly HeadlessHost _host;

    private ScriptedPlayer(HeadlessHost host) => _host = host;

    /// <summary>Seed, date and size the desktop replay must use.</summary>
    public const int Seed = 1;
    public static readonly DateTime Date = new(2026, 6, 1, 12, 0, 0);

    public static ScriptedPlayer Play()
    {
        HeadlessHost? host = null;
        host = new HeadlessHost(new RuntimeOptions
        {
            // A returning player: the tutorial is done, so play starts a normal game.
            Settings = BoardKit.ReturningPlayer(),
            Random = new SeededRandom(Seed),
            Clock = new FixedClock(Date, () => host?.Runtime.Time.UnscaledTimeAsDouble ?? 0),
            Platform = new PlatformInfo { ScreenWidth = ScriptedPlayTests.Width, ScreenHeight = ScriptedPlayTests.Height },
        });
        PebbleworthGame.Boot(host.Runtime);
        using var player = new ScriptedPlayer(host);
        player.Run();
        return player;
    }

    public void Dispose() => _host.Dispose();

    private GridManager Grid => GridManager.Instance!;
    private int Front => Grid.NewestRow;

    private void Run()
    {
        if (!_host.RunStartUp()) throw new InvalidOperationException("Start-up did not finish");
        TapPlay();
        Wait();
        var n = Front;

        // A pond in the middle of the board; five of the grass tiles around it get a tree each; the five trees
        // merge into a full forest, which is harvested.
        var pond = PondCell(n);
        Swipe(pond, UpgradeBase.UpgradeTypes.Water);
        var ring = pond.SurroundingTiles.Select(t => t!).ToList();
        var planted = new List<Tile>();
        while (planted.Count < 5)
        {
            var next = ring.FirstOrDefault(t => !planted.Contains(t) && Free(t) &&
                                               (planted.Count == 0 || planted.Any(p => p.IsTileSurroundingTile(t))));
            if (next is null)
            {
                PassTurn();
                continue;
            }
            Swipe(next, UpgradeBase.UpgradeTypes.TreeRed);
            planted.Add(next);
        }
        while (!planted.Any(Free)) PassTurn();
        ring[0] = planted.Where(Free).OrderBy(t => t.Key.Z).First(); // the front-most stays in play longest
        Swipe(ring[0], UpgradeBase.UpgradeTypes.ForestMax);
        var years = GameUI.GameplayUI.Current!.YearsScore;
        while (!Free(ring[0])) PassTurn();
        Swipe(ring[0], UpgradeBase.UpgradeTypes.ForestMax);
        Harvested = GameUI.GameplayUI.Current.YearsScore > years && !ring[0].CurrentUpgrade!.IsCombo;

        // Three forests in a line down column 2, each planted in the front row as it comes: the last one swiped
        // becomes a house. Then three more from the tile in front of that house, and the first of them becomes
        // a second house beside it. The second house is swiped once more and the two merge.
        var lineOne = ForestLine(null);
        var houseOne = lineOne[2];
        Clear(houseOne);
        Swipe(houseOne, UpgradeBase.UpgradeTypes.House);
        var houseTwo = ForestLine(houseOne)[0];
        Clear(houseTwo);
        Swipe(houseTwo, UpgradeBase.UpgradeTypes.House);
        Clear(houseTwo);
        Swipe(houseTwo, UpgradeBase.UpgradeTypes.Hold);
        HousesMerged = houseTwo.CurrentUpgradeType == UpgradeBase.UpgradeTypes.Hold && houseOne.CurrentUpgradeType == UpgradeBase.UpgradeTypes.Flower;
        MergedHouse = houseTwo;
        Years = GameUI.GameplayUI.Current.YearsScore;
        Wait(60);
    }

    /// <summary>
    /// Three forests in a chain, each planted in the front row as that row comes in (the first beside
    /// <paramref name="after"/> when given), on grass from a pond beside it where it has none.
    /// </summary>
    private List<Tile> ForestLine(Tile? after)
    {
        var line = new List<Tile>();
        var previous = after;
        for (var i = 0; i < 3; i++)
        {
            var (tile, pond) = FrontCell(previous);
            if (pond is not null) Swipe(pond, UpgradeBase.UpgradeTypes.Water);
            Clear(tile);
            Swipe(tile, UpgradeBase.UpgradeTypes.TreeRed);
            Clear(tile);
            Swipe(tile, UpgradeBase.UpgradeTypes.Forest);
            line.Add(tile);
            previous = tile;
        }
        return line;
    }

    /// <summary>A free tile of the front row beside <paramref name="previous"/> that holds grass, or bare with a
    /// bare neighbour to dig a pond in.</summary>
    private (Tile Tile, Tile? Pond) FrontCell(Tile? previous)
    {
        foreach (var x in new[] { 2, 1, 3, 0, 4 })
        {
            var tile = Cell(x, Front);
            if (previous is not null && !previous.IsTileSurroundingTile(tile)) continue;
            if (!Free(tile) || tile.IsASurroundingTile(UpgradeBase.UpgradeTypes.TreeRed)) continue;
            if (tile.CurrentUpgradeType is UpgradeBase.UpgradeTypes.Grass or UpgradeBase.UpgradeTypes.Flower) return (tile, null);
            if (tile.CurrentUpgradeType != UpgradeBase.UpgradeTypes.Dirt) continue;
            var pond = tile.SurroundingTiles.FirstOrDefault(t => t is { CurrentUpgradeType: UpgradeBase.UpgradeTypes.Dirt } && Free(t) && t != previous);
            if (pond is not null) return (tile, pond);
        }
        throw new InvalidOperationException("No front tile to grow a forest on:\n" + Story);
    }

    /// <summary>A bare tile in the middle of the board whose six neighbours are bare or grass, with no animal near.</summary>
    private Tile PondCell(int front)
    {
        var keeper = AnimalWrangler.Instance!;
        foreach (var z in new[] { front + 1, front + 2 })
            foreach (var x in new[] { 2, 1, 3 })
            {
                var tile = Cell(x, z);
                if (tile.CurrentUpgradeType != UpgradeBase.UpgradeTypes.Dirt) continue;
                var around = tile.SurroundingTiles;
                if (around.Any(t => t is null || t.CurrentUpgradeType is not (UpgradeBase.UpgradeTypes.Dirt or UpgradeBase.UpgradeTypes.Grass)
                                    || keeper.CheckTileAgainstAnimals(t.Key) is not null || t.IsASurroundingTile(UpgradeBase.UpgradeTypes.TreeRed)))
                    continue;
                return tile;
            }
        throw new InvalidOperationException("No tile for a pond");
    }

    /// <summary>Taps play on the title menu, the way a player starts a game, and waits for the start board.</summary>
    private void TapPlay()
    {
        var title = GameUI.Binder.Instance.MainMenu ?? throw new InvalidOperationException("No title menu");
        var button = title.GameObject.GetComponentsInChildren<RectTransform>(true).First(r => r.GameObject.Name == "PlayButton");
        var rect = button.GetScreenRect();
        var at = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        _host.RunFrames(15);
        Record("press", at);
        _host.Press(at);
        _host.RunFrames(1);
        Record("release", at);
        _host.Release(at);
        var menus = GameUI.MenuManager.Instance!;
        if (!_host.RunUntil(() => Grid.TileGrid.Count > 0 && !Grid.Starting && menus.CurrentMenu == MenuDatabase.MenuTypes.GameplayUI &&
                                  !menus.InTransition && Fadinator.Instance?._fadeCanvasGroup?.Alpha == 0f, 400))
            throw new InvalidOperationException("Play on the title menu did not start a game");
    }

    private static bool Free(Tile tile) => AnimalWrangler.Instance?.CheckTileAgainstAnimals(tile.Key) is null;

    /// <summary>A turn that changes nothing the game is built on: a pond at the edge of the board.</summary>
    private void PassTurn()
    {
        for (var z = Front + 1; z < Front + Grid.RowCount; z++)
            foreach (var x in new[] { 4, 0 })
            {
                var tile = Cell(x, z);
                if (tile.CurrentUpgradeType != UpgradeBase.UpgradeTypes.Dirt || !Free(tile)) continue;
                Swipe(tile, UpgradeBase.UpgradeTypes.Water);
                return;
            }
        throw new InvalidOperationException("No turn to pass:\n" + Story);
    }

    /// <summary>Waits a turn or two while an animal stands on the tile.</summary>
    private void Clear(Tile tile)
    {
        for (var i = 0; i < 6 && !Free(tile); i++) PassTurn();
    }

    private Tile Cell(int x, int z) => Grid.GetTileInGrid(x, z) ?? throw new InvalidOperationException($"No tile at ({x}, {z}):\n{Story}");

    /// <summary>Drags the tile up past the threshold, as the script will, and checks what it became.</summary>
    private void Swipe(Tile tile, UpgradeBase.UpgradeTypes expected)
    {
        Wait();
        if (AnimalWrangler.Instance?.CheckTileAgainstAnimals(tile.Key) is { } animal)
            throw new InvalidOperationException($"An animal ({animal.GetType().Name}) stands on {tile}:\n{Story}");
        var before = tile.CurrentUpgradeType;
        var from = BoardKit.ScreenOf(tile);
        Record("press", from);
        _host.Press(from);
        for (var i = 1; i <= 10; i++)
        {
            var at = from + new Vector2(0f, 20f * i);
            Record("move", at);
            _host.MoveTo(at);
        }
        var to = from + new Vector2(0f, 200f);
        Record("release", to);
        _host.Release(to);
        Story.AppendLine(CultureInfo.InvariantCulture, $"{tile.Key}: {before} -> {tile.CurrentUpgradeType} (front {Front}, years {GameUI.GameplayUI.Current!.YearsScore})");
        if (tile.CurrentUpgradeType != expected)
            throw new InvalidOperationException($"{tile} is not {expected}:\n{Story}");
    }

    private void Record(string action, Vector2 pixels)
    {
        var frame = _host.Runtime.Time.FrameCount + 1;
        var fx = pixels.X / ScriptedPlayTests.Width;
        var fy = 1f - pixels.Y / ScriptedPlayTests.Height;
        Script.AppendLine(CultureInfo.InvariantCulture, $"{frame} {action} {fx:F4} {fy:F4}");
    }

    /// <summary>Runs frames until the board and the camera rest, then a margin more, so that a replay in a window
    /// whose frames come a little unevenly finds the board where this run found it.</summary>
    private void Wait(int margin = 30)
    {
        var rig = _host.Runtime.Cameras;
        _host.RunUntil(() => !Grid.AnyTileMoving() && !rig.IsBlending && Tweens.PlayingCount == 0, 120);
        _host.RunFrames(margin);
    }
}
