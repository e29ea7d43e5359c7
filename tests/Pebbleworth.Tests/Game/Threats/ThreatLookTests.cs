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
}
