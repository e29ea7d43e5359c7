/*
 * Checks ParticleSystem's settings from a single table of property name, default and test value,
 * reaching each property by reflection so that one loop covers them all. Each test opens a
 * HeadlessHost first, makes its system with Fresh, then walks the table: reading defaults, writing
 * one setting at a time, or writing them all and cloning the game object. A new setting joins all
 * three checks by gaining a row, whose test value must differ from its default, or a lost write
 * would go unnoticed.
 */
using System.Numerics;
using System.Reflection;
using Pebbleworth.Engine;

namespace Pebbleworth.Tests.Engine.Rendering;

/// <summary>
/// A particle system's settings each hold their own value: a fresh system starts from the documented defaults,
/// every setting reads back what was written to it alone (no two share a place), and a copied system carries every
/// one of them.
/// </summary>
[Collection(EngineCollection.Name)]
public class ParticleSettingsTests
{
    // Every public setting a birth or a step reads, with its default and a value unlike any other's.
    private static readonly (string Name, object Default, object Set)[] Settings =
    [
        (nameof(ParticleSystem.MaxParticles), 200, 77),
        (nameof(ParticleSystem.RateOverTime), 10f, 3.25f),
        (nameof(ParticleSystem.BurstCount), 0, 5),
        (nameof(ParticleSystem.StartLifetimeMin), 1f, 0.31f),
        (nameof(ParticleSystem.StartLifetimeMax), 1f, 0.73f),
        (nameof(ParticleSystem.StartSpeedMin), 1f, 0.17f),
        (nameof(ParticleSystem.StartSpeedMax), 1f, 2.9f),
        (nameof(ParticleSystem.StartSizeMin), 0.1f, 0.033f),
        (nameof(ParticleSystem.StartSizeMax), 0.1f, 0.41f),
        (nameof(ParticleSystem.StartColor), Color.White, new Color(0.1f, 0.2f, 0.3f, 0.4f)),
        (nameof(ParticleSystem.ColorOverLifeStart), Color.White, new Color(0.9f, 0.8f, 0.7f, 0.6f)),
        (nameof(ParticleSystem.ColorOverLifeEnd), Color.White, new Color(0.15f, 0.25f, 0.35f, 0f)),
        (nameof(ParticleSystem.SizeOverLifeEnd), 1f, 2.3f),
        (nameof(ParticleSystem.Gravity), Vector3.Zero, new Vector3(0.5f, -7f, 0.25f)),
        (nameof(ParticleSystem.ConeAngle), 25f, 41f),
        (nameof(ParticleSystem.ShapeRadius), 0f, 0.47f),
        (nameof(ParticleSystem.Shape), ParticleShape.Cone, ParticleShape.Ring),
        (nameof(ParticleSystem.Arc), 360f, 75f),
        (nameof(ParticleSystem.StartRotationMin), 0f, 11f),
        (nameof(ParticleSystem.StartRotationMax), 0f, 222f),
        (nameof(ParticleSystem.SpinMin), 0f, -93f),
        (nameof(ParticleSystem.SpinMax), 0f, 87f),
        (nameof(ParticleSystem.Drag), 0f, 1.7f),
        (nameof(ParticleSystem.WindInfluence), 0f, 0.35f),
        (nameof(ParticleSystem.RenderMode), ParticleRenderMode.Billboard, ParticleRenderMode.Stretched),
        (nameof(ParticleSystem.StretchPerSpeed), 0.15f, 0.5f),
        (nameof(ParticleSystem.SimulationSpace), ParticleSimulationSpace.Local, ParticleSimulationSpace.World),
        (nameof(ParticleSystem.Duration), 5f, 0.45f),
        (nameof(ParticleSystem.Looping), true, false),
        (nameof(ParticleSystem.EmissionEnabled), true, false),
        (nameof(ParticleSystem.UseUnscaledTime), false, true),
        (nameof(ParticleSystem.PlayOnAwake), true, false),
    ];

    /// <summary>
    /// The names come from nameof, so a rename is caught at compile time. GetProperty finds only
    /// public properties: a setting turned into a field still compiles but gives null here, and the
    /// test fails on its first use.
    /// </summary>
    private static PropertyInfo Property(string name) => typeof(ParticleSystem).GetProperty(name)!;

    private static ParticleSystem Fresh() => new GameObject("Settings").AddComponent<ParticleSystem>();

    [Fact]
    public void A_fresh_system_starts_from_the_defaults()
    {
        using var host = new HeadlessHost();
        var ps = Fresh();
        // Equals compares boxed values, so type counts as well as number: an int 10 in the table
        // would not equal a float 10f. Each row must use the property's exact type.
        foreach (var (name, expected, _) in Settings) Assert.True(Equals(expected, Property(name).GetValue(ps)), name);
    }

    [Fact]
    public void Each_setting_holds_its_own_value()
    {
        using var host = new HeadlessHost();
        foreach (var (name, _, set) in Settings)
        {
            // Written alone: every other setting keeps its default.
            var ps = Fresh();
            Property(name).SetValue(ps, set);
            // Reads the whole table back after the one write. With ConeAngle set to 41, ConeAngle
            // must read 41 while ShapeRadius still reads 0 and Arc 360; a setting sharing its
            // place with another would show up there.
            foreach (var (other, otherDefault, _) in Settings)
                Assert.True(Equals(other == name ? set : otherDefault, Property(other).GetValue(ps)), $"{other} after writing {name}");
        }
    }

    [Fact]
    public void A_copy_carries_every_setting()
    {
        using var host = new HeadlessHost();
        var ps = Fresh();
        // With each setting moved off its default before the copy is made, one that copying leaves
        // out shows its default in the copy and fails by name.
        foreach (var (name, _, set) in Settings) Property(name).SetValue(ps, set);
        var copy = GameObject.Instantiate(ps.GameObject).GetComponent<ParticleSystem>()!;
        Assert.NotSame(ps, copy);
        foreach (var (name, _, set) in Settings) Assert.True(Equals(set, Property(name).GetValue(copy)), name);
        // Changing the copy leaves the original as it was.
        copy.ConeAngle = 3f;
        copy.StartColor = Color.Black;
        // 41 and the colour below are the table's test values for these two settings, so they must
        // be changed together with their rows.
        Assert.Equal(41f, ps.ConeAngle);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), ps.StartColor);
    }
}
