/*
 * Starts a board, or the tutorial's first lesson, and checks what the picture's colour settings
 * and shader globals hold after direct calls and after frames have run. The grade's look-up
 * texture changes within the call, while its blend animates, so tests read the texture straight
 * away but run 1.2 seconds before reading a settled blend. The sun test with a zero last argument
 * reads its result without running a frame. The bend is different again: it is written during a
 * frame, so a frame must run before its globals are read. The objects under test come from static
 * instances, so the host has to be started before they are fetched.
 */
using System.Numerics;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;
using Pebbleworth.Tests.Game.Tutorial;

namespace Pebbleworth.Tests.Game.World;

/// <summary>The picture's grade and vignette, the sun's light and the world bend, in the running game.</summary>
[Collection(EngineCollection.Name)]
public class ColourEffectsTests
{
    /// <summary>
    /// Looked up again on every read, so it gives the instance of the board now running, and throws
    /// with a clear message when there is none.
    /// </summary>
    private static ColourEffectsUpdater Grading => ColourEffectsUpdater.Instance ?? throw new InvalidOperationException("No colour effects");

    private static ColourGradingSettings Ace => Grading.Ace ?? throw new InvalidOperationException("No grade");

    /// <summary>
    /// The expected blend drops from 0.75 at either end of the day to 0 a quarter of the way in. At
    /// 0.125, half-way through that quarter, it is 0.375, and 0.875 mirrors it.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.75f)]
    [InlineData(0.125f, 0.375f)]
    [InlineData(0.25f, 0f)]
    [InlineData(0.5f, 0f)]
    [InlineData(0.75f, 0f)]
    [InlineData(0.875f, 0.375f)]
    [InlineData(1f, 0.75f)]
    public void By_day_the_grade_blends_in_at_the_ends_of_the_day_and_is_gone_at_midday(float fraction, float blend)
    {
        using var host = BoardKit.StartBoard();
        // Starts from a value that none of the cases expects, so each of them has to move and a
        // jump shows in the check half a second later.
        Ace.Blend = 0.5f;
        Grading.LUTUpdater(SeasonType.Summer, true, fraction, 1f);
        host.RunSeconds(0.5f);
        Assert.NotEqual(blend, Ace.Blend, 2); // it animates, not jumps
        host.RunSeconds(0.7f);
        Assert.Equal(blend, Ace.Blend, 3);
    }

    [Fact]
    public void By_night_the_grade_rises_to_its_full_blend_whatever_the_fraction()
    {
        using var host = BoardKit.StartBoard();
        Ace.Blend = 0f;
        // The fraction 0.5 would give a blend of 0 by day, so reaching 0.75 shows that the night
        // ignores it.
        Grading.LUTUpdater(SeasonType.Spring, false, 0.5f, 1f);
        host.RunSeconds(1.2f);
        Assert.Equal(0.75f, Ace.Blend, 3);
    }

    [Fact]
    public void Autumn_nightfall_brings_the_winter_look_and_the_winter_dawn_keeps_it()
    {
        using var host = BoardKit.StartBoard();
        var grading = Grading;
        grading.LUTUpdater(SeasonType.Autumn, true, 0.9f, 1f);
        Assert.Same(grading.AutumnLUT, Ace.LookupTexture);

        // By night the look is the next season's: autumn gives winter's, and winter wraps round to
        // spring's. No frame runs between call and check, because the texture is swapped inside
        // the call.
        grading.LUTUpdater(SeasonType.Autumn, false, 0f, 1f);
        Assert.Same(grading.WinterLUT, Ace.LookupTexture);
        Assert.False(grading._cachedIsDay);
        grading.LUTUpdater(SeasonType.Autumn, false, 0.5f, 1f);
        Assert.Same(grading.WinterLUT, Ace.LookupTexture);

        // The clock moves the season on at dawn: the look it already shows stays.
        grading.LUTUpdater(SeasonType.Winter, true, 0f, 1f);
        Assert.Same(grading.WinterLUT, Ace.LookupTexture);
        Assert.True(grading._cachedIsDay);
        grading.LUTUpdater(SeasonType.Winter, false, 0f, 1f);
        Assert.Same(grading.SpringLUT, Ace.LookupTexture);
    }

    [Fact]
    public void A_season_outside_the_four_is_an_error_naming_the_season()
    {
        using var host = BoardKit.StartBoard();
        // The cast makes a value that no season has. The parameter's name is checked too, so that
        // an out of range error raised for some other argument does not pass.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => Grading.LUTUpdater((SeasonType)7, false, 0f, 1f));
        Assert.Equal("seasonType", e.ParamName);
    }

