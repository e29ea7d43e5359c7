using System.Numerics;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;

namespace Pebbleworth.Tests.Game.Threats;

[Collection(EngineCollection.Name)]
public class ThreatLookTests
{
    // Every kind of write an animator takes, and its parameters being forgotten, moves its version on; reading
    // does not, nor does consuming a trigger that is not set.
    [Theory]
    [InlineData("SetBool", true)]
    [InlineData("SetFloat", true)]
    [InlineData("SetInteger", true)]
    [InlineData("SetTrigger", true)]
    [InlineData("ResetTrigger", true)]
    [InlineData("ConsumeTrigger set", true)]
    [InlineData("ConsumeTrigger unset", false)]
    [InlineData("disabled", true)]
    [InlineData("disabled keeping state", false)]
    [InlineData("reads", false)]
    public void An_animators_version_moves_with_every_change_of_its_parameters(string change, bool moves)
    {
        using var host = new HeadlessHost();
        var anim = new GameObject("look").AddComponent<Animator>();
        anim.SetTrigger("Armed");
        var before = anim.ParameterVersion;
        switch (change)
        {
            case "SetBool": anim.SetBool("IsWind", false); break;
            case "SetFloat": anim.SetFloat("Blend", 0f); break;
            case "SetInteger": anim.SetInteger("Count", 0); break;
            case "SetTrigger": anim.SetTrigger("Cull"); break;
            case "ResetTrigger": anim.ResetTrigger("Cull"); break;
            case "ConsumeTrigger set": Assert.True(anim.ConsumeTrigger("Armed")); break;
            case "ConsumeTrigger unset": Assert.False(anim.ConsumeTrigger("Cull")); break;
            case "disabled": anim.Enabled = false; break;
            case "disabled keeping state": anim.KeepStateOnDisable = true; anim.Enabled = false; break;
            case "reads": _ = anim.GetBool("IsWind") | anim.IsTriggerSet("Armed") | anim.HasParameter("Blend"); _ = anim.GetFloat("Blend"); break;
        }
        Assert.Equal(moves, anim.ParameterVersion != before);
    }

    private static (ThreatLook look, Animator anim, GameObject main, GameObject alternate) Look(HeadlessHost host, ThreatLook.Looks kind)
    {
        // Built switched off, so that the look's enable hook sees its parts, as a piece's copy does.
        var go = new GameObject("piece");
        go.SetActive(false);
        var anim = go.AddComponent<Animator>();
        var main = new GameObject("main");
        main.Transform.SetParent(go.Transform, false);
        var alternate = new GameObject("alternate");
        alternate.Transform.SetParent(go.Transform, false);
        var spinner = new GameObject("spinner");
        spinner.Transform.SetParent(alternate.Transform, false);
        var look = go.AddComponent<ThreatLook>();
        look.Kind = kind;
        look.Main = main;
        look.Alternate = alternate;
        look.Spinner = spinner.Transform;
        go.SetActive(true);
        host.RunFrames(3);
        return (look, anim, main, alternate);
    }

    // A factory's look after several quiet frames and then each change of its animator: the windmill shows
    // exactly while "IsWind" is on, however long the parameters stood still before.
    [Theory]
    [InlineData("wind on", true)]
    [InlineData("wind on, then off", false)]
    [InlineData("wind on, then the animator disabled and enabled", false)]
    [InlineData("wind on, then the look disabled and enabled", true)]
    [InlineData("wind on, then a cull", true)]
    [InlineData("nothing", false)]
    public void A_factory_shows_its_windmill_exactly_while_the_wind_is_on(string change, bool windmill)
    {
        using var host = new HeadlessHost();
        var (look, anim, main, alternate) = Look(host, ThreatLook.Looks.Factory);
        Assert.True(main.ActiveSelf);
        Assert.False(alternate.ActiveSelf);

        if (change != "nothing")
        {
            anim.SetBool("IsWind", true);
            host.RunFrames(4);
            Assert.True(alternate.ActiveSelf);
        }
        switch (change)
        {
            case "wind on, then off": anim.SetBool("IsWind", false); break;
            case "wind on, then the animator disabled and enabled": anim.Enabled = false; host.Frame(); anim.Enabled = true; break;
            case "wind on, then the look disabled and enabled": look.Enabled = false; host.Frame(); look.Enabled = true; break;
            case "wind on, then a cull": anim.SetTrigger("Cull"); break;
        }
        host.RunFrames(2);

        Assert.Equal(windmill, alternate.ActiveSelf);
        Assert.Equal(!windmill, main.ActiveSelf);
        Assert.False(anim.IsTriggerSet("Cull"), "the factory consumes its cull");
    }

