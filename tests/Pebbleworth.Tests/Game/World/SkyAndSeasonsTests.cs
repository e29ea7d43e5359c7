/*
 * Checks the seasonal look of the world, from single gradients up to whole running scenes. Tests
 * of one component build it by hand under a bare HeadlessHost, while tests of the scene start the
 * game through Title or BoardKit and read managers from their static Instance, so the host has to
 * be started first. Time passes through the host's frames or direct calls such as Tick and
 * LerpColors. Tests that step the clock wait until _tweensToDo is zero and no tween with its
 * TweenID runs, because colours are still on the move before that.
 */
using System.Numerics;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;

namespace Pebbleworth.Tests.Game.World;

/// <summary>The seasonal colours, the sky's manager and its weather, the mountains, the colour-stepping sprites,
/// the clouds and the sleigh, in the running game or on their own.</summary>
[Collection(EngineCollection.Name)]
public class SkyAndSeasonsTests
{
    /// <summary>
    /// Starts the game as a returning player and runs it through start-up, failing at once if that
    /// does not finish. The caller owns the host and has to dispose it.
    /// </summary>
    private static HeadlessHost Title(DateTime? date = null, int width = 540, int height = 960)
    {
        var host = GameHost.Start(BoardKit.ReturningPlayer(), date: date, width: width, height: height);
        Assert.True(host.RunStartUp());
        return host;
    }

    /// <summary>
    /// Gives each season and time a solid gradient with its own red value, so the colour read back
    /// identifies the gradient it came from, whatever moment is asked for.
    /// </summary>
    private static BGMatColours Distinct()
    {
        WorldGradient G(string hex) => WorldGradient.Solid(Color.FromHex(hex));
        return new BGMatColours
        {
            SpringDay = G("#100000"), SpringNight = G("#200000"), SummerDay = G("#300000"), SummerNight = G("#400000"),
            AutumnDay = G("#500000"), AutumnNight = G("#600000"), WinterDay = G("#700000"), WinterNight = G("#800000"),
        };
    }

    [Theory]
    [InlineData(SeasonType.Spring, true, "#100000")]
    [InlineData(SeasonType.Spring, false, "#200000")]
    [InlineData(SeasonType.Summer, true, "#300000")]
    [InlineData(SeasonType.Summer, false, "#400000")]
    [InlineData(SeasonType.Autumn, true, "#500000")]
    [InlineData(SeasonType.Autumn, false, "#600000")]
    [InlineData(SeasonType.Winter, true, "#700000")]
    [InlineData(SeasonType.Winter, false, "#800000")]
    public void Each_season_by_day_and_by_night_reads_its_own_gradient(SeasonType season, bool isDay, string expected)
    {
        var colours = Distinct();
        // The slice keeps the hash and six digits, so anything ToHex writes after them plays no
        // part in the comparison.
        Assert.Equal(expected, colours.GetColor(season, isDay, 0.5f).ToHex()[..7]);
        Assert.Equal(expected, colours.Take(season, isDay, 0.5f).ToHex()[..7]);
        // Take has to leave the colour it returned in ColToUse as well, where other code can read
        // it later.
        Assert.Equal(expected, colours.ColToUse.ToHex()[..7]);
    }

