using System.Numerics;
using Pebbleworth.Engine;

namespace Pebbleworth.Tests.Game.Board;

/// <summary>Starts the game into free play and plays it as a player does: drags on tiles seen on screen.</summary>
public static class BoardKit
{
    /// <summary>A returning player's store: the tutorial is done, so play starts a normal game.</summary>
    public static MemorySettingsStore ReturningPlayer()
    {
        var store = new MemorySettingsStore();
        store.SetInt("runTutorial", 0);
        return store;
    }

    /// <summary>A started normal game (the player has played the tutorial) with its start board built and settled.</summary>
    public static HeadlessHost StartBoard(int width = 540, int height = 960, bool debugBuild = false)
    {
        var host = GameHost.Start(ReturningPlayer(), width: width, height: height, debugBuild: debugBuild);
        if (!host.RunStartUp()) throw new InvalidOperationException("Start-up did not finish");
        PlayFromTitle(host);
        var grid = Grid;
        host.RunUntil(() => grid.TileGrid.Count > 0 && !grid.Starting, 300);
        if (grid.TileGrid.Count == 0) throw new InvalidOperationException("No start board was built");
        Settle(host);
        return host;
    }

    /// <summary>Taps play on the title menu and waits until the game stands and the screen is light again.</summary>
    public static void PlayFromTitle(HeadlessHost host)
    {
        var title = GameUI.Binder.Instance.MainMenu as GameUI.MainMenu ?? throw new InvalidOperationException("No title menu");
        title.GotoGame();
        var menus = GameUI.MenuManager.Instance!;
        if (!host.RunUntil(() => Grid.TileGrid.Count > 0 && menus.CurrentMenu == MenuDatabase.MenuTypes.GameplayUI && !menus.InTransition &&
                                 Fadinator.Instance?._fadeCanvasGroup?.Alpha == 0f, 300))
            throw new InvalidOperationException("Play on the title menu did not start a game");
    }

    public static GridManager Grid => GridManager.Instance ?? throw new InvalidOperationException("No grid manager");

    public static TouchManager Touch => TouchManager.Instance ?? throw new InvalidOperationException("No move controller");

    /// <summary>Runs frames until no tile moves and the camera has stopped blending (at most 10 s).</summary>
    public static void Settle(HeadlessHost host)
    {
        host.RunUntil(() => !Grid.AnyTileMoving() && Tweens.PlayingCount == 0 && !host.Runtime.Cameras.IsBlending, 300);
        host.RunFrames(2);
    }

    /// <summary>Where a tile's top is on screen, in pixels from the bottom left.</summary>
    public static Vector2 ScreenOf(Tile tile)
    {
        var camera = Camera.Main ?? throw new InvalidOperationException("No main camera");
        var p = camera.WorldToScreenPoint(tile.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    public static Tile TileAt(int x, int z) => Grid.GetTileInGrid(x, z) ?? throw new InvalidOperationException($"No tile at ({x}, {z})");

    /// <summary>Drags the tile down by <paramref name="pixels"/> and lets the push play out.</summary>
    public static void DragDown(HeadlessHost host, Tile tile, float pixels = 200f, int steps = 8, bool settle = true)
    {
        var from = ScreenOf(tile);
        host.Drag(from, from - new Vector2(0f, pixels), steps);
        if (settle) Settle(host);
    }

    /// <summary>Pushes a column by a downward drag on a tile of it that a finger can grab.</summary>
    public static void PushColumn(HeadlessHost host, int column, bool settle = true) =>
        DragDown(host, GrabbableTile(column), settle: settle);

    /// <summary>The first tile of the column from one row behind the front, in play and not a hole.</summary>
    public static Tile GrabbableTile(int column) =>
        FindGrabbable(column) ?? throw new InvalidOperationException($"Column {column} has no tile to grab");

    private static Tile? FindGrabbable(int column)
    {
        var grid = Grid;
        for (var z = grid.NewestRow + 1; z < grid.NewestRow + grid.RowCount; z++)
            if (grid.GetTileInGrid(column, z) is { InPlay: true, IsHole: false } tile) return tile;
        return null;
    }

    /// <summary>Pushes the preferred column, or the next one that still has a tile to grab (holes pile up where
    /// rocks explode); answers the column pushed.</summary>
    public static int PushSomeColumn(HeadlessHost host, int preferred, bool settle = true)
    {
        for (var i = 0; i < GridManager.Columns; i++)
        {
            var column = (preferred + i) % GridManager.Columns;
            if (FindGrabbable(column) is not { } tile) continue;
            DragDown(host, tile, settle: settle);
            return column;
        }
        throw new InvalidOperationException("No column has a tile to grab");
    }

    /// <summary>Grows one row of new land in front of the board through the road the combination rules take.</summary>
    public static void GrowFrontRow(HeadlessHost host, int count = 5)
    {
        Grid.PopulateCenterSpawn(count);
        Grid.PreviewSpawnList(1f);
        Grid.ConfirmTilePreview();
        Settle(host);
    }

    /// <summary>No world events and no threat spawns from here on: the board changes only by the player's moves.</summary>
    public static void CalmWorld()
    {
        var events = WorldEventManager.Instance ?? throw new InvalidOperationException("No world events");
        events.PerTileEvents = Array.Empty<WorldEventBase>();
        events.PerTurnEvents = Array.Empty<AirDropEvent>();
        if (events.DifficultyTables is { } spawner) spawner.TileSpawnsBeforeTableAllowed = int.MaxValue;
    }

    /// <summary>Turns every totem on the board back to dirt (a totem whose row leaves play takes its tile with it).</summary>
    public static void NoTotems()
    {
        foreach (var tile in Grid.TileGrid.Values)
            if (tile.CurrentUpgradeType == UpgradeBase.UpgradeTypes.Totem) tile.UpgradeTile(UpgradeBase.UpgradeTypes.Dirt);
    }

    /// <summary>About half the dirt in play, drawn by the seed, turned to grass with its top soil finished, and the
    /// board settled: a board of mixed dirt and grass, whose top shadows differ from tile to tile.</summary>
    public static void MixDirtAndGrass(HeadlessHost host, int seed)
    {
        var random = new Random(seed);
        foreach (var tile in Grid.TileGrid.Values.Where(static t => t.InPlay && !t.IsHole && t.CurrentUpgradeType == UpgradeBase.UpgradeTypes.Dirt).ToList())
        {
            if (random.Next(2) != 0) continue;
            tile.UpgradeTile(UpgradeBase.UpgradeTypes.Grass);
            tile.TileTopSoil?.FinalizeTopSoil(true);
        }
        Settle(host);
    }

    /// <summary>Enough hearts that no strike ends the game.</summary>
    public static void PlentyOfHearts() => FractureColumnManager.instance!.CurrentLife = 1_000_000f;

    /// <summary>The keys of the column's tiles, front to back.</summary>
    public static List<int> ColumnRows(int column)
    {
        var rows = new List<int>();
        foreach (var key in Grid.TileGrid.Keys)
            if (key.X == column) rows.Add(key.Z);
        rows.Sort();
        return rows;
    }
}