    // A rock crumbles to rubble on "Cleanup" and goes on "Cull" or "Explode", each trigger seen once, even when it
    // comes after frames in which nothing changed.
    [Theory]
    [InlineData("", true, false)]
    [InlineData("Cleanup", false, true)]
    [InlineData("Cull", false, false)]
    [InlineData("Explode", false, false)]
    [InlineData("Cleanup,Cull", false, false)]
    public void A_rock_crumbles_and_goes_on_its_triggers_after_any_quiet_spell(string triggers, bool main, bool rubble)
    {
        using var host = new HeadlessHost();
        var (_, anim, mainLook, rubbleLook) = Look(host, ThreatLook.Looks.Rock);
        foreach (var trigger in triggers.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            host.RunFrames(3);
            anim.SetTrigger(trigger);
            host.Frame();
            Assert.False(anim.IsTriggerSet(trigger), trigger + " is consumed at the next frame");
        }
        host.RunFrames(2);

        Assert.Equal(main, mainLook.ActiveSelf);
        Assert.Equal(rubble, rubbleLook.ActiveSelf);
    }
    // A present's lid turns with "Blend": after quiet frames and then each change it stands at the blend's angle,
    // and while nothing changes the lid is not touched (its transform keeps its version).
    [Theory]
    [InlineData("nothing", 0f)]
    [InlineData("blend 0.5", 0.5f)]
    [InlineData("blend 0.5, then 1", 1f)]
    [InlineData("blend 2 (held at open)", 1f)]
    [InlineData("blend 0.5, then the lid turned by something else", 0.5f)]
    [InlineData("blend 0.5, then the look disabled and enabled", 0.5f)]
    public void A_presents_lid_stands_at_its_blend_and_is_left_alone_while_the_blend_stands(string change, float open)
    {
        using var host = new HeadlessHost();
        var (look, anim, _, _) = Look(host, ThreatLook.Looks.Present);
        var lid = look.Spinner!;
        switch (change)
        {
            case "blend 0.5": anim.SetFloat("Blend", 0.5f); break;
            case "blend 0.5, then 1": anim.SetFloat("Blend", 0.5f); host.RunFrames(3); anim.SetFloat("Blend", 1f); break;
            case "blend 2 (held at open)": anim.SetFloat("Blend", 2f); break;
            case "blend 0.5, then the lid turned by something else":
                anim.SetFloat("Blend", 0.5f);
                host.RunFrames(3);
                lid.LocalEulerAngles = new Vector3(0f, 40f, 0f);
                break;
            case "blend 0.5, then the look disabled and enabled":
                anim.SetFloat("Blend", 0.5f);
                host.RunFrames(3);
                look.Enabled = false;
                host.Frame();
                look.Enabled = true;
                break;
        }
        host.RunFrames(2);

        var expected = EulerMath.FromEuler(new Vector3(-115f * open, 0f, 0f));
        Assert.True(MathF.Abs(Quaternion.Dot(expected, lid.LocalRotation)) > 0.99999f, $"lid at {lid.LocalEulerAngles}, {open} open");
        var version = lid.Version;
        host.RunFrames(3);
        Assert.Equal(version, lid.Version);
    }
    /// <summary>Sets a trigger or a flag on an animator in its update, in one frame.</summary>
    private sealed class Writer : Component
    {
        public Animator? Target;
        public string Parameter = "";
        public bool Flag;
        public int AtFrame = -1;

        protected override void Update()
        {
            if (GameObject.Runtime.Time.FrameCount != AtFrame) return;
            if (Flag) Target!.SetBool(Parameter, true);
            else Target!.SetTrigger(Parameter);
        }
    }

