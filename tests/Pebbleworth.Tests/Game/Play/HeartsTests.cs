/*
 * Plays real boards under a test host and checks how losses of life reach the hearts panel, the
 * column indicators, the game-over state and a quest. Tests start a board first, because the
 * hearts, the panel, the chasm indicators and the grid are all reached through static instances
 * that the start sets up. They then cause a loss or write to an animator, let the host run some
 * frames or seconds, and read the result back. Running time matters: animations, the panel's reset
 * and the sleeping of resting components are spread over frames, while triggers and life totals
 * are often checked before any frame has passed.
 */
using System.Numerics;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;

namespace Pebbleworth.Tests.Game.Play;

/// <summary>The hearts and their panel, as strikes and turns reach them.</summary>
[Collection(EngineCollection.Name)]
public class HeartsTests
{
    /// <summary>
    /// Throws when no board has been started, so a test that skips StartBoard stops with a plain
    /// message and not a null reference.
    /// </summary>
    private static FractureColumnManager Hearts => FractureColumnManager.instance ?? throw new InvalidOperationException("No hearts");

    private static HeartContainer Panel => HeartContainer.Instance ?? throw new InvalidOperationException("No hearts panel");

    // Losses in order (1 for a factory, a rock or a big rock striking, or a threat still standing as its row
    // leaves play; 0.25 for each tile burnt out or dried), then what is left and what the panel shows.
    [Theory]
    [InlineData(new[] { 0.25f, 0.25f, 0.25f, 0.25f }, 2f, "2", 1f, false, false)]
    [InlineData(new[] { 0.25f }, 2.75f, "3", 0.75f, false, false)]
    [InlineData(new[] { 1f, 1f }, 1f, "1", 1f, true, false)]
    [InlineData(new[] { 1f, 1f, 0.75f }, 0.25f, "1", 0.25f, true, false)]
    [InlineData(new[] { 1f, 1f, 0.75f, 0.25f }, 0f, "0", 0f, true, true)]
    [InlineData(new[] { 1f, 1f, 1f }, 0f, "0", 0f, true, true)]
    [InlineData(new[] { 1f, 0.95f, 1f }, 0.05f, "1", 0.05f, true, true)] // below a tenth of a heart
    [InlineData(new[] { 1f, 1f, 0.25f, 1f }, -0.25f, "0", 0f, true, true)] // never "-0" nor an overfull heart
    public void Losses_leave_the_hearts_and_the_panel_as_tabled(float[] losses, float life, string text, float fill, bool warning, bool gameOver)
    {
        // Life starts at 3. The text rounds what is left up to whole hearts and the fill shows the
        // part of the top heart: 3 - 1 - 1 - 0.75 = 0.25 gives "1" with a fill of 0.25, while
        // exactly 2 left gives "2" with a full heart. Life itself is not clamped: 3 - 3.25 stays
        // at -0.25 and only the panel stops at zero.
        using var host = BoardKit.StartBoard();
        var grid = BoardKit.Grid;
        // Taken before the losses, since the test compares the change in the count and not its
        // absolute value.
        var overs = grid.GameOvers;
        // The losses land with no frame between them, so the panel has to end up right from the
        // final total alone.
        foreach (var loss in losses) Hearts.FractureColumn(loss);
        host.RunSeconds(0.3f);

        Assert.Equal(life, Hearts.CurrentLife, 4);
        Assert.Equal(text, Panel.TextObj!.Value);
        Assert.Equal(fill, Panel.HeartFill!.FillAmount, 3);
        Assert.Equal(warning, Panel.HeartAnimator!.GetBool(HeartContainer.LoseWarningFlag));
        // Exactly one game over is allowed, even when the last loss carries life past zero.
        Assert.Equal(gameOver ? overs + 1 : overs, grid.GameOvers);
        Assert.Equal(!gameOver, grid.GameRunning);
    }

