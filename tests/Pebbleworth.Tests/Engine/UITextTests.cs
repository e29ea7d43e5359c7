using System.Numerics;
using Pebbleworth.Engine;
using static Pebbleworth.Tests.Engine.UITestKit;

namespace Pebbleworth.Tests.Engine;

[Collection(EngineCollection.Name)]
public class UITextTests
{
    [Theory]
    [InlineData("plain", "plain", "plain|0")]
    [InlineData("a <s>b</s> c", "a b c", "a |0;b|1; c|0")]
    [InlineData("<s>all of it</s>", "all of it", "all of it|1")]
    [InlineData("<s>left open", "left open", "left open|1")]
    [InlineData("x</s>y", "xy", "xy|0")]                          // a stray closing tag is dropped
    [InlineData("<s>a<s>b</s>c</s>d", "abcd", "abc|1;d|0")]       // nested: struck until the outer one closes
    [InlineData("<S>Up</S>per", "Upper", "Up|1;per|0")]
    [InlineData("<b>bold</b> <s", "<b>bold</b> <s", "<b>bold</b> <s|0")] // anything else is text
    [InlineData("", "", "")]
    public void Strike_through_tags_become_runs(string source, string plain, string runs)
    {
        var parsed = new List<TextRun>();
        Assert.Equal(plain, RichText.Parse(source, parsed));
        Assert.Equal(runs, string.Join(";", parsed.Select(r => $"{r.Text}|{(r.StrikeThrough ? 1 : 0)}")));
        var at = 0;
        foreach (var r in parsed)
        {
            Assert.Equal(at, r.Start);
            at = r.End;
        }
    }

    private static Text MakeText(string value, Vector2 size, float fontSize, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var canvas = UIFactory.CreateCanvas("c");
        return UIFactory.CreateText(canvas.Transform, "t", value, fontSize, Color.Black, UIPlacement.Centered(size), alignment);
    }

    [Fact]
    public void Segments_split_at_strike_runs_and_lines_wrap_between_words()
    {
        // Size 10 with the headless measurer: every character 5.5 wide, lines 12 apart.
        using var host = Host();
        var text = MakeText("ab <s>cd ef</s> gh", new Vector2(50f, 100f), 10f);

        var layout = text.GetLayout();

        // "ab cd ef gh" is 11 characters (60.5) > 50: "ab cd ef" (8 characters, 44) then "gh".
        Assert.Equal(2, layout.LineCount);
        var segments = layout.Segments.Select(s => $"{s.Text}|{s.StrikeThrough}|{s.X:0.##}|{s.Y:0.##}|{s.Width:0.##}|{s.Line}");
        Assert.Equal(new[] { "ab |False|0|0|16.5|0", "cd ef|True|16.5|0|27.5|0", "gh|False|0|12|11|1" }, segments);
        Assert.Equal(new Vector2(44f, 24f), layout.Size);
        Assert.Equal("ab cd ef gh", text.PlainText);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 39f, 44f)]  // (100 - 22) / 2 across, (100 - 12) / 2 down
    [InlineData(TextAnchor.LowerRight, 78f, 88f)]
    public void Alignment_places_the_lines_in_the_rectangle(TextAnchor alignment, float x, float y)
    {
        using var host = Host();
        var text = MakeText("abcd", new Vector2(100f, 100f), 10f, alignment);
        var segment = text.GetLayout().Segments.Single();
        Assert.Equal((x, y), (segment.X, segment.Y));

        // On the screen: the rectangle's top left is (245, 505) pixels from the bottom left, 455 from the top.
        Assert.Equal(new Vector2(245f + x * 0.5f, 455f + y * 0.5f), text.GetSegmentTopLeft(segment));
        Assert.Equal(5f, text.PixelFontSize);
    }

    [Fact]
    public void New_lines_and_overlong_words_break_and_line_spacing_spreads_lines()
    {
        using var host = Host();
        var text = MakeText("abcdefghij\n\nxy", new Vector2(27.5f, 100f), 10f);
        text.LineSpacing = 1.5f;

        var layout = text.GetLayout();

        Assert.Equal(new[] { "abcde", "fghij", "xy" }, layout.Segments.Select(s => s.Text));
        Assert.Equal(new[] { 0, 1, 3 }, layout.Segments.Select(s => s.Line)); // the empty line counts
        Assert.Equal(new[] { 0f, 18f, 54f }, layout.Segments.Select(s => s.Y));
        Assert.Equal(12f + 3 * 18f, layout.Size.Y);

        text.Wrap = false;
        Assert.Equal(new[] { "abcdefghij", "xy" }, text.GetLayout().Segments.Select(s => s.Text));
        Assert.True(text.GetLayout().Overflows);
    }

    [Theory]
    [InlineData(110f, 24f, 14f)] // one line up to size 14 (14 characters × 0.55 × 14 = 107.8); two lines need 2.4 × size ≤ 24
    [InlineData(110f, 40f, 16f)] // two lines fit up to 16 (2.4 × 16 = 38.4; "aaaa bbbb" is 9 × 0.55 × 16 = 79.2)
    [InlineData(20f, 1000f, 9f)] // each word must fit unbroken on its own line: 4 × 0.55 × 9 = 19.8, at 10 it is 22
    [InlineData(1f, 1f, 5f)]     // nothing fits: the smallest size
    public void Best_fit_picks_the_largest_size_that_fits(float width, float height, float expected)
    {
        using var host = Host();
        var text = MakeText("aaaa bbbb cccc", new Vector2(width, height), 99f);
        text.BestFit = true;
        text.MinSize = 5;
        text.MaxSize = 40;
        Assert.Equal(expected, text.GetLayout().FontSize);
        Assert.Equal(99f, text.FontSize); // the size asked for is kept
    }

    private sealed class CountingMeasurer : ITextMeasurer
    {
        public int Calls;

        public float MeasureWidth(string font, float fontSize, ReadOnlySpan<char> text)
        {
            Calls++;
            return text.Length * fontSize;
        }

        public float LineHeight(string font, float fontSize) => fontSize;
    }

    [Fact]
    public void The_layout_is_kept_until_the_text_its_size_or_the_measurer_changes()
    {
        using var host = Host();
        var text = MakeText("one two three", new Vector2(200f, 100f), 10f);
        var measurer = new CountingMeasurer();
        host.Runtime.UI.TextMeasurer = measurer;

        var first = text.GetLayout();
        Assert.Equal(130f, first.Size.X); // the backend's measurer is used
        var calls = measurer.Calls;
        host.RunFrames(3);
        text.GetLayout();
        Assert.Equal(calls, measurer.Calls);

        text.Value = "one two three four"; // 180 wide, still one line
        Assert.Equal(180f, text.GetLayout().Size.X);
        text.RectTransform.SizeDelta = new Vector2(100f, 100f);
        Assert.Equal(2, text.GetLayout().LineCount);
        text.FontSize = 5f;
        Assert.Equal(1, text.GetLayout().LineCount);
    }
}
