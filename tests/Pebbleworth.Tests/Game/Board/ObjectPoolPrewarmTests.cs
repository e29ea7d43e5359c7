/*
 * Builds the board's object pool twice, once with its prewarm run on creation and once with the
 * prewarm put off and driven by PrewarmStep, and compares the two as lists of text. MakePool
 * chooses between the two ways, and Contents turns a pool into lines that can be compared after
 * its host is gone. The second test stops part way through the steps, makes one request, and
 * expects that request to have run the remaining steps first. Asking the pool for something
 * therefore changes its state, so the order of the reads matters: fields that only report come
 * before calls that would complete the prewarm.
 */
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;

namespace Pebbleworth.Tests.Game.Board;

/// <summary>The pool's prewarm taken a step at a time makes the same pool as taken at once, and a request that
/// comes before the steps are done gets what it asks for from a whole pool.</summary>
[Collection(EngineCollection.Name)]
public class ObjectPoolPrewarmTests
{
    /// <summary>
    /// The types whose pools must hold something once the prewarm is over. Both tests go through
    /// this list, and its length is also the lower bound for the number of steps.
    /// </summary>
    private static readonly UpgradeBase.UpgradeTypes[] Pooled =
    {
        UpgradeBase.UpgradeTypes.Grass, UpgradeBase.UpgradeTypes.Water, UpgradeBase.UpgradeTypes.TreeRed, UpgradeBase.UpgradeTypes.Forest,
        UpgradeBase.UpgradeTypes.House, UpgradeBase.UpgradeTypes.TreeHouse, UpgradeBase.UpgradeTypes.Totem, UpgradeBase.UpgradeTypes.Rock,
        UpgradeBase.UpgradeTypes.Flower, UpgradeBase.UpgradeTypes.DryTile, UpgradeBase.UpgradeTypes.Fire, UpgradeBase.UpgradeTypes.Factory,
        UpgradeBase.UpgradeTypes.BigRock, UpgradeBase.UpgradeTypes.Pumpkin, UpgradeBase.UpgradeTypes.Present, UpgradeBase.UpgradeTypes.Shrub,
        UpgradeBase.UpgradeTypes.ShrubCombo,
    };

    private static ObjectPool MakePool(bool inSteps)
    {
        // The template has to be instantiated while the PrewarmLater scope is open, and the return
        // expression is evaluated before the scope is disposed. With inSteps false the resource is
        // null, which a using statement accepts and skips.
        using (inSteps ? ObjectPool.PrewarmLater() : null)
            return EngineRuntime.Current.Templates.Instantiate(GameTemplatePaths.ObjectPool, null)!.GetComponent<ObjectPool>()!;
    }

