/*
 * Checks where interface elements end up on the screen, the order they are drawn in and what a
 * raycast hits, by building small canvases and comparing them with numbers worked out by hand.
 * Each test first makes a host, then builds elements through the static UIFactory, runs frames and
 * reads rects, draw lists or raycasts back. Screen rects are in pixels with the origin at the
 * bottom left, while placements are in canvas units. Unless a test says otherwise the window is
 * 540 × 960 and a canvas has a 1080 × 1920 reference, so two units make one pixel.
 */
using System.Numerics;
using Pebbleworth.Engine;
using static Pebbleworth.Tests.Engine.UITestKit;

namespace Pebbleworth.Tests.Engine;

/// <summary>
/// xUnit does not run classes of one collection in parallel. That matters because UIFactory and
/// GameObject are used through static calls that are not handed the host, so tests running side by
/// side could reach each other's objects.
/// </summary>
[Collection(EngineCollection.Name)]
public class UILayoutTests
{
    /// <summary>
    /// A 1080 × 1920 reference matched halfway between width and height. At 540 × 960 the factor is 0.5 and the
    /// canvas is 1080 × 1920 units; at 1080 × 1080 it is √(1 × 0.5625) = 0.75 and the canvas 1440 × 1440.
    ///   corner: pivot and anchor top right, 20 in and 30 down, 200 × 100.
    ///   panel:  stretched, margins left 40, bottom 100, right 40, top 200.
    ///   bar:    in the panel, anchors x 0.25–0.75 at half height, pivot at its bottom, 10 up, 60 tall.
    /// </summary>
    public static TheoryData<int, int, string, float, float, float, float> Layouts => new()
    {
        { 540, 960, "corner", 430f, 895f, 100f, 50f },
        { 540, 960, "panel", 20f, 50f, 500f, 810f },
        { 540, 960, "bar", 145f, 460f, 250f, 30f },
        { 1080, 1080, "corner", 915f, 982.5f, 150f, 75f },
        { 1080, 1080, "panel", 30f, 75f, 1020f, 855f },
        { 1080, 1080, "bar", 285f, 510f, 510f, 45f },
    };

    /// <summary>
    /// Each row builds the same three elements and checks one of them. Worked for the corner at 540
    /// × 960: its pivot is at (540 - 10, 960 - 15) = (530, 945) pixels and its size 100 × 50, so
    /// its rect starts at (430, 895).
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchored_rects_scale_with_the_window(int width, int height, string element, float x, float y, float w, float h)
    {
        using var host = Host(800, 600); // laid out once at another size first: the cache must follow the window
        var canvas = UIFactory.CreateCanvas("Canvas", 0, new Vector2(1080f, 1920f), 0.5f);
        var corner = UIFactory.CreateRect(canvas.Transform, "corner", UIPlacement.At(Vector2.One, new Vector2(-20f, -30f), new Vector2(200f, 100f)));
        var panel = UIFactory.CreateRect(canvas.Transform, "panel", UIPlacement.Stretch(40f, 100f, 40f, 200f));
        // The anchors span half the panel's width and meet at one height, so the zero in the size
        // adds nothing to the width while 60 is the whole height. At 540 × 960 the panel is 500 ×
        // 810 at (20, 50): x is 20 + 125, the width 250, and y is 50 + 405 + 5 = 460.
        var bar = UIFactory.CreateRect(panel.Transform, "bar",
            new UIPlacement(new Vector2(0.25f, 0.5f), new Vector2(0.75f, 0.5f), new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(0f, 60f)));
        host.Frame();
        // Reading the rects at 800 × 600 makes the elements work them out for the wrong window; a
        // result kept from here would fail the assertion below.
        _ = corner.GetScreenRect();
        _ = bar.GetScreenRect();

        host.SetScreen(width, height);
        host.Frame();

        // Any name other than the first two falls to the bar, so a misspelt row would be checked
        // against the bar's rect.
        var rect = element switch { "corner" => corner, "panel" => panel, _ => bar };
        AssertRect(new Rect(x, y, w, h), rect.GetScreenRect());
        // The canvas covers the whole window in its own units: 540 / 0.5 = 1080 wide, and 1080 /
        // 0.75 = 1440 on the square window. The comparison is exact, without a tolerance.
        Assert.Equal(new Vector2(width, height) / canvas.ScaleFactor, canvas.RectTransform.Rect.Size);
    }