    [Fact]
    public void A_rock_that_breaks_the_land_costs_one_heart_and_the_panel_pulses_and_throws_its_shards()
    {
        using var host = BoardKit.StartBoard();
        var motion = Panel.HeartAnimator!.GetComponent<HeartPanelMotion>()!;
        host.RunSeconds(0.5f); // the panel's animator is back on after the start's reset
        var rock = BoardKit.TileAt(2, BoardKit.Grid.NewestRow + 2);
        rock.UpgradeTile(UpgradeBase.UpgradeTypes.Rock);
        // Held in a local so that each tick goes to the same piece, whatever the tile holds once
        // the rock has broken.
        var piece = rock.CurrentUpgrade!;
        // Ticks until the first loss of life. The cap of 12 keeps a rock that never breaks from
        // looping for ever; the check for 2 hearts below then fails. Comparing with exactly 3 is
        // sound because an untouched life still holds its starting value.
        for (var i = 0; i < 12 && Hearts.CurrentLife == 3f; i++) piece.TickUpgradeTurn();
        host.RunFrames(2);

        Assert.Equal(2f, Hearts.CurrentLife);
        Assert.Equal(HeartContainer.HeartLossTrigger, motion.Clip);
        Assert.True(Hearts.uiParts!.ActiveSelf);
        Assert.True(host.RunUntil(() => !Hearts.uiParts.ActiveSelf, 60)); // the shards fly and are put away
    }

    /// <summary>At rest the hearts panel and the column hearts sleep off the update walk; a trigger or the warning
    /// flag written on their animator wakes them, and they act on the next frame.</summary>
    [Theory]
    [InlineData("panel loss")]
    [InlineData("panel warning")]
    [InlineData("column gain")]
    [InlineData("column invalid")]
    public void A_resting_heart_wakes_on_its_animator_write_and_acts_on_the_next_frame(string what)
    {
        using var host = BoardKit.StartBoard();
        // The sleep checks below need both motions at rest, so the activity of the start is given
        // half a second to finish.
        host.RunSeconds(0.5f);
        var panel = Panel.HeartAnimator!;
        var motion = panel.GetComponent<HeartPanelMotion>()!;
        var chasm = ChasmUI.Instance!;
        var bit = chasm.ColumnUIBits[3]!;
        var column = bit.GetComponent<ColumnHeartMotion>()!;
        Assert.True(motion.UpdatesAsleep);
        Assert.True(column.UpdatesAsleep);
        // The panel cases grow the panel and the column cases grow or move the indicator, so the
        // baseline comes from whichever one the case acts on.
        var scaleBefore = (what.StartsWith("panel", StringComparison.Ordinal) ? panel : bit).Transform.LocalScale;
        var positionBefore = bit.Transform.LocalPosition;
        Component woken = what.StartsWith("panel", StringComparison.Ordinal) ? motion : column;
        switch (what)
        {
            case "panel loss": panel.SetTrigger(HeartContainer.HeartLossTrigger); break;
            case "panel warning": panel.SetBool(HeartContainer.LoseWarningFlag, true); break;
            case "column gain": chasm.UpdateColumn(3, true); break;
            case "column invalid": chasm.InvalidMove(3); break;
        }
        // No frame has run since the write, so the write itself must do the waking; a sleeping
        // component gets no update in which to notice it.
        Assert.False(woken.UpdatesAsleep);
        host.RunFrames(2);
        switch (what)
        {
            case "panel loss":
                Assert.Equal(HeartContainer.HeartLossTrigger, motion.Clip);
                Assert.True(panel.Transform.LocalScale.X > scaleBefore.X);
                break;
            case "panel warning":
                Assert.True(panel.Transform.LocalScale.X > scaleBefore.X);
                break;
            case "column gain":
                Assert.Equal("HeartGain", bit.CurrentStateName);
                Assert.True(bit.Transform.LocalScale.X > scaleBefore.X);
                break;
            case "column invalid":
                Assert.Equal("InvalidMove", bit.CurrentStateName);
                Assert.NotEqual(positionBefore, bit.Transform.LocalPosition);
                break;
        }
        if (what == "panel warning")
        {
            // The throb goes on for as long as the flag stays up, and ends with it.
            host.RunSeconds(1f);
            Assert.False(motion.UpdatesAsleep);
            panel.SetBool(HeartContainer.LoseWarningFlag, false);
        }
        // Long enough for each clip to play out. In the warning case the flag has to be down
        // first, or the throb would keep the motion awake.
        host.RunSeconds(1.2f);
        // Back at rest, and asleep again.
        Assert.True(woken.UpdatesAsleep);
        var scale = (what.StartsWith("panel", StringComparison.Ordinal) ? panel : bit).Transform.LocalScale;
        // The pulse has to return to a scale of one on both axes; a leftover would build up over
        // repeated losses.
        Assert.Equal(1f, scale.X, 5);
        Assert.Equal(1f, scale.Y, 5);
    }

