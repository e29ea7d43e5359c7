using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;

namespace Pebbleworth.Tests.Game.World;

/// <summary>
/// An effect's checker waits off the update walk while its first system is alive, and the system wakes it whenever
/// its life may have ended. Each way a system can come to its end is played against a checker that looks every frame:
/// the effect must be switched off on the same frame, with its systems left as they would have been, frame by frame.
/// </summary>
[Collection(EngineCollection.Name)]
public class ParticleCheckerWaitTests
{
    public enum Ending
    {
        /// <summary>A single run whose burst dies of age.</summary>
        DiesOfAge,
        /// <summary>A loop stopped; its particles finish their lives.</summary>
        Stopped,
        /// <summary>A loop stopped and cleared at once.</summary>
        StoppedAndCleared,
        /// <summary>A single run past its cycle, its particles cleared.</summary>
        Cleared,
        /// <summary>A loop whose emission is turned off; the rest die of age.</summary>
        EmissionOff,
        /// <summary>A loop told not to loop: its cycle ends, then its particles.</summary>
        LoopingOff,
        /// <summary>A single run whose cycle is cut shorter than the time it has run.</summary>
        CycleShortened,
        /// <summary>The system's object switched off under the effect.</summary>
        SystemObjectOff,
        /// <summary>The system destroyed.</summary>
        SystemDestroyed,
        /// <summary>Emission turned off and on again while particles fly: the effect goes on.</summary>
        EmissionOffAndOn,
        /// <summary>A loop that makes nothing (alive only by playing) stopped.</summary>
        EmptyLoopStopped,
        /// <summary>A loop that makes nothing, its emission turned off.</summary>
        EmptyLoopEmissionOff,
    }

    public enum Actor
    {
        /// <summary>The change comes in the update of a component made before the effect.</summary>
        Before,
        /// <summary>In the update of one made after it.</summary>
        After,
        /// <summary>Between frames.</summary>
        Between,
    }

    /// <summary>What the checker did before it could wait: it looks at its systems every frame.</summary>
    private sealed class LooksEveryFrame : Component
    {
        public bool InChildren;
        public ParticleSystem[] PS = [];

        protected override void Update()
        {
            if (PS.Length == 0 || !PS[0].IsAlive())
            {
                GameObject.SetActive(false);
                return;
            }
            var over = InChildren ? !PS[0].IsAlive : !PS[0].IsAliveWithChildren();
            if (over) GameObject.SetActive(false);
        }

        protected override void OnDisable()
        {
            foreach (var ps in PS)
                if (ps.IsAlive()) ps.Clear();
            GameObject.SetActive(false);
        }
    }

    private sealed class Changer : Component
    {
        public Action? Act;
        public int AtFrame = -1;

        protected override void Update()
        {
            if (GameObject.Runtime.Time.FrameCount == AtFrame) Act?.Invoke();
        }
    }

    private const int ChangeAt = 6;

    private static void Configure(ParticleSystem ps, Ending ending)
    {
        var looping = ending is Ending.Stopped or Ending.StoppedAndCleared or Ending.EmissionOff or Ending.LoopingOff
            or Ending.SystemObjectOff or Ending.SystemDestroyed or Ending.EmissionOffAndOn or Ending.EmptyLoopStopped
            or Ending.EmptyLoopEmissionOff;
        var empty = ending is Ending.EmptyLoopStopped or Ending.EmptyLoopEmissionOff;
        ps.Looping = looping;
        ps.Duration = ending == Ending.CycleShortened ? 1f : 0.15f;
        ps.BurstCount = empty ? 0 : 3;
        ps.RateOverTime = !empty && (looping || ending == Ending.CycleShortened) ? 12f : 0f;
        ps.StartLifetimeMin = 0.2f;
        ps.StartLifetimeMax = ending == Ending.Cleared ? 2f : 0.45f;
        ps.Random = new SeededRandom(7);
    }

    private static void Change(ParticleSystem ps, Ending ending)
    {
        switch (ending)
        {
            case Ending.Stopped or Ending.EmptyLoopStopped: ps.Stop(); break;
            case Ending.StoppedAndCleared: ps.Stop(clear: true); break;
            case Ending.Cleared: ps.Clear(); break;
            case Ending.EmissionOff or Ending.EmptyLoopEmissionOff: ps.EmissionEnabled = false; break;
            case Ending.LoopingOff: ps.Looping = false; break;
            case Ending.CycleShortened: ps.Duration = 0.1f; break;
            case Ending.SystemObjectOff: ps.GameObject.SetActive(false); break;
            case Ending.SystemDestroyed: GameObject.Destroy(ps); break;
            case Ending.EmissionOffAndOn:
                ps.EmissionEnabled = false;
                ps.EmissionEnabled = true;
                break;
        }
    }