    /// <summary>
    /// One element is written through one property and read through the others, since offsets,
    /// size, anchored position and transform position all describe the same placement.
    /// </summary>
    [Fact]
    public void Offsets_anchored_position_and_the_transform_position_agree()
    {
        using var host = Host();
        var canvas = UIFactory.CreateCanvas("Canvas");
        var panel = UIFactory.CreateRect(canvas.Transform, "panel", UIPlacement.Stretch(40f, 100f, 60f, 200f));
        Assert.Equal(new Vector2(40f, 100f), panel.OffsetMin);
        // OffsetMax is measured from the upper right anchor, so right and top margins of 60 and
        // 200 read back as negative numbers.
        Assert.Equal(new Vector2(-60f, -200f), panel.OffsetMax);

        panel.OffsetMax = new Vector2(-40f, -100f); // now symmetric: 1000 × 1720 units centred
        // For a stretched element the size delta is OffsetMax minus OffsetMin: (-40 - 40, -100 -
        // 100). Added to the 1080 × 1920 canvas it gives 1000 × 1720 units.
        Assert.Equal(new Vector2(-80f, -200f), panel.SizeDelta);
        Assert.Equal(Vector2.Zero, panel.AnchoredPosition);
        AssertRect(new Rect(20f, 50f, 500f, 860f), panel.GetScreenRect());

        // The canvas maps units onto pixels, so an element's transform position is its pivot on the screen;
        // moving the transform moves the element and reads back as its anchored position.
        var dot = UIFactory.CreateRect(canvas.Transform, "dot", UIPlacement.At(Vector2.Zero, new Vector2(100f, 200f), new Vector2(10f, 10f), new Vector2(0.5f)));
        // Anchored at the bottom left, 100 and 200 units in, which is 50 and 100 pixels. The dot's
        // pivot is its middle, so this is its centre and not its corner.
        Assert.Equal(new Vector2(50f, 100f), new Vector2(dot.Transform.Position.X, dot.Transform.Position.Y));
        dot.SetScreenPosition(new Vector2(270f, 480f));
        // The pixel position is turned back into units: 270 × 2 = 540 and 480 × 2 = 960.
        Assert.Equal(540f, dot.AnchoredPosition.X, 3);
        Assert.Equal(960f, dot.AnchoredPosition.Y, 3);
        dot.Transform.LocalPosition = new Vector3(10f, 20f, 0f);
        host.Frame();
        Assert.Equal(new Vector2(550f, 980f), dot.AnchoredPosition); // the canvas's own space is centred on its pivot
        // The canvas's centre is at (540, 960) units, so a local position of (10, 20) is (550,
        // 980) units or (275, 490) pixels; half of the 5 pixel square comes off each way.
        AssertRect(new Rect(272.5f, 487.5f, 5f, 5f), dot.GetScreenRect());
    }

