/*
 * Starts a game without a screen for each test, calls the notice managers directly or through
 * tiles, steps game time, and reads back alpha, position and text. The managers are reached
 * through static instances, so a host has to be started before Column, Bubble or Banners is read.
 * Because that state is static, the class belongs to an xUnit collection, whose tests do not run
 * in parallel with each other. Most waits are chosen to land between two moments of an animation,
 * so changing a duration in the game can break an assertion here.
 */
using System.Numerics;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;

namespace Pebbleworth.Tests.Game.Menus;

/// <summary>The notification column, the hint bubble and the season banners, as a game shows them.</summary>
[Collection(EngineCollection.Name)]
public class GameNoticeTests
{
    /// <summary>
    /// Looked up anew on each read, so it follows the instance of the host now running; a missing
    /// one stops the test with a clear message instead of a null reference.
    /// </summary>
    private static NotificationManager Column => NotificationManager.Instance ?? throw new InvalidOperationException("No notification column");

    /// <summary>
    /// Allows half a unit of distance, for boxes that have been moved by an animation.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 0.5f, $"{actual} is not at {expected}");

    [Fact]
    public void With_four_markers_each_message_enters_at_the_first_place_pushes_the_older_on_and_the_fourth_pushes_the_first_out()
    {
        using var host = BoardKit.StartBoard();
        var column = Column;
        Assert.Equal(4, column.LockOnPositions.Length);
        var keys = new[] { "tutorialstep01goaltext01", "tutorialstep01goaltext02", "tutorialstep02goaltext01", "tutorialstep08goaltext01" };
        var boxes = new List<NotificationBox>();
        for (var i = 0; i < keys.Length; i++)
        {
            column.AddNotification(keys[i]);
            // A new message is appended, so the last entry is the box just filled and index 0 is
            // the oldest on screen.
            boxes.Add(column.CurrentNotifications[^1]);
            // Compared exactly, which holds only because no frame has run since the message was
            // added.
            Assert.Equal(column.LockOnPositions[0].Position, boxes[i].Transform.Position); // it enters at the entry marker
            host.RunSeconds(2.2f);
            // Box k of c sits at place c - k, faded to that place's level; a box past the last marker is gone.
            var onScreen = column.CurrentNotifications.Count;
            for (var k = 0; k < onScreen; k++)
            {
                // With three boxes up, k = 0, 1, 2 gives places 3, 2, 1: the oldest is furthest
                // on. Place 0 is only the way in, so four markers hold three resting boxes.
                var place = onScreen - k;
                Near(column.LockOnPositions[place].Position, column.CurrentNotifications[k].Transform.Position);
                Assert.Equal(column.AlphaLevels[place], column.CurrentNotifications[k].Group!.Alpha, 2);
            }
        }
        Assert.Equal(3, column.CurrentNotifications.Count);
        Assert.DoesNotContain(boxes[0], column.CurrentNotifications);
        Assert.False(boxes[0].GameObject.ActiveSelf);
        // The box pushed out is switched off and returned to the pool.
        Assert.Contains(boxes[0], column.NotificationObjects);
        Assert.Equal(GameUI.LocaleManager.Instance.GetText(keys[3]), boxes[3].Message!.Value);
    }

    [Fact]
    public void A_new_message_strikes_the_one_before_through_with_its_tick_but_an_empty_one_stays_as_it_is()
    {
        using var host = BoardKit.StartBoard();
        var column = Column;
        column.AddNotification("tutorialstep01goaltext01");
        var first = column.CurrentNotifications[^1];
        // The empty message still counts as a new one: it is what strikes the first through.
        column.AddNotification("");
        var empty = column.CurrentNotifications[^1];
        host.RunSeconds(1.5f);
        Assert.StartsWith("<s>", first.Message!.Value, StringComparison.Ordinal);
        Assert.EndsWith("</s>", first.Message.Value, StringComparison.Ordinal);
        Assert.Equal(1f, first.CheckBox!.Color.A, 2);

        // Now the empty box is the one before, and must gain neither strike tags nor a visible
        // tick.
        column.AddNotification("tutorialstep01goaltext02");
        host.RunSeconds(1.5f);
        Assert.Equal("", empty.Message!.Value);
        Assert.Equal(0f, empty.CheckBox!.Color.A);
    }

    [Fact]
    public void The_column_makes_eight_boxes_and_reuses_them_however_many_messages_come()
    {
        using var host = BoardKit.StartBoard();
        var column = Column;
        Assert.Equal(8, column.BoxesMade);
        for (var i = 0; i < 30; i++)
        {
            column.AddNotification(i % 2 == 0 ? "tutorialstep01goaltext01" : "tutorialstep01goaltext02");
            // Two frames are far less than a box needs to settle, so messages arrive while earlier
            // ones are still moving.
            host.RunFrames(2);
        }
        Assert.Equal(8, column.BoxesMade);
        // Shown and pooled boxes together make eight, so none is lost or held in both lists.
        Assert.Equal(8, column.CurrentNotifications.Count + column.NotificationObjects.Count);
    }

    private static PopUpsManager Bubble => BoardKit.Touch.HelperPopups ?? throw new InvalidOperationException("No hint bubble");