    // A rock's look, and a factory's while it is no windmill, rest off the update walk between their animator's
    // writes, and a write wakes them in their place: a trigger set by a component updated before the look is taken
    // in that same frame, one set after it in the next, as when the look was walked every frame. A big rock's
    // heap throbs and a windmill's sails turn, so those stay on the walk.
    [Theory]
    [InlineData(ThreatLook.Looks.Rock, "Cleanup", true, 0)]
    [InlineData(ThreatLook.Looks.Rock, "Cleanup", false, 1)]
    [InlineData(ThreatLook.Looks.Rock, "Cull", true, 0)]
    [InlineData(ThreatLook.Looks.Factory, "IsWind", true, 0)]
    [InlineData(ThreatLook.Looks.Factory, "IsWind", false, 1)]
    [InlineData(ThreatLook.Looks.Factory, "Cull", false, 1)]
    public void A_resting_look_leaves_the_walk_and_a_write_wakes_it_in_its_place(ThreatLook.Looks kind, string write, bool writerFirst, int framesLate)
    {
        using var host = new HeadlessHost();
        var first = writerFirst ? new GameObject("writer").AddComponent<Writer>() : null;
        var (look, anim, main, alternate) = Look(host, kind);
        var writer = first ?? new GameObject("writer").AddComponent<Writer>();
        writer.Target = anim;
        writer.Parameter = write;
        writer.Flag = write == "IsWind";
        host.RunFrames(2);
        Assert.True(look.UpdatesAsleep, "nothing to move: off the walk");

        writer.AtFrame = host.Runtime.Time.FrameCount + 1;
        for (var f = 0; f <= framesLate; f++)
        {
            host.Frame();
            var seen = f == framesLate;
            if (write == "IsWind") Assert.Equal(seen, alternate.ActiveSelf);
            else if (write == "Cleanup") Assert.Equal(seen, alternate.ActiveSelf);
            else if (kind == ThreatLook.Looks.Rock) Assert.Equal(!seen, main.ActiveSelf);
            if (!writer.Flag) Assert.Equal(!seen, anim.IsTriggerSet(write));
        }
        host.RunFrames(2);
        // A windmill turns its sails every frame; a rock or a factory goes back to rest.
        Assert.Equal(write != "IsWind", look.UpdatesAsleep);
        if (write == "IsWind")
        {
            var sails = look.Spinner!.Version;
            host.Frame();
            Assert.NotEqual(sails, look.Spinner.Version);
        }
    }

    // Big rocks with the same turns left and with others throb on the walk every frame, each heap at the beat of
    // its own count: a beat worked out once for a moment serves only that moment.
    [Fact]
    public void Every_big_rocks_heap_throbs_at_the_beat_of_its_own_count()
    {
        using var host = new HeadlessHost();
        int[] left = { 1, 2, 2, 3, 4, 5, 5, 6, 1, 7 };
        var rocks = new List<(ThreatLook look, UpgradeBigRock rock, Transform heap)>();
        foreach (var count in left)
        {
            var (look, _, main, _) = Look(host, ThreatLook.Looks.BigRock);
            var rock = look.GameObject.AddComponent<UpgradeBigRock>();
            rock.TurnsTilDestroy = 8;
            rock.TurnCounter = 8 - count;
            look.Pulse = main.Transform;
            look.GameObject.SetActive(false);
            look.GameObject.SetActive(true);
            rocks.Add((look, rock, main.Transform));
        }
        for (var f = 0; f < 10; f++)
        {
            if (f == 4) rocks[1].rock.TurnCounter = 8 - 5;
            host.Frame();
            var now = host.Runtime.Time.Time;
            foreach (var (look, rock, heap) in rocks)
            {
                Assert.False(look.UpdatesAsleep);
                var beat = 1f + 0.04f * MathF.Sin(now * (12f / Math.Max(1, rock.TurnsTilDestroy - rock.TurnCounter)));
                Assert.Equal(new Vector3(beat, 1f / beat, beat), heap.LocalScale);
            }
        }
    }

