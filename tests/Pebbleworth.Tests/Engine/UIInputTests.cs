/*
 * Drives the interface with simulated presses, drags and wheel turns, and checks who receives each
 * one: a control, a handler above it in the hierarchy, a canvas beneath, or the game. Each test
 * opens a host, builds its canvases, sends input through the host and then reads click counters,
 * control states or the UI system's own view of the pointer. A GameProbe component stands for the
 * game and counts the presses that the interface lets through. Positions sent to the host are in
 * pixels, while placements are in canvas units, two to a pixel.
 */
using System.Numerics;
using Pebbleworth.Engine;
using static Pebbleworth.Tests.Engine.UITestKit;

namespace Pebbleworth.Tests.Engine;

[Collection(EngineCollection.Name)]
public class UIInputTests
{
    /// <summary>
    /// The centre of the screen in pixels, and so the centre of anything placed with
    /// UIPlacement.Centered on a canvas.
    /// </summary>
    private static readonly Vector2 Middle = new(270f, 480f);

    /// <summary>
    /// Makes a button over pixels 170 to 370 across and 430 to 530 up, with its name as its label.
    /// Two made this way cover each other exactly, so a tap at Middle has to choose by drawing
    /// order.
    /// </summary>
    private static Button CenteredButton(Canvas canvas, string name, Action onClick)
    {
        var button = UIFactory.CreateButton(canvas.Transform, name, UIPlacement.Centered(new Vector2(400f, 200f)), Color.White, name);
        button.OnClick.AddListener(onClick);
        return button;
    }

    [Theory]
    [InlineData(0, 1, "second")] // the higher sorting order is on top
    [InlineData(5, -1, "first")]
    [InlineData(2, 2, "second")] // a tie goes to the canvas made later
    public void The_topmost_interactable_button_gets_the_click(int firstOrder, int secondOrder, string winner)
    {
        using var host = Host();
        var clicks = new List<string>();
        var first = UIFactory.CreateCanvas("first", firstOrder);
        CenteredButton(first, "a", () => clicks.Add("first"));
        CenteredButton(UIFactory.CreateCanvas("second", secondOrder), "b", () => clicks.Add("second"));
        host.Frame();
        // A frame must run while the canvas is off, so that the interface really goes through a
        // frame without it. In the tie row, ordering by when a canvas was last enabled would
        // wrongly put the first one on top.
        first.Enabled = false; // switched off and on again: still ordered by when it was made
        host.Frame();
        first.Enabled = true;

        host.Tap(Middle);

        Assert.Equal(new[] { winner }, clicks);
    }

    [Fact]
    public void Later_siblings_are_on_top_within_a_canvas_and_a_label_hands_the_press_to_its_button()
    {
        using var host = Host();
        var canvas = UIFactory.CreateCanvas("c");
        var clicks = new List<string>();
        CenteredButton(canvas, "below", () => clicks.Add("below"));
        var above = CenteredButton(canvas, "above", () => clicks.Add("above"));
        above.GetComponentInChildren<Text>()!.RaycastTarget = true; // the label is hit first, the button takes it

        host.Tap(Middle);
        Assert.Equal(new[] { "above" }, clicks);

        // The button below is a sibling, not a parent, so it does not inherit the refused press;
        // the list stays at the one earlier click.
        above.Interactable = false; // the hit still lands on it, but the press falls to no control
        host.Tap(Middle);
        Assert.Equal(new[] { "above" }, clicks);
    }