    [Fact]
    public void A_new_game_after_an_autumn_night_shows_the_spring_look_at_once()
    {
        using var host = BoardKit.StartBoard();
        var clock = TimeOfDayManager.Instance!;
        // An autumn night shows the winter look at full blend, so both the texture and the blend
        // have to change when the new game begins in spring.
        clock.CurrentSeason = SeasonType.Autumn;
        clock.IsDayTime = false;
        clock.UpdateOrbits(0.5f);
        host.RunSeconds(1.2f);
        Assert.Same(Grading.WinterLUT, Ace.LookupTexture);
        Assert.Equal(0.75f, Ace.Blend, 3);

        // The clock is set back for a new game: Spring, by day, at turn 10.
        clock.SetupForNormalGame();
        // One frame is enough for the texture; the blend still needs its animation to run out.
        host.Frame();
        Assert.Same(Grading.SpringLUT, Ace.LookupTexture);
        host.RunSeconds(1.2f);
        Assert.Equal(0f, Ace.Blend, 3); // a quarter into the day
    }

    [Fact]
    public void The_clock_drives_the_grade_through_a_real_nightfall()
    {
        using var host = BoardKit.StartBoard();
        var clock = TimeOfDayManager.Instance!;
        // Read before the clock is stepped, because the expected night look belongs to the season
        // the evening started in.
        var season = clock.CurrentSeason;
        for (var i = 0; i < 32; i++) clock.UpdateTimeOfDay();
        // The steps above were made without frames between them, so the clock's queue and its
        // running tween must both be finished before the look is read.
        Assert.True(host.RunUntil(() => clock._tweensToDo == 0 && !Tweens.IsTweening(TimeOfDayManager.TweenID), 30 * 120));
        host.RunSeconds(1.2f);
        Assert.False(clock.IsDayTime);
        Assert.Same(Grading.LutFor(season, false), Ace.LookupTexture);
        // The night's look must differ from the season's own, or the check above would also pass
        // if nightfall had changed nothing.
        Assert.NotSame(Grading.LutOf(season), Ace.LookupTexture);
        Assert.Equal(0.75f, Ace.Blend, 3);
    }

    /// <summary>
    /// Intensity climbs from 0.75 to 1 in the middle and back, by day and by night alike. The day's
    /// colour follows its own share: at 0.125 it is half-way from night to day, while by night it
    /// stays at 0.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 0.75f, 0f)]
    [InlineData(true, 0.125f, 0.875f, 0.5f)]
    [InlineData(true, 0.5f, 1f, 1f)]
    [InlineData(true, 0.875f, 0.875f, 0.5f)]
    [InlineData(true, 1f, 0.75f, 0f)]
    [InlineData(false, 0f, 0.75f, 0f)]
    [InlineData(false, 0.5f, 1f, 0f)]
    [InlineData(false, 1f, 0.75f, 0f)]
    public void The_sun_is_at_three_quarters_at_the_ends_of_a_half_cycle_and_full_in_its_middle(bool isDay, float fraction, float intensity, float dayShare)
    {
        using var host = BoardKit.StartBoard();
        var sun = RenderWorld.Current.MainLight!;
        var lighting = sun.GetComponent<DirectionalLightingUpdater>()!;
        lighting.DoArtistThingPlease(SeasonType.Spring, isDay, fraction, 0f);
        Assert.Equal(intensity, sun.Intensity, 4);
        var colour = Color.Lerp(lighting.Night, lighting.Day, dayShare);
        Assert.Equal(colour.R, sun.Color.R, 3);
        Assert.Equal(colour.G, sun.Color.G, 3);
        Assert.Equal(colour.B, sun.Color.B, 3);
    }

    [Fact]
    public void The_sun_turns_over_its_own_three_seconds_not_the_step_s()
    {
        using var host = BoardKit.StartBoard();
        var sun = RenderWorld.Current.MainLight!;
        var lighting = sun.GetComponent<DirectionalLightingUpdater>()!;
        // Puts the sun at midday first, at intensity 1, so that the turn to night has a known
        // start.
        lighting.DoArtistThingPlease(SeasonType.Spring, true, 0.5f, 0f);
        lighting.DoArtistThingPlease(SeasonType.Spring, false, 0f, 1f);
        host.RunSeconds(1.5f);
        // Half-way through its three seconds the sun must have left 1 without reaching 0.75. Had
        // it used the step's one second, it would already be at 0.75 here.
        Assert.InRange(sun.Intensity, 0.76f, 0.99f);
        host.RunSeconds(1.7f);
        Assert.Equal(0.75f, sun.Intensity, 3);
        Assert.Equal(lighting.Night, sun.Color);
    }