    // A big rock's look, once its heap is gone with the rock, rests off the update walk (nothing of the heap is
    // drawn): a later trigger still wakes it (the rubble shows), and the piece shown again throbs at once at the
    // beat of its own count. A big rock in play throbs on the walk every frame.
    [Theory]
    [InlineData("", false)]
    [InlineData("Explode", true)]
    [InlineData("Cull", true)]
    [InlineData("Explode,Cleanup", true)]
    [InlineData("Cleanup,Cull", true)]
    public void A_gone_big_rocks_look_rests_until_its_next_write_or_showing(string triggers, bool rests)
    {
        using var host = new HeadlessHost();
        var (look, anim, main, alternate) = Look(host, ThreatLook.Looks.BigRock);
        var rock = look.GameObject.AddComponent<UpgradeBigRock>();
        rock.TurnsTilDestroy = 6;
        rock.TurnCounter = 2;
        var heap = new GameObject("heap");
        heap.Transform.SetParent(main.Transform, false);
        look.Pulse = heap.Transform;
        look.GameObject.SetActive(false);
        look.GameObject.SetActive(true);
        host.RunFrames(2);
        Assert.False(look.UpdatesAsleep);

        var list = triggers.Split(',', StringSplitOptions.RemoveEmptyEntries);
        foreach (var trigger in list)
        {
            anim.SetTrigger(trigger);
            host.Frame();
            Assert.False(anim.IsTriggerSet(trigger), trigger + " is consumed at the next frame");
            host.RunFrames(2);
        }
        Assert.Equal(rests, look.UpdatesAsleep);
        Assert.Equal(list.Length == 0, main.ActiveSelf);
        Assert.Equal(list.Length > 0 && list[^1] == "Cleanup", alternate.ActiveSelf);

        look.GameObject.SetActive(false);
        host.Frame();
        look.GameObject.SetActive(true);
        for (var f = 0; f < 3; f++)
        {
            host.Frame();
            Assert.True(main.ActiveSelf);
            Assert.False(look.UpdatesAsleep);
            var beat = 1f + 0.04f * MathF.Sin(host.Runtime.Time.Time * (12f / 4f));
            Assert.Equal(new Vector3(beat, 1f / beat, beat), heap.Transform.LocalScale);
        }
    }

