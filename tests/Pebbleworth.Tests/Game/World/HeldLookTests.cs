/*
 * Requests values that a material, the grass, the sun, the sky or the fog already holds, or does
 * not hold yet, and checks whether an animation starts. The tests share one course: bring the
 * subject to a known state by running the host's time, make the request, look at once for an
 * animation, then run past its duration and compare the value reached. Those on MaterialValue need
 * only a bare HeadlessHost and a fresh material, with Prepare building the state beforehand; the
 * grass, sun and sky tests start a whole board and drive its components. The immediate check
 * matters, because once time has run a finished animation and one that never started look alike.
 */
using System.Numerics;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;

namespace Pebbleworth.Tests.Game.World;

/// <summary>
/// The looks that follow the clock start no animation toward the value they already hold; every change that
/// must still take effect does: a new value, and a value held while an earlier animation heads elsewhere.
/// </summary>
[Collection(EngineCollection.Name)]
public class HeldLookTests
{
    private static readonly Color Start = Color.FromHex("#204060");
    private static readonly Color Other = Color.FromHex("#E0A010");

    /// <summary>
    /// Prepare turns each of these into a real state. Only Running and RunningElsewhere still have
    /// an animation under way when the request arrives, which is why asking for the held value is
    /// expected to animate in those two alone.
    /// </summary>
    public enum Before
    {
        Nothing,          // the material holds Start, nothing animating it
        Running,          // an animation toward Other is half way through
        RunningElsewhere, // the same, started through another value of the same material property
        Killed,           // that animation was stopped half way by its identifier
        Finished,         // that animation reached Other
    }

    /// <summary>
    /// Held is read from the material when the request is made, so after a half-run animation it is
    /// the colour in between, not Start. New is a fixed value.
    /// </summary>
    public enum Ask { Held, New }

    [Theory]
    [InlineData(Before.Nothing, Ask.Held, false)]
    [InlineData(Before.Nothing, Ask.New, true)]
    [InlineData(Before.Running, Ask.Held, true)]
    [InlineData(Before.RunningElsewhere, Ask.Held, true)]
    [InlineData(Before.Running, Ask.New, true)]
    [InlineData(Before.Killed, Ask.Held, false)]
    [InlineData(Before.Finished, Ask.Held, false)]
    [InlineData(Before.Finished, Ask.New, true)]
    public void A_material_colour_animates_unless_it_holds_its_end_with_nothing_else_under_way(Before before, Ask ask, bool animates)
    {
        using var host = new HeadlessHost();
        var material = new Material("Standard");
        material.SetColor("_Colour", Start);
        var value = new MaterialValue(material, "_Colour");
        var id = new object();
        // Both ways animate the same property with the same identifier. The second goes through a
        // separate MaterialValue, so the request on value must notice an animation that value did
        // not start itself.
        Prepare(host, before, id, (end, t) => value.ColourTo(end, t, true, id),
            (end, t) => new MaterialValue(material, "_Colour").ColourTo(end, t, true, id));

        // This has to come after Prepare, since the running cases have moved the colour by then.
        var asked = ask == Ask.Held ? material.GetColor("_Colour") : Color.FromHex("#10F080");
        value.ColourTo(asked, 1f, true);

        // No time has passed since the request. With Running and Held this must be true: if the
        // request were dropped as already met, the earlier animation would carry the colour on to
        // Other.
        Assert.Equal(animates, value.ColourAnimating);
        // Longer than the request's 1 s and than the half second an earlier animation had left, so
        // one that wrongly survived would have had time to spoil the final colour.
        host.RunSeconds(1.6f);
        // Whatever ran before, the last request is what the material shows at the end.
        AssertClose(asked, material.GetColor("_Colour"));
        Assert.False(value.ColourAnimating);
    }

