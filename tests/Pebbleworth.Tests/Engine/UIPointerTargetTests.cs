using System.Numerics;
using Pebbleworth.Engine;
using static Pebbleworth.Tests.Engine.UITestKit;

namespace Pebbleworth.Tests.Engine;

/// <summary>
/// The raycast looks only at the graphics that take the pointer. Each case first taps once (so the interface has
/// worked out what it looks at), then changes something between frames, and the next tap must land where a
/// raycast over every drawn graphic would land.
/// </summary>
[Collection(EngineCollection.Name)]
public class UIPointerTargetTests
{
    private static readonly Vector2 Middle = new(270f, 480f);

    public enum Change
    {
        None,
        CoverStartsTakingThePointer,
        CoverStopsTakingThePointer,
        CoverMadeAfterwards,
        CoverSwitchedOff,
        CoverSwitchedOffAndOnAgain,
        ButtonMovedAway,
        ButtonStopsTakingThePointer,
        CoverCanvasSwitchedOff,
    }

    // What the second tap finds: the button under the cover clicks, or the cover keeps the press, or nothing is hit
    // and the game sees the press.
    [Theory]
    [InlineData(false, Change.None, "button")]                                  // a cover that is drawn only (a timer) lets the tap through
    [InlineData(true, Change.None, "cover")]
    [InlineData(false, Change.CoverStartsTakingThePointer, "cover")]
    [InlineData(true, Change.CoverStopsTakingThePointer, "button")]
    [InlineData(false, Change.CoverMadeAfterwards, "cover")]                    // made after the first tap, taking the pointer
    [InlineData(true, Change.CoverSwitchedOff, "button")]
    [InlineData(true, Change.CoverSwitchedOffAndOnAgain, "cover")]
    [InlineData(false, Change.ButtonMovedAway, "game")]
    [InlineData(false, Change.ButtonStopsTakingThePointer, "game")]
    [InlineData(true, Change.CoverCanvasSwitchedOff, "button")]
    public void A_tap_lands_on_what_takes_the_pointer_after_a_change(bool coverTakesPointer, Change change, string expected)
    {
        using var host = Host();
        var probe = new GameObject("game").AddComponent<GameProbe>();
        var clicks = 0;
        var buttonCanvas = UIFactory.CreateCanvas("board ui", 0);
        var button = UIFactory.CreateButton(buttonCanvas.Transform, "button", UIPlacement.Centered(new Vector2(400f, 200f)), Color.White, "b");
        button.OnClick.AddListener(() => clicks++);
        var coverCanvas = UIFactory.CreateCanvas("overlay", 5);
        Image? cover = null;
        Image MakeCover()
        {
            var image = UIFactory.CreateImage(coverCanvas.Transform, "cover", Color.White, UIPlacement.Centered(new Vector2(120f, 120f)));
            image.RaycastTarget = coverTakesPointer || change == Change.CoverMadeAfterwards;
            return image;
        }
        if (change != Change.CoverMadeAfterwards) cover = MakeCover();

        host.Tap(Middle);
        var clicksBefore = clicks;
        var downsBefore = probe.Downs;

        switch (change)
        {
            case Change.CoverStartsTakingThePointer: cover!.RaycastTarget = true; break;
            case Change.CoverStopsTakingThePointer: cover!.RaycastTarget = false; break;
            case Change.CoverMadeAfterwards: cover = MakeCover(); break;
            case Change.CoverSwitchedOff: cover!.GameObject.SetActive(false); break;
            case Change.CoverSwitchedOffAndOnAgain:
                cover!.GameObject.SetActive(false);
                host.Frame();
                Assert.NotSame(cover, host.Runtime.UI.Raycast(Middle));
                cover.GameObject.SetActive(true);
                break;
            case Change.ButtonMovedAway: button.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, 600f); break;
            case Change.ButtonStopsTakingThePointer: button.GetComponent<Image>()!.RaycastTarget = false; break;
            case Change.CoverCanvasSwitchedOff: coverCanvas.GameObject.SetActive(false); break;
        }
        host.Frame();
        var hit = host.Runtime.UI.Raycast(Middle);
        host.Tap(Middle);