    // The tongues of a fire flicker in one update, the first started one moving the others, which rest off the walk;
    // each tongue still stands at the scale its own flicker gives, frame after frame, whatever happens to the
    // tongues: the moving one switched off and on, its object hidden, a tongue given another fire, a tongue made
    // later, a whole fire hidden and shown, a stage burned. A switched-off tongue is left where it was.
    [Theory]
    [InlineData("nothing")]
    [InlineData("first tongue off, then on")]
    [InlineData("first tongue's object hidden, then shown")]
    [InlineData("middle tongue off")]
    [InlineData("middle tongue off, then the first, then the middle on")]
    [InlineData("last tongue given the other fire")]
    [InlineData("first tongue given the other fire")]
    [InlineData("a tongue made later")]
    [InlineData("whole fire hidden, then shown")]
    [InlineData("a stage burned")]
    public void A_fires_tongues_flicker_together_each_at_its_own_moment(string change)
    {
        using var host = new HeadlessHost();
        var fires = new List<(GameObject go, UpgradeFire fire)>();
        var tongues = new List<(FireFlicker flicker, Vector3 rest)>();
        FireFlicker Tongue(UpgradeFire fire, GameObject parent, int i)
        {
            var flame = new GameObject("flame " + i);
            flame.Transform.SetParent(parent.Transform, false);
            var rest = new Vector3(0.7f + 0.1f * i, 1.2f - 0.05f * i, 0.9f);
            flame.Transform.LocalScale = rest;
            var flicker = flame.AddComponent<FireFlicker>();
            flicker.Fire = fire;
            flicker.Phase = i * 1.9f;
            tongues.Add((flicker, rest));
            return flicker;
        }
        for (var f = 0; f < 2; f++)
        {
            var go = new GameObject("fire " + f);
            go.SetActive(false);
            var fire = go.AddComponent<UpgradeFire>();
            fire.TurnsTilSpread = 3;
            fire._currentTurns = f;
            for (var i = 0; i < 3; i++) Tongue(fire, go, i);
            go.SetActive(true);
            fires.Add((go, fire));
        }
        host.RunFrames(3);
        Assert.False(tongues[0].flicker.UpdatesAsleep);
        Assert.True(tongues[1].flicker.UpdatesAsleep && tongues[2].flicker.UpdatesAsleep, "moved by the first tongue");

        var off = new HashSet<FireFlicker>();
        var frozen = new Dictionary<FireFlicker, Vector3>();
        for (var frame = 0; frame < 14; frame++)
        {
            if (frame == 3)
            {
                switch (change)
                {
                    case "first tongue off, then on": Off(tongues[0].flicker); break;
                    case "first tongue's object hidden, then shown": tongues[0].flicker.GameObject.SetActive(false); off.Add(tongues[0].flicker); break;
                    case "middle tongue off":
                    case "middle tongue off, then the first, then the middle on": Off(tongues[1].flicker); break;
                    case "last tongue given the other fire": tongues[2].flicker.Fire = fires[1].fire; break;
                    case "first tongue given the other fire": tongues[0].flicker.Fire = fires[1].fire; break;
                    case "a tongue made later": Tongue(fires[0].fire, fires[0].go, 3); break;
                    case "whole fire hidden, then shown":
                        fires[0].go.SetActive(false);
                        for (var i = 0; i < 3; i++) off.Add(tongues[i].flicker);
                        break;
                    case "a stage burned": fires[0].fire._currentTurns = 2; break;
                }
                foreach (var t in off) frozen[t] = t.Transform.LocalScale;
            }
            if (frame == 5 && change == "middle tongue off, then the first, then the middle on")
            {
                Off(tongues[0].flicker);
                frozen[tongues[0].flicker] = tongues[0].flicker.Transform.LocalScale;
            }
            if (frame == 8)
            {
                switch (change)
                {
                    case "first tongue off, then on": On(tongues[0].flicker); break;
                    case "middle tongue off, then the first, then the middle on": On(tongues[1].flicker); break;
                    case "first tongue's object hidden, then shown": tongues[0].flicker.GameObject.SetActive(true); off.Clear(); break;
                    case "whole fire hidden, then shown": fires[0].go.SetActive(true); off.Clear(); break;
                }
            }
            host.Frame();
            var now = host.Runtime.Time.Time;
            foreach (var (flicker, rest) in tongues)
            {
                if (off.Contains(flicker))
                {
                    Assert.Equal(frozen[flicker], flicker.Transform.LocalScale);
                    continue;
                }
                // A tongue shown in the frame before starts flickering at its first update, in the frame after.
                if (!flicker.HasStarted) continue;
                var fire = flicker.Fire!;
                var t = now * 9f + flicker.Phase;
                var stage = Math.Clamp(fire.CurrentTurns / (float)fire.TurnsTilSpread, 0f, 1f);
                var grow = 0.8f + 0.45f * stage;
                var y = grow * (1f + 0.18f * MathF.Sin(t) + 0.08f * MathF.Sin(t * 2.3f));
                var xz = grow * (1f - 0.08f * MathF.Sin(t * 1.3f));
                Assert.True(new Vector3(rest.X * xz, rest.Y * y, rest.Z * xz) == flicker.Transform.LocalScale,
                    $"{flicker.GameObject.Name} of {fire.GameObject.Name} at frame {frame}");
            }
        }

        void Off(FireFlicker flicker)
        {
            flicker.Enabled = false;
            off.Add(flicker);
        }

        void On(FireFlicker flicker)
        {
            flicker.Enabled = true;
            off.Remove(flicker);
        }
    }