    /// <summary>
    /// Several animations of one colour under way at once, started through several values (the i-th lasting
    /// 0.3 (i + 1) s, each with its own identifier, some killed at 0.45 s): every value of the colour counts it as
    /// animating exactly while one of them still runs, and once none does a request for the colour it holds
    /// starts nothing.
    /// </summary>
    [Theory]
    [InlineData(1, new int[0])]
    [InlineData(2, new int[0])]
    [InlineData(3, new int[0])]
    [InlineData(5, new int[0])]
    [InlineData(3, new[] { 0, 1 })]
    [InlineData(5, new[] { 4 })]
    [InlineData(5, new[] { 4, 3, 1 })]
    [InlineData(4, new[] { 0, 1, 2, 3 })]
    public void A_colour_counts_as_animating_while_any_of_its_animations_runs(int count, int[] killed)
    {
        using var host = new HeadlessHost();
        var material = new Material("Standard");
        material.SetColor("_Colour", Start);
        // ToArray fixes one object per index. Left lazy, the sequence would create new objects on
        // each pass, and the kill below would name identifiers no animation was started with.
        var ids = Enumerable.Range(0, count).Select(_ => new object()).ToArray();
        var values = Enumerable.Range(0, count).Select(_ => new MaterialValue(material, "_Colour")).ToArray();
        // Neighbouring animations head for different colours, so they compete for the one property
        // while they overlap.
        for (var i = 0; i < count; i++)
            values[i].ColourTo(i % 2 == 0 ? Other : Color.FromHex("#10F080"), 0.3f * (i + 1), true, ids[i]);

        var elapsed = 0f;
        // The animations end at 0.3, 0.6, 0.9, 1.2 and 1.5 s. The samples lie midway between those
        // ends, so a frame more or less cannot change the expected answer, and by 1.65 s even the
        // fifth is over.
        foreach (var at in new[] { 0.15f, 0.45f, 0.75f, 1.05f, 1.35f, 1.65f })
        {
            host.RunSeconds(at - elapsed);
            elapsed = at;
            // The kill comes after the run to 0.45 s and before the check, so this sample already
            // expects the killed ones gone. Animation 0 ended at 0.3 s, so the rows naming it also
            // kill one that has finished.
            if (at == 0.45f) foreach (var k in killed) Tweens.Kill(ids[k]);
            // With five animations and 4, 3 and 1 killed, number 2 alone is left at 0.45 s and
            // lasts until 0.9 s: the answer is true at 0.45 and 0.75 and false from 1.05 on.
            var running = Enumerable.Range(0, count).Any(i => 0.3f * (i + 1) > at && !(at >= 0.45f && killed.Contains(i)));
            foreach (var v in values) Assert.Equal(running, v.ColourAnimating);
            // A value made this instant has started nothing, yet must give the same answer as
            // those that did.
            Assert.Equal(running, new MaterialValue(material, "_Colour").ColourAnimating);
        }
        var held = material.GetColor("_Colour");
        values[0].ColourTo(held, 1f, true);
        Assert.False(values[0].ColourAnimating);
    }

    [Theory]
    [InlineData(Before.Nothing, Ask.Held, false)]
    [InlineData(Before.Nothing, Ask.New, true)]
    [InlineData(Before.Running, Ask.Held, true)]
    [InlineData(Before.RunningElsewhere, Ask.Held, true)]
    [InlineData(Before.Killed, Ask.Held, false)]
    [InlineData(Before.Finished, Ask.Held, false)]
    public void A_material_number_animates_unless_it_holds_its_end_with_nothing_else_under_way(Before before, Ask ask, bool animates)
    {
        using var host = new HeadlessHost();
        var material = new Material("Standard");
        material.SetFloat("_Opacity", 0.2f);
        var value = new MaterialValue(material, "_Opacity");
        var id = new object();
        // Prepare deals in colours, so the alpha of the colour it passes serves as the number: the
        // opacity heads from 0.2 to 0.9.
        Prepare(host, before, id, (end, t) => value.FloatTo(end.A, t, true, id),
            (end, t) => new MaterialValue(material, "_Opacity").FloatTo(end.A, t, true, id));

        var asked = ask == Ask.Held ? material.GetFloat("_Opacity") : 0.55f;
        value.FloatTo(asked, 1f, true);

        Assert.Equal(animates, value.FloatAnimating);
        host.RunSeconds(1.6f);
        Assert.Equal(asked, material.GetFloat("_Opacity"), 4);
    }

