using System.Numerics;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;

namespace Pebbleworth.Tests.Game.World;

/// <summary>The grade's blend by day, the sun's halo and the aurora's veils start no animation toward the numbers they
/// already hold, and animate to every number they do not hold, whichever of their values differs.</summary>
[Collection(EngineCollection.Name)]
public class HeldClockNumbersTests
{
    private static readonly int Intensity = Shader.PropertyToID("_Intensity");
    private static readonly int Opacity = Shader.PropertyToID("_Opacity");
    private static readonly int Transparency = Shader.PropertyToID("_Transparency");

    [Theory]
    [InlineData(0.5f, true, false)]   // midday, the grade already gone
    [InlineData(0.125f, true, false)] // morning, the grade at the morning's blend
    [InlineData(0.5f, false, true)]   // midday, the grade still showing
    [InlineData(0.875f, false, true)] // evening, the grade at another blend
    public void By_day_the_grade_animates_only_toward_a_blend_it_does_not_hold(float fraction, bool held, bool animates)
    {
        using var host = BoardKit.StartBoard();
        var grading = ColourEffectsUpdater.Instance!;
        var ace = grading.Ace!;
        var blend = grading.DayBlend(fraction);
        ace.Blend = held ? blend : 0.6f;
        grading.LUTUpdater(SeasonType.Summer, true, fraction, 1f);
        Assert.Equal(animates, Tweens.IsTweening(ace));
        host.RunSeconds(1.2f);
        Assert.Equal(blend, ace.Blend, 5);
        Assert.False(Tweens.IsTweening(ace));
    }

    public enum HaloStart { Held, StrengthDiffers, OpacityDiffers, OpacityMissing }

    [Theory]
    [InlineData(HaloStart.Held, false)]
    [InlineData(HaloStart.StrengthDiffers, true)]
    [InlineData(HaloStart.OpacityDiffers, true)]
    [InlineData(HaloStart.OpacityMissing, true)]
    public void The_sun_s_halo_animates_unless_it_holds_its_strength_and_opacity(HaloStart start, bool animates)
    {
        using var host = BoardKit.StartBoard();
        var clock = TimeOfDayManager.Instance!;
        clock.IsDayTime = true;
        var halo = new Material("Pebble/Unlit") { Name = "Test halo" };
        clock.SunGradientMaterial = halo;
        var target = clock.GetSunHaloIntensity(clock.TurnsInCycle > 0 ? clock.CurrentTurnInCycle / (float)clock.TurnsInCycle : 0f);
        halo.SetFloat(Intensity, start == HaloStart.StrengthDiffers ? target + 0.25f : target);
        if (start != HaloStart.OpacityMissing) halo.SetFloat(Opacity, start == HaloStart.OpacityDiffers ? target + 0.4f : target);
        // The sun is not behind the mountain: the halo heads for the moment's strength.
        var far = new Vector3(-1e6f, 0f, 0f);
        clock.UpdateSunIntensity(far, far);
        Assert.Equal(animates, Tweens.IsTweening(halo));
        host.RunSeconds(clock.StepDuration + 0.2f);
        Assert.Equal(target, halo.GetFloat(Intensity), 5);
        Assert.Equal(target, halo.GetFloat(Opacity), 5);
        Assert.True(halo.Properties.TryGet(Opacity, out _));
    }

    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    public void The_aurora_animates_at_a_swap_unless_both_veils_hold_their_numbers(int differing, bool animates)
    {
        using var host = BoardKit.StartBoard();
        var clock = TimeOfDayManager.Instance!;
        var first = new Material("Pebble/Unlit") { Name = "Test aurora" };
        var second = new Material("Pebble/Unlit") { Name = "Test aurora 2" };
        clock.MatNorthernlights = first;
        clock.MatNorthernlights2 = second;
        clock.IsDayTime = true;
        clock.CurrentSeason = SeasonType.Summer;
        // Day to a summer night: the veils head for nothing.
        var values = new (Material Material, int Id)[] { (first, Transparency), (first, Opacity), (second, Transparency), (second, Opacity) };
        for (var i = 0; i < values.Length; i++) values[i].Material.SetFloat(values[i].Id, i == differing ? 0.35f : 0f);
        clock.NightDaySwap();
        Assert.False(clock.IsDayTime);
        Assert.Equal(animates, Tweens.IsTweening(first));
        host.RunSeconds(clock.NorthernLightsTweenTimer + 0.2f);
        foreach (var (material, id) in values) Assert.Equal(0f, material.GetFloat(id));
        Assert.False(Tweens.IsTweening(first));
    }
}