    // Fires copied from one made switched off, as the pools make them: each copy's tongues flicker on their own
    // transforms at their own fire's stage, and the original's stay as they were made.
    [Fact]
    public void A_copied_fires_tongues_flicker_on_their_own_transforms()
    {
        using var host = new HeadlessHost();
        var template = new GameObject("fire");
        template.SetActive(false);
        var original = template.AddComponent<UpgradeFire>();
        original.TurnsTilSpread = 4;
        for (var i = 0; i < 3; i++)
        {
            var flame = new GameObject("flame " + i);
            flame.Transform.SetParent(template.Transform, false);
            flame.Transform.LocalScale = new Vector3(0.7f + 0.1f * i, 1.2f, 0.9f - 0.1f * i);
            var flicker = flame.AddComponent<FireFlicker>();
            flicker.Fire = original;
            flicker.Phase = i * 1.9f;
        }
        var made = template.Transform.Children.Select(c => c.LocalScale).ToArray();
        var copies = new List<UpgradeFire>();
        for (var c = 0; c < 2; c++)
        {
            var copy = GameObject.Instantiate(template);
            var fire = copy.GetComponent<UpgradeFire>()!;
            fire._currentTurns = c + 1;
            copy.SetActive(true);
            copies.Add(fire);
        }
        for (var frame = 0; frame < 6; frame++)
        {
            host.Frame();
            var now = host.Runtime.Time.Time;
            foreach (var fire in copies)
            {
                var tongues = fire.GameObject.GetComponentsInChildren<FireFlicker>();
                Assert.Equal(3, tongues.Count);
                for (var i = 0; i < tongues.Count; i++)
                {
                    var flicker = tongues[i];
                    Assert.Same(fire, flicker.Fire);
                    var t = now * 9f + flicker.Phase;
                    var grow = 0.8f + 0.45f * Math.Clamp(fire.CurrentTurns / 4f, 0f, 1f);
                    var y = grow * (1f + 0.18f * MathF.Sin(t) + 0.08f * MathF.Sin(t * 2.3f));
                    var xz = grow * (1f - 0.08f * MathF.Sin(t * 1.3f));
                    Assert.Equal(new Vector3(made[i].X * xz, made[i].Y * y, made[i].Z * xz), flicker.Transform.LocalScale);
                }
            }
            Assert.Equal(made, template.Transform.Children.Select(c => c.LocalScale).ToArray());
        }
    }

    // Tongues of several fires, at every stage of their count and with phases shared and not, each stand at the
    // scale their own flicker gives, frame after frame: the waves worked out once for a moment serve only that moment.
    [Fact]
    public void Every_flame_flickers_at_its_own_moment_and_stage()
    {
        using var host = new HeadlessHost();
        var flames = new List<(FireFlicker flicker, UpgradeFire fire, Vector3 rest)>();
        float[] phases = { 0f, 1.9f, 3.8f, 0f, 1.9f, 3.8f, 0.7f, 5.1f, 2.2f, 1.9f };
        for (var i = 0; i < phases.Length; i++)
        {
            var fireObject = new GameObject("fire " + i);
            var fire = fireObject.AddComponent<UpgradeFire>();
            fire.TurnsTilSpread = 2 + i % 3;
            fire._currentTurns = i % 4;
            var flame = new GameObject("flame " + i);
            flame.Transform.SetParent(fireObject.Transform, false);
            var rest = new Vector3(0.6f + 0.1f * i, 1.1f, 0.9f);
            flame.Transform.LocalScale = rest;
            var flicker = flame.AddComponent<FireFlicker>();
            flicker.Fire = fire;
            flicker.Phase = phases[i];
            flames.Add((flicker, fire, rest));
        }
        for (var f = 0; f < 12; f++)
        {
            if (f == 5) flames[3].fire._currentTurns = 1;
            host.Frame();
            var now = host.Runtime.Time.Time;
            foreach (var (flicker, fire, rest) in flames)
            {
                var t = now * 9f + flicker.Phase;
                var stage = Math.Clamp(fire.CurrentTurns / (float)fire.TurnsTilSpread, 0f, 1f);
                var grow = 0.8f + 0.45f * stage;
                var y = grow * (1f + 0.18f * MathF.Sin(t) + 0.08f * MathF.Sin(t * 2.3f));
                var xz = grow * (1f - 0.08f * MathF.Sin(t * 1.3f));
                Assert.Equal(new Vector3(rest.X * xz, rest.Y * y, rest.Z * xz), flicker.Transform.LocalScale);
            }
        }
    }
}