        var found = clicks > clicksBefore ? "button" : probe.Downs > downsBefore ? "game" : "cover";
        Assert.Equal(expected, found);
        if (expected == "cover") Assert.Same(cover, hit);
        if (expected == "game") Assert.Null(hit);
    }

    [Fact]
    public void Every_graphic_under_a_point_that_takes_the_pointer_is_listed_topmost_first_and_no_other()
    {
        using var host = Host();
        var canvas = UIFactory.CreateCanvas("c");
        var bottom = UIFactory.CreateImage(canvas.Transform, "bottom", Color.White, UIPlacement.Centered(new Vector2(300f, 300f)));
        var drawnOnly = UIFactory.CreateImage(canvas.Transform, "drawn only", Color.White, UIPlacement.Centered(new Vector2(300f, 300f)));
        drawnOnly.RaycastTarget = false;
        var top = UIFactory.CreateImage(canvas.Transform, "top", Color.White, UIPlacement.Centered(new Vector2(300f, 300f)));
        var aside = UIFactory.CreateImage(canvas.Transform, "aside", Color.White, UIPlacement.At(Vector2.Zero, new Vector2(10f, 10f), new Vector2(20f, 20f)));
        host.Frame();
        var ui = host.Runtime.UI;
        var results = new List<Graphic>();
        ui.RaycastAll(Middle, results);
        Assert.Equal(new Graphic[] { top, bottom }, results);

        drawnOnly.RaycastTarget = true;
        top.RaycastTarget = false;
        host.Frame();
        results.Clear();
        ui.RaycastAll(Middle, results);
        Assert.Equal(new Graphic[] { drawnOnly, bottom }, results);
        Assert.Same(drawnOnly, ui.Raycast(Middle));
        Assert.Same(aside, ui.Raycast(new Vector2(10f, 10f)));
    }

    // A canvas of drawn-only graphics (the timers' overlay) is passed over while it holds nothing that takes the
    // pointer; whatever brings a graphic that does onto it, or makes one of its own take it, the next tap finds it.
    [Theory]
    [InlineData("switched on")]
    [InlineData("its holder switched on")]
    [InlineData("made")]
    [InlineData("starts taking the pointer")]
    [InlineData("its group blocks again")]
    public void A_canvas_of_drawn_only_graphics_is_hit_again_once_it_holds_one_that_takes_the_pointer(string how)
    {
        using var host = Host();
        var probe = new GameObject("game").AddComponent<GameProbe>();
        var overlay = UIFactory.CreateCanvas("overlay", 5);
        for (var i = 0; i < 6; i++)
        {
            var timer = UIFactory.CreateImage(overlay.Transform, $"timer {i}", Color.White, UIPlacement.Centered(new Vector2(300f, 300f)));
            timer.RaycastTarget = false;
        }
        var holder = UIFactory.CreateRect(overlay.Transform, "holder", UIPlacement.Stretch());
        var group = holder.GameObject.AddComponent<CanvasGroup>();
        Image? late = null;
        Image MakeLate()
        {
            var image = UIFactory.CreateImage(holder.Transform, "late", Color.White, UIPlacement.Centered(new Vector2(120f, 120f)));
            image.RaycastTarget = how != "starts taking the pointer";
            return image;
        }
        if (how != "made") late = MakeLate();
        if (how == "switched on") late!.GameObject.SetActive(false);
        if (how == "its holder switched on") holder.GameObject.SetActive(false);
        if (how == "its group blocks again") group.BlocksRaycasts = false;
        // Two taps through, the second with the lists as the first left them.
        host.Tap(Middle);
        host.Tap(Middle);
        Assert.Equal(2, probe.Downs);
        Assert.Null(host.Runtime.UI.Raycast(Middle));

        switch (how)
        {
            case "switched on": late!.GameObject.SetActive(true); break;
            case "its holder switched on": holder.GameObject.SetActive(true); break;
            case "made": late = MakeLate(); break;
            case "starts taking the pointer": late!.RaycastTarget = true; break;
            case "its group blocks again": group.BlocksRaycasts = true; break;
        }
        host.Frame();
        host.Tap(Middle);

        Assert.Equal(2, probe.Downs);
        Assert.Same(late, host.Runtime.UI.Raycast(Middle));
    }
}
