using System.Numerics;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;

namespace Pebbleworth.Tests.Game.Growth;

/// <summary>
/// A drag on a dirt tile among dirt and grass: whenever the finger goes below the press, and once it is lifted
/// (the drag dropped, or the column pushed), the dirt neighbours' tops are put back and every tile shows the
/// shadows that working them out afresh shows, whatever upward frames came before (they raise the neighbours'
/// grass and darken the swiped tile's shadows).
/// </summary>
[Collection(EngineCollection.Name)]
public class DirtDragShadowsTests
{
    // Finger offsets from the press, in pixels (up positive), one frame each; the finger is lifted at the last.
    public static TheoryData<string, float[]> Drags() => new()
    {
        { "down only", new[] { -30f, -60f, -90f } },
        { "up, then down", new[] { 40f, 80f, -30f, -60f } },
        { "down, up, down", new[] { -30f, 60f, 90f, -40f } },
        { "up, back to the press, down", new[] { 60f, 0f, -50f } },
        { "up only, dropped", new[] { 40f, 80f } },
        { "down to a push", new[] { -60f, -120f, -200f } },
        { "up, then down to a push", new[] { 50f, -60f, -200f } },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void Below_the_press_the_shadows_are_as_the_board_stands(string drag, float[] offsets)
    {
        using var host = GrowthKit.StartBareBoard();
        // The swiped tile (2, 3) keeps four dirt neighbours; two are grass, and grass lies around the others.
        var centre = GrowthKit.At(2, 3);
        var grass = new[] { centre.SurroundingTiles[0]!, centre.SurroundingTiles[3]! };
        foreach (var g in grass) GrowthKit.Put(g, 'g');
        foreach (var neighbour in centre.SurroundingTiles)
        {
            if (neighbour is null || grass.Contains(neighbour)) continue;
            foreach (var outer in neighbour.SurroundingTiles)
                if (outer is not null && outer != centre && !centre.SurroundingTiles.Contains(outer) && outer.InPlay && (outer.Key.X + outer.Key.Z) % 2 == 0)
                    GrowthKit.Put(outer, 'g');
        }
        BoardKit.Settle(host);
        foreach (var tile in GrowthKit.Grid.TileGrid.Values) tile.AOGroup?.UpdateAO();
        var dirtNeighbours = centre.SurroundingTiles.OfType<Tile>().Where(static t => t.CurrentUpgradeType == UpgradeBase.UpgradeTypes.Dirt).ToList();
        Assert.True(dirtNeighbours.Count >= 3, drag + ": too few dirt neighbours");

        var from = BoardKit.ScreenOf(centre);
        host.Press(from);
        Assert.IsType<UpgradeEventDirt>(BoardKit.Touch.CurrentEvent);
        var shown = 0;
        foreach (var dy in offsets)
        {
            host.MoveTo(from + new Vector2(0f, dy));
            if (dy >= 0f) continue;
            foreach (var tile in dirtNeighbours)
            {
                var top = tile.TileTopSoil!;
                Assert.False(top.ShowsGrass, $"{drag}, {dy}: ({tile.Key.X}, {tile.Key.Z}) still shows its raised grass");
                Assert.True(top.ShowsDirt, $"{drag}, {dy}: ({tile.Key.X}, {tile.Key.Z}) shows no dirt");
                Assert.Equal(top.DirtStartHeight, top.DirtHex!.Transform.LocalPosition.Y);
                Assert.Equal(top.DirtStartScale, top.DirtHex.Transform.LocalScale);
            }
            shown += AssertAsTheBoardStands($"{drag}, {dy}");
        }

        var turns = BoardKit.Touch.TurnsEnded;
        host.Release(from + new Vector2(0f, offsets[^1]));
        var pushed = BoardKit.Touch.TurnsEnded != turns;
        Assert.Equal(offsets[^1] <= -200f, pushed);
        if (!pushed)
        {
            shown += AssertAsTheBoardStands(drag + ", lifted");
            foreach (var tile in dirtNeighbours) Assert.False(tile.TileTopSoil!.ShowsGrass, $"{drag}, lifted: ({tile.Key.X}, {tile.Key.Z}) still shows its raised grass");
        }
        BoardKit.Settle(host);
        shown += AssertAsTheBoardStands(drag + ", settled");
        Assert.True(shown > 0, drag + ": no tile showed a shadow");
    }

    [Theory]
    [InlineData(40f)]
    [InlineData(100f)]
    public void A_drag_dropped_among_grass_leaves_the_swiped_tile_its_shadows(float up)
    {
        using var host = GrowthKit.StartBareBoard();
        // No dirt beside it: the upward frames darken the swiped tile's own shadows and nothing else.
        var centre = GrowthKit.At(2, 3);
        foreach (var neighbour in centre.SurroundingTiles)
            if (neighbour is not null) GrowthKit.Put(neighbour, 'g');
        BoardKit.Settle(host);
        foreach (var tile in GrowthKit.Grid.TileGrid.Values) tile.AOGroup?.UpdateAO();
        var resting = centre.AOGroup!.TopAORenderers[0]!.Color;

        var from = GrowthKit.PressAndLift(host, centre, up / 150f * 0.8f);
        Assert.IsType<UpgradeEventDirt>(BoardKit.Touch.CurrentEvent);
        Assert.NotEqual(resting, centre.AOGroup.TopAORenderers[0]!.Color);
        host.Release(from + new Vector2(0f, up));
        Assert.Equal(resting, centre.AOGroup.TopAORenderers[0]!.Color);
        Assert.True(AssertAsTheBoardStands($"{up} up, lifted") > 0);
    }

    // Every tile's shadows against a recompute of all of them; answers how many edges show.
    private static int AssertAsTheBoardStands(string when)
    {
        var held = Snapshot();
        foreach (var tile in GrowthKit.Grid.TileGrid.Values) tile.AOGroup?.UpdateAO();
        var shown = 0;
        foreach (var (key, state) in Snapshot())
        {
            shown += state.Count(static c => c == '1');
            Assert.True(held[key] == state, $"{when}: ({key.X}, {key.Z}) shows {held[key]}, calls for {state}");
        }
        return shown;
    }

    // Each tile's top shadows: which of the six edges show, and every sprite's colour.
    private static Dictionary<TileKey, string> Snapshot() =>
        GrowthKit.Grid.TileGrid.Values.Where(static t => t.AOGroup is not null).ToDictionary(static t => t.Key, static t =>
        {
            var ao = t.AOGroup!;
            var mask = string.Concat(ao.TopAO.Select(static g => g is not null && g.ActiveSelf ? '1' : '0'));
            return mask + " " + string.Join(" ", ao.TopAORenderers.Select(static r => r is null ? "-" : r.Color.ToString()));
        });
}
