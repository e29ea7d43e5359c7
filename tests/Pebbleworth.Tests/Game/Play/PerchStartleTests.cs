/*
 * Checks that startling a touched tile reaches exactly the perches a plain walk over its hierarchy
 * finds. Each case grows trees, changes one perch or tree, runs a few frames, and then compares
 * two answers: the walk, written here as the simple reference, and StartleAllUnder. Every perch on
 * the board is counted before and after, so a startle that is missing, doubled or on the wrong
 * tile fails the case.
 */
using System.Numerics;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;
using TreeBirb;

namespace Pebbleworth.Tests.Game.Play;

/// <summary>
/// A touch startles the perches under the touched tile: each case against a walk over every part of the tile
/// (every active object's first perch, if it is set up), whatever came and went among the board's perches.
/// </summary>
[Collection(EngineCollection.Name)]
public class PerchStartleTests
{
    /// <summary>
    /// The number is how many perches on the touched tile should startle. A second perch on its own
    /// object makes 2, but one added to the first perch's object leaves 1, since only an object's
    /// first perch counts.
    /// </summary>
    public static TheoryData<string, int> Cases() => new()
    {
        { "a tree on the tile", 1 },
        { "trees on other tiles only", 0 },
        { "one tree, on another tile", 0 },
        { "a second perch on the piece", 2 },
        { "a second perch on the perch's own object", 1 },
        { "the perch switched off", 0 },
        { "the perch switched off and on again", 1 },
        { "the perch no longer set up", 0 },
        { "the tree gone from the tile", 0 },
        { "the perch destroyed", 0 },
        { "the tree moved onto another tile", 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_touch_startles_what_a_walk_over_the_tile_reaches(string step, int startled)
    {
        using var host = BoardKit.StartBoard();
        BoardKit.CalmWorld();
        var touched = BoardKit.TileAt(2, BoardKit.Grid.NewestRow + 2);
        var other = BoardKit.TileAt(3, BoardKit.Grid.NewestRow + 3);
        var elsewhere = step.EndsWith("other tiles only", StringComparison.Ordinal) || step.StartsWith("one tree", StringComparison.Ordinal);
        // This tree stands in every case, so the board still has a perch set up when the touched
        // tile has lost its own.
        Grow(other);
        if (step != "one tree, on another tile") Grow(BoardKit.TileAt(1, BoardKit.Grid.NewestRow + 1));
        if (!elsewhere) Grow(touched);
        // Single also checks the starting point: one grown tree brings exactly one perch.
        var perch = elsewhere ? null : touched.GameObject.GetComponentsInChildren<BirbPerch>().Single();
        switch (step)
        {
            case "a second perch on the piece":
                BirdTemplates.AddPerch(perch!.Transform.Parent!, new Vector3(0.2f, 0.5f, 0f));
                break;
            case "a second perch on the perch's own object":
                perch!.GameObject.AddComponent<BirbPerch>();
                break;
            case "the perch switched off":
                perch!.GameObject.SetActive(false);
                break;
            case "the perch switched off and on again":
                perch!.GameObject.SetActive(false);
                perch.GameObject.SetActive(true);
                break;
            case "the perch no longer set up":
                perch!.IsTreeSetup = false;
                break;
            case "the tree gone from the tile":
                touched.UpgradeTile(UpgradeBase.UpgradeTypes.Dirt);
                break;
            case "the perch destroyed":
                GameObject.Destroy(perch!.GameObject);
                break;
            case "the tree moved onto another tile":
                // Belonging goes by parent, so the perch now counts for the other tile and the
                // touched one reaches none.
                perch!.Transform.Parent!.SetParent(other.Transform, true);
                break;
        }
        host.RunFrames(3);

        var all = new List<BirbPerch>();
        // Inactive perches are included so that a wrongly startled one that is switched off would
        // show.
        EngineRuntime.Current.Objects.FindAll(all, includeInactive: true);
        Assert.True(all.Count(static p => p.IsTreeSetup) >= 1, step + ": no perch set up on the board");
        var reached = new List<BirbPerch>();
        Walk(touched.Transform, reached);
        // Holds the walk itself to the table, so a mistake shared by the walk and the startle
        // cannot pass unseen.
        Assert.Equal(startled, reached.Count);
        // Startles is a running count, so only the difference across the call means anything.
        var before = all.ToDictionary(static p => p, static p => p.Startles);

        BirbPerch.StartleAllUnder(touched.GameObject);

        foreach (var p in all)
            Assert.True(before[p] + (reached.Contains(p) ? 1 : 0) == p.Startles, $"{step}: a perch on {p.Transform.Parent?.Name} startled {p.Startles - before[p]} times");
    }

    private static void Grow(Tile tile) => tile.UpgradeTile(UpgradeBase.UpgradeTypes.TreeRed);

    // Every active object's first perch under the root, where it answers a startle.
    private static void Walk(Transform t, List<BirbPerch> reached)
    {
        // An inactive object ends the walk for everything below it.
        if (!t.GameObject.ActiveInHierarchy) return;
        // GetComponent gives the first perch only, and it counts when it is set up and its MyBirb
        // is alive.
        if (t.GameObject.GetComponent<BirbPerch>() is { IsTreeSetup: true } perch && perch.MyBirb.IsAlive()) reached.Add(perch);
        for (var i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), reached);
    }
}
