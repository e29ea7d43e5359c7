/*
 * Plays short effects and a breeze in a headless engine and checks what a ParticleChecker and a
 * ParticleRandomizer do with them. The effect tests build an inactive object with a checker, put
 * particle systems on or under it and then switch it on; the checker's PS shows which systems it
 * took up, and ActiveSelf whether it has ended the effect. The breeze tests wire a wind zone the
 * same way and read its Strength once the object is on. Wiring comes before activation so that the
 * fields and children are in place when the components wake.
 */
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;

namespace Pebbleworth.Tests.Game.World;

/// <summary>An effect switching itself off when it has played out, and the breeze's drawn strength.</summary>
[Collection(EngineCollection.Name)]
public class ParticleCheckerTests
{
    /// <summary>
    /// The fixed seed makes the random draws repeat from run to run.
    /// </summary>
    private static HeadlessHost Host(ulong seed = 1) => new(new RuntimeOptions { Random = new SeededRandom(seed) });

    private static ParticleSystem Emitter(Transform parent, string name, float lifetime, bool looping = false)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var ps = go.AddComponent<ParticleSystem>();
        Setup(ps, lifetime, looping);
        return ps;
    }

    /// <summary>
    /// A single run has rate 0, so only its burst of 4 flies and it ends when they die. A loop adds
    /// 10 a second and goes on until it is stopped or switched off. Equal minimum and maximum give
    /// every particle the same known life.
    /// </summary>
    private static void Setup(ParticleSystem ps, float lifetime, bool looping)
    {
        ps.Looping = looping;
        ps.Duration = 0.1f;
        ps.BurstCount = 4;
        ps.RateOverTime = looping ? 10f : 0f;
        ps.StartLifetimeMin = ps.StartLifetimeMax = lifetime;
    }

    /// <summary>
    /// Hands the effect back inactive; the caller adds its systems first and switches it on last.
    /// </summary>
    private static GameObject Effect(out ParticleChecker checker, bool inChildren)
    {
        var go = new GameObject("Effect");
        go.SetActive(false);
        checker = go.AddComponent<ParticleChecker>();
        checker.InChildren = inChildren;
        return go;
    }

    [Fact]
    public void In_children_mode_skips_a_child_without_a_system_and_ends_with_the_first_system_while_a_later_one_plays()
    {
        using var host = Host();
        var go = Effect(out var checker, inChildren: true);
        new GameObject("Mesh only").Transform.SetParent(go.Transform, false);
        var first = Emitter(go.Transform, "Short", 0.3f);
        var second = Emitter(go.Transform, "Long", 5f, looping: true);
        go.SetActive(true);
        Assert.Equal(new[] { first, second }, checker.PS);

        // At 0.2 s the short system's 0.3 s particles still fly; at 0.5 s they are gone, while the
        // loop would go on.
        host.RunSeconds(0.2f);
        Assert.True(go.ActiveSelf);
        Assert.True(second.ParticleCount > 0);
        host.RunSeconds(0.3f);
        Assert.False(go.ActiveSelf);
        Assert.Equal(0, second.ParticleCount); // cleared when switched off
    }

    [Fact]
    public void Own_mode_waits_for_the_systems_under_its_own()
    {
        using var host = Host();
        var go = Effect(out var checker, inChildren: false);
        // Own particles last 0.2 s and the trail's 0.8 s, so at 0.5 s just the trail is left and
        // at 1 s neither.
        Setup(go.AddComponent<ParticleSystem>(), 0.2f, looping: false);
        Emitter(go.Transform, "Trail", 0.8f);
        go.SetActive(true);
        Assert.Single(checker.PS);

        host.RunSeconds(0.5f);
        Assert.False(checker.PS[0].IsAlive);
        Assert.True(go.ActiveSelf, "the trail still flies");
        host.RunSeconds(0.5f);
        Assert.False(go.ActiveSelf);
    }

    [Fact]
    public void An_effect_with_no_system_at_all_is_switched_off_instead_of_staying_busy()
    {
        using var host = Host();
        var go = Effect(out var checker, inChildren: true);
        new GameObject("Mesh only").Transform.SetParent(go.Transform, false);
        go.SetActive(true);
        host.Frame();
        Assert.Empty(checker.PS);
        Assert.False(go.ActiveSelf);
    }

    [Fact]
    public void An_effect_switched_off_with_its_parent_is_left_off_so_its_set_can_give_it_again()
    {
        using var host = Host();
        var holder = new GameObject("Tile");
        var go = Effect(out _, inChildren: true);
        // A loop with long-lived particles cannot play out in three frames, so only the parent can
        // be what ends it.
        var ps = Emitter(go.Transform, "Sparks", 5f, looping: true);
        go.Transform.SetParent(holder.Transform, false);
        go.SetActive(true);
        host.RunFrames(3);
        Assert.True(ps.ParticleCount > 0);

        holder.SetActive(false);
        // The effect's own flag is off, not just its parent's, so switching the parent on again
        // does not bring it back.
        Assert.False(go.ActiveSelf);
        holder.SetActive(true);
        Assert.False(go.ActiveInHierarchy);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Theory]
    [InlineData(1UL, 0.1f, 1f)]
    [InlineData(2UL, 0.1f, 1f)]
    [InlineData(3UL, 0.5f, 0.6f)]
    [InlineData(4UL, 0.3f, 0.3f)]
    public void The_breeze_gets_a_strength_between_its_bounds_when_made(ulong seed, float bot, float top)
    {
        using var host = Host(seed);
        var go = new GameObject("Breeze");
        go.SetActive(false);
        var randomizer = go.AddComponent<ParticleRandomizer>();
        var zone = go.AddComponent<WindZone>();
        // A value below every tested range, so a strength that was not drawn fails the check.
        zone.Strength = -1f;
        randomizer.DorrinsWindzone = zone;
        randomizer.BotRandom = bot;
        randomizer.TopRandom = top;
        go.SetActive(true);
        Assert.InRange(zone.Strength, bot, top);
    }

    [Fact]
    public void The_breeze_differs_from_one_draw_to_another()
    {
        var strengths = new HashSet<float>();
        for (var seed = 1UL; seed <= 8; seed++)
        {
            using var host = Host(seed);
            var go = new GameObject("Breeze");
            go.SetActive(false);
            var randomizer = go.AddComponent<ParticleRandomizer>();
            randomizer.DorrinsWindzone = go.AddComponent<WindZone>();
            go.SetActive(true);
            strengths.Add(randomizer.DorrinsWindzone.Strength);
        }
        // Eight seeds may give up to two repeated strengths. The bounds are left at the
        // component's defaults.
        Assert.True(strengths.Count >= 6);
        Assert.All(strengths, s => Assert.InRange(s, 0.1f, 1f));
    }
}