    /// <summary>
    /// The two flags act at different stages. BlocksRaycasts decides whether the button is hit at
    /// all, and if not, the search goes on to what lies beneath. Interactable only decides whether
    /// a hit button reacts, so a locked one still swallows the press.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, 1, 0)]   // plain group: the button clicks, the game sees nothing
    [InlineData(false, true, false, 0, 0)]  // not interactable: no click, and the press is still kept from the game
    [InlineData(true, false, false, 0, 1)]  // no raycasts: the press passes through to the game
    [InlineData(false, false, true, 0, 0)]  // ... or to the button on the canvas beneath
    [InlineData(true, true, true, 1, 0)]
    public void A_canvas_group_decides_whether_its_button_takes_clicks(bool interactable, bool blocksRaycasts, bool buttonBeneath,
                                                                       int clicks, int gamePresses)
    {
        using var host = Host();
        var probe = new GameObject("game").AddComponent<GameProbe>();
        var beneathClicks = 0;
        // Sorting order -1 puts this canvas under the menu's, so its button can be reached only
        // when the menu's group lets the pointer through.
        if (buttonBeneath) CenteredButton(UIFactory.CreateCanvas("beneath", -1), "beneath", () => beneathClicks++);
        var canvas = UIFactory.CreateCanvas("menu");
        var panel = UIFactory.CreateRect(canvas.Transform, "panel", UIPlacement.Stretch());
        var group = panel.AddComponent<CanvasGroup>();
        group.Interactable = interactable;
        group.BlocksRaycasts = blocksRaycasts;
        var count = 0;
        var button = UIFactory.CreateButton(panel.Transform, "b", UIPlacement.Centered(new Vector2(400f, 200f)), Color.White);
        button.OnClick.AddListener(() => count++);

        host.Tap(Middle);

        Assert.Equal(clicks, count);
        Assert.Equal(gamePresses, probe.Downs);
        Assert.Equal(buttonBeneath && !blocksRaycasts ? 1 : 0, beneathClicks);
        host.Frame();
        // A locked group shows as Disabled whatever the pointer does. Otherwise the state tells
        // whether the button is hit: Highlighted if it is, Normal if the pointer passes through
        // it.
        var resting = !interactable ? SelectionState.Disabled : blocksRaycasts ? SelectionState.Highlighted : SelectionState.Normal;
        Assert.Equal(resting, button.CurrentState); // the pointer rests over it after the tap
    }

    [Fact]
    public void A_group_that_ignores_its_parents_is_interactable_inside_a_locked_one()
    {
        using var host = Host();
        var canvas = UIFactory.CreateCanvas("c");
        var outer = UIFactory.CreateRect(canvas.Transform, "outer", UIPlacement.Stretch()).AddComponent<CanvasGroup>();
        // The inner group is left with its default settings and still cannot click at first,
        // because a lock anywhere above counts until IgnoreParentGroups cuts the chain.
        outer.Interactable = false;
        var inner = UIFactory.CreateRect(outer.Transform, "inner", UIPlacement.Stretch()).AddComponent<CanvasGroup>();
        var count = 0;
        var button = UIFactory.CreateButton(inner.Transform, "b", UIPlacement.Centered(new Vector2(400f, 200f)), Color.White);
        button.OnClick.AddListener(() => count++);

        host.Tap(Middle);
        Assert.Equal(0, count);
        inner.IgnoreParentGroups = true;
        host.Tap(Middle);
        Assert.Equal(1, count);
    }

