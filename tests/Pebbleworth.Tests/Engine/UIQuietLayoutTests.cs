/*
 * Tests that the interface keeps positions right while doing as little layout and canvas walking
 * as it can. Each test starts a host, builds a small canvas and runs three frames so that
 * everything settles; it then makes one kind of change and compares pixel rectangles, raycast hits
 * or the counters LayoutsDone and Stamp. Geometry is set in canvas units but checked in pixels,
 * two units to a pixel, so most expected numbers are halves of the ones set. The theories pass a
 * change by name, and the switch in the test body must have a case with exactly that text.
 */
using System.Numerics;
using Pebbleworth.Engine;
using static Pebbleworth.Tests.Engine.UITestKit;

namespace Pebbleworth.Tests.Engine;

/// <summary>
/// The interface lays out again only what changed, and walks its canvases again only when one of its own
/// elements changes shape: what it must still see, and what it must leave alone.
/// </summary>
[Collection(EngineCollection.Name)]
public class UIQuietLayoutTests
{
    // Two canvas units to a pixel at 540 x 960: the panel's corner at (50, 50) pixels, 200 pixels wide; the button
    // in its middle, 50 pixels wide.
    private static (Canvas Canvas, RectTransform Panel, Image Button) Panel()
    {
        // The panel is a bare rectangle without an image, so a raycast at the button's centre can
        // only hit the button. That centre starts at 50 + 200 / 2 = 150 pixels on both axes, which
        // the tests below take as their starting point.
        var canvas = UIFactory.CreateCanvas("c");
        var panel = UIFactory.CreateRect(canvas.Transform, "panel", UIPlacement.At(Vector2.Zero, new Vector2(100f, 100f), new Vector2(400f, 400f), Vector2.Zero));
        var button = UIFactory.CreateImage(panel.Transform, "button", Color.White, UIPlacement.At(new Vector2(0.5f), Vector2.Zero, new Vector2(100f, 100f)));
        return (canvas, panel, button);
    }

