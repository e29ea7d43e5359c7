using System.Numerics;
using Pebbleworth.Engine;
using static Pebbleworth.Tests.Engine.UITestKit;

namespace Pebbleworth.Tests.Engine;

/// <summary>
/// A pointer resting where it was keeps the last frame's answer of what it is over, until something that answer
/// depends on changes: then the frame's answer is the one a fresh raycast gives.
/// </summary>
[Collection(EngineCollection.Name)]
public class UIRestingPointerTests
{
    private static readonly Vector2 Rest = new(40f, 40f);

    /// <summary>
    /// On a canvas with a ray caster, hung under a plain object "stage": "under" (a target over the bottom-left 200 pixels), then a holder with a canvas
    /// group holding "over" (a target over the bottom-left 50 pixels, with a group of its own) and "top" (a target
    /// like under, switched off), drawn in that order. The pointer rests at (40, 40), over "over". After still
    /// frames the change is made between frames; the name is what the pointer is over in the next frame, and
    /// whether that frame raycast again.
    /// </summary>
    [Theory]
    [InlineData("nothing", "over", false)]
    [InlineData("the pointer moved off over", "under", true)]
    [InlineData("the holder moved away", "under", true)]
    [InlineData("the stage moved away", "none", true)]
    [InlineData("over moved away", "under", true)]
    [InlineData("over made smaller", "under", true)]
    [InlineData("over switched off", "under", true)]
    [InlineData("over's image disabled", "under", true)]
    [InlineData("over made no target", "under", true)]
    [InlineData("the holder's group stops blocking", "under", true)]
    [InlineData("the holder's group stops blocking, then over's own group ignores it", "over", true)]
    [InlineData("the canvas's ray caster disabled", "none", true)]
    [InlineData("the canvas drawn in the world", "none", true)]
    [InlineData("the window made smaller", "under", true)]
    [InlineData("top switched on", "top", true)]
    [InlineData("over destroyed", "under", true)]
    [InlineData("a drawn-only element switched on over it", "over", false)]
    [InlineData("a drawn-only element switched off", "over", false)]
    [InlineData("a drawn-only element laid out afresh", "over", false)]
    public void A_resting_pointer_is_over_what_a_fresh_raycast_finds(string change, string over, bool raycastsAgain)
    {
        using var host = Host();
        var stage = new GameObject("stage");
        var canvas = UIFactory.CreateCanvas("c");
        canvas.Transform.SetParent(stage.Transform, false);
        var raycaster = canvas.GameObject.AddComponent<GraphicRaycaster>();
        Image At(Transform parent, string name, float size) =>
            UIFactory.CreateImage(parent, name, Color.White, UIPlacement.At(Vector2.Zero, Vector2.Zero, new Vector2(size), Vector2.Zero));
        var under = At(canvas.Transform, "under", 400f);
        var holder = UIFactory.CreateRect(canvas.Transform, "holder", UIPlacement.At(Vector2.Zero, Vector2.Zero, new Vector2(400f), Vector2.Zero));
        var group = holder.GameObject.AddComponent<CanvasGroup>();
        var front = At(holder.Transform, "over", 100f);
        var own = front.GameObject.AddComponent<CanvasGroup>();
        var top = At(holder.Transform, "top", 400f);
        top.GameObject.SetActive(false);
        // Timers: drawn over everything, never hit; switching them or laying them out leaves the answer standing.
        Image DrawnOnly(string name)
        {
            var image = At(canvas.Transform, name, 400f);
            image.RaycastTarget = false;
            return image;
        }
        var hidden = DrawnOnly("hidden timer");
        hidden.GameObject.SetActive(false);
        var shown = DrawnOnly("shown timer");
        host.Runtime.Input.QueuePointerMove(Rest);
        host.RunFrames(3);
        var ui = host.Runtime.UI;
        Assert.Same(front, ui.PointerHit);
        host.Frame();
        var raycasts = ui.PointerRaycasts;

        switch (change)
        {
            case "nothing": break;
            case "the pointer moved off over": host.Runtime.Input.QueuePointerMove(new Vector2(150f, 150f)); break;
            case "the holder moved away": holder.Transform.LocalPosition += new Vector3(300f, 0f, 0f); break;
            case "the stage moved away": stage.Transform.LocalPosition += new Vector3(300f, 0f, 0f); break;
            case "over moved away": front.Transform.LocalPosition += new Vector3(0f, 300f, 0f); break;
            case "over made smaller": front.RectTransform.SizeDelta = new Vector2(30f); break;
            case "over switched off": front.GameObject.SetActive(false); break;
            case "over's image disabled": front.Enabled = false; break;
            case "over made no target": front.RaycastTarget = false; break;
            case "the holder's group stops blocking": group.BlocksRaycasts = false; break;
            case "the holder's group stops blocking, then over's own group ignores it":
                group.BlocksRaycasts = false;
                host.Frame();
                Assert.Same(under, ui.PointerHit);
                raycasts = ui.PointerRaycasts;
                own.IgnoreParentGroups = true;
                break;
            case "the canvas's ray caster disabled": raycaster.Enabled = false; break;
            case "the canvas drawn in the world": canvas.RenderMode = RenderMode.WorldSpace; break;
            // A quarter of the reference: four units a pixel, so over holds the bottom-left 25 pixels.
            case "the window made smaller": host.SetScreen(270, 480); break;
            case "top switched on": top.GameObject.SetActive(true); break;
            case "over destroyed": GameObject.Destroy(front.GameObject); break;
            case "a drawn-only element switched on over it": hidden.GameObject.SetActive(true); break;
            case "a drawn-only element switched off": shown.GameObject.SetActive(false); break;
            case "a drawn-only element laid out afresh": shown.RectTransform.SizeDelta = new Vector2(300f); break;
        }
        host.Frame();

        Assert.Equal(over, ui.PointerHit?.GameObject.Name ?? "none");
        Assert.Equal(over != "none", ui.IsPointerOverUi);
        Assert.Same(ui.Raycast(host.Runtime.Input.MousePosition), ui.PointerHit);
        Assert.Equal(raycastsAgain, ui.PointerRaycasts != raycasts);
        // Still again, the answer stands without another raycast.
        raycasts = ui.PointerRaycasts;
        host.Frame();
        Assert.Equal(over, ui.PointerHit?.GameObject.Name ?? "none");
        Assert.Equal(raycasts, ui.PointerRaycasts);
    }