    /// <summary>Each frame: the effect shown or not, then each system's particles, clock and play.</summary>
    private static List<string> Play(Ending ending, Actor actor, bool inChildren, bool checkerFirst, bool waits, out bool slept)
    {
        using var host = new HeadlessHost(new RuntimeOptions { Random = new SeededRandom(3) });
        var changer = actor == Actor.Before ? new GameObject("Changer").AddComponent<Changer>() : null;
        var go = new GameObject("Effect");
        go.SetActive(false);
        Component? checkerFirstMade = checkerFirst ? AddChecker(go, waits, inChildren) : null;
        ParticleSystem first;
        ParticleSystem trail;
        if (inChildren)
        {
            first = Child(go, "First");
            trail = Child(go, "Trail");
        }
        else
        {
            first = go.AddComponent<ParticleSystem>();
            trail = Child(go, "Trail");
        }
        Configure(first, ending);
        Configure(trail, Ending.DiesOfAge);
        trail.StartLifetimeMin = trail.StartLifetimeMax = 0.9f;
        var checker = checkerFirstMade ?? AddChecker(go, waits, inChildren);
        if (checker is ParticleChecker real) real.Collect();
        else ((LooksEveryFrame)checker).PS = inChildren ? [first, trail] : [first];
        changer ??= new GameObject("Changer").AddComponent<Changer>();
        changer.Act = () => Change(first, ending);

        var trace = new List<string>();
        slept = false;
        // Shown twice: the second showing finds the checker as the first one left it.
        for (var showing = 0; showing < 2; showing++)
        {
            go.SetActive(true);
            var start = host.Runtime.Time.FrameCount;
            changer.AtFrame = actor == Actor.Between ? -1 : start + ChangeAt + 1;
            for (var f = 0; f < 60; f++)
            {
                if (actor == Actor.Between && f == ChangeAt) Change(first, ending);
                host.Frame();
                slept |= checker.UpdatesAsleep;
                trace.Add($"{showing}/{f}: shown {go.ActiveSelf}; " + Describe(first) + "; " + Describe(trail));
            }
            if (first.IsAlive() && !first.GameObject.ActiveSelf) first.GameObject.SetActive(true);
            if (!first.IsAlive()) break;
        }
        return trace;
    }

    private static Component AddChecker(GameObject go, bool waits, bool inChildren)
    {
        if (!waits)
        {
            var plain = go.AddComponent<LooksEveryFrame>();
            plain.InChildren = inChildren;
            return plain;
        }
        var checker = go.AddComponent<ParticleChecker>();
        checker.InChildren = inChildren;
        return checker;
    }

    private static ParticleSystem Child(GameObject parent, string name)
    {
        var child = new GameObject(name);
        child.Transform.SetParent(parent.Transform, false);
        return child.AddComponent<ParticleSystem>();
    }

    private static string Describe(ParticleSystem ps) =>
        !ps.IsAlive() ? "gone" : $"{ps.ParticleCount} particles, time {ps.Time:R}, playing {ps.IsPlaying}, emitting {ps.IsEmitting}";

    public static IEnumerable<object[]> Cases()
    {
        foreach (var ending in Enum.GetValues<Ending>())
            foreach (var actor in Enum.GetValues<Actor>())
                foreach (var inChildren in new[] { false, true })
                    foreach (var checkerFirst in new[] { false, true })
                        yield return [ending, actor, inChildren, checkerFirst];
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_effect_ends_on_the_frame_a_checker_looking_every_frame_ends_it(Ending ending, Actor actor, bool inChildren, bool checkerFirst)
    {
        var expected = Play(ending, actor, inChildren, checkerFirst, waits: false, out _);
        var actual = Play(ending, actor, inChildren, checkerFirst, waits: true, out var slept);
        Assert.True(slept, "the checker waits off the walk while its system lives");
        Assert.Equal(expected, actual);
        // The effect did end (or, with its emission back on, went on playing) in both.
        Assert.Contains(expected, line => ending == Ending.EmissionOffAndOn ? line.StartsWith("0/59: shown True") : line.Contains("shown False"));
    }

    [Fact]
    public void An_effect_shown_again_with_nothing_playing_is_switched_off_at_once()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Random = new SeededRandom(3) });
        var go = new GameObject("Effect");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        Configure(ps, Ending.DiesOfAge);
        var checker = go.AddComponent<ParticleChecker>();
        checker.Collect();
        go.SetActive(true);
        host.Frame();
        Assert.True(checker.UpdatesAsleep);
        // Switched off from outside while it waited, then shown again with its system no longer playing by itself.
        go.SetActive(false);
        ps.PlayOnAwake = false;
        go.SetActive(true);
        Assert.False(ps.IsAlive);
        host.Frame();
        Assert.False(go.ActiveSelf);
    }
}