    [Theory]
    [InlineData(0, 0, 150f)]
    [InlineData(2, 1, 0f)]
    [InlineData(4, 2, -150f)]
    public void The_hint_bubble_points_at_its_tile_with_the_arrow_and_offset_of_the_tile_s_column(int column, int arrow, float offset)
    {
        using var host = BoardKit.StartBoard();
        var tile = BoardKit.TileAt(column, BoardKit.Grid.NewestRow + 1);
        tile.UpgradeTile(UpgradeBase.UpgradeTypes.Fire);
        var bubble = Bubble;
        bubble.ActivateUI(tile);
        Assert.True(bubble.Popup!.ActiveInHierarchy);
        for (var i = 0; i < 3; i++) Assert.Equal(i == arrow, bubble.Arrows[i]!.ActiveSelf);
        // Read before any frame runs: the sideways offset is set at once, while the height is
        // still the hidden one.
        Assert.Equal(offset, bubble.ActiveMotion!.Transform.LocalPosition.X);
        Assert.Equal(PopUpsManager.HiddenHeight, bubble.ActiveMotion.Transform.LocalPosition.Y);
        Assert.Equal(GameUI.LocaleManager.Instance.GetText("ingamepromptsfire"), bubble.Text!.Value);
        // It slides up, stays, and slides away by itself.
        host.RunSeconds(1.1f);
        Assert.Equal(0f, bubble.ActiveMotion.Transform.LocalPosition.Y, 1);
        // By now 4.3 seconds have passed since it opened, enough for the slide up, the stay and
        // the slide away.
        host.RunSeconds(3.2f);
        Assert.False(bubble.Popup.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(0.7f, true)]
    public void A_touch_closes_the_hint_bubble_only_once_it_has_been_up_for_two_thirds_of_a_second(float after, bool closes)
    {
        using var host = BoardKit.StartBoard();
        var tile = BoardKit.TileAt(2, BoardKit.Grid.NewestRow + 1);
        tile.UpgradeTile(UpgradeBase.UpgradeTypes.Rock);
        var bubble = Bubble;
        bubble.ActivateUI(tile);
        host.RunSeconds(after);
        host.Press(host.ScreenPoint(0.1f, 0.95f));
        host.Release(host.ScreenPoint(0.1f, 0.95f));
        Assert.Equal(closes, bubble._closing);
        // This ends 1.7 or 1.9 seconds after opening, before the bubble would leave by itself, so
        // a hidden bubble can only be due to the touch.
        host.RunSeconds(1.2f);
        // Closed early, it is gone a slide later; left alone, it is still up (it stays two seconds).
        Assert.Equal(!closes, bubble.Popup!.ActiveInHierarchy);
    }

    [Fact]
    public void Pollution_shows_its_hint_the_first_time_only_and_the_tutorial_shows_none()
    {
        using var host = BoardKit.StartBoard();
        var bubble = Bubble;
        BoardKit.TileAt(1, BoardKit.Grid.NewestRow + 1).PolluteTile();
        Assert.Equal(1, bubble.Shown);
        Assert.Equal(GameUI.LocaleManager.Instance.GetText("ingamepromptsoil"), bubble.Text!.Value);
        BoardKit.TileAt(3, BoardKit.Grid.NewestRow + 1).PolluteTile();
        Assert.Equal(1, bubble.Shown);

        TutorialManager.Instance!.RunTutorial = true;
        try
        {
            var fire = BoardKit.TileAt(0, BoardKit.Grid.NewestRow + 2);
            fire.UpgradeTile(UpgradeBase.UpgradeTypes.Fire);
            // Asked for directly as well, so a hint from either the upgrade or this call would
            // raise the count.
            bubble.ActivateUI(fire);
            Assert.Equal(1, bubble.Shown);
        }
        finally
        {
            // Reset even when an assertion fails, so the flag is not left on.
            TutorialManager.Instance.RunTutorial = false;
        }
    }

    private static SeasonPopups Banners => SeasonPopups.Instance ?? throw new InvalidOperationException("No season banners");

    [Fact]
    public void A_banner_the_title_s_clock_brought_up_does_not_come_back_over_a_new_game()
    {
        using var host = GameHost.Start(BoardKit.ReturningPlayer());
        Assert.True(host.RunStartUp());
        var banners = Banners;
        banners.BringUpNewSeason(SeasonType.Summer);
        host.RunSeconds(0.2f);
        // Proves the banner was really up; without this the zero below would show nothing.
        Assert.True(banners.Summer!.Alpha > 0f);
        BoardKit.PlayFromTitle(host);
        var seen = 0f;
        for (var i = 0; i < 120; i++)
        {
            host.RunFrames(1);
            // Keeps the highest alpha of 120 frames, so even a one-frame flash fails the test.
            seen = MathF.Max(seen, banners.Summer.Alpha);
        }
        Assert.Equal(0f, seen);
    }

    [Fact]
    public void Two_seasons_in_quick_succession_show_two_banners_each_on_its_own_time_and_an_unknown_season_none()
    {
        using var host = BoardKit.StartBoard();
        var banners = Banners;
        banners.BringUpNewSeason(SeasonType.Spring);
        host.RunSeconds(0.5f);
        banners.BringUpNewSeason(SeasonType.Autumn);
        host.RunSeconds(0.6f);
        // At 1.1 seconds Spring is 1.1 old and Autumn 0.6, both fully faded in.
        Assert.Equal(1f, banners.Spring!.Alpha, 2);
        Assert.Equal(1f, banners.Autumn!.Alpha, 2);
        // Spring has been up half a second longer and goes first.
        host.RunSeconds(2.2f);
        // At 3.3 seconds Spring is 3.3 old and gone, while Autumn, at 2.8, still shows.
        Assert.Equal(0f, banners.Spring.Alpha, 2);
        Assert.True(banners.Autumn.Alpha > 0f);
        host.RunSeconds(1f);
        Assert.Equal(0f, banners.Autumn.Alpha, 2);

        // C# does not check an enum cast, so the value 7 reaches the method as it is.
        banners.BringUpNewSeason((SeasonType)7);
        host.RunSeconds(0.6f);
        Assert.All(new[] { banners.Spring, banners.Summer!, banners.Autumn, banners.Winter! }, static g => Assert.Equal(0f, g.Alpha));
    }
}