    [Fact]
    public void A_gradient_left_unset_reads_white_without_making_one_each_time()
    {
        var colours = Distinct();
        colours.AutumnNight = null!;
        Assert.Equal(Color.White, colours.GetColor(SeasonType.Autumn, false, 0.3f));
        Assert.Equal(Color.White, colours.Gradient(SeasonType.Autumn, false).Evaluate(0.3f));
        Assert.Equal("#500000", colours.GetColor(SeasonType.Autumn, true, 0.3f).ToHex()[..7]);
        // Calling Take once before counting keeps any first-call allocation out of the measurement
        // below.
        Assert.Equal(Color.White, colours.Take(SeasonType.Autumn, false, 0.7f));
        // The counter covers the current thread alone, so work on other threads cannot disturb it.
        // A single byte over the hundred calls fails the test.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) colours.Take(SeasonType.Autumn, false, i / 100f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_season_outside_the_four_is_out_of_range_and_gradients_blend_between_their_keys()
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => Distinct().GetColor((SeasonType)7, true, 0f));
        Assert.Equal("season", error.ParamName);
        // The first key gives no position and acts as 0; the second sits at 0.75. So 0.375 is
        // halfway and reads 0.5, while -1 and 0.9 lie outside the keys and take the nearest end.
        var gradient = WorldGradient.Parse(new List<string> { "#000000", "0.75 #FFFFFF" });
        Assert.Equal(0f, gradient.Evaluate(-1f).R);
        Assert.Equal(0.5f, gradient.Evaluate(0.375f).R, 3);
        Assert.Equal(1f, gradient.Evaluate(0.9f).R);
    }

    [Theory]
    [InlineData(0, 95, false)]
    [InlineData(0, 0, false)]
    [InlineData(0, 96, true)]
    [InlineData(0, 99, true)]
    [InlineData(1, 96, true)]
    [InlineData(2, 97, true)]
    [InlineData(3, 98, true)]
    public void Weather_comes_on_draws_above_95_with_particles_in_every_season_but_winter(int season, int draw, bool weather)
    {
        using var host = Title();
        var sky = BGManager.Instance!;
        var sound = SoundManager.Instance!;
        Assert.Equal(0f, sound.WeatherTimeLeft);
        var before = sky.WeatherSpells;
        // The draw is passed in, so the threshold is tested without chance: 95 brings nothing and
        // 96 starts a spell.
        Assert.Equal(weather, sky.RollWeather((SeasonType)season, draw));
        Assert.Equal(weather ? before + 1 : before, sky.WeatherSpells);
        Assert.Equal(weather ? 20f : 0f, sound.WeatherTimeLeft, 1);
        var systems = new[] { sky.SpringParticle!, sky.SummerParticle!, sky.AutumnParticle! };
        // Season numbers 0 to 2 match the array's order. Winter is 3 and matches no index, so all
        // three systems must be idle even though its spell was counted and its sound time set.
        for (var i = 0; i < systems.Length; i++)
            Assert.Equal(weather && i == season, systems[i].IsPlaying && systems[i].GameObject.ActiveSelf);
    }

    /// <summary>The weather can come on for the first time deep into a game: the sky's systems hold room for all
    /// their particles from the start, so a spell's first emissions allocate nothing in play.</summary>
    [Fact]
    public void Every_sky_system_holds_all_its_particles_without_growing()
    {
        using var host = Title();
        var driver = host.Runtime.Objects.FindFirst<SkyParticles>(includeInactive: true)!;
        var systems = driver.Systems.ToList();
        // Keeps the test from passing on an empty list, where the loop below would check nothing.
        Assert.True(systems.Count >= 6, $"only {systems.Count} sky systems");
        foreach (var system in systems)
        {
            // Emptying the system first makes the next call fill its whole capacity, so storage
            // that was not reserved earlier would have to grow inside the measured stretch.
            system.Clear();
            var before = GC.GetAllocatedBytesForCurrentThread();
            system.Emit(system.MaxParticles);
            var grew = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(grew == 0, $"{system.GameObject.Name} grew by {grew} B to hold its {system.MaxParticles} particles");
            Assert.Equal(system.MaxParticles, system.ParticleCount);
        }
    }

    [Fact]
    public void The_tutorial_never_rolls_weather_and_a_game_does_about_four_times_in_a_hundred()
    {
        // No returning player is passed here, unlike in Title, and so playing from the title leads
        // into the tutorial.
        using var host = GameHost.Start();
        Assert.True(host.RunStartUp());
        BoardKit.PlayFromTitle(host);
        Assert.True(TutorialManager.IsRunning);
        var sky = BGManager.Instance!;
        var start = sky.WeatherSpells;
        for (var i = 0; i < 1000; i++) sky.CheckDoWeather(SeasonType.Spring);
        Assert.Equal(start, sky.WeatherSpells);

        // Clearing the flag is enough to let the rolls through. At four in a hundred, 1000 rolls
        // give about 40 spells; the range of 20 to 65 leaves room for chance.
        TutorialManager.Instance!.RunTutorial = false;
        for (var i = 0; i < 1000; i++) sky.CheckDoWeather(SeasonType.Winter);
        Assert.InRange(sky.WeatherSpells - start, 20, 65);
    }

    /// <summary>
    /// By day the light passes evenly from left to right over the 40 turns, so turn 10 gives 0.75
    /// and 0.25. By night the right side fades out over the first 8 turns and the left comes in
    /// over the last 8, with both dark from 8 to 32: turn 4 gives 0.5 on the right, turn 36 gives
    /// 0.5 on the left.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 1f, 0f)]
    [InlineData(true, 10, 0.75f, 0.25f)]
    [InlineData(true, 20, 0.5f, 0.5f)]
    [InlineData(true, 30, 0.25f, 0.75f)]
    [InlineData(true, 40, 0f, 1f)]
    [InlineData(false, 0, 0f, 1f)]
    [InlineData(false, 4, 0f, 0.5f)]
    [InlineData(false, 8, 0f, 0f)]
    [InlineData(false, 32, 0f, 0f)]
    [InlineData(false, 36, 0.5f, 0f)]
    [InlineData(false, 40, 1f, 0f)]
    public void Mountains_light_with_the_sun_by_day_and_night(bool isDay, int turn, float left, float right)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Mountains");
        go.SetActive(false);
        var mountains = go.AddComponent<BackgroundMountains>();
        mountains.MidPoint = 20;
        mountains._turnsInCycle = 40;
        var light = isDay ? mountains.DayLight(turn) : mountains.NightLight(turn);
        Assert.Equal(left, light.X, 3);
        Assert.Equal(right, light.Y, 3);
    }

    [Fact]
    public void The_marker_at_the_back_of_the_world_takes_the_divider_colour_of_each_season_and_time()
    {
        using var host = BoardKit.StartBoard();
        var changer = host.Runtime.Objects.FindFirst<SeasonalMaterialChanger>()!;
        var marker = BoardKit.Grid.BackOfWorldIndicator!.GetComponentInChildren<MeshRenderer>(includeInactive: true)!;
        var seen = new HashSet<string>();
        // Both season and time change from one look to the next, so a marker that kept its
        // previous colour would fail.
        foreach (var (season, isDay) in new[] { (SeasonType.Spring, true), (SeasonType.Winter, false), (SeasonType.Autumn, true) })
        {
            changer.UpdateSeasonalMaterials(season, isDay, 0.5f, 0f);
            // The marker's colour is tweened, so the check waits out the tween with 0.2 seconds to
            // spare.
            host.RunSeconds(changer.GrassTweenTime + 0.2f);
            var expected = changer.WorldDividerColours.Take(season, isDay, 0.5f).ToHex();
            Assert.Equal(expected, marker.SharedMaterial!.GetColor(SeasonalMaterialChanger.ColourId).ToHex());
            seen.Add(expected);
        }
        Assert.Equal(3, seen.Count); // three looks, not one colour that happens to match
    }

    [Fact]
    public void The_mountain_materials_follow_the_clock_steps_of_the_running_scene()
    {
        using var host = BoardKit.StartBoard();
        var clock = TimeOfDayManager.Instance!;
        var mountains = host.Runtime.Objects.FindFirst<BackgroundMountains>()!;
        Assert.InRange(mountains.MidPoint, 1, 39);
        // Lets any step already under way finish, so that the twelve below start from a settled
        // clock.
        host.RunUntil(() => clock._tweensToDo == 0 && !Tweens.IsTweening(TimeOfDayManager.TweenID), 300);
        // All twelve steps are asked for without a frame in between. The wait after them therefore
        // needs both conditions: nothing left to do and nothing still tweening.
        for (var i = 0; i < 12; i++) clock.UpdateTimeOfDay();
        host.RunUntil(() => clock._tweensToDo == 0 && !Tweens.IsTweening(TimeOfDayManager.TweenID), 900);
        host.RunSeconds(0.5f);
        // The last step began at the turn before the current one.
        var expected = mountains.DayLight(clock.CurrentTurnInCycle - 1);
        Assert.Equal(expected.X, mountains.LeftMat!.GetFloat(TimeOfDayManager.OpacityId), 3);
        Assert.Equal(expected.Y, mountains.RightMat!.GetFloat(TimeOfDayManager.OpacityId), 3);
    }

    [Fact]
    public void A_group_of_four_day_colours_blends_over_the_first_ten_turns_then_steps_to_the_later_colours()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Group");
        // The colours are filled in while the object is inactive, so whatever activation works out
        // from them sees the final arrays.
        go.SetActive(false);
        var sprite = new GameObject("Sprite").AddComponent<SpriteRenderer>();
        var group = go.AddComponent<BackgroundSpriteGroup>();
        var c = new[] { new Color(0f, 0f, 0f), new Color(1f, 0f, 0f), new Color(0f, 1f, 0f), new Color(0f, 0f, 1f) };
        group.SpritesToLerp = new[] { sprite };
        group.DaytimeColorsToLerpThrough = c;
        group.NightTimeColorsToLerpThrough = new[] { Color.White, Color.Black };
        go.SetActive(true);
        // Four day colours share the 40 turns, which makes bands of ten.
        Assert.Equal(10f, group._turnsPerDayColor);
        for (var turn = 1; turn <= 40; turn++)
        {
            group.LerpColors(turn, true);
            // Turn 5 is halfway from black to red, (0.5, 0, 0), and turn 10 is full red. Turn 11
            // jumps to green with no blend, and turns 21 to 40 are blue.
            var expected = turn <= 10 ? Color.Lerp(c[0], c[1], turn / 10f) : turn <= 20 ? c[2] : c[3];
            Assert.True(Near(expected, group.LastColour), $"turn {turn}: {group.LastColour} for {expected}");
        }
        // LastColour holds the wanted colour as soon as LerpColors returns; the sprite is given a
        // moment to reach it.
        host.RunSeconds(0.3f);
        Assert.True(Near(c[3], sprite.Color));
        // Night restarts the bands.
        group.LerpColors(5, false);
        // Two night colours make bands of 20 turns, so turn 5 is a quarter of the way from white
        // to black.
        Assert.True(Near(Color.Lerp(Color.White, Color.Black, 0.25f), group.LastColour));
    }

    /// <summary>
    /// Compares red, green and blue to within a thousandth and leaves alpha out.
    /// </summary>
    private static bool Near(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < 1e-3f && MathF.Abs(a.G - b.G) < 1e-3f && MathF.Abs(a.B - b.B) < 1e-3f;

    [Fact]
    public void The_scene_clouds_step_their_colour_at_every_step_end()
    {
        using var host = BoardKit.StartBoard();
        var clock = TimeOfDayManager.Instance!;
        var group = host.Runtime.Objects.FindFirst<BackgroundSpriteGroup>()!;
        // Ties the group found in the scene to the clock's own list, so the counter read below
        // belongs to a group the clock knows about.
        Assert.Contains(group, clock.BGSpritesToUpdate);
        Assert.Same(host.Runtime.Objects.FindFirst<VariableBackgroundSprites>(), clock.BGSprites);
        var counter = group._turnCounter;
        clock.UpdateTimeOfDay();
        host.RunUntil(() => clock._tweensToDo == 0 && !Tweens.IsTweening(TimeOfDayManager.TweenID), 300);
        Assert.NotEqual(counter, group._turnCounter);
    }

    [Fact]
    public void The_sleigh_never_flies_by_day_and_a_night_flight_lasts_its_rotation_time()
    {
        using var host = Title(new DateTime(2026, 12, 20, 21, 0, 0));
        var clock = TimeOfDayManager.Instance!;
        var go = new GameObject("TestSleighPivot");
        go.SetActive(false);
        var sleigh = new GameObject("TestSleigh");
        var santa = go.AddComponent<SantaController>();
        santa.sleigh = sleigh;
        santa.TimeBetweenSantas = 5f;
        santa.MinTime = 5f;
        santa.MaxTime = 6f;
        santa.StartRotation = new Vector3(0f, 0f, 30f);
        santa.EndRotation = new Vector3(0f, 0f, -30f);
        const float dt = 0.05f;

        // The pivot is inactive and the host runs no frames from here on. The test alone sets day
        // or night and moves the sleigh through Tick, so the clock cannot change the time halfway.
        clock.IsDayTime = true;
        sleigh.SetActive(false);
        // 2000 ticks of 0.05 seconds make 100 seconds, many times the 5 and 6 second settings
        // above, so a flight by day would have had ample time to begin.
        for (var i = 0; i < 2000; i++)
        {
            santa.Tick(dt);
            Assert.False(santa.Santaing);
        }
        Assert.Equal(0, santa.Flights);
        Assert.False(sleigh.ActiveSelf);

        clock.IsDayTime = false;
        var flying = 0;
        var ticks = 0;
        // Flights goes up when a flight starts, so the loop ends on the tick that begins the
        // second one. That tick is counted in flying too, hence the minus one in the range check.
        // The cap on ticks ends the loop if no flight comes.
        while (santa.Flights < 2 && ticks++ < 2000)
        {
            santa.Tick(dt);
            if (santa.Santaing)
            {
                flying++;
                Assert.True(sleigh.ActiveSelf);
            }
        }
        Assert.Equal(2, santa.Flights);
        // One whole flight lies between the two starts.
        Assert.InRange((flying - 1) * dt, santa.RotationTimeForSant - 2 * dt, santa.RotationTimeForSant + 2 * dt);
    }

    /// <summary>A sky's clouds move in one pass of their drift, off the update walk: each frame every one of them
    /// stands exactly where a cloud updating on its own would, and a disabled one stays put.</summary>
    [Theory]
    [InlineData(0f, 0.5f, true)]
    [InlineData(180f, 3f, true)]
    [InlineData(180f, 3f, false)]
    public void Clouds_drifted_together_move_as_a_lone_cloud_does_frame_by_frame(float turn, float speed, bool enabled)
    {
        using var host = new HeadlessHost();
        // Builds clouds that differ in name and in DriftedTogether but share start, bounds and
        // speed, so their positions can be compared exactly.
        Cloud Make(string name, bool together)
        {
            var go = new GameObject(name);
            go.Transform.LocalEulerAngles = new Vector3(0f, turn, 0f);
            go.Transform.LocalPosition = new Vector3(0.3f, 0f, 0f);
            var cloud = go.AddComponent<Cloud>();
            cloud.FarLeft = -2f;
            cloud.FarRight = 2f;
            cloud.Speed = speed;
            cloud.DriftedTogether = together;
            return cloud;
        }
        var lone = Make("Lone", false);
        var first = Make("First", true);
        var second = Make("Second", true);
        second.Enabled = enabled;
        // The lone cloud is left out of the drift's list and has to move through its own update,
        // which makes it the yardstick for the other two.
        new GameObject("Sky").AddComponent<CloudDrift>().Clouds = new Cloud?[] { first, second };
        for (var i = 0; i < 120; i++)
        {
            host.Frame();
            Assert.Equal(lone.Transform.LocalPosition, first.Transform.LocalPosition);
            // A disabled cloud must hold its starting place even though it is still in the drift's
            // list.
            Assert.Equal(enabled ? lone.Transform.LocalPosition : new Vector3(0.3f, 0f, 0f), second.Transform.LocalPosition);
        }
        // A cloud moved by the drift has its own update put to sleep, or it would move twice a
        // frame. The disabled one is not put to sleep.
        Assert.True(first.UpdatesAsleep && second.UpdatesAsleep == enabled);
        Assert.False(lone.UpdatesAsleep);
        Assert.NotEqual(0.3f, lone.Transform.LocalPosition.X);
    }

    [Fact]
    public void A_cloud_with_its_left_bound_right_of_its_right_one_logs_once_and_stays()
    {
        using var host = new HeadlessHost();
        var bad = new GameObject("BadCloud");
        // Inactive while the bounds are set, so the cloud is not judged on its default values.
        bad.SetActive(false);
        var cloud = bad.AddComponent<Cloud>();
        cloud.FarLeft = 3f;
        cloud.FarRight = -3f;
        cloud.Speed = 2f;
        bad.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        bad.SetActive(true);
        var good = new GameObject("GoodCloud");
        good.SetActive(false);
        good.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        var drifting = good.AddComponent<Cloud>();
        drifting.FarLeft = -2f;
        drifting.FarRight = 2f;
        drifting.Speed = 3f;
        good.SetActive(true);
        var xs = new List<float>();
        for (var i = 0; i < 90; i++)
        {
            host.Frame();
            xs.Add(good.Transform.LocalPosition.X);
        }
        // Switching the object off and on gives the cloud a second chance to report its bounds;
        // the log must still hold the message once.
        bad.SetActive(false);
        bad.SetActive(true);
        host.RunFrames(5);
        Assert.Equal(new Vector3(1f, 0f, 0f), bad.Transform.LocalPosition);
        Assert.Single(host.Runtime.Log.Messages(LogLevel.Error), m => m == Cloud.BoundsError);
        // A turned cloud drifts right to its bound and starts again from the left.
        Assert.True(xs[5] > xs[0]);
        // The highest position may pass the bound of 2 by part of a frame's movement, hence 2.2.
        // The cloud began at 0 and drifts right, so a position below -1.5 shows that it was put
        // back on the left.
        Assert.InRange(xs.Max(), 1.9f, 2.2f);
        Assert.Contains(xs, x => x < -1.5f);
    }

    [Fact]
    public void An_empty_background_art_list_shows_none_and_a_full_one_shows_exactly_one()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Sky");
        go.SetActive(false);
        var sky = go.AddComponent<BGManager>();
        sky.SetBGArt();
        // With no art to choose from, the index is -1, so code that uses ShownArt as an index has
        // to allow for that.
        Assert.Equal(-1, sky.ShownArt);
        var pieces = new GameObject?[] { new("A"), new("B"), new("C") };
        sky.BGart = pieces;
        // Repeated draws check that the piece shown before is switched off whenever another is
        // chosen.
        for (var i = 0; i < 20; i++)
        {
            sky.SetBGArt();
            Assert.Single(pieces, p => p!.ActiveSelf);
            Assert.True(pieces[sky.ShownArt]!.ActiveSelf);
        }
    }

    [Fact]
    public void A_fog_array_shorter_than_the_ramp_changes_only_the_keys_it_covers()
    {
        using var host = new HeadlessHost();
        var fogObject = new GameObject("Fog");
        var fog = fogObject.AddComponent<StylizedFog>();
        fog.Ramp = WorldGradient.Parse(new List<string> { "#101010", "#202020", "#303030", "#404040" });
        var go = new GameObject("Changer");
        go.SetActive(false);
        var changer = go.AddComponent<SeasonalMaterialChanger>();
        changer.SpringDayStyFog = Array.Empty<WorldGradient>();
        changer.SummerDayStyFog = new[] { WorldGradient.Solid(Color.FromHex("#FF0000")), WorldGradient.Solid(Color.FromHex("#00FF00")) };
        go.SetActive(true);
        // The test does not assign this field: the changer has to find the scene's fog by itself.
        Assert.Same(fog, changer.m_styFog);
        changer.DoStylizedFogYo = true;
        changer.UpdateSeasonalMaterials(SeasonType.Summer, true, 0.5f, 1f);
        host.RunSeconds(1.2f);
        // Entry i of the fog array colours key i of the ramp. Summer has two entries for four
        // keys, so the first two turn red and green and the last two keep their greys.
        var keys = fog.Ramp.ColourKeys;
        Assert.Equal(4, keys.Length);
        Assert.Equal("#FF0000", keys[0].Colour.ToHex()[..7]);
        Assert.Equal("#00FF00", keys[1].Colour.ToHex()[..7]);
        Assert.Equal("#303030", keys[2].Colour.ToHex()[..7]);
        Assert.Equal("#404040", keys[3].Colour.ToHex()[..7]);
        // More than one rebuild is expected, since the ramp has to be built again as its keys
        // change.
        Assert.True(fog.Rebuilds > 1);
    }

    /// <summary>
    /// Winter's 0.8 wins in either month. Outside winter, December gives 0.777 and June gives none.
    /// </summary>
    [Theory]
    [InlineData(12, SeasonType.Summer, 0.777f)]
    [InlineData(12, SeasonType.Winter, 0.8f)]
    [InlineData(6, SeasonType.Summer, 0f)]
    [InlineData(6, SeasonType.Winter, 0.8f)]
    public void Trees_carry_christmas_snow_in_december_and_winter_snow_in_winter(int month, SeasonType season, float snow)
    {
        using var host = Title(new DateTime(2026, month, 20, 12, 0, 0));
        var changer = host.Runtime.Objects.FindFirst<SeasonalMaterialChanger>()!;
        Assert.NotEmpty(changer.TreeMaterials);
        Assert.NotEmpty(changer.GrassMaterials);
        var tree = changer.TreeMaterials[0];
        // The title's clock keeps stepping: let it broadcast the same season.
        TimeOfDayManager.Instance!.CurrentSeason = season;
        // A half-way level that none of the cases ends on, so the snow has to change for the test
        // to pass.
        tree.SetFloat(SeasonalMaterialChanger.SnowLevelId, 0.5f);
        // The cached season is made to differ from the one broadcast, so that the call counts as a
        // change of season.
        changer.CachedSeasonType = season == SeasonType.Winter ? SeasonType.Autumn : SeasonType.Winter;
        changer.UpdateSeasonalMaterials(season, true, 0.5f, 1f);
        host.Frame();
        // Winter snow starts again from bare trees: one frame later the level has dropped from 0.5
        // to nearly nothing, and it then builds up to 0.8.
        if (season == SeasonType.Winter) Assert.InRange(tree.GetFloat(SeasonalMaterialChanger.SnowLevelId), 0f, 0.05f);
        host.RunSeconds(20.5f);
        Assert.Equal(snow, tree.GetFloat(SeasonalMaterialChanger.SnowLevelId), 3);
        Assert.Equal(season, changer.CachedSeasonType);
        Assert.True(changer.WinterParticles[0]!.ActiveSelf == (season == SeasonType.Winter));
    }

    [Fact]
    public void A_first_winter_broadcast_keeps_the_spring_particles_and_forms_no_snow()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Changer");
        go.SetActive(false);
        var changer = go.AddComponent<SeasonalMaterialChanger>();
        var tree = new Material("Standard");
        changer.TreeMaterials.Add(tree);
        var spring = new GameObject("Spring");
        var winter = new GameObject("Winter");
        changer.SpringParticles.Add(spring);
        changer.WinterParticles.Add(winter);
        // Activation sets the starting state, with spring particles on and winter ones off.
        go.SetActive(true);
        Assert.True(spring.ActiveSelf);
        Assert.False(winter.ActiveSelf);
        // CachedSeasonType was not set beforehand, unlike in the tree test, so this broadcast is
        // the changer's first. It must leave the particles as activation set them and the snow at
        // zero, even after three seconds.
        changer.UpdateSeasonalMaterials(SeasonType.Winter, false, 0.2f, 1f);
        host.RunSeconds(3f);
        Assert.True(spring.ActiveSelf);
        Assert.False(winter.ActiveSelf);
        Assert.Equal(0f, tree.GetFloat(SeasonalMaterialChanger.SnowLevelId));
    }

    [Theory]
    [InlineData(12, true)]
    [InlineData(6, false)]
    public void The_sleigh_and_the_christmas_snow_show_only_at_christmas(int month, bool shown)
    {
        using var host = Title(new DateTime(2026, month, 20, 12, 0, 0));
        // Inactive objects are included because the sleigh is hidden outside Christmas and would
        // otherwise not be found in June.
        var santa = host.Runtime.Objects.FindFirst<SantaController>(includeInactive: true)!;
        var changer = host.Runtime.Objects.FindFirst<SeasonalMaterialChanger>()!;
        host.RunSeconds(1f);
        Assert.Equal(shown, santa.GameObject.ActiveInHierarchy);
        Assert.Equal(shown, changer.XmasParticle!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_title_looks_out_over_the_world_and_not_at_the_gallery_stage(int width, int height)
    {
        using var host = Title(width: width, height: height);
        host.RunSeconds(2f);
        var camera = Camera.Main!;
        // The stage position is relative to the camera manager, so it is turned into a world point
        // before the camera is asked about it.
        var stage = VirtualCameraManager.Instance!.Transform.TransformPoint(GameUI.AnimalMenuTemplates.StagePosition);
        var seen = camera.WorldToViewportPoint(stage);
        // The view spans 0 to 1 on both axes, and the test adds a margin of 0.1 around it. A point
        // with Z at or below zero is behind the camera and passes whatever its X and Y are.
        Assert.False(seen.Z > 0f && seen.X is > -0.1f and < 1.1f && seen.Y is > -0.1f and < 1.1f, $"the stage is in view at {seen}");
        // The sky, the mountains and the title's ground lie in view.
        var mountains = host.Runtime.Objects.FindFirst<BackgroundMountains>()!;
        var middle = camera.WorldToViewportPoint(mountains.MountainSpriteMidPoint!.Transform.Position);
        Assert.InRange(middle.X, 0.4f, 0.6f);
        Assert.InRange(middle.Y, 0.45f, 0.75f);
        var ground = host.Runtime.Objects.FindFirst<MenuScenery>()!.Parts[0];
        Assert.True(ground.ActiveInHierarchy);
        // The point is given in the ground's own space and must land in the lower half of the
        // view.
        var groundPoint = camera.WorldToViewportPoint(ground.Transform.TransformPoint(new Vector3(4f, -0.3f, 8f)));
        Assert.InRange(groundPoint.Y, 0f, 0.5f);
        BoardKit.PlayFromTitle(host);
        host.RunFrames(2);
        Assert.False(ground.ActiveInHierarchy);
    }

    [Fact]
    public void A_random_child_is_shown_alone_and_the_chooser_then_goes()
    {
        using var host = new HeadlessHost();
        var shownCounts = new int[3];
        // If the three children are equally likely, the chance that one is never shown in 30 runs
        // is about 1 in 64,000, so the last check should hardly ever fail by luck.
        for (var run = 0; run < 30; run++)
        {
            var go = new GameObject("Parent");
            go.SetActive(false);
            // The children are in place before activation, so the chooser finds all three when it
            // runs.
            for (var i = 0; i < 3; i++) new GameObject("Child" + i).Transform.SetParent(go.Transform, false);
            go.AddComponent<TurnOnRandomChild>();
            go.SetActive(true);
            // A frame passes before the checks, giving the chooser time to pick a child and be
            // removed from its parent.
            host.Frame();
            var shown = Enumerable.Range(0, 3).Where(i => go.Transform.GetChild(i).GameObject.ActiveSelf).ToList();
            Assert.Single(shown);
            shownCounts[shown[0]]++;
            Assert.Null(go.GetComponent<TurnOnRandomChild>());
        }
        Assert.All(shownCounts, c => Assert.True(c > 0));
    }

    [Fact]
    public void Every_menu_fade_draws_the_background_art_again_and_the_sky_follows_the_clock()
    {
        using var host = Title();
        var sky = BGManager.Instance!;
        Assert.InRange(sky.ShownArt, 0, sky.BGart.Length - 1);
        var draws = sky.ArtDraws;
        BoardKit.PlayFromTitle(host);
        // Starting play from the title goes through one menu fade, so exactly one more draw is
        // expected.
        Assert.Equal(draws + 1, sky.ArtDraws);
        Assert.Single(sky.BGart, piece => piece!.ActiveSelf);

        // The sky's colours reach their gradient's colour for the moment after a step.
        var clock = TimeOfDayManager.Instance!;
        clock.UpdateTimeOfDay();
        host.RunUntil(() => clock._tweensToDo == 0 && !Tweens.IsTweening(TimeOfDayManager.TweenID), 120);
        host.RunFrames(2);
        var expected = sky.SkyboxColourTop.ColToUse;
        // StepTarget is the moment the finished step was heading for, so reading the gradient
        // there must give the colour already held in ColToUse. The skybox material and the
        // background must then show that same colour.
        Assert.Equal(expected, sky.SkyboxColourTop.GetColor(clock.CurrentSeason, clock.IsDayTime, clock.StepTarget));
        Assert.Equal(expected, sky.SkyboxMat!.GetColor(BGManager.TopColorId));
        Assert.Equal(expected, sky.SkyboxBackground!.Color);
        Assert.Equal(sky.Colour2.ColToUse, sky.MaterialFogCutout!.GetColor(BGManager.Colour2Id));
    }
}
