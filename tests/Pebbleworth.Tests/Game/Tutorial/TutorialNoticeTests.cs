/*
 * Plays short tutorial rounds written as JSON and checks when their notices move on and what their
 * triggers do. Most tests follow one path: `Notice` strings go into `Lesson`, `StartWithLessons`
 * builds the board, and one water move completes the first goal and so sets up the notice goal.
 * From there a test steps the host by frames or seconds and reads `IndexForTexts`, the newest
 * notification or the effect on the display. The recipe prompt test plays the regular first lesson
 * instead. Board, manager and display are reached through static instances, so a host must be
 * started before they are read.
 */
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;
using static Pebbleworth.Tests.Game.Tutorial.TutorialKit;

namespace Pebbleworth.Tests.Game.Tutorial;

/// <summary>Notices tapped through, their scripted effects, and the animated recipe prompt.</summary>
[Collection(EngineCollection.Name)]
public class TutorialNoticeTests
{
    /// <summary>A round whose first goal waits for water, so the notice goal after it is set up by a move.</summary>
    private static string Lesson(string notices) =>
        "{ \"Name\": \"Notices\", \"FinalText\": \"tutorialstep01goaltext03\", \"Layout\": [ \"d d d d d\", \"d d d d d\", \"d d d d d\" ], " +
        "\"Goals\": [ { \"Kind\": \"TreeHouseGoal\", \"RoundTag\": \"DirtEvent\" }, { \"Kind\": \"TapToContinueText\", \"FollowUpPlimsyTexts\": [ " + notices + " ] }, " +
        "{ \"Kind\": \"BlankGoal\" } ] }";

    /// <summary>
    /// The invariant culture keeps the decimal point: 0.5 written as "0,5" under another culture
    /// would break the JSON number.
    /// </summary>
    private static string Notice(string key, float time, bool click, string trigger = "") =>
        $"{{ \"TextLocalisationKey\": \"{key}\", \"TimeOnScreen\": {time.ToString(System.Globalization.CultureInfo.InvariantCulture)}, \"ForceClick\": {(click ? "true" : "false")}, \"Trigger\": \"{trigger}\" }}";

    /// <summary>
    /// Reads the last entry of the list, so a notice has to be up already; with an empty list the
    /// index throws.
    /// </summary>
    private static string Newest() => NotificationManager.Instance!.CurrentNotifications[^1].Message!.Value;

    private static string Text(string key) => GameUI.LocaleManager.Instance.GetText(key);

    [Theory]
    [InlineData(false, 1.9f, false)]
    [InlineData(false, 2.1f, true)]
    [InlineData(true, 0.5f, true)]
    public void A_timed_notice_moves_on_after_its_time_or_at_once_after_a_tap(bool tap, float seconds, bool movedOn)
    {
        // The second notice must be tapped, so once it is up nothing moves on from it and the
        // final index can only be 1 or 2.
        using var host = StartWithLessons(Lesson(Notice("tutorialstep23goaltext01", 2f, false) + ", " + Notice("tutorialstep23goaltext02", 9f, true)));
        SwipeUpNow(host, Front(2, 1));
        // `SwipeUpNow` is used because settling would use up an unknown part of the two seconds.
        // The notice is about two frames old here, so the 1.9 case reads it at roughly 1.97 s,
        // still short of 2.
        var start = host.Runtime.Time.Time;
        var goal = (TapToContinueText)Goal!;
        Assert.Equal(Text("tutorialstep23goaltext01"), Newest());
        if (tap) TapContinue(host);
        // Frames already spent on the tap are taken off, so the total since `start` is the same
        // with or without a tap.
        host.RunSeconds(seconds - (float)(host.Runtime.Time.Time - start));
        Assert.Equal(movedOn, Newest() == Text("tutorialstep23goaltext02"));
        Assert.Equal(movedOn ? 2 : 1, goal.IndexForTexts);
    }

    /// <summary>The notice goal sleeps off the update walk while it has nothing to count or wait for; the move that
    /// sets it up must wake it so that a timed notice still moves on on the frame its time runs out, and a tapped one
    /// on the frame after the tap.</summary>
    [Theory]
    // The notice comes up two frames before the swipe's helper returns: 15, 30 and 61 frames of 1/30 s in all (the
    // float sum of sixty falls just short of two seconds).
    [InlineData(1f, 0, 28)]
    [InlineData(0.5f, 0, 13)]
    [InlineData(2f, 0, 59)]
    [InlineData(9f, 4, 5)]
    public void A_notice_goal_asleep_until_its_move_moves_on_on_the_frame_its_time_or_tap_comes(float seconds, int tapAfter, int frames)
    {
        using var host = StartWithLessons(Lesson(Notice("tutorialstep23goaltext01", seconds, false) + ", " + Notice("tutorialstep23goaltext02", 9f, true)));
        // Fetched from the round's list and not through `Goal`, because the water goal is still
        // the current one at this point.
        var goal = Round.RoundGoals.OfType<TapToContinueText>().Single();
        host.RunFrames(2);
        Assert.True(goal.UpdatesAsleep);
        SwipeUpNow(host, Front(2, 1));
        Assert.Same(goal, Goal);
        Assert.False(goal.UpdatesAsleep);
        Assert.Equal(1, goal.IndexForTexts);
        var frame = 0;
        // Counts frames until the second notice is up; the limit of 400 turns a goal that never
        // wakes into a failed count instead of a hang.
        while (goal.IndexForTexts == 1 && frame < 400)
        {
            // Sets the flag directly, since a pointer tap would take frames of its own. With
            // `tapAfter` 4, frames 0 to 3 pass untouched, the flag goes up, and the next frame
            // moves on: 5 in all.
            if (tapAfter > 0 && frame == tapAfter) Manager.TapToCont = true;
            host.Frame();
            frame++;
        }
        Assert.Equal(frames, frame);
        Assert.Equal(Text("tutorialstep23goaltext02"), Newest());
        // The tapped notice that follows keeps it awake until its own tap.
        host.RunFrames(3);
        Assert.False(goal.UpdatesAsleep);
        Assert.Equal(2, goal.IndexForTexts);
    }