    /// <summary>What the pool holds, read without asking it for anything: its objects by path in order (active or
    /// not), the pieces' types, and how many wait in each type's pool.</summary>
    private static List<string> Contents(ObjectPool pool)
    {
        // The lines follow a depth-first walk, so comparing two lists also compares the order of
        // siblings, which the path alone would not tell apart when they share a name.
        var lines = new List<string>();
        void Walk(Transform t, string path)
        {
            var piece = t.GameObject.GetComponent<UpgradeBase>();
            lines.Add($"{path} {(t.GameObject.ActiveSelf ? "on" : "off")}{(piece is null ? "" : " " + piece.UpgradeType)}");
            for (var i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), path + "/" + t.GetChild(i).GameObject.Name);
        }
        Walk(pool.Transform, pool.GameObject.Name);
        // Counts come straight from the pool properties and not through PoolOf, since PoolOf
        // completes a pending prewarm and would hide a difference.
        lines.AddRange(new[]
        {
            $"grass {pool.GrassPool.Count}", $"water {pool.WaterPool.Count}", $"trees {pool.TreeRedPool.Count}", $"forests {pool.ForestPool.Count}",
            $"houses {pool.HousePool.Count}", $"tree houses {pool.HouseTreePool.Count}", $"totems {pool.TotemPool.Count}", $"rocks {pool.RockPool.Count}",
            $"flowers {pool.FlowerPool.Count}", $"dry {pool.DryTilePool.Count}", $"fires {pool.FirePool.Count}", $"factories {pool.FactoryPool.Count}",
            $"big rocks {pool.ExplodyBoyPool.Count}", $"pumpkins {pool.PumpkinPool.Count}", $"presents {pool.PresentPool.Count}",
            $"shrubs {pool.ShrubPool.Count}", $"shrub combos {pool.ShrubComboPool.Count}",
        });
        return lines;
    }

    [Fact]
    public void Taken_a_step_at_a_time_the_prewarm_makes_the_same_pool_as_at_once()
    {
        // Plain strings, so the result outlives the first host and can be held against a pool made
        // under the second.
        List<string> atOnce;
        using (GameHost.Start())
        {
            var pool = MakePool(inSteps: false);
            Assert.Equal(0, pool.PrewarmStepsLeft);
            atOnce = Contents(pool);
            Assert.Equal(ObjectPool.TileBatch, pool.TilesWaiting);
            Assert.All(Pooled, type => Assert.True(pool.PoolOf(type)!.Count > 0, $"no {type} made"));
        }

        using (GameHost.Start())
        {
            var pool = MakePool(inSteps: true);
            // Nothing is made yet: no template, no piece, no tile.
            Assert.Null(pool.TileTemplate);
            Assert.Null(pool.GrassTemplate);
            // Read from GrassPool itself; going through PoolOf here would run the very steps the
            // loop below is meant to count.
            Assert.Equal(0, pool.GrassPool.Count);
            var steps = 0;
            while (pool.PrewarmStep()) steps++;
            // With 17 types listed, at least 18 calls must report true, so the work is spread more
            // finely than one step for each type.
            Assert.True(steps > Pooled.Length, $"{steps} steps");
            // A further call after the end must report false again, and the comparison that
            // follows shows that it added nothing.
            Assert.False(pool.PrewarmStep());
            Assert.Equal(atOnce, Contents(pool));
        }
    }

    public enum Request { Tile, Grass, Fire, PoolOfRocks, TilesMade }

    // A request of every kind, before any step, part way and one step before the end.
    [Theory]
    [InlineData(0, Request.Tile)]
    [InlineData(1, Request.Tile)]
    [InlineData(38, Request.Tile)]
    [InlineData(0, Request.Grass)]
    [InlineData(20, Request.Grass)]
    [InlineData(5, Request.Fire)]
    [InlineData(19, Request.PoolOfRocks)]
    [InlineData(10, Request.TilesMade)]
    public void A_request_before_the_prewarm_is_done_finishes_it_and_gets_what_it_asks_for(int stepsTaken, Request request)
    {
        using var host = GameHost.Start();
        var pool = MakePool(inSteps: true);
        // Each step taken must report true, so stepsTaken has to stay below the point where the
        // prewarm runs out.
        for (var i = 0; i < stepsTaken; i++) Assert.True(pool.PrewarmStep());
        var holder = new GameObject("Holder").Transform;
        switch (request)
        {
            case Request.Tile:
                var tile = pool.GetTile();
                Assert.True(tile.IsAlive());
                Assert.True(tile.InPlay);
                // One tile has left the full batch. Had the request been served from a half-made
                // pool, the number waiting would be lower.
                Assert.Equal(ObjectPool.TileBatch - 1, pool.TilesWaiting);
                break;
            case Request.Grass:
                var grass = pool.RequestUpgrade(UpgradeBase.UpgradeTypes.Grass, holder);
                Assert.Equal(UpgradeBase.UpgradeTypes.Grass, grass!.UpgradeType);
                Assert.Same(holder, grass.Transform.Parent);
                break;
            case Request.Fire:
                var fire = pool.RequestUpgrade(UpgradeBase.UpgradeTypes.Fire, holder);
                Assert.IsType<UpgradeFire>(fire);
                break;
            case Request.PoolOfRocks:
                Assert.True(pool.PoolOf(UpgradeBase.UpgradeTypes.Rock)!.Count > 0);
                break;
            case Request.TilesMade:
                Assert.Equal(ObjectPool.TileBatch, pool.TilesMade);
                break;
        }
        // Must be read before the PoolOf calls below, which would finish the prewarm themselves
        // and make this check pass for any request.
        Assert.Equal(0, pool.PrewarmStepsLeft);
        // The requested type is checked too, so after a grass or fire request at least one more
        // piece of that type must still be waiting.
        Assert.All(Pooled, type => Assert.True(pool.PoolOf(type)!.Count > 0, $"no {type} left after the request"));
        // Counts tiles made, not tiles waiting, so it stays at the batch size after a tile is
        // taken and would exceed it if the batch were made twice.
        Assert.Equal(ObjectPool.TileBatch, pool.TilesMade);
    }
}