    [Fact]
    public void The_last_heart_plays_the_final_loss_and_the_next_game_starts_clean()
    {
        using var host = BoardKit.StartBoard(debugBuild: true); // the heart key is a debug build's
        host.RunSeconds(0.5f);
        var anim = Panel.HeartAnimator!;
        var motion = anim.GetComponent<HeartPanelMotion>()!;
        host.TapKey(Key.Alpha9);
        host.TapKey(Key.Alpha9);
        // Two taps leave the last heart, which raises the warning; the third tap takes that one
        // and has to play the final loss in place of the ordinary one.
        Assert.True(anim.GetBool(HeartContainer.LoseWarningFlag));
        host.TapKey(Key.Alpha9);
        host.RunSeconds(0.6f);
        Assert.Equal(HeartContainer.FinalHeartLoseTrigger, motion.Clip);
        Assert.True(anim.Transform.LocalPosition.Y < -10f); // the heart has fallen

        var grid = BoardKit.Grid;
        Menus.MenuKit.ReplayFromGameOver(host);
        // A full start board is 40 tiles, columns 0 to 4 by eight rows. Waiting for the count as
        // well as the flags keeps the checks below from reading a board still being laid.
        Assert.True(host.RunUntil(() => grid.GameRunning && !grid.Starting && grid.TileGrid.Count == 40, 400));
        // From here each check covers something the lost game left changed: the flag, the text,
        // the fill, the scale, the clip and the panel's visibility.
        Assert.False(anim.GetBool(HeartContainer.LoseWarningFlag));
        Assert.Equal("3", Panel.TextObj!.Value);
        Assert.Equal(1f, Panel.HeartFill!.FillAmount, 3);
        Assert.Equal(1f, anim.Transform.LocalScale.X, 3);
        Assert.Equal("Idle", motion.Clip);
        Assert.Equal(1f, Panel.HeartCanvasGroup!.Alpha, 3);
    }

    [Fact]
    public void Switching_the_animator_off_and_on_forgets_its_triggers_flags_and_state()
    {
        using var host = BoardKit.StartBoard();
        var anim = Panel.HeartAnimator!;
        host.RunSeconds(0.5f);
        // The trigger and state names are made up, so no real clip can use them up or replace them
        // before the reset.
        anim.SetTrigger("X");
        anim.SetBool(HeartContainer.LoseWarningFlag, true);
        anim.Play("Somewhere");

        // The reset switches the animator off at once and back on later: still off after 0.1
        // seconds, on again by 0.25. Whatever was set on it must be gone by then.
        Panel.ResetHPUI();
        Assert.False(anim.Enabled);
        host.RunSeconds(0.1f);
        Assert.False(anim.Enabled);
        host.RunSeconds(0.15f);
        Assert.True(anim.Enabled);
        Assert.False(anim.IsTriggerSet("X"));
        Assert.False(anim.GetBool(HeartContainer.LoseWarningFlag));
        Assert.Equal("Idle", anim.CurrentStateName);
    }

