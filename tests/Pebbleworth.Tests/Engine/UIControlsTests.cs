/*
 * Checks the canvas groups, tints, toggles, sliders, fills and aspect fitting of the interface,
 * reading results from the properties a renderer or game script would read. Each test opens its
 * own host before building anything, since UIFactory is never handed one, then sets properties and
 * compares what comes out. Values that are worked out during a frame, such as tints, are read
 * after host.Frame; stored or computed ones, such as fill amounts and draw rectangles, are read
 * straight away. Taps go through the host, so they follow the same path as real pointer input.
 */
using System.Numerics;
using Pebbleworth.Engine;
using static Pebbleworth.Tests.Engine.UITestKit;

namespace Pebbleworth.Tests.Engine;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other. That matters because
/// Time.TimeScale is static and a test here sets it to 0.
/// </summary>
[Collection(EngineCollection.Name)]
public class UIControlsTests
{
    /// <summary>
    /// The expected alpha starts from the image's own 0.8. With both groups counting it is 0.8 ×
    /// 0.5 × 0.4 = 0.16; without the outer one it is 0.8 × 0.4 = 0.32. In the last row an outer
    /// alpha of 0 would hide the image if the inner group did not cut it off.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.4f, false, true, 0.8f * 0.5f * 0.4f)]
    [InlineData(0.5f, 0.4f, true, true, 0.8f * 0.4f)]   // the inner group ignores the outer one
    [InlineData(0.5f, 0.4f, false, false, 0.8f * 0.4f)] // a disabled group counts for nothing
    [InlineData(0f, 1f, true, true, 0.8f)]
    public void Canvas_group_alphas_multiply_down_to_the_graphic(float outerAlpha, float innerAlpha, bool innerIgnoresParents,
                                                                bool outerEnabled, float expectedAlpha)
    {
        using var host = Host();
        var canvas = UIFactory.CreateCanvas("c");
        var outer = UIFactory.CreateRect(canvas.Transform, "outer", UIPlacement.Stretch()).AddComponent<CanvasGroup>();
        var middle = UIFactory.CreateRect(outer.Transform, "middle", UIPlacement.Stretch()); // no group of its own
        var inner = UIFactory.CreateRect(middle.Transform, "inner", UIPlacement.Stretch()).AddComponent<CanvasGroup>();
        var image = UIFactory.CreateImage(inner.Transform, "image", new Color(0.2f, 0.4f, 0.6f, 0.8f));
        outer.Alpha = outerAlpha;
        outer.Enabled = outerEnabled;
        inner.Alpha = innerAlpha;
        inner.IgnoreParentGroups = innerIgnoresParents;
        host.Frame();

        // Groups scale alpha only, so red, green and blue must come through exactly, while the
        // alpha is a product of floats and is compared to five decimals.
        var final = image.FinalColor;
        Assert.Equal(expectedAlpha, final.A, 5);
        Assert.Equal((0.2f, 0.4f, 0.6f), (final.R, final.G, final.B));
    }

    [Fact]
    public void Canvas_group_alpha_is_clamped_and_a_control_tint_multiplies_the_colour()
    {
        using var host = Host();
        var canvas = UIFactory.CreateCanvas("c");
        var group = canvas.AddComponent<CanvasGroup>();
        group.Alpha = 1.5f;
        Assert.Equal(1f, group.Alpha);
        group.Alpha = 0.5f;
        // The button's own colour has alpha 1, so what is lost from the final alpha comes from the
        // tint and the group.
        var button = UIFactory.CreateButton(canvas.Transform, "b", UIPlacement.Centered(new Vector2(400f, 200f)), new Color(1f, 0.5f, 0.5f));
        button.Colors = ColorBlock.Default with { Disabled = new Color(0.5f, 0.5f, 0.5f, 0.5f), FadeDuration = 0f };
        button.Interactable = false;
        host.Frame();

        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        // Per channel this is colour times disabled tint: 1 × 0.5, then 0.5 × 0.5 twice. Alpha is
        // 1 × 0.5 from the tint × 0.5 from the group = 0.25. The zero fade set above makes the
        // tint complete after a single frame.
        Assert.Equal(new Color(0.5f, 0.25f, 0.25f, 0.25f), button.TargetGraphic!.FinalColor);

        // With a fade, the tint eases back to normal over 0.1 unscaled seconds (three frames).
        button.Colors = button.Colors with { FadeDuration = 0.1f };
        button.Interactable = true;
        Time.TimeScale = 0f; // the fade does not stop with the game's clock
        host.Frame(); // the fade begins
        // The frame that notices the new state only starts the fade, so the tint is still the full
        // disabled one.
        Assert.Equal(0.5f, button.TargetGraphic.TintColor.A);
        host.Frame();
        // One step of three takes alpha from 0.5 to about 0.5 + 0.5 / 3 = 0.67; the range leaves
        // room for the shape of the easing.
        Assert.InRange(button.TargetGraphic.TintColor.A, 0.6f, 0.75f); // a third of the way
        // Two more steps would finish the fade. The third is a spare, so rounding in the summed
        // frame times cannot leave it just short of white.
        host.RunFrames(3);
        Assert.Equal(SelectionState.Normal, button.CurrentState);
        Assert.Equal(Color.White, button.TargetGraphic.TintColor);
    }

