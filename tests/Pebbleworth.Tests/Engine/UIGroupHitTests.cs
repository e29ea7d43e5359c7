using System.Numerics;
using Pebbleworth.Engine;
using static Pebbleworth.Tests.Engine.UITestKit;

namespace Pebbleworth.Tests.Engine;

/// <summary>
/// Graphics that a canvas group keeps from blocking the pointer are not hit; every change of the groups that lets
/// one be hit again shows at once, in a raycast made straight after the change and in the next frame's pointer.
/// </summary>
[Collection(EngineCollection.Name)]
public class UIGroupHitTests
{
    /// <summary>The topmost graphic at the point by the rules, read afresh from the draw lists: drawn last first,
    /// taking the pointer, active, on a screen canvas that takes the pointer, containing the point, and every group
    /// above it (walked up to the root) blocking.</summary>
    private static Graphic? FreshHit(UISystem ui, Vector2 point)
    {
        for (var i = ui.Graphics.Count - 1; i >= 0; i--)
        {
            var g = ui.Graphics[i];
            if (!g.RaycastTarget || !g.IsActiveAndEnabled) continue;
            if (g.Canvas is not { RenderMode: RenderMode.ScreenSpaceOverlay, TakesPointer: true }) continue;
            if (g.ClipRect is { } clip && !clip.Contains(point)) continue;
            if (!g.RectTransform.ContainsScreenPoint(point)) continue;
            CanvasGroup.Resolve(g.Transform, out _, out _, out var blocks);
            if (blocks) return g;
        }
        return null;
    }