    /// <summary>
    /// Follows one centred card through a scale and then a quarter turn. Two results must be kept
    /// apart: the placement gives the rect before turning plus an angle, while GetScreenRect gives
    /// the upright box around the turned shape.
    /// </summary>
    [Fact]
    public void Local_scale_and_z_rotation_reach_the_screen_placement_and_the_hit_test()
    {
        using var host = Host();
        var canvas = UIFactory.CreateCanvas("Canvas");
        var image = UIFactory.CreateImage(canvas.Transform, "card", Color.White, UIPlacement.Centered(new Vector2(200f, 100f)));
        var rect = image.RectTransform;
        host.Frame();
        AssertRect(new Rect(220f, 455f, 100f, 50f), rect.GetScreenRect());

        rect.Transform.LocalScale = new Vector3(2f, 2f, 1f); // a pop scales about the pivot
        // No frame runs between the change and the read, so a new scale must show in the rect at
        // once. The centre stays at (270, 480) while the size doubles.
        AssertRect(new Rect(170f, 430f, 200f, 100f), rect.GetScreenRect());

        rect.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        var placement = rect.GetScreenPlacement();
        AssertRect(new Rect(170f, 430f, 200f, 100f), placement.Rect);
        Assert.Equal(90f, placement.Rotation, 3);
        Assert.Equal(new Vector2(270f, 480f), placement.Pivot);
        AssertRect(new Rect(220f, 380f, 100f, 200f), rect.GetScreenRect()); // the box around the turned card
        // This point lies in the unturned rect, x 170 to 370, but outside the turned card, x 220
        // to 320. The next point is the reverse case, so a hit test that ignored the rotation
        // would fail both.
        Assert.False(rect.ContainsScreenPoint(new Vector2(350f, 480f)));
        Assert.True(rect.ContainsScreenPoint(new Vector2(270f, 560f)));

        // Flipping the y axis turns the rect's bottom into 960 - 430 - 100 = 430, the same number
        // only because the card is centred. The angle changes sign, since a turn seen with y up
        // runs the other way with y down.
        var topLeft = placement.ToTopLeftOrigin(960f);
        AssertRect(new Rect(170f, 430f, 200f, 100f), topLeft.Rect);
        Assert.Equal(-90f, topLeft.Rotation, 3);

        // Children inherit the parent's scale.
        var child = UIFactory.CreateRect(rect.Transform, "child", UIPlacement.Centered(new Vector2(10f, 10f)));
        // The canvas gives 0.5 pixels a unit and the parent's scale doubles it: 0.5 × 2 = 1. The
        // parent's quarter turn must not disturb either axis.
        Assert.Equal(1f, child.ScreenScale.X, 5);
        Assert.Equal(1f, child.ScreenScale.Y, 5);
    }

    /// <summary>
    /// A negative x scale must be reported as a flip and not as a turn of 180 degrees, hence the
    /// zero rotation beside Mirrored.
    /// </summary>
    [Fact]
    public void A_mirrored_element_reports_its_unmirrored_rect_and_the_flip()
    {
        using var host = Host();
        var canvas = UIFactory.CreateCanvas("Canvas");
        // The pivot is the element's bottom-left corner and sits at the screen's middle, so
        // unflipped it would cover x 270 to 370. The flip about that pivot moves it to x 170 to
        // 270.
        var rect = UIFactory.CreateRect(canvas.Transform, "arrow", UIPlacement.At(new Vector2(0.5f), Vector2.Zero, new Vector2(200f, 100f), new Vector2(0f, 0f)));
        rect.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        // No frame has run since the canvas was made, so the placement has to be worked out on
        // demand.
        var placement = rect.GetScreenPlacement();
        Assert.True(placement.Mirrored);
        Assert.Equal(0f, placement.Rotation, 3);
        AssertRect(new Rect(170f, 480f, 100f, 50f), placement.Rect);
        Assert.True(rect.ContainsScreenPoint(new Vector2(200f, 500f)));
        // This point is inside the area the element would cover without the flip.
        Assert.False(rect.ContainsScreenPoint(new Vector2(300f, 500f)));
    }

