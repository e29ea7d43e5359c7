/*
 * Checks the day, night and season clock by running a headless game and adding steps to it,
 * through direct calls or through moves on the board. The clock is a singleton that plays its
 * queued steps one at a time, so a test usually drains what is queued at the start and measures
 * from that settled state. It then adds steps, lets frames run and compares turn, day flag, season
 * or score. Day and night each last forty turns, and the turn number goes back to 1 at dusk and at
 * dawn.
 */
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;

namespace Pebbleworth.Tests.Game.Play;

/// <summary>The day, night and season clock as the turns of a game drive it.</summary>
[Collection(EngineCollection.Name)]
public class ClockTests
{
    private static TimeOfDayManager Clock => TimeOfDayManager.Instance ?? throw new InvalidOperationException("No clock");

    /// <summary>Runs frames until every queued step has played out.</summary>
    private static void RunSteps(HeadlessHost host) =>
        Assert.True(host.RunUntil(() => Clock._tweensToDo == 0 && !Tweens.IsTweening(TimeOfDayManager.TweenID), 30 * 200));

    /// <summary>Adds steps as turns do, a few at a time, and lets them play out.</summary>
    private static void Turns(HeadlessHost host, int count)
    {
        for (var i = 0; i < count; i++)
        {
            Clock.UpdateTimeOfDay();
            // Drains the queue after every fifth step, so this loop never has more than five
            // waiting. With a count of 27 that is after steps 5, 10, 15, 20 and 25, and the call
            // below the loop plays the last two.
            if (i % 5 == 4) RunSteps(host);
        }
        RunSteps(host);
    }

    /// <summary>
    /// Counts from turn 11, where the clock rests once the new board's queue is drained. Two pushes
    /// give 13, 27 more give 40, and the 30th turn wraps to night 1. Another 39 reach night 40, and
    /// the 70th turn wraps to day 1 of the next season.
    /// </summary>
    [Fact]
    public void A_new_game_runs_from_turn_ten_to_night_after_30_turns_and_to_a_summer_dawn_with_25_years_after_70()
    {
        using var host = BoardKit.StartBoard();
        var clock = Clock;
        var display = GameUI.GameplayUI.Current!;
        SaveUtils.Data!.ActiveQuests =
        [
            new Quest { QuestText = "growWorldToXSeasons", QuestType = QuestTypes.SeasonsPassed, QuotaNeeded = 3 },
            new Quest { QuestText = "quests03", QuestType = QuestTypes.FlowersCreated, QuotaNeeded = 10 },
            new Quest { QuestText = "makeHouse", QuestType = QuestTypes.HousesCreated, QuotaNeeded = 1 },
        ];
        RunSteps(host);
        Assert.Equal((SeasonType.Spring, true, 11, 0), (clock.CurrentSeason, clock.IsDayTime, clock.CurrentTurnInCycle, clock._tweensToDo));
        var years = display.YearsScore;

        // Two turns played with the finger: each adds one step.
        BoardKit.PushColumn(host, 0);
        BoardKit.PushColumn(host, 4);
        RunSteps(host);
        Assert.Equal(13, clock.CurrentTurnInCycle);

        Turns(host, 27);
        Assert.Equal((40, true), (clock.CurrentTurnInCycle, clock.IsDayTime));
        Turns(host, 1); // the 30th turn ends the day
        Assert.Equal((1, false, SeasonType.Spring), (clock.CurrentTurnInCycle, clock.IsDayTime, clock.CurrentSeason));
        Assert.Equal(0f, clock.Step);

        Turns(host, 39);
        Assert.False(clock.IsDayTime);
        Assert.Equal(years, display.YearsScore);
        Turns(host, 1); // the 70th: dawn
        Assert.Equal((1, true, SeasonType.Summer), (clock.CurrentTurnInCycle, clock.IsDayTime, clock.CurrentSeason));
        Assert.Equal(years + 25, display.YearsScore);
        Assert.Equal(SeasonType.Summer, SeasonPopups.Instance!.LastShown);
        Assert.Equal(1, SaveUtils.Data!.ActiveQuests![0].Current);
    }