    [Fact]
    public void An_animation_left_running_by_an_ended_runtime_does_not_count_in_the_next_one()
    {
        var material = new Material("Standard");
        material.SetColor("_Colour", Start);
        // The first host is disposed 0.3 s into a 1 s animation, which therefore never reaches its
        // end, while the material lives on into the second host.
        using (var first = new HeadlessHost())
        {
            new MaterialValue(material, "_Colour").ColourTo(Other, 1f, true);
            first.RunSeconds(0.3f);
        }
        using var second = new HeadlessHost();
        var value = new MaterialValue(material, "_Colour");
        var held = material.GetColor("_Colour");
        // If the unfinished animation still counted, this request for the held colour would have
        // to animate, as it does in the Running cases above.
        value.ColourTo(held, 1f, true);
        Assert.False(value.ColourAnimating);
        // The leftover must not block a real change either: a new colour animates under the second
        // host and arrives.
        value.ColourTo(Other, 1f, true);
        Assert.True(value.ColourAnimating);
        second.RunSeconds(1.2f);
        AssertClose(Other, material.GetColor("_Colour"));
    }

    // The state before the request: an animation toward Other (its alpha for a number) by one of the two ways.
    private static void Prepare(HeadlessHost host, Before before, object id, Action<Color, float> here, Action<Color, float> elsewhere)
    {
        // The alpha differs from the 0.2 the number test starts with, so the same preparation
        // moves a number as well as a colour.
        var other = Other with { A = 0.9f };
        // Nothing has no case: the material keeps what the test wrote into it.
        switch (before)
        {
            case Before.Running:
                here(other, 1f);
                host.RunSeconds(0.5f);
                break;
            case Before.RunningElsewhere:
                elsewhere(other, 1f);
                host.RunSeconds(0.5f);
                break;
            case Before.Killed:
                here(other, 1f);
                host.RunSeconds(0.5f);
                // Stops only what was started under this identifier, leaving the value where half
                // a second brought it.
                Tweens.Kill(id);
                break;
            case Before.Finished:
                // Half the usual length, run for 0.7 s, so that it is over before the request.
                here(other, 0.5f);
                host.RunSeconds(0.7f);
                break;
        }
    }

    private static void AssertClose(Color expected, Color actual)
    {
        // Each channel is compared to four decimal places, which leaves room for rounding in the
        // blend.
        Assert.Equal(expected.R, actual.R, 4);
        Assert.Equal(expected.G, actual.G, 4);
        Assert.Equal(expected.B, actual.B, 4);
        Assert.Equal(expected.A, actual.A, 4);
    }

    [Fact]
    public void The_grass_follows_a_new_moment_after_a_step_that_changed_nothing()
    {
        using var host = BoardKit.StartBoard();
        var changer = host.Runtime.Objects.FindFirst<SeasonalMaterialChanger>()!;
        var grass = changer.GrassMaterials[0];
        changer.UpdateGrassMaterials(SeasonType.Autumn, true, 0.5f);
        host.RunSeconds(changer.GrassTweenTime + 0.2f);
        var held = grass.GetColor(SeasonalMaterialChanger.Grass1Id);
        Assert.Equal(changer.SeasonColors1.Take(SeasonType.Autumn, true, 0.5f), held);

        // One update reaches many colours, so the count of all playing animations is compared. No
        // time runs between the two readings, so none can end and hide one that started.
        var playing = Tweens.PlayingCount;
        changer.UpdateGrassMaterials(SeasonType.Autumn, true, 0.5f);
        Assert.Equal(playing, Tweens.PlayingCount);

        var winter = changer.SeasonColors1.Take(SeasonType.Winter, false, 0.5f);
        // Were the two moments the same colour, the checks below would prove nothing.
        Assert.NotEqual(held, winter);
        changer.UpdateGrassMaterials(SeasonType.Winter, false, 0.5f);
        host.RunSeconds(changer.GrassTweenTime / 2f);
        // Half way through the colour is not there yet, so the change is animated and not written
        // at once.
        Assert.NotEqual(winter, grass.GetColor(SeasonalMaterialChanger.Grass1Id));
        host.RunSeconds(changer.GrassTweenTime / 2f + 0.2f);
        AssertClose(winter, grass.GetColor(SeasonalMaterialChanger.Grass1Id));
    }