    [Fact]
    public void A_copied_element_lays_out_under_its_new_parent_and_keeps_its_own_listeners()
    {
        using var host = Host();
        var left = UIFactory.CreateCanvas("Left");
        // The holders split the canvas into a left and a right half, so a centred child has its
        // centre at x 135 pixels in one and x 405 in the other.
        var holderA = UIFactory.CreateRect(left.Transform, "A", UIPlacement.Box(Vector2.Zero, new Vector2(0.5f, 1f)));
        var holderB = UIFactory.CreateRect(left.Transform, "B", UIPlacement.Box(new Vector2(0.5f, 0f), Vector2.One));
        var template = UIFactory.CreateButton(holderA.Transform, "button", UIPlacement.Centered(new Vector2(200f, 200f)), Color.White, "Go");
        var originalClicks = 0;
        template.OnClick.AddListener(() => originalClicks++);
        host.Frame();
        AssertRect(new Rect(85f, 430f, 100f, 100f), template.RectTransform.GetScreenRect());

        // Given a component, Instantiate copies the object it sits on and returns the same
        // component of the copy, here its Button.
        var copy = GameObject.Instantiate(template, holderB.Transform);
        var copyClicks = 0;
        copy.OnClick.AddListener(() => copyClicks++);
        // The copy's listener must not end up on the template; a listener list shared by the two
        // would count 2 here.
        Assert.Equal(1, template.OnClick.ListenerCount);
        AssertRect(new Rect(355f, 430f, 100f, 100f), copy.RectTransform.GetScreenRect());

        host.Tap(CenterOf(copy));
        // The copy's tap leaves the template's count at 0, so a listener added in code before
        // copying is not carried over to the copy.
        Assert.Equal((0, 1), (originalClicks, copyClicks));
        host.Tap(CenterOf(template));
        Assert.Equal((1, 1), (originalClicks, copyClicks));
    }

    /// <summary>
    /// Covers both levels of ordering: canvases by sorting order first, then the graphics inside
    /// each one by hierarchy, a parent before its children and siblings in turn.
    /// </summary>
    [Fact]
    public void Graphics_draw_canvas_by_canvas_in_sorting_order_and_hierarchy_order()
    {
        using var host = Host();
        var top = UIFactory.CreateCanvas("Top", 10);
        var bottom = UIFactory.CreateCanvas("Bottom", -5);
        // Same sorting order as "Top" but made later, so it must come after it.
        var tieLater = UIFactory.CreateCanvas("Tie", 10);
        var a = UIFactory.CreateImage(top.Transform, "a", Color.White);
        var a1 = UIFactory.CreateImage(a.Transform, "a1", Color.White);
        var b = UIFactory.CreateImage(top.Transform, "b", Color.White);
        var z = UIFactory.CreateImage(bottom.Transform, "z", Color.White);
        var t = UIFactory.CreateImage(tieLater.Transform, "t", Color.White);
        var hidden = UIFactory.CreateImage(top.Transform, "hidden", Color.White);
        hidden.GameObject.SetActive(false);
        host.Frame();

        Assert.Equal(new[] { bottom, top, tieLater }, host.Runtime.UI.Canvases);
        Assert.Equal(new Graphic[] { z, a, a1, b, t }, host.Runtime.UI.Graphics);
        // The draw order is an index counted on across all canvases, and -1 marks a graphic that
        // is not drawn.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, -1 }, new Graphic[] { z, a, a1, b, t, hidden }.Select(g => g.DrawOrder));
        Assert.Equal(new Graphic[] { a, a1, b }, top.Graphics);

        top.Enabled = false;
        host.Frame();
        Assert.Equal(new[] { bottom, tieLater }, host.Runtime.UI.Canvases);
        // Disabling the canvas leaves the image itself active and enabled, yet it must still lose
        // its place in the draw order.
        Assert.Equal(-1, a.DrawOrder);
    }