    [Fact]
    public void Two_notices_that_must_be_tapped_each_wait_for_their_own_tap_then_the_goal_is_done()
    {
        using var host = StartWithLessons(Lesson(Notice("tutorialstep23goaltext01", 1f, true) + ", " + Notice("tutorialstep23goaltext02", 1f, true)));
        WaterSomewhere(host);
        var goal = (TapToContinueText)Goal!;
        // Three times the notice's one second: time alone must not move a forced notice on.
        host.RunSeconds(3f);
        Assert.Equal(1, goal.IndexForTexts);
        TapContinue(host);
        Assert.Equal(2, goal.IndexForTexts);
        // The first tap must not count for the second notice too, so the goal stays open through
        // another wait.
        host.RunSeconds(3f);
        Assert.False(goal.GoalCompleted);
        TapContinue(host);
        host.RunFrames(2);
        Assert.True(goal.GoalCompleted);
        Assert.IsType<BlankGoal>(Goal);
        Assert.False(Manager.waitingForTap);
    }

    [Fact]
    public void A_notice_goal_without_notices_is_done_as_soon_as_it_is_set_up()
    {
        // With no notices there is no tap to wait for, so the goal completes in its set-up and the
        // blank goal behind it becomes current.
        using var host = StartWithLessons(Lesson(""));
        WaterSomewhere(host);
        Assert.True(Round.RoundGoals[1].GoalCompleted);
        Assert.IsType<BlankGoal>(Goal);
        Assert.False(Manager.waitingForTap);
    }

    [Fact]
    public void The_years_notice_counts_the_run_from_nothing_to_five()
    {
        using var host = StartWithLessons(Lesson(Notice("tutorialstep13helpertext0202", 4f, true, "Years")));
        var display = GameUI.GameplayUI.Current!;
        // A score other than 0 or 5 shows that the count starts over: adding five to the old value
        // would end at 45.
        display.YearsScore = 40;
        WaterSomewhere(host);
        Assert.Equal(5, display.YearsScore);
    }

    [Fact]
    public void The_hearts_notice_shows_the_middle_columns_hearts_one_after_another_from_the_first_after_1_6_seconds()
    {
        using var host = StartWithLessons(Lesson(Notice("tutorialstep23goaltext01", 9f, true, "Hearts")));
        var chasm = ChasmUI.Instance!;
        // Hides the hearts of all columns first, so that full alpha at the end can only come from
        // the notice.
        for (var c = 0; c < GridManager.Columns; c++) chasm.FadeColumn(c, false, true);
        SwipeUpNow(host, Front(2, 1));
        var started = host.Runtime.Time.Time;
        var hearts = (ShowHeartsEvent)((TapToContinueText)Goal!).FollowUpPlimsyTexts[0].TapToTrigger!;
        // Indexed by the number of columns revealed, 1 to 3; slot 0 stays unused.
        var revealedAt = new double[4];
        while (hearts.Revealed < 3 && host.Runtime.Time.Time - started < 8)
        {
            var before = hearts.Revealed;
            host.RunFrames(1);
            if (hearts.Revealed != before) revealedAt[hearts.Revealed] = host.Runtime.Time.Time - started;
        }
        Assert.Equal(3, hearts.Revealed);
        // The range around 1.6 s allows for frames of 1/30 s and for the notice being up slightly
        // before `started` is read.
        Assert.InRange(revealedAt[1], 1.5, 1.75);
        Assert.InRange(revealedAt[2] - revealedAt[1], 1.5, 1.75);
        Assert.InRange(revealedAt[3] - revealedAt[2], 1.5, 1.75);
        // Gives the third column's fade time to finish before the alphas are compared.
        host.RunSeconds(0.6f);
        for (var c = 1; c <= 3; c++) Assert.Equal(1f, chasm.ColumnUIGroups[c]!.Alpha, 2);
        Assert.Equal(0f, chasm.ColumnUIGroups[0]!.Alpha);
        Assert.Equal(5f, VirtualCameraManager.Instance!.CameraMoveSpeed);
    }

    [Fact]
    public void The_recipe_prompt_plays_when_the_tree_lesson_comes_and_again_on_the_p_key_and_leaves_nothing_on_screen()
    {
        using var host = StartFirstLesson();
        var prompt = Manager.Prompt!;
        Assert.False(prompt.GameObject.ActiveInHierarchy);
        PlayLessonAsTaught(host); // on to the tree lesson
        Assert.True(prompt.GameObject.ActiveInHierarchy);
        Assert.Equal(1, prompt.Plays);
        host.TapKey(Key.P);
        Assert.Equal(2, prompt.Plays);
        // Lets the replay run out, so the checks below see the state it ends in: a transparent
        // group and an image scaled to nothing.
        host.RunSeconds(7f);
        Assert.Equal(0f, prompt.Group!.Alpha, 3);
        Assert.Equal(System.Numerics.Vector3.Zero, prompt.UpgradeImage!.Transform.LocalScale);
    }
}
