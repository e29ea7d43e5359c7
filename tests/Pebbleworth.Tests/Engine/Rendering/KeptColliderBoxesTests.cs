using System.Numerics;
using Pebbleworth.Engine;

namespace Pebbleworth.Tests.Engine.Rendering;

/// <summary>
/// The ray cast keeps each collider's world box between casts and leaves out the colliders whose box a ray
/// misses. After every kind of change it must answer as a test of every collider does: <see cref="Physics.RaycastAll"/>
/// tests each one exactly, and its first hit (equal distances in enable order) is the nearest cast's answer.
/// The board is built as the game builds it: a world, a board, tiles, and each tile's collider on a child.
/// </summary>
[Collection(EngineCollection.Name)]
public class KeptColliderBoxesTests
{
    private sealed class Board
    {
        public readonly GameObject World = new("World");
        public readonly GameObject Grid = new("Board");
        public readonly List<GameObject> Tiles = new();
        public readonly List<HexPrismCollider> Colliders = new();

        public Board()
        {
            Grid.Transform.SetParent(World.Transform, false);
            for (var z = 0; z < 4; z++)
            for (var x = 0; x < 4; x++)
            {
                var tile = new GameObject("Tile");
                tile.Transform.SetParent(Grid.Transform, false);
                tile.Transform.LocalPosition = new Vector3(x, 0f, z);
                var part = new GameObject("Collider") { Layer = LayerMask.NameToLayer("Tile") };
                part.Transform.SetParent(tile.Transform, false);
                part.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
                Colliders.Add(part.AddComponent<HexPrismCollider>().FitPrism(0.5f, 0.55f, HexOrientation.FlatTop));
                Tiles.Add(tile);
            }
        }
    }

    // Rays slanting down over the board and past its edges, as a camera in front and above casts them.
    private static IEnumerable<Ray> Rays()
    {
        for (var x = -1.5f; x <= 5.5f; x += 0.25f)
        for (var z = -1.5f; z <= 6f; z += 0.25f)
            yield return new Ray(new Vector3(x, 6f, z - 4f), new Vector3(0f, -1f, 0.7f));
    }

    // An answer names the board's collider by its place in the board's list, any other by its object's name, so
    // that the answers of two boards built alike compare.
    private static (string Collider, float Distance)[] CastAll(Board board)
    {
        var answers = new List<(string, float)>();
        foreach (var ray in Rays())
            answers.Add(Physics.Raycast(ray, out var hit) ? (Name(board, hit.Collider), hit.Distance) : ("none", float.NaN));
        return answers.ToArray();
    }

    private static (string Collider, float Distance)[] TestEveryCollider(Board board)
    {
        var hits = new List<RaycastHit>();
        var answers = new List<(string, float)>();
        foreach (var ray in Rays())
            answers.Add(Physics.RaycastAll(ray, hits) > 0 ? (Name(board, hits[0].Collider), hits[0].Distance) : ("none", float.NaN));
        return answers.ToArray();
    }

    private static string Name(Board board, Collider c)
    {
        var i = c is HexPrismCollider hex ? board.Colliders.IndexOf(hex) : -1;
        return i >= 0 ? "tile " + i : c.GameObject.Name;
    }

    public static TheoryData<string, string, bool> Changes
    {
        get
        {
            var data = new TheoryData<string, string, bool>();
            foreach (var change in new[]
                     {
                         "a tile moves", "a tile moves twice between casts", "a collider's own object moves", "the board moves",
                         "the world above the board turns", "a tile grows", "a tile is put under another tile",
                         "a tile's matrix was read before it moved", "a collider's radius grows", "a collider's centre moves",
                         "a collider's height grows", "a collider turns pointy", "a collider leaves the tile layer",
                         "a tile is switched off", "a tile is switched off and on again", "a copy of a tile is made over the board",
                         "a tile is destroyed and the gaps close", "a tile watched for something else moves",
                         "a collider's object watched for something else moves",
                         "a collider's object is watched and let go, then its tile moves",
                     })
            foreach (var then in new[]
                     {
                         "nothing", "the tile moves again", "the collider's object moves again", "the board moves again",
                         "the tile moves again and its matrix is read", "the board moves again and its matrix is read",
                         "the tile moves again and every collider's matrix is read",
                     })
            {
                data.Add(change, then, true);
                data.Add(change, then, false);
            }
            return data;
        }
    }

    // Far off the board: it meets no box, so the cast tests no collider exactly and reads none of their matrices.
    private static readonly Ray Aside = new(new Vector3(40f, 5f, 40f), -Vector3.UnitY);

