using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;

namespace Pebbleworth.Tests.Game.Play;

/// <summary>The start board of a game begun from the title rises over the dark frames of the transition.</summary>
[Collection(EngineCollection.Name)]
public class BoardBehindTheDarkTests
{
    /// <summary>Everything the start board is made of: each cell's land and materials, and where the animal stands.</summary>
    private static string Describe(GridManager grid)
    {
        var cells = grid.TileGrid.OrderBy(p => p.Key.Z).ThenBy(p => p.Key.X).Select(p =>
        {
            var tile = p.Value;
            var materials = string.Join("+", tile.TileMeshRenderers.Select(r => r?.SharedMaterial?.Name ?? "-"));
            return $"{p.Key}:{tile.CurrentUpgradeType}:{materials}:{tile.Transform.LocalPosition.Y:0.000}";
        });
        var animal = AnimalWrangler.Instance?.LandAnimal?.CurrentTile?.Key.ToString() ?? "none";
        return string.Join(" ", cells) + " animal " + animal;
    }

    private static bool Dark => Fadinator.Instance?._fadeCanvasGroup?.Alpha >= 0.999f;

    // The title's play button, or the same transition with the board built in the frame of the switch.
    private static (string Board, int TilesAtTheStart, List<int> TilesEachFrame, bool BuiltInTheDark) PlayFromTitle(bool behindTheDark)
    {
        using var host = GameHost.Start(BoardKit.ReturningPlayer());
        Assert.True(host.RunStartUp());
        var grid = BoardKit.Grid;
        if (behindTheDark)
        {
            (GameUI.Binder.Instance.MainMenu as GameUI.MainMenu)!.GotoGame();
        }
        else
        {
            MenuSoundManager.FadeOutMenuMusic = true;
            TimeOfDayManager.Instance?.SetupForNormalGame();
            GameUI.MenuManager.FadeTransition(MenuDatabase.MenuTypes.GameplayUI, null, () => grid.StartPlayGame(), null);
        }
        var counts = new List<int>();
        bool? builtInTheDark = null;
        var tilesAtTheStart = -1;
        for (var frame = 0; frame < 300 && !(counts.Count > 0 && !grid.Starting); frame++)
        {
            host.Frame();
            if (tilesAtTheStart < 0 && grid.GameRunning) tilesAtTheStart = grid.TileGrid.Count;
            if (grid.TileGrid.Count == 0 && counts.Count == 0) continue;
            counts.Add(grid.TileGrid.Count);
            // The frame the build ends in: the grass and the animal are placed.
            if (grid.Initizlized && builtInTheDark is null) builtInTheDark = Dark;
        }
        BoardKit.Settle(host);
        return (Describe(grid), tilesAtTheStart, counts, builtInTheDark == true);
    }

    [Fact]
    public void The_board_built_over_the_dark_frames_is_the_board_built_at_once()
    {
        var atOnce = PlayFromTitle(behindTheDark: false);
        var spread = PlayFromTitle(behindTheDark: true);

        Assert.Equal(40, atOnce.TilesAtTheStart);
        Assert.Equal(40, atOnce.TilesEachFrame[0]);
        Assert.Contains("Grass", atOnce.Board);
        Assert.Equal(atOnce.Board, spread.Board);
    }

    [Fact]
    public void Play_on_the_title_raises_the_board_a_few_rows_a_frame_and_finishes_it_before_the_light_returns()
    {
        var spread = PlayFromTitle(behindTheDark: true);

        // The systems hear of the start in a frame of their own: no tile rises in it.
        Assert.Equal(0, spread.TilesAtTheStart);
        var rows = spread.TilesEachFrame.Select(c => c / GridManager.Columns).ToList();
        var steps = rows.Zip(rows.Skip(1), (a, b) => b - a).Prepend(rows[0]).Where(d => d > 0).ToList();
        Assert.Equal(GridManager.StartRows, steps.Sum());
        Assert.All(steps, step => Assert.InRange(step, 1, GridManager.StartRowsPerFrame));
        Assert.True(steps.Count >= GridManager.StartRows / GridManager.StartRowsPerFrame);
        Assert.True(spread.BuiltInTheDark);
    }
}