    [Fact]
    public void The_bend_is_written_every_frame_so_it_follows_its_pivot_at_once()
    {
        using var host = BoardKit.StartBoard();
        var curve = TimeOfDayManager.Instance!.GetComponent<UpdateShadersCurve>()!;
        var pivot = curve.curvePivotTransform!;
        host.Frame();
        Assert.Equal(new Vector4(pivot.Position, 0f), Shader.GetGlobalVector(UpdateShadersCurve.PivotProperty));
        Assert.Equal(curve.curveAmount, Shader.GetGlobalFloat(UpdateShadersCurve.AmountProperty));
        Assert.Equal(curve.curvePower, Shader.GetGlobalFloat(UpdateShadersCurve.PowerProperty));
        // With an amount of zero, the check further down, which overwrites the global with 0 and
        // expects it restored, would prove nothing.
        Assert.True(curve.curveAmount > 0f);

        // The rig moves along the strip; the bend moves with it the same frame.
        var rig = VirtualCameraManager.Instance!;
        rig.Transform.Position += new Vector3(0f, 0f, 4f);
        host.Frame();
        Assert.Equal(new Vector4(pivot.Position, 0f), Shader.GetGlobalVector(UpdateShadersCurve.PivotProperty));

        // Whatever else writes the values, the next frame has them back.
        Shader.SetGlobalFloat(UpdateShadersCurve.AmountProperty, 0f);
        curve.curvePower = 1.5f;
        host.Frame();
        Assert.Equal(curve.curveAmount, Shader.GetGlobalFloat(UpdateShadersCurve.AmountProperty));
        Assert.Equal(1.5f, Shader.GetGlobalFloat(UpdateShadersCurve.PowerProperty));
    }

    [Fact]
    public void The_bend_stands_in_the_globals_every_frame_after_they_are_cleared_or_its_values_change_by_a_bit()
    {
        using var host = BoardKit.StartBoard();
        var curve = TimeOfDayManager.Instance!.GetComponent<UpdateShadersCurve>()!;
        var pivot = curve.curvePivotTransform!;
        var globals = RenderWorld.Current.Globals;
        // The second frame repeats the first one's values, so when the globals are cleared nothing
        // about the bend has changed. A writer that compared only its own values would then leave
        // them empty.
        host.Frame();
        host.Frame();
        void AssertBend()
        {
            Assert.Equal(new Vector4(pivot.Position, 0f), Shader.GetGlobalVector(UpdateShadersCurve.PivotProperty));
            Assert.Equal(curve.curveAmount, Shader.GetGlobalFloat(UpdateShadersCurve.AmountProperty));
            Assert.Equal(curve.curvePower, Shader.GetGlobalFloat(UpdateShadersCurve.PowerProperty));
        }
        AssertBend();

        // Every global gone (the drawing would see no bend): the next frame writes it all again.
        globals.Values.Clear();
        host.Frame();
        AssertBend();

        // The smallest change of the amount is written too.
        curve.curveAmount = MathF.BitIncrement(curve.curveAmount);
        host.Frame();
        AssertBend();
        Assert.Equal(curve.curveAmount, globals.GetFloat(Shader.PropertyToID(UpdateShadersCurve.AmountProperty)));
    }

    [Fact]
    public void The_vignette_is_the_tutorial_s_in_the_tutorial_and_the_game_s_on_the_title()
    {
        using var host = TutorialKit.StartFirstLesson();
        var rig = VirtualCameraManager.Instance!;
        var profile = RenderWorld.Current.PostProcess!;
        Assert.Same(rig.PebblePostProcessingProfile, profile);
        Assert.Same(rig.TutorialVignette, profile.Vignette.Mask);
        Assert.True(VignetteMask.CornerDarkness(rig.TutorialVignette!) > VignetteMask.CornerDarkness(rig.GameVignette!) + 0.2f);

        // Kept from before the switch, to show that changing vignette swaps the mask alone and
        // leaves intensity and colour as they were.
        var intensity = profile.Vignette.Intensity;
        var colour = profile.Vignette.Color;
        rig.SetPPVignette(false);
        Assert.Same(rig.GameVignette, profile.Vignette.Mask);
        rig.SetPPVignette(true);
        Assert.Same(rig.TutorialVignette, profile.Vignette.Mask);
        Assert.Equal(intensity, profile.Vignette.Intensity);
        Assert.Equal(colour, profile.Vignette.Color);
        Assert.True(profile.IsVisible);
    }

    [Fact]
    public void A_normal_game_shows_the_game_s_soft_vignette()
    {
        using var host = BoardKit.StartBoard();
        var rig = VirtualCameraManager.Instance!;
        Assert.Same(rig.GameVignette, RenderWorld.Current.PostProcess!.Vignette.Mask);
        Assert.InRange(VignetteMask.CornerDarkness(rig.GameVignette!), 0.2f, 0.6f);
        // The middle of the screen is left alone.
        var mask = rig.GameVignette!;
        Assert.Equal(1f, mask.GetPixel(mask.Width / 2, mask.Height / 2).R, 2);
    }
}