    /// <summary>
    /// Five targets drawn t0 first to t4 last: t1 and t2 under the resting pointer, t0, t3 and t4 beside it, so the
    /// pointer is over t2. Between frames some of them move or grow (one moving its rectangle only); the next frame
    /// the pointer is over what a fresh raycast finds, and again in the frame after.
    /// </summary>
    [Theory]
    [InlineData("t4 moved onto the pointer", "t4")]
    [InlineData("t4 grown over the pointer", "t4")]
    [InlineData("t4 moved, still beside it", "t2")]
    [InlineData("t3 moved onto the pointer and t2 away", "t3")]
    [InlineData("t2 moved away", "t1")]
    [InlineData("t2 grown, still over it", "t2")]
    [InlineData("t0 moved onto the pointer", "t2")]
    [InlineData("t2 and t1 moved away and t0 onto the pointer", "t0")]
    [InlineData("t2 and t1 moved away", "none")]
    public void A_resting_pointer_over_moving_targets_is_over_what_a_fresh_raycast_finds(string change, string over)
    {
        using var host = Host();
        var canvas = UIFactory.CreateCanvas("c");
        Image At(string name, float x, float size, float pivot = 0f) =>
            UIFactory.CreateImage(canvas.Transform, name, Color.White, UIPlacement.At(Vector2.Zero, new Vector2(x, x * pivot), new Vector2(size), new Vector2(pivot)));
        // Two canvas units a pixel: the pointer at (40, 40) pixels is on t1 and t2 only; t4 hangs from its top right
        // corner at (100, 100) pixels.
        var t = new[] { At("t0", 300f, 100f), At("t1", 0f, 200f), At("t2", 0f, 100f), At("t3", 400f, 100f), At("t4", 200f, 100f, 1f) };
        host.Runtime.Input.QueuePointerMove(Rest);
        host.RunFrames(3);
        var ui = host.Runtime.UI;
        Assert.Same(t[2], ui.PointerHit);

        void Move(int i, float x) => t[i].RectTransform.AnchoredPosition = new Vector2(x, 0f);
        switch (change)
        {
            case "t4 moved onto the pointer": t[4].RectTransform.AnchoredPosition = new Vector2(100f, 100f); break;
            case "t4 grown over the pointer": t[4].RectTransform.SizeDelta = new Vector2(300f); break;
            case "t4 moved, still beside it": Move(4, 700f); break;
            case "t3 moved onto the pointer and t2 away": Move(3, 50f); Move(2, 600f); break;
            case "t2 moved away": Move(2, 600f); break;
            case "t2 grown, still over it": t[2].RectTransform.SizeDelta = new Vector2(150f); break;
            case "t0 moved onto the pointer": Move(0, 10f); break;
            case "t2 and t1 moved away and t0 onto the pointer": Move(2, 600f); Move(1, 700f); Move(0, 10f); break;
            case "t2 and t1 moved away": Move(2, 600f); Move(1, 700f); break;
        }
        for (var frame = 0; frame < 2; frame++)
        {
            host.Frame();
            Assert.Equal(over, ui.PointerHit?.GameObject.Name ?? "none");
            Assert.Same(ui.Raycast(Rest), ui.PointerHit);
        }
    }

    /// <summary>A press on a resting pointer goes to what it rests on, and a control under it is hovered: the kept
    /// answer feeds the press and the hover as a fresh one did.</summary>
    [Fact]
    public void A_press_where_the_pointer_rests_reaches_the_control_under_it()
    {
        using var host = Host();
        var canvas = UIFactory.CreateCanvas("c");
        var image = UIFactory.CreateImage(canvas.Transform, "button", Color.White,
            UIPlacement.At(Vector2.Zero, Vector2.Zero, new Vector2(400f), Vector2.Zero));
        var button = image.GameObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        host.Runtime.Input.QueuePointerMove(Rest);
        host.RunFrames(4);
        var ui = host.Runtime.UI;
        var raycasts = ui.PointerRaycasts;
        Assert.Same(button, ui.HoveredSelectable);

        host.Runtime.Input.QueuePointerDown(Rest);
        host.Frame();
        host.Runtime.Input.QueuePointerUp(Rest);
        host.Frame();

        Assert.Equal(raycasts, ui.PointerRaycasts);
        Assert.Equal(1, clicks);
        Assert.Same(button, ui.HoveredSelectable);
    }
}