    /// <summary>
    /// Under a plain object "stage" (no rectangle) with a group of its own and, under it, a plain object "plain" with a
    /// group that ignores its parents, switched off, a canvas draws "under" (a target over the
    /// bottom-left 200 pixels), then "veil", a holder whose group does not block, holding "cover" (a target like
    /// under) and "inner", an element with a group that ignores its parents, switched off, holding "lifted" (a
    /// target like under). The pointer rests at (40, 40) over all of them and is over under. After still frames the
    /// change is made between frames (some in two steps with a frame between); a raycast at once, and the pointer in
    /// the next frame, find what the rules give, named here; then the pointer moves off and back and finds it again.
    /// </summary>
    [Theory]
    [InlineData("nothing", "under")]
    [InlineData("the veil's group switched off", "lifted")]
    [InlineData("the veil's group destroyed", "lifted")]
    [InlineData("the veil switched off", "under")]
    [InlineData("the veil switched off, its group switched off, the veil on again", "lifted")]
    [InlineData("the veil's group made to block", "lifted")]
    [InlineData("the veil's group switched off and on again", "under")]
    [InlineData("inner's group switched on", "lifted")]
    [InlineData("inner's group switched on, then its ignoring stopped", "under")]
    [InlineData("inner's object switched on", "lifted")]
    [InlineData("cover moved out of the veil", "cover")]
    [InlineData("cover moved to a canvas of its own", "cover")]
    [InlineData("the stage's group stops blocking", "none")]
    [InlineData("the stage's group stops blocking, then inner's group switched on", "lifted")]
    [InlineData("the stage's group stops blocking, then is switched off", "under")]
    [InlineData("the stage's group stops blocking, then is destroyed", "under")]
    [InlineData("the stage's group stops blocking, then plain's group switched on", "under")]
    [InlineData("the stage's group stops blocking, then plain's group switched on and off", "none")]
    [InlineData("a blocking group added on cover that ignores its parents", "cover")]
    public void The_pointer_is_over_what_the_groups_let_it_hit_on_the_frame_after_a_change(string change, string over)
    {
        using var host = Host();
        var stage = new GameObject("stage");
        var stageGroup = stage.AddComponent<CanvasGroup>();
        var plain = new GameObject("plain");
        plain.Transform.SetParent(stage.Transform, false);
        var plainGroup = plain.AddComponent<CanvasGroup>();
        plainGroup.IgnoreParentGroups = true;
        plainGroup.Enabled = false;
        var canvas = UIFactory.CreateCanvas("c");
        canvas.Transform.SetParent(plain.Transform, false);
        Image At(Transform parent, string name) =>
            UIFactory.CreateImage(parent, name, Color.White, UIPlacement.At(Vector2.Zero, Vector2.Zero, new Vector2(400f), Vector2.Zero));
        var under = At(canvas.Transform, "under");
        var veil = UIFactory.CreateRect(canvas.Transform, "veil", UIPlacement.Stretch());
        var veilGroup = veil.GameObject.AddComponent<CanvasGroup>();
        veilGroup.BlocksRaycasts = false;
        var cover = At(veil.Transform, "cover");
        var inner = UIFactory.CreateRect(veil.Transform, "inner", UIPlacement.Stretch());
        var innerGroup = inner.GameObject.AddComponent<CanvasGroup>();
        innerGroup.IgnoreParentGroups = true;
        innerGroup.Enabled = false;
        var lifted = At(inner.Transform, "lifted");
        var rest = new Vector2(40f, 40f);
        host.MoveTo(rest);
        host.RunFrames(3);
        var ui = host.Runtime.UI;
        Assert.Same(under, ui.PointerHit);

        void Between()
        {
            host.Frame();
            Assert.Same(FreshHit(ui, rest), ui.PointerHit);
        }

        switch (change)
        {
            case "nothing": break;
            case "the veil's group switched off": veilGroup.Enabled = false; break;
            case "the veil's group destroyed": GameObject.Destroy(veilGroup); break;
            case "the veil switched off": veil.GameObject.SetActive(false); break;
            case "the veil switched off, its group switched off, the veil on again":
                veil.GameObject.SetActive(false);
                Between();
                veilGroup.Enabled = false;
                Between();
                veil.GameObject.SetActive(true);
                break;
            case "the veil's group made to block": veilGroup.BlocksRaycasts = true; break;
            case "the veil's group switched off and on again":
                veilGroup.Enabled = false;
                Between();
                veilGroup.Enabled = true;
                break;
            case "inner's group switched on": innerGroup.Enabled = true; break;
            case "inner's group switched on, then its ignoring stopped":
                innerGroup.Enabled = true;
                Between();
                innerGroup.IgnoreParentGroups = false;
                break;
            case "inner's object switched on":
                // Its group switched on while its object was off: nothing under it was listed then.
                inner.GameObject.SetActive(false);
                Between();
                innerGroup.Enabled = true;
                Between();
                inner.GameObject.SetActive(true);
                break;
            case "cover moved out of the veil": cover.Transform.SetParent(canvas.Transform, false); break;
            case "cover moved to a canvas of its own":
                var own = UIFactory.CreateCanvas("own", sortingOrder: 1);
                own.Transform.SetParent(stage.Transform, false);
                cover.Transform.SetParent(own.Transform, false);
                break;
            case "the stage's group stops blocking": stageGroup.BlocksRaycasts = false; break;
            case "the stage's group stops blocking, then inner's group switched on":
                stageGroup.BlocksRaycasts = false;
                Between();
                innerGroup.Enabled = true;
                break;
            case "the stage's group stops blocking, then is switched off":
                stageGroup.BlocksRaycasts = false;
                Between();
                stageGroup.Enabled = false;
                break;
            case "the stage's group stops blocking, then is destroyed":
                stageGroup.BlocksRaycasts = false;
                Between();
                GameObject.Destroy(stageGroup);
                break;
            case "the stage's group stops blocking, then plain's group switched on":
                stageGroup.BlocksRaycasts = false;
                Between();
                plainGroup.Enabled = true;
                break;
            case "the stage's group stops blocking, then plain's group switched on and off":
                stageGroup.BlocksRaycasts = false;
                Between();
                plainGroup.Enabled = true;
                Between();
                plainGroup.Enabled = false;
                break;
            case "a blocking group added on cover that ignores its parents":
                cover.GameObject.AddComponent<CanvasGroup>().IgnoreParentGroups = true;
                break;
        }
        // Straight after the change, before any frame: the lists are as the last frame left them.
        Assert.Same(FreshHit(ui, rest), ui.Raycast(rest));
        host.Frame();

        Assert.Equal(over, ui.PointerHit?.GameObject.Name ?? "none");
        Assert.Same(FreshHit(ui, rest), ui.PointerHit);
        Assert.Equal(over != "none", ui.IsPointerOverUi);
        host.MoveTo(new Vector2(300f, 300f));
        Assert.Null(ui.PointerHit);
        host.MoveTo(rest);
        Assert.Equal(over, ui.PointerHit?.GameObject.Name ?? "none");
    }
}