    /// <summary>
    /// A change, a cast (which keeps boxes for matrices left stale as well as read ones), a second change, and a
    /// cast again: both casts answer as a test of every collider on a board brought to the same state. The cast
    /// between the changes is either every ray (most matrices then read by the exact tests) or one ray aside (every
    /// moved matrix left stale).
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void After_each_change_the_cast_answers_as_a_test_of_every_collider(string change, string then, bool everyRayBetween)
    {
        (string, float)[] first, second, before;
        using (var host = new HeadlessHost())
        {
            var board = new Board();
            before = CastAll(board);
            Assert.Equal(TestEveryCollider(board), before);
            // Boxes kept from the first cast (the test of every collider read each matrix since).
            Assert.Equal(before, CastAll(board));
            Apply(change, board);
            if (everyRayBetween)
            {
                first = CastAll(board);
                Assert.Equal(first, CastAll(board));
            }
            else
            {
                Assert.False(Physics.Raycast(Aside, out _));
                Assert.False(Physics.Raycast(Aside, out _));
                first = null!;
            }
            FollowUp(then, board);
            second = CastAll(board);
            Assert.Equal(TestEveryCollider(board), second);
        }
        using (var host = new HeadlessHost())
        {
            var board = new Board();
            Apply(change, board);
            var expected = TestEveryCollider(board);
            if (everyRayBetween) Assert.Equal(expected, first);
            // The change shows in the answers: a box kept from before it would have missed it.
            Assert.NotEqual(before, expected);
            if (then != "nothing") Assert.NotEqual(expected, second);
        }
    }

    private static void FollowUp(string then, Board board)
    {
        switch (then)
        {
            case "nothing":
                break;
            case "the tile moves again":
                // The tile changed first, where it still counts, and one whose box was kept from a read matrix.
                if (board.Tiles[5].IsAlive()) board.Tiles[5].Transform.LocalPosition += new Vector3(0.3f, 0.4f, 0.2f);
                board.Tiles[9].Transform.LocalPosition += new Vector3(-0.3f, 0.6f, 0.1f);
                break;
            case "the collider's object moves again":
                board.Colliders[6].Transform.LocalPosition += new Vector3(0f, 0.5f, -0.3f);
                break;
            case "the board moves again":
                board.Grid.Transform.LocalPosition += new Vector3(-0.3f, 0.1f, -0.3f);
                break;
            case "the tile moves again and its matrix is read":
                FollowUp("the tile moves again", board);
                _ = board.Tiles[9].Transform.Position;
                if (board.Tiles[5].IsAlive()) _ = board.Tiles[5].Transform.Position;
                break;
            case "the board moves again and its matrix is read":
                FollowUp("the board moves again", board);
                _ = board.Grid.Transform.Position;
                break;
            case "the tile moves again and every collider's matrix is read":
                FollowUp("the tile moves again", board);
                foreach (var c in PhysicsWorld.Current.Colliders) _ = c.Transform.Position;
                break;
            default:
                throw new ArgumentException(then);
        }
    }

    private static void Apply(string change, Board board)
    {
        var tile = board.Tiles[5];
        switch (change)
        {
            case "a tile moves":
                tile.Transform.LocalPosition += new Vector3(0.4f, 0.9f, 0f);
                break;
            case "a tile moves twice between casts":
                tile.Transform.LocalPosition += new Vector3(0f, -3f, 0f);
                tile.Transform.LocalPosition += new Vector3(0f, 3.8f, 0.3f);
                break;
            case "a collider's own object moves":
                board.Colliders[6].Transform.LocalPosition = new Vector3(0f, 0.4f, 0.2f);
                break;
            case "the board moves":
                board.Grid.Transform.LocalPosition = new Vector3(0.5f, 0.3f, 0.7f);
                break;
            case "the world above the board turns":
                board.World.Transform.LocalEulerAngles = new Vector3(0f, 20f, 0f);
                break;
            case "a tile grows":
                tile.Transform.LocalScale = new Vector3(1.8f, 3f, 1.8f);
                break;
            case "a tile is put under another tile":
                tile.Transform.SetParent(board.Tiles[10].Transform, false);
                tile.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
                break;
            case "a tile's matrix was read before it moved":
                foreach (var c in board.Colliders) _ = c.Transform.Position;
                tile.Transform.LocalPosition += new Vector3(0f, 1f, -0.3f);
                break;
            case "a collider's radius grows":
                board.Colliders[5].Radius = 0.9f;
                break;
            case "a collider's centre moves":
                board.Colliders[5].Center = new Vector3(0f, 1.2f, 0f);
                break;
            case "a collider's height grows":
                board.Colliders[9].Height = 3f;
                break;
            case "a collider turns pointy":
                foreach (var c in board.Colliders) c.Orientation = HexOrientation.PointyTop;
                break;
            case "a collider leaves the tile layer":
                board.Colliders[5].GameObject.Layer = Layers.IgnoreRaycast;
                break;
            case "a tile is switched off":
                tile.SetActive(false);
                break;
            case "a tile is switched off and on again":
                // It joins again at the end of the list, behind a twin laid on its place: the twin wins the ties.
                var twin = GameObject.Instantiate(tile, board.Grid.Transform);
                twin.Name = "Twin";
                twin.Transform.LocalPosition = tile.Transform.LocalPosition + new Vector3(0f, 0.2f, 0f);
                tile.SetActive(false);
                tile.Transform.LocalPosition += new Vector3(0f, 0.2f, 0f);
                tile.SetActive(true);
                break;
            case "a copy of a tile is made over the board":
                var copy = GameObject.Instantiate(tile, board.Grid.Transform);
                copy.Name = "Copy";
                copy.Transform.LocalPosition = new Vector3(1.5f, 1.5f, 1.5f);
                break;
            case "a tile is destroyed and the gaps close":
                GameObject.Destroy(tile);
                for (var i = 0; i < 3; i++) GameObject.Destroy(board.Tiles[i]);
                // Enough gaps for the list to close them as the next collider joins.
                for (var i = 0; i < 70; i++) new GameObject("Far").AddComponent<BoxCollider>().Transform.Position = new Vector3(50f, i, 0f);
                foreach (var far in PhysicsWorld.Current.Colliders.Where(c => c.GameObject.Name == "Far").ToList()) GameObject.Destroy(far.GameObject);
                new GameObject("Late").AddComponent<SphereCollider>().Transform.Position = new Vector3(2f, 0.2f, 2f);
                break;
            case "a tile watched for something else moves":
            {
                var watcher = new CountingWatcher();
                tile.Transform.Watcher = watcher;
                tile.Transform.LocalPosition += new Vector3(0.4f, 0.9f, 0f);
                Assert.True(watcher.Told > 0);
                break;
            }
            case "a collider's object watched for something else moves":
            {
                var watcher = new CountingWatcher();
                board.Colliders[6].Transform.Watcher = watcher;
                board.Colliders[6].Transform.LocalPosition = new Vector3(0f, 0.4f, 0.2f);
                board.Tiles[6].Transform.LocalPosition += new Vector3(0f, 0.5f, 0f);
                Assert.True(watcher.Told > 0);
                break;
            }
            case "a collider's object is watched and let go, then its tile moves":
                board.Colliders[5].Transform.Watcher = new CountingWatcher();
                board.Colliders[5].Transform.Watcher = null;
                tile.Transform.LocalPosition += new Vector3(0.4f, 0.9f, 0f);
                break;
            default:
                throw new ArgumentException(change);
        }
    }

