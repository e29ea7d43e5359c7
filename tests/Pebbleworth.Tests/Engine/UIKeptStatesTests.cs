using System.Numerics;
using Pebbleworth.Engine;
using static Pebbleworth.Tests.Engine.UITestKit;

namespace Pebbleworth.Tests.Engine;

/// <summary>
/// Controls that nothing touches keep their state and tint without being worked out again, and each change that
/// matters to a control shows in its state and tint on the next frame, as the rules of the states give them.
/// </summary>
[Collection(EngineCollection.Name)]
public class UIKeptStatesTests
{
    private static readonly ColorBlock Tints = new(
        new Color(0.95f, 0.9f, 0.85f), new Color(0.9f, 0.8f, 0.7f), new Color(0.6f, 0.5f, 0.4f), new Color(0.3f, 0.9f, 0.3f),
        new Color(0.5f, 0.5f, 0.5f, 0.5f), FadeDuration: 0f);

    /// <summary>What the state rules give a control now, read afresh: its groups walked up to the root.</summary>
    private static SelectionState Expected(UISystem ui, Selectable s)
    {
        CanvasGroup.Resolve(s.Transform, out _, out var groupsAllow, out _);
        if (!s.Interactable || !s.IsActiveAndEnabled || !groupsAllow) return SelectionState.Disabled;
        if (ui.PressedSelectable == s && ui.HoveredSelectable == s) return SelectionState.Pressed;
        if (ui.HoveredSelectable == s) return SelectionState.Highlighted;
        if (ui.CurrentSelected == s.GameObject) return SelectionState.Selected;
        return SelectionState.Normal;
    }