    [Fact]
    public void Every_grass_material_takes_its_four_colours_and_one_put_in_the_list_later_follows_too()
    {
        using var host = BoardKit.StartBoard();
        var changer = host.Runtime.Objects.FindFirst<SeasonalMaterialChanger>()!;
        var ids = new[] { SeasonalMaterialChanger.Grass1Id, SeasonalMaterialChanger.Grass2Id, SeasonalMaterialChanger.Grass3Id, SeasonalMaterialChanger.Grass4Id };
        var sets = new[] { changer.SeasonColors1, changer.SeasonColors2, changer.SeasonColors3, changer.SeasonColors4 };
        void Check(SeasonType season, bool day, float at)
        {
            // The list is walked afresh at each call, so materials replaced or added later are
            // checked too.
            foreach (var m in changer.GrassMaterials)
                for (var k = 0; k < 4; k++) AssertClose(sets[k].Take(season, day, at), m.GetColor(ids[k]));
        }
        // The test replaces the second material further down, so there must be at least two.
        Assert.True(changer.GrassMaterials.Count > 1);
        changer.UpdateGrassMaterials(SeasonType.Summer, true, 0.3f);
        host.RunSeconds(changer.GrassTweenTime + 0.2f);
        Check(SeasonType.Summer, true, 0.3f);

        // All four colours must differ between the two moments. Otherwise a material left at its
        // summer look could pass the last check.
        for (var k = 0; k < 4; k++) Assert.NotEqual(sets[k].Take(SeasonType.Summer, true, 0.3f), sets[k].Take(SeasonType.Winter, false, 0.6f));
        // A new material in the place of the second, and one more at the end.
        changer.GrassMaterials[1] = new Material(changer.GrassMaterials[1]);
        changer.GrassMaterials.Add(new Material(changer.GrassMaterials[0]));
        changer.UpdateGrassMaterials(SeasonType.Winter, false, 0.6f);
        host.RunSeconds(changer.GrassTweenTime + 0.2f);
        Check(SeasonType.Winter, false, 0.6f);
    }

    /// <summary>
    /// The strength is looked up by the fraction alone and the colour by day or night as well.
    /// Going from day to night at 0.5 thus changes only the colour, and from 0.2 to 0.5 by night
    /// only the strength.
    /// </summary>
    [Theory]
    // From the first moment to the second: the light animates its strength, its colour, both or neither.
    [InlineData(true, 0.5f, true, 0.5f, false, false)]
    [InlineData(false, 0.2f, false, 0.5f, true, false)]
    [InlineData(true, 0.5f, false, 0.5f, false, true)]
    [InlineData(true, 0.5f, false, 0.9f, true, true)]
    public void The_sun_animates_only_what_differs(bool day1, float at1, bool day2, float at2, bool strength, bool colour)
    {
        using var host = BoardKit.StartBoard();
        var sun = RenderWorld.Current.MainLight!;
        var lighting = sun.GetComponent<DirectionalLightingUpdater>()!;
        // A duration of zero sets the first look at once, so the values can be read on the next
        // line without running time.
        lighting.DoArtistThingPlease(SeasonType.Spring, day1, at1, 0f);
        var (intensity, tint) = (sun.Intensity, sun.Color);

        lighting.DoArtistThingPlease(SeasonType.Spring, day2, at2, 1f);
        Assert.Equal(strength || colour, Tweens.IsTweening(sun));
        host.RunSeconds(0.3f);
        // Shortly into the change, what differs must have moved already, and what does not must be
        // equal to the bit, not merely close.
        Assert.Equal(strength, sun.Intensity != intensity);
        Assert.Equal(colour, sun.Color != tint);
        host.RunSeconds(lighting.TweenTimer);
        Assert.Equal(lighting.IntensityAt(at2), sun.Intensity, 4);
        AssertClose(lighting.ColourAt(day2, at2), sun.Color);
    }

    [Fact]
    public void The_sun_held_half_way_through_a_change_stops_there()
    {
        using var host = BoardKit.StartBoard();
        var sun = RenderWorld.Current.MainLight!;
        var lighting = sun.GetComponent<DirectionalLightingUpdater>()!;
        lighting.DoArtistThingPlease(SeasonType.Spring, true, 0.5f, 0f);
        lighting.DoArtistThingPlease(SeasonType.Spring, false, 0.5f, 1f);
        host.RunSeconds(0.5f);
        // Back to the day's look half way: the night it was heading for never comes.
        lighting.DoArtistThingPlease(SeasonType.Spring, true, 0.5f, 1f);
        // Long enough for an animation toward the night to show itself, had the request for the
        // day not ended it.
        host.RunSeconds(lighting.TweenTimer + 0.2f);
        AssertClose(lighting.Day, sun.Color);
    }

