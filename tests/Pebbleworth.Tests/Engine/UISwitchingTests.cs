using System.Numerics;
using Pebbleworth.Engine;
using static Pebbleworth.Tests.Engine.UITestKit;

namespace Pebbleworth.Tests.Engine;

/// <summary>
/// Elements switched on or off (a timer taken from its pool or given back, a pop-up shown or done) are put on or
/// taken off the draw lists without a walk of every canvas; every other change of shape still walks. Either way
/// the lists must be the ones a walk of the whole interface makes.
/// </summary>
[Collection(EngineCollection.Name)]
public class UISwitchingTests
{
    /// <summary>
    /// A canvas "low" (order 0) holding a (with a1 inside it), b, h (switched off, with h1 inside it) and p (with p1
    /// and p2 inside it, at the bottom left of the screen), and an object without a rectangle holding an image r; a
    /// canvas "high" (order 5) holding c and d. After still frames each change below is made between frames; the
    /// names after it are the draw list in order, then whether the interface had to walk its canvases again for it.
    /// </summary>
    public static TheoryData<string, string, bool> Changes => new()
    {
        { "a switched off", "b p p1 p2 c d", false },
        { "a1 switched off", "a b p p1 p2 c d", false },
        { "p1 switched off", "a a1 b p p2 c d", false },
        { "p and c switched off", "a a1 b d", false },
        { "p2 switched off, then p", "a a1 b c d", false },
        { "a switched off a frame before b", "p p1 p2 c d", false },
        { "a switched off, then on again", "a a1 b p p1 p2 c d", false },
        { "c switched off, then on again", "a a1 b p p1 p2 c d", false },
        { "p1 switched off, then on again a frame later", "a a1 b p p1 p2 c d", false },
        { "h switched on", "a a1 b h h1 p p1 p2 c d", false },
        { "h1 switched off, then h on", "a a1 b h p p1 p2 c d", false },
        { "h switched on, then h1 off", "a a1 b h p p1 p2 c d", false },
        { "h switched on, then off, then on", "a a1 b h h1 p p1 p2 c d", false },
        { "h switched on, then h1 off and on again", "a a1 b h h1 p p1 p2 c d", false },
        { "h1 switched on after p1 and h", "a a1 b h h1 p p1 p2 c d", false },
        { "h switched on with a mask", "a a1 b h h1 p p1 p2 c d", true },
        { "h switched on, then b and a off", "h h1 p p1 p2 c d", false },
        { "p switched off and h on", "a a1 b h h1 c d", false },
        { "r's image switched on", "a a1 b p p1 p2 c d", false },
        { "h switched on with a canvas of its own disabled", "a a1 b p p1 p2 c d", false },
        { "h switched on with a canvas of its own", "a a1 b h h1 p p1 p2 c d", true },
        { "h switched on, then low's canvas disabled", "c d", true },
        { "a switched off, then b moved under p", "p p1 p2 b c d", true },
        { "a switched off, then an image added to b", "b b1 p p1 p2 c d", true },
        { "a switched off, then d destroyed", "b p p1 p2 c", true },
        { "a switched off, then p1's image disabled", "b p p2 c d", true },
        { "the object of low switched off", "c d", true },
        { "an element holding a canvas switched off", "a a1 b c d", true },
        { "a switched off with a mask on high", "b p p1 p2 c d", true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_draw_lists_after_switching_elements_are_those_a_whole_walk_makes(string change, string drawn, bool walksAgain)
    {
        using var host = Host();
        var low = UIFactory.CreateCanvas("low", 0);
        var high = UIFactory.CreateCanvas("high", 5);
        var a = UIFactory.CreateImage(low.Transform, "a", Color.White);
        var a1 = UIFactory.CreateImage(a.Transform, "a1", Color.White);
        var b = UIFactory.CreateImage(low.Transform, "b", Color.White);
        // p holds the screen's bottom-left 100 pixels, p1 the bottom-left 50 of them, p2 the top-right 25.
        var h = UIFactory.CreateImage(low.Transform, "h", Color.White);
        var h1 = UIFactory.CreateImage(h.Transform, "h1", Color.White);
        h.GameObject.SetActive(false);
        var p = UIFactory.CreateImage(low.Transform, "p", Color.White, UIPlacement.At(Vector2.Zero, Vector2.Zero, new Vector2(200f), Vector2.Zero));
        var p1 = UIFactory.CreateImage(p.Transform, "p1", Color.White, UIPlacement.At(Vector2.Zero, Vector2.Zero, new Vector2(100f), Vector2.Zero));
        var p2 = UIFactory.CreateImage(p.Transform, "p2", Color.White, UIPlacement.At(Vector2.One, Vector2.Zero, new Vector2(50f), Vector2.One));
        var c = UIFactory.CreateImage(high.Transform, "c", Color.White);
        var d = UIFactory.CreateImage(high.Transform, "d", Color.White);
        var holder = new GameObject("holder");
        holder.Transform.SetParent(low.Transform, false);
        var r = UIFactory.CreateImage(holder.Transform, "r", Color.White);
        r.GameObject.SetActive(false);
        if (change.StartsWith("h switched on with a canvas")) h.GameObject.AddComponent<Canvas>().Enabled = !change.EndsWith("disabled");
        if (change.EndsWith("with a mask on high")) high.GameObject.AddComponent<RectMask2D>();
        if (change.StartsWith("an element holding a canvas")) p.GameObject.AddComponent<Canvas>();
        host.RunFrames(3);
        var ui = host.Runtime.UI;
        var walksBefore = ui.Walks;
        var all = new Graphic[] { a, a1, b, h, h1, p, p1, p2, c, d, r };

        switch (change)
        {
            case "a switched off": a.GameObject.SetActive(false); break;
            case "a1 switched off": a1.GameObject.SetActive(false); break;
            case "p1 switched off": p1.GameObject.SetActive(false); break;
            case "p and c switched off":
                p.GameObject.SetActive(false);
                c.GameObject.SetActive(false);
                break;
            case "p2 switched off, then p":
                p2.GameObject.SetActive(false);
                p.GameObject.SetActive(false);
                break;
            case "a switched off a frame before b":
                a.GameObject.SetActive(false);
                host.Frame();
                b.GameObject.SetActive(false);
                break;
            case "a switched off, then on again":
                a.GameObject.SetActive(false);
                a.GameObject.SetActive(true);
                break;
            case "c switched off, then on again":
                c.GameObject.SetActive(false);
                c.GameObject.SetActive(true);
                break;
            case "p1 switched off, then on again a frame later":
                p1.GameObject.SetActive(false);
                host.Frame();
                p1.GameObject.SetActive(true);
                break;
            case "h switched on": h.GameObject.SetActive(true); break;
            case "h1 switched off, then h on":
                h1.GameObject.SetActive(false);
                h.GameObject.SetActive(true);
                break;
            case "h switched on, then h1 off":
                h.GameObject.SetActive(true);
                h1.GameObject.SetActive(false);
                break;
            case "h switched on, then h1 off and on again":
                h.GameObject.SetActive(true);
                h1.GameObject.SetActive(false);
                h1.GameObject.SetActive(true);
                break;
            case "h1 switched on after p1 and h":
                h1.GameObject.SetActive(false);
                host.Frame();
                p1.GameObject.SetActive(false);
                h.GameObject.SetActive(true);
                p1.GameObject.SetActive(true);
                h1.GameObject.SetActive(true);
                break;
            case "h switched on with a mask":
                h.GameObject.AddComponent<RectMask2D>();
                host.Frame();
                walksBefore = ui.Walks;
                h.GameObject.SetActive(true);
                break;
            case "h switched on, then off, then on":
                h.GameObject.SetActive(true);
                h.GameObject.SetActive(false);
                h.GameObject.SetActive(true);
                break;
            case "h switched on, then b and a off":
                h.GameObject.SetActive(true);
                b.GameObject.SetActive(false);
                a.GameObject.SetActive(false);
                break;
            case "p switched off and h on":
                p.GameObject.SetActive(false);
                h.GameObject.SetActive(true);
                break;
            case "r's image switched on": r.GameObject.SetActive(true); break;
            case "h switched on with a canvas of its own disabled":
            case "h switched on with a canvas of its own":
                h.GameObject.SetActive(true);
                break;
            case "h switched on, then low's canvas disabled":
                h.GameObject.SetActive(true);
                low.Enabled = false;
                break;
            case "a switched off, then b moved under p":
                a.GameObject.SetActive(false);
                b.Transform.SetParent(p.Transform, false);
                break;
            case "a switched off, then an image added to b":
                a.GameObject.SetActive(false);
                UIFactory.CreateImage(b.Transform, "b1", Color.White);
                break;
            case "a switched off, then d destroyed":
                a.GameObject.SetActive(false);
                GameObject.Destroy(d.GameObject);
                break;
            case "a switched off, then p1's image disabled":
                a.GameObject.SetActive(false);
                p1.Enabled = false;
                break;
            case "the object of low switched off": low.GameObject.SetActive(false); break;
            case "an element holding a canvas switched off": p.GameObject.SetActive(false); break;
            case "a switched off with a mask on high": a.GameObject.SetActive(false); break;
        }
        host.Frame();

        var names = string.Join(" ", ui.Graphics.Select(g => g.GameObject.Name));
        Assert.Equal(drawn, names);
        Assert.Equal(walksAgain, ui.Walks != walksBefore);
        Assert.Equal(Enumerable.Range(0, ui.Graphics.Count), ui.Graphics.Select(g => g.DrawOrder));
        foreach (var g in all.Where(g => !g.Destroyed && !ui.Graphics.Contains(g))) Assert.Equal(-1, g.DrawOrder);
        foreach (var canvas in ui.Canvases) Assert.Equal(ui.Graphics.Where(g => g.Canvas == canvas), canvas.Graphics);
        // A switched-off element takes the pointer no more: at (20, 20) p1 lies over p, and nothing else is there.
        bool Listed(Graphic g) => ui.Graphics.Contains(g);
        Assert.Same(Listed(p1) ? p1 : Listed(p) ? p : null, ui.Raycast(new Vector2(20f, 20f)));
        Assert.Same(Listed(p2) ? p2 : Listed(p) ? p : null, ui.Raycast(new Vector2(90f, 90f)));

        // What a walk of the whole interface makes of the same hierarchy.
        var order = (low.Destroyed || !low.IsActiveAndEnabled ? high : low).SortingOrder;
        var sorted = low.IsActiveAndEnabled ? low : high;
        sorted.SortingOrder = order + 1;
        sorted.SortingOrder = order;
        host.Frame();
        Assert.Equal(names, string.Join(" ", ui.Graphics.Select(g => g.GameObject.Name)));
        Assert.Equal(Enumerable.Range(0, ui.Graphics.Count), ui.Graphics.Select(g => g.DrawOrder));
    }

    [Theory]
    [InlineData(10, false)]
    [InlineData(160, true)]
    public void Many_elements_switched_in_one_frame_are_listed_as_a_walk_lists_them(int switched, bool walksAgain)
    {
        using var host = Host();
        var canvas = UIFactory.CreateCanvas("c");
        var images = Enumerable.Range(0, 200).Select(i => UIFactory.CreateImage(canvas.Transform, $"i{i}", Color.White)).ToArray();
        host.RunFrames(3);
        var ui = host.Runtime.UI;
        var walks = ui.Walks;

        // Every other one off, and among them every fourth back on.
        for (var i = 0; i < switched; i += 2) images[i].GameObject.SetActive(false);
        for (var i = 0; i < switched; i += 4) images[i].GameObject.SetActive(true);
        host.Frame();

        var expected = images.Where((_, i) => i >= switched || i % 4 == 0 || i % 2 == 1);
        Assert.Equal(expected, ui.Graphics);
        Assert.Equal(expected, canvas.Graphics);
        Assert.Equal(Enumerable.Range(0, ui.Graphics.Count), ui.Graphics.Select(g => g.DrawOrder));
        Assert.Equal(walksAgain, ui.Walks != walks);
    }
    /// <summary>Ten images on a canvas, those given switched off and listed as off; then, in one frame, switched on
    /// again one after another in the order given: the lists are a walk's whatever the order.</summary>
    [Theory]
    [InlineData("1 2 3 4", "4 3 2 1")]
    [InlineData("0 1 2", "2 1 0")]
    [InlineData("0 1 2 9", "9 1 0 2")]
    [InlineData("3 4 5 6 7", "5 4 6 3 7")]
    [InlineData("1 3 5 7 9", "9 5 1 7 3")]
    [InlineData("0 2 4 6 8", "4 2 0 8 6")]
    public void Elements_switched_on_in_any_order_in_one_frame_are_listed_in_their_walk_order(string off, string onOrder)
    {
        using var host = Host();
        var canvas = UIFactory.CreateCanvas("c");
        var other = UIFactory.CreateCanvas("d", 3);
        var images = Enumerable.Range(0, 10).Select(i => UIFactory.CreateImage(canvas.Transform, $"i{i}", Color.White)).ToArray();
        var after = UIFactory.CreateImage(other.Transform, "after", Color.White);
        var switchedOff = off.Split(' ').Select(int.Parse).ToArray();
        foreach (var i in switchedOff) images[i].GameObject.SetActive(false);
        host.RunFrames(3);
        var ui = host.Runtime.UI;
        Assert.Equal(images.Where((_, i) => !switchedOff.Contains(i)).Append(after), ui.Graphics);
        var walks = ui.Walks;

        foreach (var i in onOrder.Split(' ').Select(int.Parse)) images[i].GameObject.SetActive(true);
        host.Frame();

        Assert.Equal(walks, ui.Walks);
        Assert.Equal(images, canvas.Graphics);
        Assert.Equal(images.Append(after), ui.Graphics);
        Assert.Equal(Enumerable.Range(0, 11), ui.Graphics.Select(g => g.DrawOrder));
    }

    /// <summary>An image p holding k0, k1 and k2, between a and b on one canvas, all four switched off and listed as
    /// off; then, in one frame, switched on one after another in the order given: the lists are a walk's.</summary>
    [Theory]
    [InlineData("p k0 k1 k2")]
    [InlineData("p k2 k1 k0")]
    [InlineData("p k1 k2 k0")]
    [InlineData("k2 k0 p k1")]
    [InlineData("k1 k0 k2 p")]
    public void Children_switched_on_with_their_parent_in_any_order_are_listed_in_their_walk_order(string onOrder)
    {
        using var host = Host();
        var canvas = UIFactory.CreateCanvas("c");
        var a = UIFactory.CreateImage(canvas.Transform, "a", Color.White);
        var p = UIFactory.CreateImage(canvas.Transform, "p", Color.White);
        var kids = Enumerable.Range(0, 3).Select(i => UIFactory.CreateImage(p.Transform, $"k{i}", Color.White)).ToArray();
        var b = UIFactory.CreateImage(canvas.Transform, "b", Color.White);
        var all = new Graphic[] { p }.Concat(kids).ToDictionary(g => g.GameObject.Name);
        foreach (var g in all.Values) g.GameObject.SetActive(false);
        host.RunFrames(3);
        var ui = host.Runtime.UI;
        Assert.Equal(new Graphic[] { a, b }, ui.Graphics);
        var walks = ui.Walks;

        foreach (var name in onOrder.Split(' ')) all[name].GameObject.SetActive(true);
        host.Frame();

        Assert.Equal(walks, ui.Walks);
        Assert.Equal("a p k0 k1 k2 b", string.Join(" ", ui.Graphics.Select(g => g.GameObject.Name)));
        Assert.Equal(ui.Graphics, canvas.Graphics);
    }

    /// <summary>
    /// On one canvas: "under" (a target over the bottom-left 200 pixels), "over" (a target over the bottom-left 100,
    /// switched off) and, drawn last, "n" and "m" (timer-like images that never take the pointer, both over the
    /// bottom-left 200; m switched off). After still frames the change is made between frames; the name is what a
    /// press at (20, 20) then hits, or "none".
    /// </summary>
    [Theory]
    [InlineData("nothing", "under")]
    [InlineData("n switched off", "under")]
    [InlineData("m switched on", "under")]
    [InlineData("n switched off, then over on", "over")]
    [InlineData("over switched on, n off a frame later", "over")]
    [InlineData("over and n switched on and off again", "under")]
    [InlineData("n switched off and under made no target", "none")]
    [InlineData("m switched on and n made a target", "n")]
    [InlineData("m switched on and made a target", "m")]
    [InlineData("under switched off with n", "none")]
    public void A_press_after_switches_hits_the_topmost_target_listed(string change, string hit)
    {
        using var host = Host();
        var canvas = UIFactory.CreateCanvas("c");
        Image At(string name, float size) =>
            UIFactory.CreateImage(canvas.Transform, name, Color.White, UIPlacement.At(Vector2.Zero, Vector2.Zero, new Vector2(size), Vector2.Zero));
        var under = At("under", 200f);
        var over = At("over", 100f);
        var n = At("n", 200f);
        var m = At("m", 200f);
        n.RaycastTarget = m.RaycastTarget = false;
        over.GameObject.SetActive(false);
        m.GameObject.SetActive(false);
        // The pointer rests at (20, 20): every frame's input step raycasts there.
        host.Runtime.Input.QueuePointerMove(new Vector2(20f, 20f));
        host.RunFrames(3);
        var ui = host.Runtime.UI;
        Assert.Same(under, ui.Raycast(new Vector2(20f, 20f)));
        var walks = ui.Walks;

        switch (change)
        {
            case "nothing": break;
            case "n switched off": n.GameObject.SetActive(false); break;
            case "m switched on": m.GameObject.SetActive(true); break;
            case "n switched off, then over on":
                n.GameObject.SetActive(false);
                over.GameObject.SetActive(true);
                break;
            case "over switched on, n off a frame later":
                over.GameObject.SetActive(true);
                host.Frame();
                n.GameObject.SetActive(false);
                break;
            case "over and n switched on and off again":
                over.GameObject.SetActive(true);
                host.Frame();
                over.GameObject.SetActive(false);
                n.GameObject.SetActive(false);
                host.Frame();
                n.GameObject.SetActive(true);
                break;
            case "n switched off and under made no target":
                n.GameObject.SetActive(false);
                under.RaycastTarget = false;
                break;
            case "m switched on and n made a target":
                m.GameObject.SetActive(true);
                n.RaycastTarget = true;
                break;
            case "m switched on and made a target":
                m.GameObject.SetActive(true);
                m.RaycastTarget = true;
                break;
            case "under switched off with n":
                under.GameObject.SetActive(false);
                n.GameObject.SetActive(false);
                break;
        }
        host.Frame();

        Assert.Equal(walks, ui.Walks);
        Assert.Equal(hit, ui.Raycast(new Vector2(20f, 20f))?.GameObject.Name ?? "none");
        Assert.Equal(hit, ui.PointerHit?.GameObject.Name ?? "none");
        // Nothing lies at (300, 300): a press there hits nothing whatever was switched.
        Assert.Null(ui.Raycast(new Vector2(300f, 300f)));
    }
    /// <summary>
    /// Two canvases, each holding a pool of 30 timer-like elements (an image holding three), a third of them
    /// switched off; then, in one frame, a seeded shuffle of switches among them, off and on, whole elements and
    /// their parts, in no particular order (some switched off and on again). The lists are a whole walk's, and the
    /// frame did without one.
    /// </summary>
    [Theory]
    [InlineData(1, 12)]
    [InlineData(2, 12)]
    [InlineData(3, 6)]
    [InlineData(4, 14)]
    [InlineData(5, 10)]
    [InlineData(6, 14)]
    public void Pooled_elements_switched_in_a_shuffled_order_on_two_canvases_are_listed_as_a_walk_lists_them(int seed, int switches)
    {
        using var host = Host();
        var canvases = new[] { UIFactory.CreateCanvas("low", 0), UIFactory.CreateCanvas("high", 2) };
        var roots = new List<Image>();
        var parts = new List<Image>();
        foreach (var canvas in canvases)
            for (var i = 0; i < 30; i++)
            {
                var root = UIFactory.CreateImage(canvas.Transform, $"{canvas.GameObject.Name}{i}", Color.White);
                roots.Add(root);
                for (var k = 0; k < 3; k++) parts.Add(UIFactory.CreateImage(root.Transform, $"{root.GameObject.Name}.{k}", Color.White));
            }
        var random = new Random(seed);
        foreach (var root in roots.Where((_, i) => i % 3 == seed % 3)) root.GameObject.SetActive(false);
        foreach (var part in parts.Where((_, i) => i % 7 == seed % 7)) part.GameObject.SetActive(false);
        host.RunFrames(3);
        var ui = host.Runtime.UI;
        var walks = ui.Walks;

        for (var n = 0; n < switches; n++)
        {
            var element = random.Next(4) == 0 ? parts[random.Next(parts.Count)].GameObject : roots[random.Next(roots.Count)].GameObject;
            element.SetActive(!element.ActiveSelf);
            if (random.Next(5) == 0) element.SetActive(!element.ActiveSelf);
        }
        host.Frame();

        Assert.Equal(walks, ui.Walks);
        var names = string.Join(" ", ui.Graphics.Select(g => g.GameObject.Name));
        foreach (var canvas in ui.Canvases) Assert.Equal(ui.Graphics.Where(g => g.Canvas == canvas), canvas.Graphics);
        Assert.Equal(Enumerable.Range(0, ui.Graphics.Count), ui.Graphics.Select(g => g.DrawOrder));
        // What a walk of the whole interface makes of the same hierarchy.
        canvases[0].SortingOrder = 1;
        canvases[0].SortingOrder = 0;
        host.Frame();
        Assert.NotEqual(walks, ui.Walks);
        Assert.Equal(string.Join(" ", ui.Graphics.Select(g => g.GameObject.Name)), names);
        Assert.Equal(roots.Concat(parts).Count(g => g.GameObject.ActiveInHierarchy), ui.Graphics.Count);
    }
}