    [Fact]
    public void A_world_space_canvas_is_placed_by_its_transform_and_takes_no_screen_hits()
    {
        using var host = Host();
        var canvas = UIFactory.CreateCanvas("sign");
        canvas.RenderMode = RenderMode.WorldSpace;
        // At 100 pixels to a world unit the 400 × 200 canvas is 4 × 2 units. Centred on (1, 2) it
        // reaches x 3 on the right and y 3 at the top.
        canvas.WorldPixelsPerUnit = 100f;
        canvas.RectTransform.SizeDelta = new Vector2(400f, 200f);
        canvas.Transform.Position = new Vector3(1f, 2f, 3f);
        var label = UIFactory.CreateImage(canvas.Transform, "plate", Color.White, UIPlacement.At(new Vector2(1f, 1f), Vector2.Zero, new Vector2(100f, 50f)));
        host.Frame();

        Span<Vector3> corners = stackalloc Vector3[4];
        label.RectTransform.GetWorldCorners(corners);
        // The plate hangs from the canvas's top-right corner: x 1 + 1.0 going left by 1, y 2 + 1.0 going down by 0.5.
        Assert.Equal(new Vector3(2f, 2.5f, 3f), Round(corners[0]));
        Assert.Equal(new Vector3(3f, 3f, 3f), Round(corners[2]));
        Assert.Equal(new[] { label }, canvas.Graphics);
        // These numbers are inside the plate in world units, so a raycast that mistook world
        // corners for screen pixels would hit it.
        Assert.Null(host.Runtime.UI.Raycast(new Vector2(2.5f, 2.75f)));

        // Vector3 equality is exact, so rounding to four places keeps float error from the unit
        // conversion out of the comparison.
        static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));
    }

    /// <summary>
    /// Measures the bytes allocated while the pointer passes over every button and the draw data is
    /// read back. Everything the test itself has to allocate, such as the lists and the point
    /// array, must be made before the first measurement.
    /// </summary>
    [Fact]
    public void Frames_allocate_nothing_once_the_interface_is_warm()
    {
        using var host = Host();
        var canvas = UIFactory.CreateCanvas("Canvas");
        var group = UIFactory.CreateRect(canvas.Transform, "panel", UIPlacement.Stretch(20f, 20f, 20f, 20f)).AddComponent<CanvasGroup>();
        var buttons = new List<Button>();
        for (var i = 0; i < 6; i++)
            buttons.Add(UIFactory.CreateButton(group.Transform, $"b{i}", UIPlacement.At(new Vector2(0.5f, 0.1f + 0.15f * i), Vector2.Zero, new Vector2(600f, 160f)),
                                               Color.White, $"Button {i}"));
        UIFactory.CreateText(group.Transform, "title", "A <s>struck</s> title that wraps over lines", 60f, Color.Black, UIPlacement.At(new Vector2(0.5f, 0.95f), Vector2.Zero, new Vector2(500f, 200f)));
        var scroll = UIFactory.CreateScrollView(group.Transform, "list", UIPlacement.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 300f)), 900f, Color.Grey);
        // Read before measuring, so that anything its first access creates is not counted.
        _ = scroll.OnValueChanged;

        var points = buttons.Select(CenterOf).ToArray();
        var graphics = host.Runtime.UI.Graphics;
        // Runs two frames for each point: one that takes in the pointer's move, and one after the
        // draw data has been read.
        void Sweep()
        {
            foreach (var p in points)
            {
                host.Runtime.Input.QueuePointerMove(p);
                host.Frame();
                // what a backend reads to draw
                for (var i = 0; i < graphics.Count; i++)
                {
                    _ = graphics[i].FinalColor;
                    _ = graphics[i].RectTransform.GetScreenPlacement();
                    if (graphics[i] is Text text) _ = text.GetLayout();
                }
                host.Frame();
            }
        }
        Sweep(); // warm: hover states, fades, text layouts
        // The first pass never goes from the last button back to the first; this one does, as the
        // measured pass will, so that step is warm too.
        Sweep();

        // This counter covers the current thread only, so work done on other threads would not
        // show up in the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Sweep();
        host.RunFrames(30);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Shows the sweep really hovered the buttons; with a pointer that reached nothing, zero
        // bytes would prove little.
        Assert.Equal(SelectionState.Highlighted, buttons[^1].CurrentState);
    }

    /// <summary>
    /// A canvas "low" (order 0) holding a, with a1 inside it, and b; a canvas "high" (order 5) holding c. After a
    /// still frame each change below is made between frames, as a game or a menu makes it, and the next frame's
    /// draw list must show it. Names are listed in draw order.
    /// </summary>
    public static TheoryData<string, string> ShapeChanges => new()
    {
        { "nothing", "a a1 b c" },
        { "a deactivated", "b c" },
        { "a deactivated and back", "a a1 b c" },
        { "a1's image disabled", "a b c" },
        { "an image added to b", "a a1 b b1 c" },
        { "b moved under a", "a a1 b c" },
        { "b first among its siblings", "b a a1 c" },
        { "low drawn above high", "c a a1 b" },
        { "a destroyed", "b c" },
        { "a1's image destroyed", "a b c" },
        { "a copied into high", "a a1 b c a a1" },
        { "high's canvas disabled", "a a1 b" },
        { "an inner canvas on a disabled", "b c" },
    };

    /// <summary>
    /// Compares the draw list with the expected names one frame after a single change. "nothing"
    /// has no case in the switch, so it checks that an untouched list stays as it was.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShapeChanges))]
    public void The_draw_list_follows_every_change_of_shape_made_between_frames(string change, string drawn)
    {
        using var host = Host();
        var low = UIFactory.CreateCanvas("low", 0);
        var high = UIFactory.CreateCanvas("high", 5);
        var a = UIFactory.CreateImage(low.Transform, "a", Color.White);
        var a1 = UIFactory.CreateImage(a.Transform, "a1", Color.White);
        var b = UIFactory.CreateImage(low.Transform, "b", Color.White);
        UIFactory.CreateImage(high.Transform, "c", Color.White);
        // Lets the list settle first, so the change has to be noticed by an interface that was at
        // rest.
        host.RunFrames(3);

        switch (change)
        {
            case "a deactivated": a.GameObject.SetActive(false); break;
            case "a deactivated and back":
                a.GameObject.SetActive(false);
                // This frame makes the list drop a and a1; without it the two switches would
                // cancel out before any frame saw them.
                host.Frame();
                a.GameObject.SetActive(true);
                break;
            case "a1's image disabled": a1.Enabled = false; break;
            case "an image added to b": UIFactory.CreateImage(b.Transform, "b1", Color.White); break;
            // Moving b leaves the drawn names in the same order, because b becomes a's last child
            // and so follows a1.
            case "b moved under a": b.Transform.SetParent(a.Transform, false); break;
            case "b first among its siblings": b.Transform.SetAsFirstSibling(); break;
            case "low drawn above high": low.SortingOrder = 9; break;
            case "a destroyed": GameObject.Destroy(a.GameObject); break;
            // Destroys only the image component and not its object, unlike the case above, which
            // takes the child along with a.
            case "a1's image destroyed": GameObject.Destroy(a1); break;
            // The copy brings its child along and keeps the names, so "a a1" appears a second
            // time, after c on the higher canvas.
            case "a copied into high": GameObject.Instantiate(a.GameObject, high.Transform); break;
            case "high's canvas disabled": high.Enabled = false; break;
            // The new canvas on a takes over a and a1, and being disabled it hides both while
            // their objects stay active.
            case "an inner canvas on a disabled": a.GameObject.AddComponent<Canvas>().Enabled = false; break;
        }
        host.Frame();

        Assert.Equal(drawn, string.Join(" ", host.Runtime.UI.Graphics.Select(g => g.GameObject.Name)));
        var orders = host.Runtime.UI.Graphics.Select(g => g.DrawOrder);
        // Draw orders must run 0, 1, 2 and so on without gaps or repeats, matching each graphic's
        // position in the list.
        Assert.Equal(Enumerable.Range(0, host.Runtime.UI.Graphics.Count), orders);
        if (change == "a1's image disabled") Assert.Equal(-1, a1.DrawOrder);
    }

    /// <summary>
    /// Only a parent moves here, so the set and order of graphics stay the same; the raycast still
    /// has to use the child's new place and give up the old one.
    /// </summary>
    [Fact]
    public void An_element_moved_without_a_change_of_shape_is_hit_where_it_now_is()
    {
        using var host = Host();
        var canvas = UIFactory.CreateCanvas("c");
        var panel = UIFactory.CreateRect(canvas.Transform, "panel", UIPlacement.At(new Vector2(0f, 0f), new Vector2(100f, 100f), new Vector2(400f, 400f), Vector2.Zero));
        var button = UIFactory.CreateImage(panel.Transform, "button", Color.White, UIPlacement.At(new Vector2(0.5f), Vector2.Zero, new Vector2(100f, 100f)));
        host.RunFrames(3);
        // canvas units are two to a pixel: the panel spans pixels 50-250, the button 125-175
        Assert.Same(button, host.Runtime.UI.Raycast(new Vector2(150f, 150f)));

        panel.AnchoredPosition = new Vector2(700f, 1100f); // the panel spans 350-550 x 550-750 pixels
        host.Frame();
        Assert.Null(host.Runtime.UI.Raycast(new Vector2(150f, 150f)));
        Assert.Same(button, host.Runtime.UI.Raycast(new Vector2(450f, 650f)));

        // Moved through its transform alone, the next frame finds it there too, and its child's transform followed.
        panel.Transform.Position = new Vector3(10f, 10f, 0f);
        host.Frame();
        // The panel's pivot is its bottom-left corner, now at pixel (10, 10). It is 200 pixels
        // wide, so the centred button sits at 110.
        Assert.Same(button, host.Runtime.UI.Raycast(new Vector2(110f, 110f)));
        Assert.Equal(new Vector3(110f, 110f, 0f), button.Transform.Position);
    }

    /// <summary>
    /// Worked for the resized panel: it starts at 50 pixels and is now 400 wide, so its centre is
    /// at 250 while the button keeps its 50 pixels. In the first two rows the scale becomes 1,
    /// giving 100 + 400 / 2 = 300 and a 100 pixel button.
    /// </summary>
    public static TheoryData<string, bool, float, float, float> QuietChanges => new()
    {
        // change, seen at once (before any frame), the button's centre and size in pixels after it
        { "the window resized to 1080 x 1920", false, 300f, 300f, 100f },
        { "the scaler's reference set to 540 x 960", true, 300f, 300f, 100f },
        { "the panel resized to 800 x 800", true, 250f, 250f, 50f },
        { "the panel's transform moved by 40 pixels", true, 190f, 150f, 50f },
    };

    /// <summary>
    /// Reads the button and never the element that was changed, so each change has to travel down
    /// from the window, scaler or panel to a child whose own values stay the same.
    /// </summary>
    [Theory]
    [MemberData(nameof(QuietChanges))]
    public void After_quiet_frames_every_change_the_layout_depends_on_reaches_the_elements_under_it(string change, bool atOnce, float x, float y, float size)
    {
        using var host = Host();
        var canvas = UIFactory.CreateCanvas("c");
        var panel = UIFactory.CreateRect(canvas.Transform, "panel", UIPlacement.At(Vector2.Zero, new Vector2(100f, 100f), new Vector2(400f, 400f), Vector2.Zero));
        var button = UIFactory.CreateImage(panel.Transform, "button", Color.White, UIPlacement.At(new Vector2(0.5f), Vector2.Zero, new Vector2(100f, 100f)));
        host.RunFrames(5);
        // Two canvas units to a pixel: the button's centre at (150, 150) pixels, 50 pixels wide.
        AssertRect(new Rect(125f, 125f, 50f, 50f), button.RectTransform.GetScreenRect());

        switch (change)
        {
            case "the window resized to 1080 x 1920": host.SetScreen(1080, 1920); break;
            case "the scaler's reference set to 540 x 960": canvas.GetComponent<CanvasScaler>()!.ReferenceResolution = new Vector2(540f, 960f); break;
            case "the panel resized to 800 x 800": panel.SizeDelta = new Vector2(800f, 800f); break;
            case "the panel's transform moved by 40 pixels": panel.Transform.Position += new Vector3(40f, 0f, 0f); break;
        }
        // Only the window's size waits for a frame to reach the layout; the other changes are read
        // straight away.
        if (!atOnce) host.Frame();

        AssertRect(new Rect(x - size / 2f, y - size / 2f, size, size), button.RectTransform.GetScreenRect());
        host.Frame();
        // The same rect is expected after another frame, so the value read at once and the one the
        // frame settles on must agree.
        AssertRect(new Rect(x - size / 2f, y - size / 2f, size, size), button.RectTransform.GetScreenRect());
        Assert.Same(button, host.Runtime.UI.Raycast(new Vector2(x, y)));
    }
}
