/*
 * Lets a headless interface settle, makes one named change and compares what the interface then
 * reports with answers worked out separately. In the first theory a Stage supplies the scene, Make
 * alters it, and the button is held against both CanvasGroup.Resolve and a table written by hand;
 * a final tap shows whether the press reached the game. The second theory alters the window or the
 * canvas scaler and compares the image with rectangles computed from its size and scale. The
 * settling frames must come before the change, or there would be no kept answer for it to
 * overturn.
 */
using System.Numerics;
using Pebbleworth.Engine;
using static Pebbleworth.Tests.Engine.UITestKit;

namespace Pebbleworth.Tests.Engine;

/// <summary>
/// The interface keeps, between frames, what the canvas groups above each control and graphic add up to and what
/// every canvas last saw of the window and its scaler. Each change that could alter them, made once the interface
/// has settled with its answers kept, must show in the next frame exactly as a fresh look would give it.
/// </summary>
[Collection(EngineCollection.Name)]
public class UIKeptAnswersTests
{
    /// <summary>
    /// Centre of the 540 × 960 window, and so of the centred button, which covers 200 × 100 pixels
    /// from (170, 430).
    /// </summary>
    private static readonly Vector2 Middle = new(270f, 480f);

    /// <summary>Plain objects (no rectangles) above a canvas, an open panel and a locked one beside it, the button
    /// under the open one, the pointer resting over the button.</summary>
    private sealed class Stage
    {
        /// <summary>
        /// Field initialisers run from the top down, so the host is up before the game objects of
        /// the fields below are made.
        /// </summary>
        public readonly HeadlessHost Host = Host();
        public readonly GameObject Holder = new("holder");
        public readonly GameObject LockedHolder = new("locked holder");
        public readonly Canvas Canvas;
        public readonly RectTransform Open;
        public readonly RectTransform Locked;
        public readonly CanvasGroup OpenGroup;
        public readonly CanvasGroup LockedGroup;
        public readonly Button Button;
        /// <summary>
        /// Counts the presses that reach the game, which tells a tap let through from one the
        /// interface took.
        /// </summary>
        public readonly GameProbe Probe = new GameObject("game").AddComponent<GameProbe>();
        /// <summary>
        /// Set only by the change that copies the open panel; while it is null the checks look at
        /// Button.
        /// </summary>
        public Button? Copied;

        public Stage()
        {
            // Locked from the start, but nothing stands under it until a change moves the canvas
            // there.
            LockedHolder.AddComponent<CanvasGroup>().Interactable = false;
            Canvas = UIFactory.CreateCanvas("c");
            Canvas.Transform.SetParent(Holder.Transform);
            Open = UIFactory.CreateRect(Canvas.Transform, "open", UIPlacement.Stretch());
            OpenGroup = Open.AddComponent<CanvasGroup>();
            Locked = UIFactory.CreateRect(Canvas.Transform, "locked", UIPlacement.Stretch());
            LockedGroup = Locked.AddComponent<CanvasGroup>();
            LockedGroup.Interactable = false;
            // Locked and half faded, so a button moved here must show both effects: not
            // interactable, and alpha 0.5.
            LockedGroup.Alpha = 0.5f;
            Button = UIFactory.CreateButton(Open.Transform, "b", UIPlacement.Centered(new Vector2(400f, 200f)), Color.White);
            // Without a fade the tint does not depend on how much time the frames took, so the
            // opacity can be compared exactly.
            Button.Colors = ColorBlock.Default with { FadeDuration = 0f };
            Host.Runtime.Input.QueuePointerMove(Middle);
            Host.RunFrames(4);
        }