    /// <summary>
    /// Under a plain object "stage" (no rectangle) with a canvas group of its own, a canvas holds "holder", with a
    /// group, and under it the button "b" (tints without a fade) with a group of its own, and a second button "other"
    /// beside it. The pointer rests on empty screen. After still frames the change is made between frames (some in
    /// two steps with a frame between); in the frame after it, b's state and tint are what the rules give, and
    /// whether the controls were worked out again where that is known (a change that cannot matter to a control leaves
    /// them); then, still again, they are not.
    /// </summary>
    [Theory]
    [InlineData("nothing", SelectionState.Normal, false)]
    [InlineData("b made not interactable", SelectionState.Disabled, null)]
    [InlineData("b made not interactable and back", SelectionState.Normal, null)]
    [InlineData("the holder's group locks it", SelectionState.Disabled, null)]
    [InlineData("the holder's group locks it, then b's group ignores it", SelectionState.Normal, null)]
    [InlineData("the holder's group locks it, then that group is switched off", SelectionState.Normal, null)]
    [InlineData("the holder's group locks it, then that group is destroyed", SelectionState.Normal, null)]
    [InlineData("the stage's group locks it", SelectionState.Disabled, null)]
    [InlineData("the stage's locking group switched on", SelectionState.Disabled, null)]
    [InlineData("the stage's locking group destroyed", SelectionState.Normal, null)]
    [InlineData("b moved under a locking group", SelectionState.Disabled, null)]
    [InlineData("a locking group added on the holder", SelectionState.Disabled, null)]
    [InlineData("b selected", SelectionState.Selected, null)]
    [InlineData("the other button selected", SelectionState.Normal, null)]
    [InlineData("the pointer moved onto b", SelectionState.Highlighted, null)]
    [InlineData("pressed on b", SelectionState.Pressed, null)]
    [InlineData("pressed on b, the pointer then moved off", SelectionState.Selected, null)]
    [InlineData("b's colours changed", SelectionState.Normal, null)]
    [InlineData("b's tint moved to another graphic", SelectionState.Normal, null)]
    [InlineData("b switched off and on", SelectionState.Normal, null)]
    [InlineData("the other button made not interactable", SelectionState.Normal, null)]
    [InlineData("an element switched on elsewhere", SelectionState.Normal, null)]
    [InlineData("an element moved elsewhere", SelectionState.Normal, false)]
    public void A_control_shows_the_state_the_rules_give_it_on_the_frame_after_a_change(string change, SelectionState state,
                                                                                       bool? passesAgain)
    {
        using var host = Host();
        var stage = new GameObject("stage");
        var stageGroup = stage.AddComponent<CanvasGroup>();
        var canvas = UIFactory.CreateCanvas("c");
        canvas.Transform.SetParent(stage.Transform, false);
        var holder = UIFactory.CreateRect(canvas.Transform, "holder", UIPlacement.Stretch());
        var holderGroup = holder.GameObject.AddComponent<CanvasGroup>();
        var b = UIFactory.CreateButton(holder.Transform, "b", UIPlacement.At(Vector2.Zero, Vector2.Zero, new Vector2(200f), Vector2.Zero), Color.White);
        b.Colors = Tints;
        var ownGroup = b.GameObject.AddComponent<CanvasGroup>();
        var other = UIFactory.CreateButton(canvas.Transform, "other", UIPlacement.At(Vector2.Zero, new Vector2(600f, 0f), new Vector2(200f), Vector2.Zero), Color.White);
        other.Colors = Tints;
        var locked = UIFactory.CreateRect(canvas.Transform, "locked", UIPlacement.Stretch());
        locked.GameObject.AddComponent<CanvasGroup>().Interactable = false;
        var spare = UIFactory.CreateImage(canvas.Transform, "spare", Color.White, UIPlacement.At(Vector2.Zero, new Vector2(600f, 600f), new Vector2(100f), Vector2.Zero));
        spare.GameObject.SetActive(false);
        var elsewhere = UIFactory.CreateImage(canvas.Transform, "elsewhere", Color.White, UIPlacement.At(Vector2.Zero, new Vector2(600f, 900f), new Vector2(100f), Vector2.Zero));
        var on = new Vector2(50f, 50f);
        var off = new Vector2(400f, 800f);
        host.MoveTo(off);
        host.RunFrames(3);
        var ui = host.Runtime.UI;
        Assert.Equal(SelectionState.Normal, b.CurrentState);
        Assert.Equal(SelectionState.Normal, other.CurrentState);
        host.Frame();
        var passes = ui.StatePasses;

        void Between()
        {
            host.Frame();
            Assert.Equal(Expected(ui, b), b.CurrentState);
            passes = ui.StatePasses;
        }

        switch (change)
        {
            case "nothing": break;
            case "b made not interactable": b.Interactable = false; break;
            case "b made not interactable and back":
                b.Interactable = false;
                Between();
                b.Interactable = true;
                break;
            case "the holder's group locks it": holderGroup.Interactable = false; break;
            case "the holder's group locks it, then b's group ignores it":
                holderGroup.Interactable = false;
                Between();
                ownGroup.IgnoreParentGroups = true;
                break;
            case "the holder's group locks it, then that group is switched off":
                holderGroup.Interactable = false;
                Between();
                holderGroup.Enabled = false;
                break;
            case "the holder's group locks it, then that group is destroyed":
                holderGroup.Interactable = false;
                Between();
                GameObject.Destroy(holderGroup);
                break;
            case "the stage's group locks it": stageGroup.Interactable = false; break;
            case "the stage's locking group switched on":
                stageGroup.Enabled = false;
                stageGroup.Interactable = false;
                Between();
                stageGroup.Enabled = true;
                break;
            case "the stage's locking group destroyed":
                stageGroup.Interactable = false;
                Between();
                GameObject.Destroy(stageGroup);
                break;
            case "b moved under a locking group": b.Transform.SetParent(locked.Transform, false); break;
            case "a locking group added on the holder":
                // The holder's own group switched off first: the new one is the only one there that counts.
                holderGroup.Enabled = false;
                Between();
                holder.GameObject.AddComponent<CanvasGroup>().Interactable = false;
                break;
            case "b selected": ui.SetSelected(b.GameObject); break;
            case "the other button selected":
                ui.SetSelected(b.GameObject);
                Between();
                ui.SetSelected(other.GameObject);
                break;
            case "the pointer moved onto b": host.Runtime.Input.QueuePointerMove(on); break;
            case "pressed on b":
                host.Runtime.Input.QueuePointerMove(on);
                host.Runtime.Input.QueuePointerDown(on);
                break;
            case "pressed on b, the pointer then moved off":
                host.Runtime.Input.QueuePointerMove(on);
                host.Runtime.Input.QueuePointerDown(on);
                Between();
                Assert.Equal(SelectionState.Pressed, b.CurrentState);
                host.Runtime.Input.QueuePointerMove(off);
                break;
            case "b's colours changed": b.Colors = Tints with { Normal = new Color(0.2f, 0.3f, 0.4f) }; break;
            case "b's tint moved to another graphic":
                b.TargetGraphic = elsewhere;
                break;
            case "b switched off and on":
                b.Colors = Tints with { Normal = new Color(0.2f, 0.3f, 0.4f) };
                Between();
                b.GameObject.SetActive(false);
                host.Frame();
                Assert.Equal(SelectionState.Normal, b.CurrentState);
                Assert.Equal(b.Colors.Normal, b.TargetGraphic!.TintColor);
                b.GameObject.SetActive(true);
                break;
            case "the other button made not interactable": other.Interactable = false; break;
            case "an element switched on elsewhere": spare.GameObject.SetActive(true); break;
            case "an element moved elsewhere": elsewhere.RectTransform.AnchoredPosition += new Vector2(10f, 0f); break;
        }
        host.Frame();

        Assert.Equal(state, b.CurrentState);
        Assert.Equal(Expected(ui, b), b.CurrentState);
        Assert.Equal(Expected(ui, other), other.CurrentState);
        var graphic = b.TargetGraphic!;
        Assert.Equal(b.Colors.For(state), graphic.TintColor);
        Assert.Equal(other.Colors.For(other.CurrentState), other.TargetGraphic!.TintColor);
        // A graphic no longer tinted is given back its own colour.
        if (change == "b's tint moved to another graphic")
            Assert.Equal(Color.White, b.GetComponent<Image>()!.TintColor);
        if (passesAgain is { } again) Assert.Equal(again, ui.StatePasses != passes);
        // Still again, the states stand without another pass.
        passes = ui.StatePasses;
        host.Frame();
        Assert.Equal(state, b.CurrentState);
        Assert.Equal(b.Colors.For(state), graphic.TintColor);
        Assert.Equal(passes, ui.StatePasses);
    }