    [Fact]
    public void A_press_the_interface_takes_never_reaches_the_game()
    {
        using var host = Host();
        var probe = new GameObject("game").AddComponent<GameProbe>();
        var canvas = UIFactory.CreateCanvas("c");
        var button = UIFactory.CreateButton(canvas.Transform, "b", UIPlacement.At(new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(400f, 200f)), Color.White);
        var card = UIFactory.CreateImage(canvas.Transform, "card", Color.White, UIPlacement.At(new Vector2(0.5f, 1f), new Vector2(0f, -100f), new Vector2(400f, 200f)));
        var label = UIFactory.CreateText(canvas.Transform, "label", "Score", 60f, Color.Black, UIPlacement.Centered(new Vector2(400f, 200f)));
        host.Frame();

        // The owner of a press is fixed when it goes down. The release over open board therefore
        // still belongs to the button, and the probe must see no down, up, held or touch frame
        // from it.
        host.Drag(CenterOf(button), Middle, steps: 5); // pressed on the button, released over the board
        Assert.Equal((0, 0, 0, 0), (probe.Downs, probe.Ups, probe.HeldFrames, probe.TouchFrames));
        Assert.False(host.Runtime.UI.HasPress);

        host.Tap(CenterOf(card)); // a plain image takes the press too
        Assert.Equal(0, probe.Downs);

        host.Tap(CenterOf(label)); // a label does not (texts are made without raycasts)
        Assert.Equal((1, 1), (probe.Downs, probe.Ups));

        // The opposite case: a press that began on empty screen stays with the game, even when it
        // ends on a button. The count is 2 because the tap on the label was the first.
        host.Press(new Vector2(20f, 480f)); // empty screen: the game's
        Assert.Equal(2, probe.Downs);
        Assert.False(host.Runtime.UI.IsPointerOverUi);
        host.MoveTo(CenterOf(button)); // sliding onto a button does not hand the press over
        // Being over the interface and owning the press are separate: this turns true while the
        // game still holds the press and gets its release below.
        Assert.True(host.Runtime.UI.IsPointerOverUi);
        host.Release(CenterOf(button));
        Assert.Equal(2, probe.Ups);
        // Highlighted, since the pointer now rests on it; the button was never pressed by this
        // touch.
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);
    }

    [Theory]
    [InlineData("self", 1, 0)]
    [InlineData("other", 0, 0)]
    [InlineData("empty", 0, 0)]
    [InlineData("out and back", 1, 0)]
    public void A_button_fires_only_when_released_over_itself(string release, int leftClicks, int rightClicks)
    {
        using var host = Host();
        var canvas = UIFactory.CreateCanvas("c");
        int l = 0, r = 0;
        // In pixels the left button is centred at x = 135 and spans 60 to 210, the right one is
        // centred at 405 and spans 330 to 480. The release point at (270, 100) lies outside both.
        var left = UIFactory.CreateButton(canvas.Transform, "left", UIPlacement.At(new Vector2(0.25f, 0.5f), Vector2.Zero, new Vector2(300f, 200f), new Vector2(0.5f)), Color.White);
        var right = UIFactory.CreateButton(canvas.Transform, "right", UIPlacement.At(new Vector2(0.75f, 0.5f), Vector2.Zero, new Vector2(300f, 200f), new Vector2(0.5f)), Color.White);
        left.OnClick.AddListener(() => l++);
        right.OnClick.AddListener(() => r++);
        host.Frame();
        var leftCenter = CenterOf(left);

        host.Press(leftCenter);
        Assert.Equal(SelectionState.Pressed, left.CurrentState);
        switch (release)
        {
            case "self":
                host.Release(leftCenter);
                break;
            case "other":
                host.MoveTo(CenterOf(right));
                Assert.Equal(SelectionState.Selected, left.CurrentState); // still held, but the pointer left it
                host.Release(CenterOf(right));
                break;
            case "empty":
                host.Release(new Vector2(270f, 100f));
                break;
            // Leaving and returning during one press restores the Pressed state, and the release
            // then counts as a click, so what matters is where the press ends and not the path it
            // took.
            default:
                host.MoveTo(new Vector2(270f, 100f));
                host.MoveTo(leftCenter);
                Assert.Equal(SelectionState.Pressed, left.CurrentState);
                host.Release(leftCenter);
                break;
        }

        Assert.Equal((leftClicks, rightClicks), (l, r));
        // Selection is made by the press, not by the click, so the left button stays selected even
        // when released over the right one or over nothing.
        Assert.Equal(left.GameObject, host.Runtime.UI.CurrentSelected);
    }

    /// <summary>
    /// Logs each pointer call with its x position, rounded to whole pixels, in one list so that the
    /// order can be checked too. The click logs where the press began, not where it ended.
    /// </summary>
    private sealed class TapCatcher : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public readonly List<string> Calls = new();
        public void OnPointerDown(PointerEventData data) => Calls.Add($"down {data.Position.X:0}");
        public void OnPointerUp(PointerEventData data) => Calls.Add($"up {data.Position.X:0}");
        public void OnPointerClick(PointerEventData data) => Calls.Add($"click {data.PressPosition.X:0}");
    }

    [Fact]
    public void A_custom_full_screen_catcher_gets_down_up_and_click()
    {
        using var host = Host();
        var canvas = UIFactory.CreateCanvas("overlay", 100);
        // The image is fully transparent and yet is hit: being a target for the pointer does not
        // depend on alpha.
        var catcher = UIFactory.CreateImage(canvas.Transform, "catcher", Color.Clear, UIPlacement.Stretch()).AddComponent<TapCatcher>();

        host.Tap(new Vector2(100f, 200f));
        Assert.Equal(new[] { "down 100", "up 100", "click 100" }, catcher.Calls);

        // A control that is not interactable passes the press on to the nearest handler above it.
        var locked = UIFactory.CreateButton(catcher.Transform, "locked", UIPlacement.Centered(new Vector2(400f, 200f)), Color.White);
        var lockedClicks = 0;
        locked.OnClick.AddListener(() => lockedClicks++);
        locked.Interactable = false;
        host.Tap(Middle);
        // The first three calls came from the earlier tap, so only the new ones are compared; 270
        // is the x of Middle.
        Assert.Equal(new[] { "down 270", "up 270", "click 270" }, catcher.Calls.Skip(3));
        locked.Interactable = true;
        host.Tap(Middle);
        Assert.Equal(1, lockedClicks);
        // Once the button can be used it takes the whole press, so the catcher's list stays at six
        // calls.
        Assert.Equal(6, catcher.Calls.Count);

        catcher.Enabled = false; // a disabled handler takes nothing, though its image still blocks the game
        host.Tap(new Vector2(100f, 200f));
        Assert.Equal(6, catcher.Calls.Count);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_frame_goes_on()
    {
        using var host = Host();
        var canvas = UIFactory.CreateCanvas("c");
        var after = 0;
        // The throwing listener is added first, so the counter below moves only if the remaining
        // listeners are still called after it.
        var button = CenteredButton(canvas, "b", () => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => after++);

        host.Tap(Middle);

        Assert.Equal(1, after);
        Assert.Contains(host.Runtime.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom"));
    }

    [Fact]
    public void Dragging_a_slider_sets_its_value_and_moves_its_fill()
    {
        using var host = Host();
        var canvas = UIFactory.CreateCanvas("c");
        // 800 units wide, 80 tall: the handle area is inset by half the height on each side, so the track runs
        // from 140 + 40 to 940 - 40 units, 180 to 900, which is 90 to 450 pixels.
        var slider = UIFactory.CreateSlider(canvas.Transform, "volume", UIPlacement.At(new Vector2(0.5f), Vector2.Zero, new Vector2(800f, 80f)),
                                            0f, 10f, 2f, Color.Grey, Color.Green, Color.White, wholeNumbers: true);
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        host.Frame();

        // The press lands at 31% of the track, 3.1 out of 10, which whole numbers round to 3. The
        // drag ends at 77%, 7.7, which rounds to 8.
        host.Drag(new Vector2(90f + 360f * 0.31f, 480f), new Vector2(90f + 360f * 0.77f, 480f), steps: 4);

        Assert.Equal(8f, slider.Value);
        Assert.Equal(3f, values[0]); // the press itself sets the value
        Assert.Equal(8f, values[^1]);
        // The fill and the handle follow the rounded value, 8 / 10 = 0.8, and not the raw pointer
        // position of 0.77.
        Assert.Equal(new Vector2(0.8f, 1f), slider.FillRect!.AnchorMax);
        Assert.Equal(0.8f, slider.HandleRect!.AnchorMin.X, 4);

        // The release point is far outside both the slider and the screen; the slider keeps
        // following its press, and the value stops at the maximum.
        host.Drag(new Vector2(300f, 480f), new Vector2(2000f, 480f), steps: 2); // past the end
        Assert.Equal(10f, slider.Value);
    }

    [Fact]
    public void A_scroll_view_drags_within_its_bounds_and_its_buttons_still_click()
    {
        using var host = Host();
        var canvas = UIFactory.CreateCanvas("c");
        // 400 × 600 units (200 × 300 pixels) showing the top of 1500 units of content.
        var scroll = UIFactory.CreateScrollView(canvas.Transform, "list", UIPlacement.Centered(new Vector2(400f, 600f)), 1500f, Color.Grey);
        var clicks = 0;
        var item = UIFactory.CreateButton(scroll.Content!.Transform, "item",
                                          UIPlacement.At(new Vector2(0.5f, 1f), new Vector2(0f, -100f), new Vector2(300f, 200f)), Color.White);
        item.OnClick.AddListener(() => clicks++);
        var moves = new List<Vector2>();
        scroll.OnValueChanged.AddListener(moves.Add);
        host.Frame();
        // Vertical position 1 is the top and 0 the end of the content. The horizontal part is 0,
        // as the content has no room to move sideways.
        Assert.Equal(new Vector2(0f, 1f), scroll.NormalizedPosition);

        host.Tap(CenterOf(item));
        Assert.Equal(1, clicks);

        // The press starts on the button, but once it becomes a drag the scroll view takes it
        // over, so the release gives no click although the button moved along with the pointer.
        host.Drag(CenterOf(item), CenterOf(item) + new Vector2(0f, 150f), steps: 5); // 300 units up; no click
        Assert.Equal(1, clicks);
        Assert.Equal(300f, scroll.Content.AnchoredPosition.Y, 2);
        // The scrollable distance is the content less the view, 1500 - 600 = 900 units, so 300
        // units up leaves 1 - 300 / 900, about 0.667.
        Assert.Equal(1f - 300f / 900f, scroll.NormalizedPosition.Y, 3);

        // 500 pixels is 1000 units, which on top of 300 would give 1300; the position stops at
        // 900. The drag back of 520 pixels, 1040 units, likewise stops at 0.
        host.Drag(new Vector2(270f, 400f), new Vector2(270f, 900f), steps: 5); // far past the end
        Assert.Equal(900f, scroll.Content.AnchoredPosition.Y, 2);
        Assert.Equal(0f, scroll.NormalizedPosition.Y, 3);

        host.Drag(new Vector2(270f, 620f), new Vector2(270f, 100f), steps: 5); // back past the top
        Assert.Equal(0f, scroll.Content.AnchoredPosition.Y, 2);
        Assert.NotEmpty(moves);

        // The last drag ended at y = 100, below the view's lower edge at 330, so the pointer is
        // moved back over the view for the wheel to reach it. Two notches down then move the
        // content 80 units, 40 for each.
        host.Runtime.Input.QueuePointerMove(new Vector2(270f, 480f));
        host.Runtime.Input.QueueWheel(-2f); // down two notches
        host.Frame();
        Assert.Equal(80f, scroll.Content.AnchoredPosition.Y, 2);

        // The view clips: where the item pokes out above it, it neither draws nor takes the pointer.
        scroll.Content.AnchoredPosition = new Vector2(0f, 200f); // item from 680 down to 580 pixels, view top at 630
        host.Frame();
        // The clip is the whole view in pixels, not its overlap with the item.
        AssertRect(new Rect(170f, 330f, 200f, 300f), item.TargetGraphic!.ClipRect!.Value);
        // Both points lie within the item's own rectangle, 580 to 680. Only the one below the
        // view's top at 630 is a hit, which shows that the clip, and not the item's shape,
        // decides.
        Assert.Null(host.Runtime.UI.Raycast(new Vector2(270f, 650f)));
        Assert.Same(item.TargetGraphic, host.Runtime.UI.Raycast(new Vector2(270f, 600f)));
    }
}
