using System.Numerics;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;
using TreeBirb;

namespace Pebbleworth.Tests.Game.Play;

/// <summary>
/// A perched bird, its folded wings and its grown perch rest off the update walk until the bird takes off again.
/// The same game played twice, once with all of them woken before every frame (as if they never slept): frame
/// for frame the birds are where they were, turned as they were, in the same pose, on perches of the same size.
/// </summary>
[Collection(EngineCollection.Name)]
public class BirdRestTests
{
    /// <summary>What makes a bird move: the frame (from the piece's making) each comes on.</summary>
    public static TheoryData<string> Events => new()
    {
        "a new piece's bird arrives and lands",
        "a touch on the tile startles the perched bird",
        "a second piece's bird lands while the first sits",
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Resting_birds_wings_and_perches_show_what_they_showed_when_walked_every_frame(string change)
    {
        var rested = Play(change, keepAwake: false, out var slept);
        var walked = Play(change, keepAwake: true, out _);
        Assert.Equal(walked.Count, rested.Count);
        for (var f = 0; f < walked.Count; f++) Assert.True(walked[f] == rested[f], $"frame {f}: {rested[f]} against {walked[f]}");
        // They did rest: on some frames every bird, wing and perch was off the walk.
        Assert.True(slept > 0, "nothing ever rested");
    }

    private static List<string> Play(string change, bool keepAwake, out int framesAllAsleep)
    {
        using var host = BoardKit.StartBoard();
        BoardKit.CalmWorld();
        var frames = new List<string>();
        framesAllAsleep = 0;
        var tile = BoardKit.TileAt(2, BoardKit.Grid.NewestRow + 3);
        tile.UpgradeTile(UpgradeBase.UpgradeTypes.TreeRed);
        var perches = new List<BirbPerch>(tile.GameObject.GetComponentsInChildren<BirbPerch>());
        var asleep = 0;
        void Run(int count)
        {
            for (var i = 0; i < count; i++)
            {
                var birds = perches.Select(p => p.MyBirb!).ToList();
                var wings = birds.Select(b => b.BirdAnimator!.GetComponent<BirbWings>()!).ToList();
                if (birds.All(b => b.UpdatesAsleep) && wings.All(w => w.UpdatesAsleep) && perches.All(p => p.UpdatesAsleep)) asleep++;
                if (keepAwake)
                {
                    foreach (var b in birds) b.WakeUpdates();
                    foreach (var w in wings) w.WakeUpdates();
                    foreach (var p in perches) p.WakeUpdates();
                }
                host.Frame();
                frames.Add(string.Join(" | ", perches.Select((p, k) => Look(p, birds[k]))));
            }
        }

        Run(150);
        switch (change)
        {
            case "a touch on the tile startles the perched bird":
                host.Press(BoardKit.ScreenOf(tile));
                Run(2);
                host.Release(BoardKit.ScreenOf(tile));
                Run(200);
                break;
            case "a second piece's bird lands while the first sits":
                var second = BoardKit.TileAt(4, BoardKit.Grid.NewestRow + 4);
                second.UpgradeTile(UpgradeBase.UpgradeTypes.TreeRed);
                perches.AddRange(second.GameObject.GetComponentsInChildren<BirbPerch>());
                Run(200);
                break;
        }
        framesAllAsleep = asleep;
        return frames;
    }

    private static string Look(BirbPerch perch, Birb bird)
    {
        var wings = bird.BirdAnimator!.GetComponent<BirbWings>()!;
        var mesh = wings.Body!.Mesh;
        var pose = ReferenceEquals(mesh, wings.Folded) ? "folded" : ReferenceEquals(mesh, wings.WingsUp) ? "up" : ReferenceEquals(mesh, wings.WingsDown) ? "down" : "?";
        return $"{Bits(bird.Transform.Position)} {Bits(bird.Transform.Rotation)} {pose} {Bits(bird.Transform.LocalScale)} " +
               $"{Bits(perch.Transform.LocalScale)} {bird.Move} {bird.Landings} {bird.BirdAnimator.CurrentStateName}";
    }

    private static string Bits(Vector3 v) => $"{BitConverter.SingleToInt32Bits(v.X):x}/{BitConverter.SingleToInt32Bits(v.Y):x}/{BitConverter.SingleToInt32Bits(v.Z):x}";

    private static string Bits(Quaternion q) => $"{Bits(new Vector3(q.X, q.Y, q.Z))}/{BitConverter.SingleToInt32Bits(q.W):x}";
}