    [Fact]
    public void The_step_from_the_last_turn_reaches_half_the_orbit_and_night_starts_again_from_angle_zero()
    {
        using var host = BoardKit.StartBoard();
        var clock = Clock;
        RunSteps(host);
        clock.CurrentTurnInCycle = 40;
        var angles = new List<float>();
        var seen = new List<(bool IsDay, float Percentage, float Duration)>();
        Action<SeasonType, bool, float, float> listener = (_, day, p, d) => seen.Add((day, p, d));
        clock.OnTimeDayUpdate.AddListener(listener);
        try
        {
            clock.UpdateTimeOfDay();
            // The condition doubles as a probe: it notes the angle each time it is tested, so the
            // list holds the course of the step up to the swap, after which the angle is back at
            // 0. That is why the maximum is checked and not the last entry.
            host.RunUntil(() => { angles.Add(clock.Step); return clock._tweensToDo == 0; }, 100);
        }
        finally
        {
            clock.OnTimeDayUpdate.RemoveListener(listener);
        }
        Assert.InRange(angles.Max(), 174f, 180f); // the last frame before the swap is within a frame of the end
        // One step gives one broadcast, and it still says day although the step ends in night: it
        // carries the flag of the half being left.
        Assert.Equal([(true, 1f, 1f)], seen);
        Assert.Equal((false, 1, 0f), (clock.IsDayTime, clock.CurrentTurnInCycle, clock.Step));
        // The moon now stands where the sun stood at dawn, on the left of the orbit.
        Assert.Equal(clock.TargetPosX(0f), clock.MoonRenderer!.Transform.LocalPosition.X, 4);
        Assert.True(clock.MoonRenderer.Transform.LocalPosition.X < 0f);
    }

    /// <summary>
    /// The count of steps to do includes the one being played: one running plus five added gives 6.
    /// From turn 11 the clock reads 13 after two steps and 17 when the queue is empty, well short
    /// of the wrap at 40, so plain addition is enough.
    /// </summary>
    [Fact]
    public void Five_quick_moves_while_a_step_runs_queue_six_steps_that_play_one_after_another()
    {
        using var host = BoardKit.StartBoard();
        var clock = Clock;
        RunSteps(host);
        var turn = clock.CurrentTurnInCycle;

        clock.UpdateTimeOfDay();
        host.RunFrames(3);
        for (var i = 0; i < 5; i++) clock.UpdateTimeOfDay();
        Assert.Equal(6, clock._tweensToDo);

        // The extra 0.05 seconds and the three frames already run carry the clock past the end of
        // the second step, with the third still under way.
        host.RunSeconds(2.05f);
        Assert.Equal(turn + 2, clock.CurrentTurnInCycle); // one second a step
        RunSteps(host);
        Assert.Equal(turn + 6, clock.CurrentTurnInCycle);
        Assert.Equal(0, clock._tweensToDo);
    }

    /// <summary>
    /// The listener named second is added first, so a reversed order or an order by name would
    /// fail. One step gives one entry from each.
    /// </summary>
    [Fact]
    public void The_broadcast_reaches_its_listeners_in_the_order_they_were_added()
    {
        using var host = BoardKit.StartBoard();
        var clock = Clock;
        RunSteps(host);
        var order = new List<string>();
        Action<SeasonType, bool, float, float> first = (_, _, _, _) => order.Add("first");
        Action<SeasonType, bool, float, float> second = (_, _, _, _) => order.Add("second");
        clock.OnTimeDayUpdate.AddListener(second);
        clock.OnTimeDayUpdate.AddListener(first);
        try
        {
            clock.UpdateTimeOfDay();
            RunSteps(host);
        }
        finally
        {
            clock.OnTimeDayUpdate.RemoveListener(first);
            clock.OnTimeDayUpdate.RemoveListener(second);
        }
        Assert.Equal(["second", "first"], order);
    }

    /// <summary>
    /// SetupForTutorial puts the turn at 13 at once and leaves a step queued, which moves the clock
    /// on to 14. The first check therefore has to come before any frame runs.
    /// </summary>
    [Fact]
    public void The_tutorial_clock_rests_at_turn_fourteen_and_turns_in_the_tutorial_add_no_steps()
    {
        using var host = BoardKit.StartBoard();
        var clock = Clock;
        clock.SetupForTutorial();
        Assert.Equal(13, clock.CurrentTurnInCycle);
        RunSteps(host);
        Assert.Equal((14, true, SeasonType.Spring), (clock.CurrentTurnInCycle, clock.IsDayTime, clock.CurrentSeason));

        TutorialManager.Instance!.RunTutorial = true;
        // No frame runs between the two calls that end a turn, so the counts of 0 and 1 come from
        // the tutorial flag alone and not from steps being played.
        BoardKit.Touch.EndPlayerTurn();
        Assert.Equal(0, clock._tweensToDo);
        TutorialManager.Instance.RunTutorial = false;
        BoardKit.Touch.EndPlayerTurn();
        Assert.Equal(1, clock._tweensToDo);
    }

