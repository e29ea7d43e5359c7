using System.Numerics;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Growth;

namespace Pebbleworth.Tests.Game.Threats;

/// <summary>A pie timer at rest is passed over until its target tells it that it may have moved: whatever moves the
/// target, the view or the window, the timer stands frame by frame where a timer placed afresh would.</summary>
[Collection(EngineCollection.Name)]
public class TimerFollowTests
{
    private static WorldSpaceUI Overlay => WorldSpaceUI.Instance;

    // Where a timer placed now over the target stands: the camera's own projection of the point over it.
    private static Vector2 Fresh(Transform target)
    {
        var p = Camera.Main!.WorldToScreenPoint(target.Position + FloatingPieChart.Lift);
        return new Vector2(p.X, p.Y);
    }

    private static void AssertOver(FloatingPieChart pie, Transform target, string when)
    {
        Assert.True(pie.GameObject.ActiveSelf, $"{when}: the timer went back");
        var body = ThreatKit.Body(pie);
        var count = pie.ThisPieText!.RectTransform.GetScreenRect().Center;
        Assert.True(Vector2.Distance(Fresh(target), body) < 0.05f, $"{when}: timer at {body}, a fresh one at {Fresh(target)}");
        Assert.True(Vector2.Distance(body, count) < 0.05f, $"{when}: count at {count}, timer at {body}");
    }

    public enum Route
    {
        TweenedTarget,
        ParentMoved,
        GrandparentMoved,
        ParentTurned,
        TurnedAndScaledThenParentMoved,
        ParentMovedTwiceBeforeTheTimerLooks,
        ReparentedUnderAMovedHolder,
        CameraMoved,
        WindowResized,
        CameraMovedThenParentMovedAFrameLater,
        CameraAndParentMovedTogether,
        CameraMovedAndTargetTurned,
    }