    [Fact]
    public void Toggles_and_sliders_set_without_notify_stay_quiet()
    {
        using var host = Host();
        var canvas = UIFactory.CreateCanvas("c");
        var toggle = UIFactory.CreateToggle(canvas.Transform, "t", UIPlacement.At(new Vector2(0.5f, 0.7f), Vector2.Zero, new Vector2(120f, 120f)),
                                            false, Color.White, Color.Black);
        var slider = UIFactory.CreateSlider(canvas.Transform, "s", UIPlacement.At(new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(800f, 80f)),
                                            0f, 1f, 0f, Color.Grey, Color.Green, Color.White);
        var toggled = new List<bool>();
        var slid = new List<float>();
        toggle.OnValueChanged.AddListener(toggled.Add);
        slider.OnValueChanged.AddListener(slid.Add);

        // The quiet setters must still update what is drawn, the check mark and the fill, and only
        // skip the listeners.
        toggle.SetIsOnWithoutNotify(true);
        slider.SetValueWithoutNotify(0.7f);
        Assert.True(toggle.IsOn);
        Assert.Equal(0.7f, slider.Value);
        Assert.Equal(1f, toggle.Graphic!.FinalColor.A); // the check mark shows, told or not
        Assert.Equal(0.7f, slider.FillRect!.AnchorMax.X);
        Assert.Empty(toggled);
        Assert.Empty(slid);

        toggle.IsOn = true; // no change, no call
        slider.Value = 0.7f;
        Assert.Empty(toggled);
        Assert.Empty(slid);

        toggle.IsOn = false;
        // The listener receives the clamped value, so 5 is reported as 1, the slider's maximum.
        slider.Value = 5f; // clamped
        Assert.Equal(new[] { false }, toggled);
        Assert.Equal(new[] { 1f }, slid);
        Assert.Equal(0f, toggle.Graphic.FinalColor.A);

        // The toggle was switched off above, so the tap turns it on and, unlike the quiet setter,
        // tells the listener.
        host.Tap(CenterOf(toggle));
        Assert.Equal(new[] { false, true }, toggled);
    }

    [Fact]
    public void A_toggle_group_keeps_one_toggle_on()
    {
        using var host = Host();
        var canvas = UIFactory.CreateCanvas("c");
        var group = canvas.AddComponent<ToggleGroup>();
        var changes = new List<string>();
        // Builds a toggle that belongs to the group and logs its changes under its name in the
        // shared list, so the order of calls across both toggles can be checked. The listener is
        // added after creation, so the starting state is not logged.
        Toggle Make(string name, float x, bool on)
        {
            var t = UIFactory.CreateToggle(canvas.Transform, name, UIPlacement.At(new Vector2(x, 0.5f), Vector2.Zero, new Vector2(120f, 120f)),
                                           on, Color.White, Color.Black, group);
            t.OnValueChanged.AddListener(v => changes.Add($"{name} {v}"));
            return t;
        }
        var a = Make("a", 0.25f, true);
        var b = Make("b", 0.75f, false);

        // Turning b on makes the group turn a off, and a's listener is called before b's. Code
        // listening to both therefore sees a moment with the old one off before the new one
        // reports.
        host.Tap(CenterOf(b));
        Assert.Equal(new[] { "a False", "b True" }, changes);
        Assert.Same(b, group.ActiveToggle);

        host.Tap(CenterOf(b)); // the one that is on stays on
        Assert.True(b.IsOn);
        Assert.Equal(2, changes.Count);

        // Only with this set may a tap clear the last toggle; the group then has no active toggle
        // and returns null.
        group.AllowSwitchOff = true;
        host.Tap(CenterOf(b));
        Assert.False(b.IsOn);
        Assert.False(a.IsOn);
        Assert.Null(group.ActiveToggle);
    }

