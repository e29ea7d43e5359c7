using System.Numerics;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Growth;

namespace Pebbleworth.Tests.Game.Threats;

/// <summary>The overlay's visit of its shown timers after each frame's updates: the order it takes them in, and a
/// timer passed over while nothing it hangs on changed picking up every change made to it while shown.</summary>
[Collection(EngineCollection.Name)]
public class PieTimerVisitTests
{
    private static WorldSpaceUI Overlay => WorldSpaceUI.Instance;

    private static Transform Holder(string name, Vector3 at)
    {
        var holder = new GameObject(name);
        holder.Transform.Position = at;
        return holder.Transform;
    }


    private static Vector2 Over(Transform target)
    {
        var p = Camera.Main!.WorldToScreenPoint(target.Position + FloatingPieChart.Lift);
        return new Vector2(p.X, p.Y);
    }

    private static void AssertOver(FloatingPieChart pie, Transform target)
    {
        var body = ThreatKit.Body(pie);
        var count = pie.ThisPieText!.RectTransform.GetScreenRect().Center;
        Assert.True(Vector2.Distance(Over(target), body) < 0.05f, $"timer at {body}, its target at {Over(target)}");
        Assert.True(Vector2.Distance(body, count) < 0.05f, $"count at {count}, timer at {body}");
    }

    // Timers shown in any order and losing their targets in one frame go back to the pool in the order they were
    // made, as each timer's own late update took them; and the overlay counts only the ones still shown.
    [Theory]
    [InlineData(new[] { 0, 1, 2, 3, 4, 5 })]
    [InlineData(new[] { 5, 4, 3, 2, 1, 0 })]
    [InlineData(new[] { 3, 0, 5, 1, 4, 2 })]
    public void Timers_losing_their_targets_together_go_back_in_the_order_they_were_made(int[] shownOrder)
    {
        using var host = ThreatKit.StartStill();
        var shownBefore = Overlay.DrivenPies;
        var near = GrowthKit.At(2, 2).Transform.Position;
        var targets = shownOrder.Select(i => Holder("Target " + i, near + new Vector3(0.3f * i, 0f, 0f))).ToArray();
        var pies = targets.Select(t => Overlay.GetFreshPie(t, 1, 4, WorldSpaceUI.PieIcons.HalfHeart)).ToArray();
        // Shown in the order of the case, the first taken (made earliest) not first.
        foreach (var i in shownOrder) pies[i].GameObject.SetActive(true);
        host.RunFrames(2);
        Assert.Equal(shownBefore + pies.Length, Overlay.DrivenPies);
        for (var i = 0; i < pies.Length; i++) AssertOver(pies[i], targets[i]);

        foreach (var i in shownOrder) targets[i].GameObject.SetActive(false);
        host.RunFrames(1);
        Assert.All(pies, p => Assert.False(p.GameObject.ActiveSelf));
        Assert.Equal(shownBefore, Overlay.DrivenPies);
        var back = Overlay._floatingPies.ToArray()[^pies.Length..];
        Assert.Equal(pies.OrderBy(p => p.InstanceId), back);
    }

    public enum ChangeWhileShown { Retargeted, CountedAgainAfterItsFill, TargetHidden, TargetDestroyed, ReturnedAndTakenForAnother, ShownTwiceOver }