    /// <summary>
    /// A tint that fades to a new state goes on moving in every frame until it is there, though nothing else changes
    /// after the frame the state changed; then it rests at the state's tint without further passes.
    /// </summary>
    [Fact]
    public void A_fading_tint_moves_every_frame_until_it_reaches_its_state_and_then_rests()
    {
        using var host = Host();
        var canvas = UIFactory.CreateCanvas("c");
        var b = UIFactory.CreateButton(canvas.Transform, "b", UIPlacement.At(Vector2.Zero, Vector2.Zero, new Vector2(200f), Vector2.Zero), Color.White);
        b.Colors = Tints with { FadeDuration = 0.2f };
        host.MoveTo(new Vector2(400f, 800f));
        host.RunFrames(20);
        var ui = host.Runtime.UI;
        var graphic = b.TargetGraphic!;
        Assert.Equal(Tints.Normal, graphic.TintColor);

        host.MoveTo(new Vector2(50f, 50f));
        Assert.Equal(SelectionState.Highlighted, b.CurrentState);
        var start = host.Runtime.Time.UnscaledTime;
        var last = graphic.TintColor;
        var moving = 0;
        while (host.Runtime.Time.UnscaledTime - start < 0.2f)
        {
            host.Frame();
            Assert.NotEqual(last, graphic.TintColor);
            last = graphic.TintColor;
            moving++;
        }
        Assert.True(moving >= 5, $"{moving} frames of the fade");
        host.Frame();
        Assert.Equal(Tints.Highlighted, graphic.TintColor);
        var passes = ui.StatePasses;
        host.RunFrames(5);
        Assert.Equal(Tints.Highlighted, graphic.TintColor);
        Assert.Equal(SelectionState.Highlighted, b.CurrentState);
        Assert.Equal(passes, ui.StatePasses);
    }
}