    /// <summary>
    /// NaN needs its own row because comparisons with it are false, so an ordinary minimum and
    /// maximum clamp can let it through; here it must be stored as 0.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1f, 1f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_is_stored_clamped(float set, float stored)
    {
        using var host = Host();
        var image = UIFactory.CreateImage(UIFactory.CreateCanvas("c").Transform, "bar", Color.White);
        image.FillAmount = set;
        Assert.Equal(stored, image.FillAmount);
    }

    /// <summary>
    /// The last four numbers have two meanings. For horizontal and vertical fills they are x, y,
    /// width and height as fractions of the rectangle: origin 1 starts at the far edge, hence 1 -
    /// 0.25 = 0.75. For radial fills a is the start angle and b the sweep in degrees, negative for
    /// clockwise (0.25 × 360 = 90), and c and d are unused.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, true, 0f, 0f, 0.25f, 1f)]
    [InlineData(FillMethod.Horizontal, 1, true, 0.75f, 0f, 0.25f, 1f)]
    [InlineData(FillMethod.Vertical, 0, true, 0f, 0f, 1f, 0.25f)]
    [InlineData(FillMethod.Vertical, 1, true, 0f, 0.75f, 1f, 0.25f)]
    [InlineData(FillMethod.Radial360, 2, true, 90f, -90f, 0f, 0f)]   // from the top, clockwise a quarter
    [InlineData(FillMethod.Radial360, 0, false, 270f, 90f, 0f, 0f)]  // from the bottom, counter-clockwise
    [InlineData(FillMethod.Radial360, 3, true, 180f, -90f, 0f, 0f)]
    public void A_quarter_fill_shows_the_right_part(FillMethod method, int origin, bool clockwise, float a, float b, float c, float d)
    {
        using var host = Host();
        var image = UIFactory.CreateImage(UIFactory.CreateCanvas("c").Transform, "timer", Color.White);
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;
        image.FillAmount = 0.25f;

        var radial = image.GetRadialFill(out var start, out var sweep);
        Assert.Equal(method == FillMethod.Radial360, radial);
        if (radial)
        {
            Assert.Equal((a, b), (start, sweep));
            // A radial fill is described by its angles alone, so the fraction stays the whole
            // rectangle.
            Assert.Equal(new Rect(0f, 0f, 1f, 1f), image.GetFillFraction());
        }
        else
        {
            Assert.Equal(new Rect(a, b, c, d), image.GetFillFraction());
        }

        image.Type = ImageType.Simple; // a simple image ignores its fill
        Assert.Equal(new Rect(0f, 0f, 1f, 1f), image.GetFillFraction());
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_in_the_middle()
    {
        using var host = Host();
        var image = UIFactory.CreateImage(UIFactory.CreateCanvas("c").Transform, "photo", Color.White, UIPlacement.Centered(new Vector2(400f, 200f)));
        // The box of 400 × 200 units is 200 × 100 pixels around (270, 480). The argument is the
        // sprite's width divided by its height, and it has no effect until PreserveAspect is set.
        Assert.Equal(new Rect(170f, 430f, 200f, 100f), image.GetDrawRect(1f));
        image.PreserveAspect = true;
        // Aspect 1 is limited by the height: 100 × 100, with x moved in by 50. Aspect 4 is limited
        // by the width: 200 / 4 = 50 tall, with y moved up by 25.
        Assert.Equal(new Rect(220f, 430f, 100f, 100f), image.GetDrawRect(1f));
        Assert.Equal(new Rect(170f, 455f, 200f, 50f), image.GetDrawRect(4f));
    }
}