    // A timer at rest over a still target (its fill done, nothing moved for some frames), then one change made to it
    // or to what it hangs on: from the next frame it shows that change.
    [Theory]
    [InlineData(ChangeWhileShown.Retargeted)]
    [InlineData(ChangeWhileShown.CountedAgainAfterItsFill)]
    [InlineData(ChangeWhileShown.TargetHidden)]
    [InlineData(ChangeWhileShown.TargetDestroyed)]
    [InlineData(ChangeWhileShown.ReturnedAndTakenForAnother)]
    [InlineData(ChangeWhileShown.ShownTwiceOver)]
    public void A_timer_at_rest_shows_any_change_from_the_next_frame(ChangeWhileShown change)
    {
        using var host = ThreatKit.StartStill();
        var near = GrowthKit.At(2, 2).Transform.Position;
        var first = Holder("First", near);
        var second = Holder("Second", near + new Vector3(-0.9f, 0f, 0.7f));
        var pie = Overlay.GetFreshPie(first, 0, 4, WorldSpaceUI.PieIcons.FullHeart);
        pie.GameObject.SetActive(true);
        pie.UpdatePie(1, 4, "");
        host.RunSeconds(0.7f);
        Assert.Equal(0.75f, pie.ThisPieImage!.FillAmount, 4);
        AssertOver(pie, first);
        Assert.True(Vector2.Distance(Over(first), Over(second)) > 20f);

        switch (change)
        {
            case ChangeWhileShown.Retargeted:
                pie.Target = second;
                host.RunFrames(1);
                AssertOver(pie, second);
                break;
            case ChangeWhileShown.CountedAgainAfterItsFill:
                pie.UpdatePie(3, 4, "");
                host.RunFrames(1);
                Assert.InRange(pie.ThisPieImage.FillAmount, 0.26f, 0.74f);
                host.RunSeconds(0.7f);
                Assert.Equal(0.25f, pie.ThisPieImage.FillAmount, 4);
                Assert.Equal("1", pie.ThisPieText!.Value);
                AssertOver(pie, first);
                break;
            case ChangeWhileShown.TargetHidden:
                first.GameObject.SetActive(false);
                host.RunFrames(1);
                Assert.False(pie.GameObject.ActiveSelf);
                Assert.Contains(pie, Overlay._floatingPies);
                break;
            case ChangeWhileShown.TargetDestroyed:
                GameObject.Destroy(first.GameObject);
                host.RunFrames(1);
                Assert.False(pie.GameObject.ActiveSelf);
                Assert.Contains(pie, Overlay._floatingPies);
                break;
            case ChangeWhileShown.ReturnedAndTakenForAnother:
            {
                Overlay.ReturnPieChart(pie);
                // The pool hands out its oldest first: take every timer waiting until this one comes out again.
                var taken = new List<FloatingPieChart>();
                FloatingPieChart again;
                do taken.Add(again = Overlay.GetFreshPie(second, 2, 4, WorldSpaceUI.PieIcons.QuarterHeart));
                while (again != pie);
                pie.GameObject.SetActive(true);
                host.RunFrames(1);
                AssertOver(pie, second);
                Assert.Equal(0.5f, pie.ThisPieImage.FillAmount, 4);
                Assert.Equal("2", pie.ThisPieText!.Value);
                foreach (var other in taken) Overlay.ReturnPieChart(other);
                break;
            }
            case ChangeWhileShown.ShownTwiceOver:
            {
                // Switched off and on again in the same frame, then moved: followed once, not lost nor doubled.
                var shown = Overlay.DrivenPies;
                pie.GameObject.SetActive(false);
                pie.GameObject.SetActive(true);
                Assert.Equal(shown, Overlay.DrivenPies);
                first.Position += new Vector3(0.5f, 0f, 0.2f);
                host.RunFrames(1);
                AssertOver(pie, first);
                break;
            }
        }
    }

    [Fact]
    public void With_no_timer_shown_the_overlay_leaves_the_late_walk_and_the_next_timer_shown_wakes_it()
    {
        using var host = ThreatKit.StartStill();
        foreach (var shown in Overlay.OverlayCanvas.GameObject.GetComponentsInChildren<FloatingPieChart>(includeInactive: false))
            Overlay.ReturnPieChart(shown);
        host.RunFrames(2);
        Assert.Equal(0, Overlay.DrivenPies);
        Assert.True(Overlay.UpdatesAsleep);

        var target = Holder("Target", GrowthKit.At(1, 2).Transform.Position);
        var pie = Overlay.GetFreshPie(target, 0, 2, WorldSpaceUI.PieIcons.SleepIcon);
        pie.GameObject.SetActive(true);
        pie.UpdatePie(1, 2, "");
        Assert.False(Overlay.UpdatesAsleep);
        host.RunFrames(1);
        target.Position += new Vector3(0.4f, 0f, -0.6f);
        host.RunFrames(1);
        AssertOver(pie, target);
        host.RunSeconds(0.7f);
        Assert.Equal(0.5f, pie.ThisPieImage!.FillAmount, 4);
        Overlay.ReturnPieChart(pie);
    }
}