        /// <summary>
        /// Stage does not implement IDisposable, so a using statement cannot take it; the test
        /// calls this in its finally block.
        /// </summary>
        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Each name is also a case in Make and a key in Expected, so a new change must be added to all
    /// three. One missing from Make throws ArgumentException, and one missing from Expected fails
    /// at the lookup.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "a group made on a plain object above the canvas",
        "a group made on the button's own object",
        "the open group locked",
        "the open group let through",
        "the open group faded",
        "the open group disabled after it was locked",
        "the open group destroyed after it was locked",
        "the button moved under the locked panel",
        "the canvas moved under a plain object holding a locked group",
        "a locked group on the button's way told to ignore its parents",
        "the open panel switched off, its group locked, switched on again",
        "a copy of the open panel put under the locked one",
        "the button switched off, moved under the locked panel, switched on again",
        "the locked panel switched off and on again, then the button moved under it",
    };

    /// <summary>
    /// Changes of several steps run a frame between them, so that the halfway answer is kept as
    /// well. No frame follows the last step: the caller runs it, and that is where the change must
    /// show.
    /// </summary>
    private static void Make(Stage s, string change)
    {
        switch (change)
        {
            case "a group made on a plain object above the canvas":
                s.Holder.AddComponent<CanvasGroup>().Interactable = false;
                break;
            case "a group made on the button's own object":
                var own = s.Button.AddComponent<CanvasGroup>();
                // The button stays interactable but the pointer passes through it, so it goes back
                // to Normal, not to Disabled.
                own.BlocksRaycasts = false;
                own.Alpha = 0.25f;
                break;
            case "the open group locked":
                s.OpenGroup.Interactable = false;
                break;
            case "the open group let through":
                s.OpenGroup.BlocksRaycasts = false;
                break;
            case "the open group faded":
                s.OpenGroup.Alpha = 0.3f;
                break;
            case "the open group disabled after it was locked":
                s.OpenGroup.Interactable = false;
                // Without this frame the lock would be undone before it was ever seen, and the
                // outcome would match the settled start whether or not the disabling was noticed.
                s.Host.Frame();
                s.OpenGroup.Enabled = false;
                break;
            case "the open group destroyed after it was locked":
                s.OpenGroup.Interactable = false;
                s.Host.Frame();
                GameObject.Destroy(s.OpenGroup);
                break;
            case "the button moved under the locked panel":
                // The local placement is kept and both panels stretch over the canvas, so the
                // button stays under the resting pointer.
                s.Button.Transform.SetParent(s.Locked.Transform, worldPositionStays: false);
                break;
            case "the canvas moved under a plain object holding a locked group":
                s.Canvas.Transform.SetParent(s.LockedHolder.Transform);
                break;
            case "a locked group on the button's way told to ignore its parents":
                s.Button.Transform.SetParent(s.Locked.Transform, worldPositionStays: false);
                s.Host.Frame();
                // Gives the parents an alpha of their own to be ignored: the button must end at
                // 0.5 from the locked panel alone, with this 0.5 left out.
                s.Holder.AddComponent<CanvasGroup>().Alpha = 0.5f;
                s.Host.Frame();
                s.LockedGroup.Interactable = true;
                s.LockedGroup.IgnoreParentGroups = true;
                break;
            case "the open panel switched off, its group locked, switched on again":
                s.Open.GameObject.SetActive(false);
                s.Host.Frame();
                // The lock is set while the panel is inactive and a frame passes, so the button
                // must pick it up on coming back.
                s.OpenGroup.Interactable = false;
                s.Host.Frame();
                s.Open.GameObject.SetActive(true);
                break;
            case "the button switched off, moved under the locked panel, switched on again":
                s.Button.GameObject.SetActive(false);
                s.Host.Frame();
                // The move happens while the button is inactive, so its new parents must be taken
                // into account once it is switched on.
                s.Button.Transform.SetParent(s.Locked.Transform, worldPositionStays: false);
                s.Host.Frame();
                s.Button.GameObject.SetActive(true);
                break;
            case "the locked panel switched off and on again, then the button moved under it":
                s.Locked.GameObject.SetActive(false);
                s.Host.Frame();
                s.Locked.GameObject.SetActive(true);
                s.Host.Frame();
                s.Button.Transform.SetParent(s.Locked.Transform, worldPositionStays: false);
                break;
            case "a copy of the open panel put under the locked one":
                // The copy's button lies over the original, so it is the one hit and looked at.
                var copy = GameObject.Instantiate(s.Open.GameObject, s.Locked.Transform);
                // Comes after the copying, so the panel is still active when it is copied.
                s.Open.GameObject.SetActive(false);
                s.Copied = copy.GetComponentInChildren<Button>()!;
                break;
            default:
                throw new ArgumentException(change);
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_of_the_groups_shows_in_the_next_frame_as_a_fresh_look_gives_it(string change)
    {
        var s = new Stage();
        try
        {
            // Settled: the button is open, hovered and opaque.
            Assert.Equal(SelectionState.Highlighted, s.Button.CurrentState);
            // Together these checks pin the starting point, so a changed result below comes from
            // the change and not from a scene that never settled.
            Assert.True(s.Host.Runtime.UI.IsPointerOverUi);
            Assert.Equal(1f, s.Button.TargetGraphic!.FinalColor.A);

            Make(s, change);
            s.Host.RunFrames(2);

            var button = s.Copied ?? s.Button;
            CanvasGroup.Resolve(button.Transform, out var alpha, out var interactable, out var blocks);
            // The order of the arms matters: a locked button is Disabled whether or not it blocks.
            // One that is only let through is Normal, as the pointer no longer finds it; otherwise
            // the resting pointer highlights it.
            var expected = (Interactable: interactable, Blocks: blocks, Alpha: alpha) switch
            {
                { Interactable: false } => SelectionState.Disabled,
                { Blocks: false } => SelectionState.Normal,
                _ => SelectionState.Highlighted,
            };
            Assert.Equal(expected, button.CurrentState);
            Assert.Equal(interactable, button.IsInteractable());
            Assert.Equal(blocks, s.Host.Runtime.UI.IsPointerOverUi);
            Assert.Equal(alpha, button.TargetGraphic!.GroupAlpha);
            // The checks above only show that the kept answers agree with Resolve; the table also
            // catches both being wrong in the same way.
            Assert.Equal(Expected[change], (interactable, blocks, alpha));

            // A press lands where a fresh look says: on the interface when it blocks, else on the game.
            s.Host.Tap(Middle);
            // Locking does not open the way to the game: a locked group that still blocks gives 0
            // presses, one let through gives 1.
            Assert.Equal(blocks ? 0 : 1, s.Probe.Downs);
        }
        finally
        {
            s.Dispose();
        }
    }

    // What each change leaves the button with: interactable, blocking the pointer, its groups' alpha.
    private static readonly Dictionary<string, (bool, bool, float)> Expected = new()
    {
        ["a group made on a plain object above the canvas"] = (false, true, 1f),
        ["a group made on the button's own object"] = (true, false, 0.25f),
        ["the open group locked"] = (false, true, 1f),
        ["the open group let through"] = (true, false, 1f),
        ["the open group faded"] = (true, true, 0.3f),
        ["the open group disabled after it was locked"] = (true, true, 1f),
        ["the open group destroyed after it was locked"] = (true, true, 1f),
        ["the button moved under the locked panel"] = (false, true, 0.5f),
        ["the canvas moved under a plain object holding a locked group"] = (false, true, 1f),
        ["a locked group on the button's way told to ignore its parents"] = (true, true, 0.5f),
        ["the open panel switched off, its group locked, switched on again"] = (false, true, 1f),
        ["a copy of the open panel put under the locked one"] = (false, true, 0.5f),
        ["the button switched off, moved under the locked panel, switched on again"] = (false, true, 0.5f),
        ["the locked panel switched off and on again, then the button moved under it"] = (false, true, 0.5f),
    };

    /// <summary>
    /// Each expected rectangle is 400 × 200 units times the new scale, centred in the window. For
    /// "window", 1080 × 1920 gives scale 1, so 400 × 200 around (540, 960) starts at (340, 860).
    /// </summary>
    [Theory]
    [InlineData("window")]
    [InlineData("window width")]
    [InlineData("window height")]
    [InlineData("reference")]
    [InlineData("match")]
    [InlineData("scaler off")]
    [InlineData("scaler gone")]
    [InlineData("own scale")]
    public void A_change_of_the_window_or_the_scaler_lays_the_canvas_out_again_in_the_next_frame(string change)
    {
        using var host = Host();
        var canvas = UIFactory.CreateCanvas("c");
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        var image = UIFactory.CreateImage(canvas.Transform, "i", Color.White, UIPlacement.Centered(new Vector2(400f, 200f)));
        image.RaycastTarget = false; // nothing but the frame's own layout pass looks at it
        host.RunFrames(3);
        var before = image.RectTransform.GetScreenRect();
        AssertRect(new Rect(170f, 430f, 200f, 100f), before); // 400 × 200 units at two units a pixel

        switch (change)
        {
            case "window": host.SetScreen(1080, 1920); break;
            case "window width": host.SetScreen(1080, 960); break;
            case "window height": host.SetScreen(540, 1920); break;
            case "reference": scaler.ReferenceResolution = new Vector2(540f, 960f); break;
            // The same window as "window width", but matched by width alone: the scale is 1
            // instead of 1/√2.
            case "match": host.SetScreen(1080, 960); scaler.MatchWidthOrHeight = 0f; break;
            case "scaler off": scaler.Enabled = false; canvas.ScaleFactor = 0.25f; break;
            case "scaler gone": GameObject.Destroy(scaler); canvas.ScaleFactor = 4f; break;
            // The frame lets the canvas settle without its scaler, so the new factor is the only
            // change left to notice.
            case "own scale": scaler.Enabled = false; host.Frame(); canvas.ScaleFactor = 2f; break;
        }
        host.Frame();

        // The last arm stands for "own scale" but would take any other name too, so a new case
        // needs an arm of its own.
        var expected = change switch
        {
            "window" => new Rect(340f, 860f, 400f, 200f),
            // Half way between the width's scale (1) and the height's (1/2): 1/√2.
            "window width" => new Rect(540f - 141.4214f, 480f - 70.7107f, 282.8427f, 141.4214f),
            "window height" => new Rect(270f - 141.4214f, 960f - 70.7107f, 282.8427f, 141.4214f),
            "reference" => new Rect(70f, 380f, 400f, 200f),
            "match" => new Rect(340f, 380f, 400f, 200f),
            "scaler off" => new Rect(220f, 455f, 100f, 50f),
            "scaler gone" => new Rect(-530f, 80f, 1600f, 800f),
            _ => new Rect(-130f, 280f, 800f, 400f),
        };
        // Laid out within the frame, not when next asked: its transform already stands where the rectangle is drawn.
        var placed = image.Transform.Position;
        // Checked before GetScreenRect is called again, so that asking for the rectangle cannot be
        // what brings the layout up to date.
        Assert.True(Vector2.Distance(expected.Center, new Vector2(placed.X, placed.Y)) < 1e-3f, $"placed at {placed}, drawn at {expected.Center}");
        AssertRect(expected, image.RectTransform.GetScreenRect());
        // What is hit follows the rectangle drawn.
        image.RaycastTarget = true;
        // The edge lies at 0.5 of the width, so 0.45 is just inside and 0.55 just outside. For
        // "scaler off" that is x = 315 and x = 325 around the edge at 320; the old rectangle
        // reached 370 and would still be hit at 325.
        host.MoveTo(expected.Center + new Vector2(expected.Width * 0.45f, 0f));
        Assert.True(host.Runtime.UI.IsPointerOverUi);
        host.MoveTo(expected.Center + new Vector2(expected.Width * 0.55f, 0f));
        Assert.False(host.Runtime.UI.IsPointerOverUi);
    }
}