    [Fact]
    public void The_light_falls_with_the_night_and_comes_back_with_the_day()
    {
        using var host = BoardKit.StartBoard();
        var sky = TimeOfDayManager.Instance!.GetComponent<DayNightLight>()!;
        var sun = RenderWorld.Current.MainLight!;
        static float Strength(Light l) => (l.Color.R + l.Color.G + l.Color.B) * l.Intensity;
        RunSteps(host);
        host.RunSeconds(3.5f); // the sun's own animation outlasts a step
        var daySky = Camera.Main!.BackgroundColor;
        var dayStrength = Strength(sun);
        Assert.Equal(0f, sky.Darkness, 3);

        Turns(host, 35); // five turns into the night
        host.RunSeconds(3.5f);
        Assert.Equal(1f, sky.Darkness, 3);
        Assert.True(Strength(sun) < dayStrength * 0.6f);
        Assert.True(sun.Color.B > sun.Color.R); // a blue night light
        var nightSky = Camera.Main.BackgroundColor;
        Assert.True(nightSky.R + nightSky.G + nightSky.B < (daySky.R + daySky.G + daySky.B) * 0.3f);
        Assert.True(nightSky.B > nightSky.R); // a blue night, not a grey one

        // The 35 turns before led from day 11 to night 6. From there 35 more reach day 1 and the
        // last 15 reach day 16, clear of the dawn.
        Turns(host, 50); // into the middle of the next morning
        host.RunSeconds(3.5f);
        Assert.Equal(0f, sky.Darkness, 3);
        Assert.Equal(dayStrength, Strength(sun), 2);
    }

    /// <summary>
    /// With the clock set to night 38, the steps go to 39, 40 and then day 1, so the third brings
    /// the dawn. Four or five steps fit into 5.5 seconds, which is past that dawn and far from the
    /// next, so exactly 25 years are added.
    /// </summary>
    [Fact]
    public void On_the_title_menu_the_clock_steps_each_second_and_its_dawns_add_years_but_never_raise_the_best_score()
    {
        using var host = BoardKit.StartBoard();
        var clock = Clock;
        var display = GameUI.GameplayUI.Current!;
        var data = SaveUtils.Data!;
        data.YearsHighScore = 0;
        RunSteps(host);
        BoardKit.Grid.GameoverSequence();
        GameUI.Binder.Instance.MenuManager!.SwitchToMenu(MenuDatabase.MenuTypes.MainMenu);
        clock.CurrentTurnInCycle = 38;
        clock.IsDayTime = false;
        var season = clock.CurrentSeason;
        var years = display.YearsScore;
        var steps = clock.StepsCompleted;

        host.RunSeconds(5.5f);
        Assert.InRange(clock.StepsCompleted - steps, 4, 5);
        Assert.True(clock.IsDayTime);
        Assert.Equal(season + 1, clock.CurrentSeason);
        Assert.Equal(years + 25, display.YearsScore);
        Assert.Equal(0, data.YearsHighScore);
    }

    [Fact]
    public void The_title_clock_runs_on_while_the_quests_menu_is_open_over_the_title_and_after_it_closes()
    {
        using var host = GameHost.Start();
        Assert.True(host.RunStartUp());
        var clock = Clock;
        var title = GameUI.Binder.Instance.MainMenu!;
        host.RunSeconds(2f);

        Menus.MenuKit.TapButton(host, title, "QuestsButton");
        Assert.True(Menus.MenuKit.WaitForMenu(host, MenuDatabase.MenuTypes.Quests));
        var steps = clock.StepsCompleted;
        host.RunSeconds(4.5f);
        Assert.InRange(clock.StepsCompleted - steps, 3, 5);

        Menus.MenuKit.TapButton(host, GameUI.MenuManager.Instance!.GetMenu(MenuDatabase.MenuTypes.Quests)!, "BackButton");
        // Waits for the title to be fully visible again before a new count is taken, so the second
        // range measures only time after the quests menu has closed.
        Assert.True(host.RunUntil(() => !GameUI.MenuManager.Instance!.InTransition && title.CanvasGroup!.Alpha == 1f, 120));
        steps = clock.StepsCompleted;
        host.RunSeconds(4.5f);
        Assert.InRange(clock.StepsCompleted - steps, 3, 5);
    }

    /// <summary>
    /// The first update runs before the slot is given any turns and must yield fraction 0 and the
    /// start rotation. It still counts as a turn, so once the slot has 3 turns the next update is
    /// the second: 10 + (25 - 10) * 2 / 3 = 20.
    /// </summary>
    [Fact]
    public void A_shadow_group_with_no_turns_in_its_slot_turns_to_its_start_instead_of_dividing_by_zero()
    {
        using var host = BoardKit.StartBoard();
        var shadow = new GameObject("Shadow").AddComponent<TimeOfDayShadow>();
        var group = new GameObject("Group").AddComponent<TimeSlotShadows>();
        var sprite = new GameObject("Sprite").AddComponent<SpriteRenderer>();
        group.ShadowRenderersForThisGroup = [sprite];
        group.StartRotation = 10f;
        group.EndRotation = 25f;
        shadow.ShadowGroups = [group];

        shadow.UpdateShadows(0);
        Assert.Equal(0f, shadow.SlotFraction);
        Assert.Equal(10f, shadow._yRotationLerp);
        shadow._maxTurnsInTimeSlot = 3;
        shadow.UpdateShadows(0);
        Assert.Equal(20f, shadow._yRotationLerp, 3); // the second turn of three
    }
}