    private sealed class CountingWatcher : ITransformWatcher
    {
        public int Told;

        public void TransformMoved(Transform transform) => Told++;
    }

    [Fact]
    public void Equal_hits_go_to_the_collider_enabled_first_through_every_change_of_the_list()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("A").AddComponent<BoxCollider>();
        var b = new GameObject("B").AddComponent<BoxCollider>();
        var others = new List<GameObject>();
        for (var i = 0; i < 80; i++)
        {
            var other = new GameObject("Other");
            other.Transform.Position = new Vector3(10f + i, 0f, 0f);
            other.AddComponent<SphereCollider>();
            others.Add(other);
        }
        var ray = new Ray(new Vector3(0f, 0f, -5f), Vector3.UnitZ);
        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Same(a, hit.Collider);

        a.Enabled = false;
        a.Enabled = true;
        Assert.True(Physics.Raycast(ray, out hit));
        Assert.Same(b, hit.Collider);

        // Gaps before both, closed as the list is read and again as a collider joins.
        foreach (var other in others.Take(70)) GameObject.Destroy(other);
        Assert.True(Physics.Raycast(ray, out hit));
        Assert.Same(b, hit.Collider);
        b.GameObject.SetActive(false);
        new GameObject("C").AddComponent<BoxCollider>().Transform.Position = new Vector3(0f, 0f, 20f);
        b.GameObject.SetActive(true);
        Assert.True(Physics.Raycast(ray, out hit));
        Assert.Same(a, hit.Collider);
        Assert.Equal(new[] { "Other", "A", "C", "B" }, PhysicsWorld.Current.Colliders.Select(c => c.GameObject.Name).Distinct());
    }

    [Fact]
    public void A_cast_leaves_the_matrices_of_moved_colliders_it_passes_by_unread()
    {
        using var host = new HeadlessHost();
        var board = new Board();
        CastAll(board);
        TestEveryCollider(board);
        foreach (var tile in board.Tiles) tile.Transform.LocalPosition += new Vector3(0f, 0.1f, 0f);
        Assert.All(board.Colliders, c => Assert.True(c.Transform.WorldStale));

        // A ray down on the first tile reads that collider alone; the boxes of the others come from matrices not
        // kept, so a later move of their tiles has no part of them to tell.
        Assert.True(Physics.Raycast(new Ray(new Vector3(0f, 5f, 0f), -Vector3.UnitY), out var hit));
        Assert.Same(board.Colliders[0], hit.Collider);
        Assert.Equal(board.Colliders.Count - 1, board.Colliders.Count(c => c.Transform.WorldStale));
        Assert.False(board.Colliders[0].Transform.WorldStale);

        // The boxes kept so still follow a tile that moves again.
        board.Tiles[15].Transform.LocalPosition += new Vector3(-2f, 0.5f, 0f);
        Assert.True(Physics.Raycast(new Ray(new Vector3(1f, 5f, 3f), -Vector3.UnitY), out hit));
        Assert.Same(board.Colliders[15], hit.Collider);
        Assert.Equal(TestEveryCollider(board), CastAll(board));
    }
}