    // A timer over a target two holders deep rests (its fill done, nothing moving), then for a few frames one route
    // moves the target or the view, then all rests again: every frame the timer stands where a fresh one would.
    [Theory]
    [InlineData(Route.TweenedTarget)]
    [InlineData(Route.ParentMoved)]
    [InlineData(Route.GrandparentMoved)]
    [InlineData(Route.ParentTurned)]
    [InlineData(Route.TurnedAndScaledThenParentMoved)]
    [InlineData(Route.ParentMovedTwiceBeforeTheTimerLooks)]
    [InlineData(Route.ReparentedUnderAMovedHolder)]
    [InlineData(Route.CameraMoved)]
    [InlineData(Route.WindowResized)]
    [InlineData(Route.CameraMovedThenParentMovedAFrameLater)]
    [InlineData(Route.CameraAndParentMovedTogether)]
    [InlineData(Route.CameraMovedAndTargetTurned)]
    public void A_resting_timer_follows_its_target_moved_by_any_route(Route route)
    {
        using var host = ThreatKit.StartStill();
        var near = GrowthKit.At(2, 2).Transform.Position;
        var grand = new GameObject("Grand").Transform;
        grand.Position = near;
        var parent = new GameObject("Parent").Transform;
        parent.SetParent(grand, false);
        parent.LocalPosition = new Vector3(0.2f, 0.1f, -0.1f);
        var target = new GameObject("Target").Transform;
        target.SetParent(parent, false);
        target.LocalPosition = new Vector3(0.3f, 0f, 0.15f);
        var other = new GameObject("Other holder").Transform;
        other.Position = near + new Vector3(-1.2f, 0f, 0.4f);

        var pie = Overlay.GetFreshPie(target, 1, 4, WorldSpaceUI.PieIcons.HalfHeart);
        pie.GameObject.SetActive(true);
        host.RunSeconds(0.7f);
        AssertOver(pie, target, "at rest");
        Assert.True(Overlay.WatchedTargets > 0, "no target is watched: every timer reads its target every frame");
        var before = ThreatKit.Body(pie);

        if (route == Route.TweenedTarget) target.DoLocalMove(target.LocalPosition + new Vector3(0.8f, 0.3f, -0.6f), 0.1f);
        var camera = Camera.Main!;
        for (var frame = 0; frame < 12; frame++)
        {
            if (frame < 6)
            {
                switch (route)
                {
                    case Route.ParentMoved: parent.LocalPosition += new Vector3(0.07f, 0f, -0.05f); break;
                    case Route.GrandparentMoved: grand.Position += new Vector3(-0.06f, 0.02f, 0.08f); break;
                    case Route.ParentTurned: parent.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.2f); break;
                    case Route.TurnedAndScaledThenParentMoved:
                        // The target's own turn and scale leave its origin where it is, but mark its matrix; the move
                        // above it in the same frame must still reach the timer.
                        target.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
                        target.LocalScale = new Vector3(1f + 0.1f * frame);
                        parent.LocalPosition += new Vector3(0f, 0f, 0.09f);
                        break;
                    case Route.ParentMovedTwiceBeforeTheTimerLooks:
                        parent.LocalPosition += new Vector3(0.05f, 0f, 0f);
                        grand.Position += new Vector3(0f, 0f, -0.07f);
                        parent.LocalPosition += new Vector3(0f, 0.03f, 0f);
                        break;
                    case Route.ReparentedUnderAMovedHolder:
                        if (frame == 0) target.SetParent(other, true);
                        else other.Position += new Vector3(0.05f, 0f, 0.05f);
                        break;
                    case Route.CameraMoved: camera.Transform.Position += new Vector3(0.04f, -0.03f, 0.02f); break;
                    case Route.WindowResized: host.SetScreen(640 + 40 * frame, 1136 - 30 * frame); break;
                    case Route.CameraMovedThenParentMovedAFrameLater:
                        // Frames of the camera alone, each placed from where the target stood, then the target moves.
                        if (frame % 2 == 0) camera.Transform.Position += new Vector3(0.04f, -0.03f, 0.02f);
                        else parent.LocalPosition += new Vector3(0.07f, 0f, -0.05f);
                        break;
                    case Route.CameraAndParentMovedTogether:
                        camera.Transform.Position += new Vector3(-0.03f, 0.02f, 0.04f);
                        parent.LocalPosition += new Vector3(0f, 0.05f, 0.06f);
                        break;
                    case Route.CameraMovedAndTargetTurned:
                        // The target's own turn leaves its origin where it is but tells the overlay; the camera moves on.
                        camera.Transform.Position += new Vector3(0.05f, 0f, -0.03f);
                        target.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.25f);
                        break;
                }
            }
            host.RunFrames(1);
            AssertOver(pie, target, $"{route}, frame {frame}");
        }
        // It did move on the screen: the case tests a follow, not a timer left where it was.
        Assert.True(Vector2.Distance(before, ThreatKit.Body(pie)) > 2f, $"the timer stayed at {before}");
        Overlay.ReturnPieChart(pie);
    }

    public enum FillRoute
    {
        Still,
        ParentMoved,
        CameraMoved,
        TargetTurned,
        CountedAgainMidFill,
    }

    // A timer counted again fills over the overlay's fill time, frame by frame to the bit as the eased fill gives it,
    // while whatever moves the target or the view during the fill moves the timer with it.
    [Theory]
    [InlineData(FillRoute.Still)]
    [InlineData(FillRoute.ParentMoved)]
    [InlineData(FillRoute.CameraMoved)]
    [InlineData(FillRoute.TargetTurned)]
    [InlineData(FillRoute.CountedAgainMidFill)]
    public void A_filling_timer_fills_frame_by_frame_and_follows_its_target(FillRoute route)
    {
        using var host = ThreatKit.StartStill();
        var parent = new GameObject("Parent").Transform;
        parent.Position = GrowthKit.At(2, 2).Transform.Position;
        var target = new GameObject("Target").Transform;
        target.SetParent(parent, false);
        target.LocalPosition = new Vector3(0.2f, 0f, -0.1f);
        var pie = Overlay.GetFreshPie(target, 0, 4, WorldSpaceUI.PieIcons.QuarterHeart);
        pie.GameObject.SetActive(true);
        host.RunSeconds(0.7f);
        AssertOver(pie, target, "at rest");
        Assert.True(Overlay.WatchedTargets > 0, "no target is watched");

        var image = pie.ThisPieImage!;
        var speed = Overlay.PieFillSpeed;
        pie.UpdatePie(1, 4, "");
        var from = image.FillAmount;
        var to = pie.Fill;
        var elapsed = 0f;
        var camera = Camera.Main!;
        var filling = 0;
        for (var frame = 0; frame < 60; frame++)
        {
            if (frame >= 4 && frame < 10 || frame == 17)
            {
                switch (route)
                {
                    case FillRoute.ParentMoved: parent.LocalPosition += new Vector3(0.06f, 0f, 0.05f); break;
                    case FillRoute.CameraMoved: camera.Transform.Position += new Vector3(0.03f, -0.02f, 0.04f); break;
                    case FillRoute.TargetTurned: target.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f); break;
                }
            }
            if (route == FillRoute.CountedAgainMidFill && frame == 12)
            {
                // A new count starts a new fill from where this one stands.
                pie.UpdatePie(3, 4, "");
                from = image.FillAmount;
                to = pie.Fill;
                elapsed = 0f;
            }
            host.RunFrames(1);
            elapsed += host.Runtime.Time.DeltaTime;
            var t = Math.Clamp(elapsed / speed, 0f, 1f);
            var expected = from + (to - from) * Easing.Evaluate(Ease.OutQuad, t);
            Assert.Equal(expected, image.FillAmount);
            if (t < 1f) filling++;
            AssertOver(pie, target, $"{route}, frame {frame}");
        }
        Assert.Equal(to, image.FillAmount);
        Assert.True(filling > 10, $"the fill took {filling} frames");
        Overlay.ReturnPieChart(pie);
    }

    // A timer counted again before its first step fills without its target being watched; once the fill is done it
    // is watched like any resting timer, and a move of its target still reaches it.
    [Fact]
    public void A_timer_filling_from_its_first_step_is_watched_once_its_fill_is_done()
    {
        using var host = ThreatKit.StartStill();
        var parent = new GameObject("Parent").Transform;
        parent.Position = GrowthKit.At(1, 1).Transform.Position;
        var target = new GameObject("Target").Transform;
        target.SetParent(parent, false);
        var watchedBefore = Overlay.WatchedTargets;
        var pie = Overlay.GetFreshPie(target, 0, 4, WorldSpaceUI.PieIcons.FullHeart);
        pie.GameObject.SetActive(true);
        pie.UpdatePie(2, 4, "");
        host.RunFrames(3);
        // From the full pie of a fresh count of none towards half of it.
        Assert.InRange(pie.ThisPieImage!.FillAmount, pie.Fill + 0.01f, 0.99f);
        host.RunSeconds(0.7f);
        Assert.Equal(pie.Fill, pie.ThisPieImage!.FillAmount);
        Assert.Equal(watchedBefore + 1, Overlay.WatchedTargets);
        for (var frame = 0; frame < 4; frame++)
        {
            parent.LocalPosition += new Vector3(0.1f, 0f, -0.08f);
            host.RunFrames(1);
            AssertOver(pie, target, $"moved after its fill, frame {frame}");
        }
        Overlay.ReturnPieChart(pie);
    }

    // A timer given another count (a copy's own, or one swapped in) moves that one with it from its next placement
    // on, and leaves the count it had where it last put it.
    [Fact]
    public void A_timer_moves_the_count_it_holds_now()
    {
        using var host = ThreatKit.StartStill();
        var target = new GameObject("Target").Transform;
        target.Position = GrowthKit.At(2, 1).Transform.Position;
        var pie = Overlay.GetFreshPie(target, 1, 3, WorldSpaceUI.PieIcons.FullHeart);
        pie.GameObject.SetActive(true);
        host.RunSeconds(0.7f);
        AssertOver(pie, target, "at rest");
        var first = pie.ThisPieText!;
        var left = first.RectTransform.GetScreenRect().Center;

        var other = UIFactory.CreateText(Overlay.TextCanvas.Transform, "Other count", "7", 42f, Color.White,
            UIPlacement.At(Vector2.Zero, new Vector2(20f, 20f), new Vector2(96f, 96f), new Vector2(0.5f)));
        pie.ThisPieText = other;
        for (var frame = 0; frame < 4; frame++)
        {
            target.Position += new Vector3(0.15f, 0f, -0.1f);
            host.RunFrames(1);
            AssertOver(pie, target, $"moved with another count, frame {frame}");
        }
        Assert.True(Vector2.Distance(left, first.RectTransform.GetScreenRect().Center) < 0.05f, "the count let go was moved");
        pie.ThisPieText = first;
        Overlay.ReturnPieChart(pie);
    }

    // The timer of a parent hidden or destroyed above its target goes back at the next frame, as any timer whose
    // target left the play does.
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_resting_timer_goes_back_when_a_holder_above_its_target_goes(bool destroyed, bool cameraMoves)
    {
        using var host = ThreatKit.StartStill();
        var parent = new GameObject("Parent").Transform;
        parent.Position = GrowthKit.At(1, 2).Transform.Position;
        var target = new GameObject("Target").Transform;
        target.SetParent(parent, false);
        var pie = Overlay.GetFreshPie(target, 0, 3, WorldSpaceUI.PieIcons.FullHeart);
        pie.GameObject.SetActive(true);
        host.RunSeconds(0.7f);
        AssertOver(pie, target, "at rest");

        // With the camera moving in the same frame, the timer is not placed again over a target that went.
        if (cameraMoves) Camera.Main!.Transform.Position += new Vector3(0.04f, -0.03f, 0.02f);
        if (destroyed) GameObject.Destroy(parent.GameObject);
        else parent.GameObject.SetActive(false);
        host.RunFrames(1);
        Assert.False(pie.GameObject.ActiveSelf);
        Assert.Contains(pie, Overlay._floatingPies);
    }

    // A big rock's heap throbs every frame; its timer stands over the heap frame by frame while the throb runs and
    // while the tile under it is carried off and back, as a leg carries it.
    [Fact]
    public void A_big_rocks_timer_stays_over_its_throbbing_heap_on_a_moving_tile()
    {
        using var host = ThreatKit.StartStill();
        var rock = ThreatKit.Place<UpgradeBigRock>(2, 2, UpgradeBase.UpgradeTypes.BigRock);
        var pie = Assert.IsType<FloatingPieChart>(rock._timer);
        var heap = rock.TreeRenderers[0].Transform;
        host.RunSeconds(0.7f);
        var scales = new HashSet<Vector3>();
        for (var frame = 0; frame < 6; frame++)
        {
            host.RunFrames(1);
            scales.Add(heap.LocalScale);
            AssertOver(pie, heap, $"throbbing, frame {frame}");
        }
        Assert.True(scales.Count > 1, "the heap did not throb");

        var tile = rock.UpgradeTile!.Transform;
        var home = tile.LocalPosition;
        tile.DoLocalMove(home + new Vector3(0f, -0.6f, 0.9f), 0.15f);
        for (var frame = 0; frame < 20; frame++)
        {
            if (frame == 12) tile.DoLocalMove(home, 0.1f);
            host.RunFrames(1);
            AssertOver(pie, heap, $"carried, frame {frame}");
        }
        Assert.Equal(home, tile.LocalPosition);
    }
}