    [Theory]
    [InlineData(true, 0.5f, true, 0.6f, false)]
    [InlineData(false, 0.5f, false, 0.3f, false)]
    [InlineData(true, 0.5f, true, 0.95f, true)]
    [InlineData(true, 0.5f, false, 0.5f, true)]
    public void The_sky_animates_only_toward_a_look_it_does_not_have(bool day1, float at1, bool day2, float at2, bool animates)
    {
        using var host = BoardKit.StartBoard();
        var sky = host.Runtime.Objects.FindFirst<DayNightLight>()!;
        var clock = TimeOfDayManager.Instance!;
        // Raising the clock's own event reaches the sky through its subscription, as a step of the
        // clock would.
        clock.OnTimeDayUpdate.Invoke(SeasonType.Spring, day1, at1, 0.5f);
        host.RunSeconds(0.7f);
        Assert.Equal(DayNightLight.LookFor(day1, at1), new Vector2(sky.Darkness, sky.Glow));
        var clear = RenderSettings.ClearColor;

        clock.OnTimeDayUpdate.Invoke(SeasonType.Spring, day2, at2, 0.5f);
        // The first animation lasted 0.5 s and 0.7 s have run, so one found here comes from the
        // second event. By day 0.5 and 0.6 share a look, while 0.95 has another.
        Assert.Equal(animates, Tweens.IsTweening(sky));
        host.RunSeconds(0.7f);
        var look = DayNightLight.LookFor(day2, at2);
        Assert.Equal(look.X, sky.Darkness, 4);
        Assert.Equal(look.Y, sky.Glow, 4);
        Assert.Equal(animates, RenderSettings.ClearColor != clear);
    }

    [Fact]
    public void The_fog_ramp_is_rebuilt_only_for_keys_that_change()
    {
        using var host = new HeadlessHost();
        var fog = new GameObject("Fog").AddComponent<StylizedFog>();
        fog.Ramp = WorldGradient.Parse(new List<string> { "#101010", "#202020" });
        var go = new GameObject("Changer");
        // The object stays inactive until its ramps are filled in, so whatever runs on activation
        // finds them there.
        go.SetActive(false);
        var changer = go.AddComponent<SeasonalMaterialChanger>();
        changer.SpringDayStyFog = Array.Empty<WorldGradient>();
        // Each ramp supplies one key of the fog, read at the moment's fraction. At 0 the keys are
        // red and green, at 1 red and blue: the solid first ramp keeps its key still, so only the
        // second changes.
        changer.SummerDayStyFog = new[] { WorldGradient.Solid(Color.FromHex("#FF0000")), WorldGradient.Parse(new List<string> { "#00FF00", "#0000FF" }) };
        go.SetActive(true);
        changer.DoStylizedFogYo = true;
        changer.UpdateSeasonalMaterials(SeasonType.Summer, true, 0f, 1f);
        host.RunSeconds(1.2f);
        // The first seven characters are the # and the six colour digits, leaving out any alpha.
        Assert.Equal("#00FF00", fog.Ramp.ColourKeys[1].Colour.ToHex()[..7]);

        // The same moment again: nothing to rebuild.
        var rebuilds = fog.Rebuilds;
        changer.UpdateSeasonalMaterials(SeasonType.Summer, true, 0f, 1f);
        host.RunSeconds(1.2f);
        Assert.Equal(rebuilds, fog.Rebuilds);

        // A moment where the second key differs: rebuilt until it is there.
        changer.UpdateSeasonalMaterials(SeasonType.Summer, true, 1f, 1f);
        host.RunSeconds(1.2f);
        // More than ten rebuilds show that the ramp followed the animation through its course, not
        // just at its end.
        Assert.True(fog.Rebuilds > rebuilds + 10);
        Assert.Equal("#FF0000", fog.Ramp.ColourKeys[0].Colour.ToHex()[..7]);
        Assert.Equal("#0000FF", fog.Ramp.ColourKeys[1].Colour.ToHex()[..7]);

        // Half way back to the first moment, asked for it again: it still gets there.
        changer.UpdateSeasonalMaterials(SeasonType.Summer, true, 0f, 1f);
        host.RunSeconds(0.5f);
        Assert.NotEqual("#00FF00", fog.Ramp.ColourKeys[1].Colour.ToHex()[..7]);
        // The ramp is in between and already heading for this moment. Asking again must not be
        // taken for a value held and leave it short.
        changer.UpdateSeasonalMaterials(SeasonType.Summer, true, 0f, 1f);
        host.RunSeconds(1.2f);
        Assert.Equal("#00FF00", fog.Ramp.ColourKeys[1].Colour.ToHex()[..7]);
    }
}