    [Fact]
    public void The_240th_turn_without_a_lost_heart_counts_for_the_quest_and_so_does_the_241st()
    {
        using var host = BoardKit.StartBoard();
        // The quota of 100 is far above the two steps counted here, so the quest cannot complete
        // during the test.
        var quest = new Quest { QuestText = "quests35", QuestType = QuestTypes.SeasonsPassedWithoutLosingHeart, QuotaNeeded = 100 };
        SaveUtils.Data!.ActiveQuests =
        [
            quest,
            new Quest { QuestText = "quests03", QuestType = QuestTypes.FlowersCreated, QuotaNeeded = 10 },
            new Quest { QuestText = "makeHouse", QuestType = QuestTypes.HousesCreated, QuotaNeeded = 1 },
        ];
        Hearts.FractureColumn(0.25f); // a lost heart starts the count again
        // Each call stands for one turn. 239 calls give nothing, the 240th gives 1 and the 241st
        // gives 2, so the count does not start over after reaching 240.
        for (var i = 0; i < 239; i++) Hearts.CheckQuest();
        Assert.Equal(0, quest.Current);
        Hearts.CheckQuest();
        Assert.Equal(1, quest.Current);
        Hearts.CheckQuest();
        Assert.Equal(2, quest.Current);
        // Even a quarter of a heart restarts the count, so the next call is turn 1 of a new run;
        // progress already earned stays at 2.
        Hearts.FractureColumn(0.25f);
        Hearts.CheckQuest();
        Assert.Equal(2, quest.Current);
    }

    [Fact]
    public void The_mend_key_of_a_debug_build_fires_column_fours_gain_trigger_only_when_it_is_broken()
    {
        using var host = BoardKit.StartBoard(debugBuild: true);
        var chasm = ChasmUI.Instance!;
        var column = Hearts.Columns[4]!;
        host.TapKey(Key.Alpha0);
        Assert.False(chasm.ColumnUIBits[4]!.IsTriggerSet(chasm.GainTrigger) || Hearts.UIParticleFix[4]!.ActiveSelf);

        // Breaks the column directly, without a strike, so life stays at 3 and the mend is seen on
        // its own.
        column.Fractured = true;
        host.TapKey(Key.Alpha0);
        Assert.False(column.Fractured);
        Assert.True(Hearts.UIParticleFix[4]!.ActiveSelf);
        Assert.Equal(3f, Hearts.CurrentLife);
        Assert.Equal(4, Hearts._livesLeft);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    [InlineData(int.MinValue)]
    public void Column_indicators_out_of_range_are_ignored(int column)
    {
        using var host = BoardKit.StartBoard();
        var chasm = ChasmUI.Instance!;
        chasm.FadeColumn(column, true, true);
        chasm.UpdateColumn(column, false);
        chasm.InvalidMove(column);
        chasm.ResetTriggers(column);
        Assert.All(chasm.ColumnUIGroups, g => Assert.Equal(0f, g!.Alpha));
        Assert.All(chasm.ColumnUIBits, a => Assert.False(a!.IsTriggerSet(chasm.LossTrigger) || a.IsTriggerSet(chasm.InvalidMoveTrigger)));
    }

    [Fact]
    public void Column_indicators_start_hidden_fade_in_over_half_a_second_and_fire_one_trigger_at_a_time()
    {
        using var host = BoardKit.StartBoard();
        var chasm = ChasmUI.Instance!;
        Assert.All(chasm.ColumnUIGroups, g => Assert.Equal(0f, g!.Alpha));
        chasm.FadeColumn(2, true, false);
        host.RunSeconds(0.25f);
        // Half of the half-second fade should be near 0.5; the wide range leaves room for frame
        // timing and easing.
        Assert.InRange(chasm.ColumnUIGroups[2]!.Alpha, 0.2f, 0.8f);
        host.RunSeconds(0.3f);
        Assert.Equal(1f, chasm.ColumnUIGroups[2]!.Alpha);

        var bit = chasm.ColumnUIBits[2]!;
        // Both calls come before any frame, so the loss trigger is still pending when the gain
        // arrives, and the gain has to clear it.
        chasm.UpdateColumn(2, false);
        chasm.UpdateColumn(2, true);
        Assert.True(bit.IsTriggerSet(chasm.GainTrigger));
        Assert.False(bit.IsTriggerSet(chasm.LossTrigger));
    }
}