    /// <summary>
    /// Each centre is the panel's corner plus half its size, in pixels. Moved to (300, 100) units,
    /// the corner is at (150, 50), and half of 200 pixels gives (250, 150); resized to 800 units,
    /// half is 200 pixels and gives (350, 250). In the last row only the second position counts:
    /// (100, 75) + 100 = (200, 175).
    /// </summary>
    public static TheoryData<string, float, float, float> Moves => new()
    {
        // change, the button's centre and size in pixels after it
        { "the panel moved by its anchored position", 250f, 150f, 50f },
        { "the panel moved by its anchored position, then resized", 350f, 250f, 50f },
        { "the panel resized, then moved by its anchored position", 350f, 250f, 50f },
        { "the panel's transform moved, then moved by its anchored position", 250f, 150f, 50f },
        { "the panel moved by its anchored position twice in a frame", 200f, 175f, 50f },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void An_element_moved_by_its_anchored_position_carries_what_is_under_it_at_once_and_after_frames(string change, float x, float y, float size)
    {
        using var host = Host();
        var (_, panel, button) = Panel();
        // Settles the first layout, so that the change below meets an existing layout rather than
        // a first one.
        host.RunFrames(3);

        switch (change)
        {
            case "the panel moved by its anchored position":
                panel.AnchoredPosition = new Vector2(300f, 100f);
                break;
            case "the panel moved by its anchored position, then resized":
                panel.AnchoredPosition = new Vector2(300f, 100f);
                panel.SizeDelta = new Vector2(800f, 800f);
                break;
            case "the panel resized, then moved by its anchored position":
                panel.SizeDelta = new Vector2(800f, 800f);
                // The frame lets the resize be laid out by itself, so the move that follows has to
                // carry the button from its new place, not from the one before the resize.
                host.Frame();
                panel.AnchoredPosition = new Vector2(300f, 100f);
                break;
            case "the panel's transform moved, then moved by its anchored position":
                // The anchored position set next is absolute, so these 40 units must leave no
                // trace: the row expects the same centre as a plain move.
                panel.Transform.Position += new Vector3(40f, 0f, 0f);
                panel.AnchoredPosition = new Vector2(300f, 100f);
                break;
            case "the panel moved by its anchored position twice in a frame":
                panel.AnchoredPosition = new Vector2(500f, 500f);
                panel.AnchoredPosition = new Vector2(200f, 150f);
                break;
        }

        var expected = new Rect(x - size / 2f, y - size / 2f, size, size);
        // Read before any frame has run: setting the anchored position must carry the children at
        // once. The same check after a frame shows that layout then agrees and does not shift them
        // a second time.
        AssertRect(expected, button.RectTransform.GetScreenRect());
        host.Frame();
        AssertRect(expected, button.RectTransform.GetScreenRect());
        Assert.Same(button, host.Runtime.UI.Raycast(new Vector2(x, y)));
        // A layout worked out from scratch (a new hierarchy) puts it in the same place.
        var fresh = UIFactory.CreateRect(panel.Transform, "fresh", UIPlacement.At(new Vector2(0.5f), Vector2.Zero, new Vector2(100f, 100f)));
        host.Frame();
        AssertRect(expected, fresh.GetScreenRect());
    }

    [Fact]
    public void A_still_interface_lays_nothing_out_and_a_moved_element_lays_out_only_itself()
    {
        using var host = Host();
        var canvas = UIFactory.CreateCanvas("c");
        var labels = new List<RectTransform>();
        for (var i = 0; i < 40; i++)
        {
            // Labels stand 20 units apart, and each holds a stretched icon, which makes eighty
            // elements under the canvas.
            var label = UIFactory.CreateRect(canvas.Transform, "label" + i, UIPlacement.At(Vector2.Zero, new Vector2(20f * i, 30f), new Vector2(60f, 60f), Vector2.Zero));
            UIFactory.CreateImage(label.Transform, "icon", Color.White, UIPlacement.Stretch());
            labels.Add(label);
        }
        host.RunFrames(3);

        var before = host.Runtime.UI.LayoutsDone;
        // Nothing changes in these five frames, so the layout count must stay exactly the same.
        host.RunFrames(5);
        Assert.Equal(before, host.Runtime.UI.LayoutsDone);

        for (var frame = 1; frame <= 5; frame++)
        {
            // The x stays at label 7's own 20 * 7 = 140, so only y changes, by one unit a frame.
            labels[7].AnchoredPosition = new Vector2(140f, 30f + frame);
            host.Frame();
        }
        var done = host.Runtime.UI.LayoutsDone - before;
        // Ten allows two layouts a frame, the label and its icon, over five frames.
        Assert.InRange(done, 0, 10); // not the eighty elements five times over
        // Reads the icon, not the label, to show that the child followed: (140, 35) units is (70,
        // 17.5) pixels, and 60 units is 30 pixels.
        AssertRect(new Rect(70f, 17.5f, 30f, 30f), labels[7].Transform.GetChild(0).GameObject.GetComponent<RectTransform>()!.GetScreenRect());
    }

    // Elements moved every frame (the timers following their targets) while others are switched on and off around
    // them are only moved: switching lays nothing out again but what was switched on.
    [Fact]
    public void Switching_elements_on_and_off_lays_out_none_of_the_others()
    {
        using var host = Host();
        var canvas = UIFactory.CreateCanvas("c");
        var moving = new List<RectTransform>();
        for (var i = 0; i < 20; i++)
        {
            var label = UIFactory.CreateRect(canvas.Transform, "label" + i, UIPlacement.At(Vector2.Zero, new Vector2(20f * i, 30f), new Vector2(60f, 60f), Vector2.Zero));
            UIFactory.CreateImage(label.Transform, "icon", Color.White, UIPlacement.Stretch());
            moving.Add(label);
        }
        var blinking = UIFactory.CreateImage(canvas.Transform, "blinking", Color.White, UIPlacement.At(Vector2.Zero, new Vector2(500f, 500f), new Vector2(40f, 40f), Vector2.Zero));
        host.RunFrames(3);

        var before = host.Runtime.UI.LayoutsDone;
        for (var frame = 1; frame <= 6; frame++)
        {
            // Off in odd frames and on in even ones, so it ends switched on after the sixth and
            // its rectangle can be checked below.
            blinking.GameObject.SetActive(frame % 2 == 0);
            // One unit a frame is well beyond the distance given, so all the labels really move in
            // each frame.
            for (var i = 0; i < moving.Count; i++) moving[i].MoveAnchoredUnlessWithin(new Vector2(20f * i, 30f + frame), 1e-4f);
            host.Frame();
        }
        // Leaves room for one layout a frame, enough for the blinking element but not for the
        // labels.
        Assert.InRange(host.Runtime.UI.LayoutsDone - before, 0, 6); // not the twenty moved elements every frame
        // Label 5 ends at (100, 36) units, which is (50, 18) pixels.
        AssertRect(new Rect(50f, 18f, 30f, 30f), moving[5].Transform.GetChild(0).GameObject.GetComponent<RectTransform>()!.GetScreenRect());
        AssertRect(new Rect(250f, 250f, 20f, 20f), blinking.RectTransform.GetScreenRect());
    }

    // What changes while an element is switched off is in its layout when it is switched on again.
    [Theory]
    [InlineData("its holder resized", 100f, 50f, 50f)]
    [InlineData("moved under another holder", 350f, 150f, 50f)]
    [InlineData("its anchors moved", 250f, 150f, 50f)]
    [InlineData("moved up under the canvas itself", 270f, 480f, 50f)]
    public void An_element_changed_while_switched_off_is_laid_out_afresh_when_switched_on(string change, float x, float y, float size)
    {
        using var host = Host();
        var (canvas, panel, button) = Panel();
        var other = UIFactory.CreateRect(canvas.Transform, "other", UIPlacement.At(Vector2.Zero, new Vector2(500f, 100f), new Vector2(400f, 400f), Vector2.Zero));
        host.RunFrames(3);
        AssertRect(new Rect(125f, 125f, 50f, 50f), button.RectTransform.GetScreenRect());

        button.GameObject.SetActive(false);
        // Lets the interface take in the switching off before the change is made, so the change
        // falls on an element that is already hidden.
        host.Frame();
        switch (change)
        {
            // The panel becomes 100 pixels wide with no height, so the button's centre is (50 +
            // 50, 50 + 0) = (100, 50).
            case "its holder resized": panel.SizeDelta = new Vector2(200f, 0f); break;
            case "moved under another holder": button.Transform.SetParent(other.Transform, false); break;
            case "its anchors moved":
                // Both anchors go to the middle of the panel's right edge: (50 + 200, 50 + 100) =
                // (250, 150).
                button.RectTransform.AnchorMin = new Vector2(1f, 0.5f);
                button.RectTransform.AnchorMax = new Vector2(1f, 0.5f);
                break;
            case "moved up under the canvas itself":
                // Passes through having no parent at all before reaching the canvas, whose centre
                // at 540 x 960 is (270, 480).
                button.Transform.SetParent(null, false);
                button.Transform.SetParent(canvas.Transform, false);
                break;
        }
        // A frame passes with the change made and the element still off; the layout must still be
        // fresh once it is switched on.
        host.Frame();
        button.GameObject.SetActive(true);
        host.Frame();
        var rect = button.RectTransform.GetScreenRect();
        AssertRect(new Rect(x - size / 2f, y - size / 2f, size, size), rect);
    }

    public static TheoryData<string, float, float> NearMoves => new()
    {
        // change, the panel's anchored x and the button's centre x in pixels after it
        { "to within the distance", 100f, 150f },
        { "to beyond the distance", 100.5f, 150.25f },
        { "after its transform was moved, to within the distance of where that put it", 140f, 170f },
        { "after its transform was moved, to within the distance of where it was before", 100.005f, 150.0025f },
    };

    [Theory]
    [MemberData(nameof(NearMoves))]
    public void An_element_is_moved_only_beyond_the_distance_asked_for(string change, float anchoredX, float buttonX)
    {
        using var host = Host();
        var (_, panel, button) = Panel();
        host.RunFrames(3);

        switch (change)
        {
            // An offset of 0.005 counts as within 1e-4, which fits a squared distance: 0.005
            // squared is 0.000025, while the 0.5 of the next case gives 0.25.
            case "to within the distance": panel.MoveAnchoredUnlessWithin(new Vector2(100.005f, 100f), 1e-4f); break;
            case "to beyond the distance": panel.MoveAnchoredUnlessWithin(new Vector2(100.5f, 100f), 1e-4f); break;
            case "after its transform was moved, to within the distance of where that put it":
                // The distance must be measured from where the transform now stands, at 140, and
                // not from the last anchored position set. Hence 140.005 leaves it alone, while
                // 100.005 in the next case is some 40 units away and does move it.
                panel.Transform.LocalPosition += new Vector3(40f, 0f, 0f);
                panel.MoveAnchoredUnlessWithin(new Vector2(140.005f, 100f), 1e-4f);
                break;
            case "after its transform was moved, to within the distance of where it was before":
                panel.Transform.LocalPosition += new Vector3(40f, 0f, 0f);
                panel.MoveAnchoredUnlessWithin(new Vector2(100.005f, 100f), 1e-4f);
                break;
        }

        // The tolerances are tight enough to tell a skipped move from one made: 100 from 100.005
        // here, and 150 from 150.0025 for the button.
        Assert.Equal(anchoredX, panel.AnchoredPosition.X, 1e-4f);
        Assert.Equal(buttonX, CenterOf(button).X, 1e-3f);
        host.Frame();
        Assert.Equal(anchoredX, panel.AnchoredPosition.X, 1e-4f);
        Assert.Equal(buttonX, CenterOf(button).X, 1e-3f);
    }

    [Fact]
    public void Switching_world_objects_leaves_the_interface_walk_alone_and_switching_an_element_is_seen()
    {
        using var host = Host();
        var (_, _, button) = Panel();
        // A parent and child outside any canvas, so switching and reparenting them must not touch
        // the interface's stamp.
        var world = new GameObject("tree");
        new GameObject("leaf").Transform.SetParent(world.Transform, false);
        host.RunFrames(3);

        var stamp = host.Runtime.UI.Stamp;
        world.SetActive(false);
        host.Frame();
        world.SetActive(true);
        world.Transform.GetChild(0).SetParent(null, false);
        host.Frame();
        Assert.Equal(stamp, host.Runtime.UI.Stamp);

        button.GameObject.SetActive(false);
        host.Frame();
        // Null, not some other element, because the panel behind the button has no image to hit.
        Assert.Null(host.Runtime.UI.Raycast(new Vector2(150f, 150f)));
        button.GameObject.SetActive(true);
        host.Frame();
        Assert.Same(button, host.Runtime.UI.Raycast(new Vector2(150f, 150f)));
        Assert.True(host.Runtime.UI.Stamp > stamp);
    }

    [Fact]
    public void A_copy_of_a_hidden_element_is_seen_when_it_is_switched_on()
    {
        using var host = Host();
        var (_, panel, button) = Panel();
        button.GameObject.SetActive(false);
        host.RunFrames(3);

        // The copy is made from a switched-off object and starts switched off too, so the raycast
        // finds nothing until it is activated. The original stays hidden throughout, so the last
        // hit can only be the copy, at the same place under the same panel.
        var copy = GameObject.Instantiate(button.GameObject, panel.Transform);
        host.Frame();
        Assert.Null(host.Runtime.UI.Raycast(new Vector2(150f, 150f)));
        copy.SetActive(true);
        host.Frame();
        Assert.Same(copy.GetComponent<Image>(), host.Runtime.UI.Raycast(new Vector2(150f, 150f)));
    }
}
