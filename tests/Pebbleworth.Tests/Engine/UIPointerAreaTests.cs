using System.Numerics;
using Pebbleworth.Engine;
using static Pebbleworth.Tests.Engine.UITestKit;

namespace Pebbleworth.Tests.Engine;

/// <summary>
/// A pointer moving over empty screen, far from every graphic that takes it, is over nothing without a raycast while
/// nothing the last raycast read has changed; wherever it goes and whatever changed, its answer is the one a fresh
/// raycast gives.
/// </summary>
[Collection(EngineCollection.Name)]
public class UIPointerAreaTests
{
    private static readonly Vector2 Empty = new(400f, 700f);

    /// <summary>
    /// On a canvas with a ray caster: "button" (a target over the bottom-left 50 pixels) and "hidden" (a target over
    /// the bottom-left 100 pixels, switched off). The pointer rests over empty screen at (400, 700). Between frames
    /// the change is made and the pointer moved to the point; the name is what it is over in the next frame, and
    /// whether that frame raycast again.
    /// </summary>
    [Theory]
    [InlineData("nothing", 300f, 600f, "none", false)]
    [InlineData("nothing", 60f, 60f, "none", false)]
    [InlineData("nothing", 20f, 20f, "button", true)]
    [InlineData("nothing", 49f, 1f, "button", true)]
    [InlineData("button moved under the point", 300f, 600f, "button", true)]
    [InlineData("button made larger", 80f, 80f, "button", true)]
    [InlineData("hidden switched on", 70f, 70f, "hidden", true)]
    [InlineData("button made no target", 20f, 20f, "none", true)]
    [InlineData("the window made smaller", 30f, 30f, "none", true)]
    public void A_moving_pointer_is_over_what_a_fresh_raycast_finds(string change, float x, float y, string over, bool raycastsAgain)
    {
        using var host = Host();
        var canvas = UIFactory.CreateCanvas("c");
        canvas.GameObject.AddComponent<GraphicRaycaster>();
        Image At(string name, float size) =>
            UIFactory.CreateImage(canvas.Transform, name, Color.White, UIPlacement.At(Vector2.Zero, Vector2.Zero, new Vector2(size), Vector2.Zero));
        var button = At("button", 100f);
        var hidden = At("hidden", 200f);
        hidden.GameObject.SetActive(false);
        host.Runtime.Input.QueuePointerMove(Empty);
        host.RunFrames(3);
        var ui = host.Runtime.UI;
        Assert.Null(ui.PointerHit);
        // A first move over empty screen raycasts once; from there on the area stands.
        host.Runtime.Input.QueuePointerMove(Empty + new Vector2(10f, 0f));
        host.Frame();
        Assert.Null(ui.PointerHit);
        var raycasts = ui.PointerRaycasts;

        switch (change)
        {
            case "nothing": break;
            case "button moved under the point": button.Transform.LocalPosition += new Vector3(2f * x - 40f, 2f * y - 40f, 0f); break;
            case "button made larger": button.RectTransform.SizeDelta = new Vector2(200f); break;
            case "hidden switched on": hidden.GameObject.SetActive(true); break;
            case "button made no target": button.RaycastTarget = false; break;
            // A quarter of the reference: four units a pixel, so the button holds the bottom-left 25 pixels.
            case "the window made smaller": host.SetScreen(270, 480); break;
        }
        var at = new Vector2(x, y);
        host.Runtime.Input.QueuePointerMove(at);
        host.Frame();

        Assert.Equal(over, ui.PointerHit?.GameObject.Name ?? "none");
        Assert.Same(ui.Raycast(at), ui.PointerHit);
        Assert.Equal(raycastsAgain, ui.PointerRaycasts != raycasts);
        // Moved on over empty screen, the answer is nothing again, raycast or not, as a fresh raycast finds.
        host.Runtime.Input.QueuePointerMove(Empty);
        host.Frame();
        Assert.Null(ui.PointerHit);
        Assert.Null(ui.Raycast(Empty));
    }

    /// <summary>Pressed and dragged over empty screen, no control is pressed or hovered, as before; a press that then
    /// lands on the button reaches it.</summary>
    [Fact]
    public void A_drag_over_empty_screen_presses_nothing_and_a_later_press_reaches_the_button()
    {
        using var host = Host();
        var canvas = UIFactory.CreateCanvas("c");
        canvas.GameObject.AddComponent<GraphicRaycaster>();
        var image = UIFactory.CreateImage(canvas.Transform, "button", Color.White,
            UIPlacement.At(Vector2.Zero, Vector2.Zero, new Vector2(100f), Vector2.Zero));
        var button = image.GameObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        host.Runtime.Input.QueuePointerMove(Empty);
        host.RunFrames(3);
        var ui = host.Runtime.UI;

        host.Runtime.Input.QueuePointerDown(Empty + new Vector2(0f, 10f));
        host.Frame();
        for (var i = 1; i <= 4; i++)
        {
            host.Runtime.Input.QueuePointerMove(Empty - new Vector2(0f, 50f * i));
            host.Frame();
            Assert.Null(ui.PointerHit);
            Assert.Null(ui.PressedSelectable);
            Assert.Null(ui.HoveredSelectable);
        }
        host.Runtime.Input.QueuePointerUp(Empty - new Vector2(0f, 200f));
        host.Frame();
        Assert.Equal(0, clicks);

        host.Runtime.Input.QueuePointerDown(new Vector2(20f, 20f));
        host.Frame();
        Assert.Same(button, ui.PressedSelectable);
        host.Runtime.Input.QueuePointerUp(new Vector2(20f, 20f));
        host.Frame();
        Assert.Equal(1, clicks);
    }
}
