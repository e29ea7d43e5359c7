using System.Numerics;
using System.Text;

namespace Pebbleworth.Engine;

/// <summary>Where text sits in its rectangle: upper, middle or lower, and left, centre or right.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// Measures text in a font. The engine has no fonts: the backend supplies a measurer for the fonts it loads
/// (<see cref="UISystem.TextMeasurer"/>); headless runs use <see cref="ApproximateTextMeasurer"/>. Sizes and
/// results are in the same units (the canvas's).
/// </summary>
public interface ITextMeasurer
{
    /// <summary>The advance width of <paramref name="text"/> on one line.</summary>
    float MeasureWidth(string font, float fontSize, ReadOnlySpan<char> text);

    /// <summary>The distance from one line to the next at a line spacing of 1.</summary>
    float LineHeight(string font, float fontSize);
}

/// <summary>Every character is <see cref="Advance"/> × the size wide; lines are <see cref="LineFactor"/> × the size apart.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public float Advance { get; init; } = 0.55f;
    public float LineFactor { get; init; } = 1.2f;

    public float MeasureWidth(string font, float fontSize, ReadOnlySpan<char> text) => text.Length * Advance * fontSize;

    public float LineHeight(string font, float fontSize) => LineFactor * fontSize;
}

/// <summary>A stretch of the plain text with one style; <see cref="Start"/> is its index in the plain text.</summary>
public readonly record struct TextRun(string Text, bool StrikeThrough, int Start)
{
    public int End => Start + Text.Length;
}

/// <summary>
/// A piece of one laid-out line, drawn at (<see cref="X"/>, <see cref="Y"/>) from the top-left corner of the
/// text's rectangle, x to the right and y down, in the rectangle's own units (multiply by the element's
/// <see cref="RectTransform.ScreenScale"/> for pixels). Y is the top of the line; a strike-through runs across
/// <see cref="Width"/> through the middle of the line.
/// </summary>
public readonly record struct TextSegment(string Text, bool StrikeThrough, float X, float Y, float Width, int Line);

/// <summary>The rich text the interface understands: <c>&lt;s&gt;…&lt;/s&gt;</c> strikes text through (tags may nest;
/// one left open runs to the end, a stray closing tag is dropped). Anything else is shown as written.</summary>
public static class RichText
{
    public const string StrikeOpen = "<s>";
    public const string StrikeClose = "</s>";

    /// <summary>Fills <paramref name="runs"/> with the styled stretches of <paramref name="source"/> and answers the
    /// text without its tags.</summary>
    public static string Parse(string source, List<TextRun> runs)
    {
        runs.Clear();
        var plain = new StringBuilder(source.Length);
        var depth = 0;
        var runStart = 0;
        var i = 0;
        while (i < source.Length)
        {
            if (source[i] == '<')
            {
                if (IsTag(source, i, StrikeOpen))
                {
                    Flush(plain, runs, ref runStart, depth > 0);
                    depth++;
                    i += StrikeOpen.Length;
                    continue;
                }
                if (IsTag(source, i, StrikeClose))
                {
                    Flush(plain, runs, ref runStart, depth > 0);
                    if (depth > 0) depth--;
                    i += StrikeClose.Length;
                    continue;
                }
            }
            plain.Append(source[i]);
            i++;
        }
        Flush(plain, runs, ref runStart, depth > 0);
        return plain.ToString();
    }

    private static bool IsTag(string s, int at, string tag) =>
        at + tag.Length <= s.Length && string.Compare(s, at, tag, 0, tag.Length, StringComparison.OrdinalIgnoreCase) == 0;

    private static void Flush(StringBuilder plain, List<TextRun> runs, ref int runStart, bool strike)
    {
        if (plain.Length == runStart) return;
        var piece = plain.ToString(runStart, plain.Length - runStart);
        if (runs.Count > 0 && runs[^1].StrikeThrough == strike && runs[^1].End == runStart)
        {
            var last = runs[^1];
            runs[^1] = new TextRun(last.Text + piece, strike, last.Start);
        }
        else
        {
            runs.Add(new TextRun(piece, strike, runStart));
        }
        runStart = plain.Length;
    }
}

/// <summary>A text laid out in its rectangle: the size it is set at and its pieces, line by line.</summary>
public sealed class TextLayout
{
    internal readonly List<TextSegment> SegmentList = new();

    /// <summary>The pieces to draw, line by line, each line's pieces left to right.</summary>
    public IReadOnlyList<TextSegment> Segments => SegmentList;

    /// <summary>The size the text is set at: the text's own, or the one best fit chose.</summary>
    public float FontSize { get; internal set; }

    /// <summary>The measurer's line height at <see cref="FontSize"/>.</summary>
    public float LineHeight { get; internal set; }

    /// <summary>From one line's top to the next: line height × line spacing.</summary>
    public float LinePitch { get; internal set; }

    public int LineCount { get; internal set; }

    /// <summary>Width of the widest line and height of all lines, in the rectangle's units.</summary>
    public Vector2 Size { get; internal set; }

    /// <summary>The text does not fit its rectangle (it is still laid out whole).</summary>
    public bool Overflows { get; internal set; }
}

/// <summary>
/// A text: a string in a font (by name) at a size, with alignment, wrapping, line spacing, rich-text
/// strike-through and optional best fit (the largest whole size from <see cref="MinSize"/> to
/// <see cref="MaxSize"/> at which the text fits without breaking a word). The backend draws
/// <see cref="GetLayout"/>'s segments at <see cref="PixelFontSize"/>.
/// </summary>
public sealed class Text : Graphic
{
    private string _value = "";
    private string _font = "default";
    private float _fontSize = 36f;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private bool _wrap = true;
    private bool _richText = true;
    private bool _allCaps;
    private bool _bestFit;
    private int _minSize = 10;
    private int _maxSize = 40;
    private float _lineSpacing = 1f;
    private int _version = 1;
    private TextCache _cache;

    public Text() => _cache = new TextCache(this);

    /// <summary>The text as written, tags included.</summary>
    public string Value
    {
        get => _value;
        set => Set(ref _value, value ?? "");
    }

    /// <summary>Sets <see cref="Value"/>.</summary>
    public void SetText(string value) => Value = value;

    /// <summary>Font name as the backend knows it.</summary>
    public string Font
    {
        get => _font;
        set => Set(ref _font, value ?? "default");
    }

    /// <summary>Size in the canvas's units (its reference resolution's).</summary>
    public float FontSize
    {
        get => _fontSize;
        set
        {
            var v = MathF.Max(0f, value);
            if (v == _fontSize) return;
            _fontSize = v;
            _version++;
        }
    }

    /// <summary>The material the font is drawn with, if any (it does not change the layout).</summary>
    public Material? FontMaterial { get; set; }

    /// <summary>Show the text in capitals whatever its case.</summary>
    public bool AllCaps
    {
        get => _allCaps;
        set { if (value != _allCaps) { _allCaps = value; _version++; } }
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set { if (value != _alignment) { _alignment = value; _version++; } }
    }

    /// <summary>Break lines at the rectangle's width (true) or only at new lines.</summary>
    public bool Wrap
    {
        get => _wrap;
        set { if (value != _wrap) { _wrap = value; _version++; } }
    }

    /// <summary>Read strike-through tags (true) or show the text exactly as written.</summary>
    public bool RichTextEnabled
    {
        get => _richText;
        set { if (value != _richText) { _richText = value; _version++; } }
    }

    public bool BestFit
    {
        get => _bestFit;
        set { if (value != _bestFit) { _bestFit = value; _version++; } }
    }

    public int MinSize
    {
        get => _minSize;
        set { if (value != _minSize) { _minSize = Math.Max(1, value); _version++; } }
    }

    public int MaxSize
    {
        get => _maxSize;
        set { if (value != _maxSize) { _maxSize = Math.Max(1, value); _version++; } }
    }

    /// <summary>Multiplies the distance between lines.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set { if (value != _lineSpacing) { _lineSpacing = value; _version++; } }
    }

    /// <summary>The text without its tags.</summary>
    public string PlainText => Cache.Parsed(this).Plain;

    /// <summary>The styled stretches of <see cref="PlainText"/>.</summary>
    public IReadOnlyList<TextRun> Runs => Cache.Parsed(this).Runs;

    /// <summary>The text laid out in the rectangle as it is now; recomputed only when something it depends on changed.</summary>
    public TextLayout GetLayout() => Cache.Layout(this);

    /// <summary>The size to draw at in screen pixels.</summary>
    public float PixelFontSize => GetLayout().FontSize * RectTransform.ScreenScale.Y;

    /// <summary>Where a segment's top-left corner is on the screen, in pixels from the screen's top left
    /// (ignoring any turn of the element; the backend turns about the placement's pivot).</summary>
    public Vector2 GetSegmentTopLeft(in TextSegment segment)
    {
        var placement = RectTransform.GetScreenPlacement().ToTopLeftOrigin(GameObject.Runtime.Platform.ScreenHeight);
        var scale = RectTransform.ScreenScale;
        return new Vector2(placement.Rect.X + segment.X * scale.X, placement.Rect.Y + segment.Y * scale.Y);
    }

    private TextCache Cache
    {
        get
        {
            if (_cache.Owner != this) _cache = new TextCache(this);
            return _cache;
        }
    }

    private void Set(ref string field, string value)
    {
        if (ReferenceEquals(field, value) || field == value) return;
        field = value;
        _version++;
    }

    /// <summary>What a text keeps between layouts; a copied text makes its own.</summary>
    private sealed class TextCache(Text owner)
    {
        public readonly Text Owner = owner;
        public readonly List<TextRun> RunList = new();
        public IReadOnlyList<TextRun> Runs => RunList;
        public string Plain = "";
        private int _parsedVersion = -1;
        private string? _parsedSource;
        private bool _parsedRich;
        private bool _parsedCaps;

        private readonly TextLayout _layout = new();
        private readonly List<LineSpan> _lines = new();
        private int _layoutVersion = -1;
        private Vector2 _layoutSize = new(-1f);
        private ITextMeasurer? _layoutMeasurer;

        public TextCache Parsed(Text text)
        {
            if (_parsedVersion == text._version) return this;
            _parsedVersion = text._version;
            if (ReferenceEquals(_parsedSource, text._value) && _parsedRich == text._richText && _parsedCaps == text._allCaps) return this;
            _parsedSource = text._value;
            _parsedRich = text._richText;
            _parsedCaps = text._allCaps;
            if (text._richText)
            {
                Plain = RichText.Parse(text._value, RunList);
            }
            else
            {
                Plain = text._value;
                RunList.Clear();
                if (Plain.Length > 0) RunList.Add(new TextRun(Plain, false, 0));
            }
            if (text._allCaps)
            {
                Plain = Plain.ToUpperInvariant();
                for (var i = 0; i < RunList.Count; i++)
                    RunList[i] = RunList[i] with { Text = RunList[i].Text.ToUpperInvariant() };
            }
            return this;
        }

        public TextLayout Layout(Text text)
        {
            var rect = text.RectTransform.Rect;
            var measurer = text.GameObject.Runtime.UI.TextMeasurer;
            if (_layoutVersion == text._version && _layoutSize == rect.Size && ReferenceEquals(_layoutMeasurer, measurer))
                return _layout;
            Parsed(text);
            _layoutVersion = text._version;
            _layoutSize = rect.Size;
            _layoutMeasurer = measurer;
            Build(text, rect, measurer);
            return _layout;
        }

        private void Build(Text text, Rect rect, ITextMeasurer m)
        {
            var font = text._font;
            var size = text._bestFit ? BestSize(text, rect, m) : text._fontSize;
            var maxWidth = text._wrap ? rect.Width : float.PositiveInfinity;
            var count = TextLines.Break(Plain, m, font, size, maxWidth, _lines, out var widest, out _);
            var lineHeight = m.LineHeight(font, size);
            var pitch = lineHeight * text._lineSpacing;
            var total = count == 0 ? 0f : lineHeight + (count - 1) * pitch;

            var row = (int)text._alignment / 3;
            var column = (int)text._alignment % 3;
            var top = row switch { 0 => 0f, 1 => (rect.Height - total) * 0.5f, _ => rect.Height - total };

            var segments = _layout.SegmentList;
            segments.Clear();
            for (var li = 0; li < _lines.Count; li++)
            {
                var line = _lines[li];
                var lineWidth = m.MeasureWidth(font, size, Plain.AsSpan(line.Start, line.End - line.Start));
                var x0 = column switch { 0 => 0f, 1 => (rect.Width - lineWidth) * 0.5f, _ => rect.Width - lineWidth };
                var y = top + li * pitch;
                for (var ri = 0; ri < RunList.Count; ri++)
                {
                    var run = RunList[ri];
                    var a = Math.Max(run.Start, line.Start);
                    var b = Math.Min(run.End, line.End);
                    if (a >= b) continue;
                    var x = x0 + m.MeasureWidth(font, size, Plain.AsSpan(line.Start, a - line.Start));
                    var w = m.MeasureWidth(font, size, Plain.AsSpan(a, b - a));
                    segments.Add(new TextSegment(Plain.Substring(a, b - a), run.StrikeThrough, x, y, w, li));
                }
            }

            _layout.FontSize = size;
            _layout.LineHeight = lineHeight;
            _layout.LinePitch = pitch;
            _layout.LineCount = count;
            _layout.Size = new Vector2(widest, total);
            _layout.Overflows = total > rect.Height + 1e-3f || widest > rect.Width + 1e-3f;
        }

        private float BestSize(Text text, Rect rect, ITextMeasurer m)
        {
            var lo = Math.Min(text._minSize, text._maxSize);
            var hi = Math.Max(text._minSize, text._maxSize);
            var best = lo;
            var maxWidth = text._wrap ? rect.Width : float.PositiveInfinity;
            while (lo <= hi)
            {
                var mid = (lo + hi) / 2;
                var count = TextLines.Break(Plain, m, text._font, mid, maxWidth, null, out var widest, out var brokeWord);
                var lineHeight = m.LineHeight(text._font, mid);
                var total = count == 0 ? 0f : lineHeight + (count - 1) * lineHeight * text._lineSpacing;
                if (total <= rect.Height + 1e-3f && widest <= rect.Width + 1e-3f && !brokeWord)
                {
                    best = mid;
                    lo = mid + 1;
                }
                else
                {
                    hi = mid - 1;
                }
            }
            return best;
        }
    }
}

internal readonly record struct LineSpan(int Start, int End);

/// <summary>Breaks text into lines: at new lines, and between words where a line would pass the width; a word
/// wider than a whole line is broken between characters. Spaces where a line breaks are dropped.</summary>
internal static class TextLines
{
    /// <summary>A character of a script written without spaces, after which a line may break.</summary>
    public static bool IsIdeograph(char c) =>
        c is >= '\u2E80' and <= '\u9FFF' or >= '\uF900' and <= '\uFAFF' or >= '\uFF00' and <= '\uFFEF' && !IsClosingPunctuation(c);

    /// <summary>Punctuation that stays on the line of the character before it.</summary>
    public static bool IsClosingPunctuation(char c) =>
        c is '\u3001' or '\u3002' or '\uFF0C' or '\uFF0E' or '\uFF01' or '\uFF1F' or '\uFF1A' or '\uFF1B' or '\uFF09'
            or '\u300D' or '\u300F' or '\u3011' or '\u2019' or '\u201D' or '\u2026' or ',' or '.' or '!' or '?' or ':' or ';' or ')';

    /// <summary>Answers the number of lines; fills <paramref name="lines"/> when given.</summary>
    public static int Break(string s, ITextMeasurer m, string font, float size, float maxWidth, List<LineSpan>? lines,
                            out float widest, out bool brokeWord)
    {
        lines?.Clear();
        widest = 0f;
        brokeWord = false;
        if (s.Length == 0) return 0;
        var count = 0;
        var para = 0;
        while (true)
        {
            var newline = s.IndexOf('\n', para);
            var paraEnd = newline < 0 ? s.Length : newline;
            var end = paraEnd > para && s[paraEnd - 1] == '\r' ? paraEnd - 1 : paraEnd;
            if (end == para)
            {
                lines?.Add(new LineSpan(para, para));
                count++;
            }

            var lineStart = para;
            while (lineStart < end)
            {
                var accepted = lineStart;
                var i = lineStart;
                while (i < end)
                {
                    var j = i;
                    while (j < end && s[j] == ' ') j++;
                    if (j < end && IsIdeograph(s[j]))
                    {
                        // Chinese and Japanese break between any two characters, but never before closing punctuation.
                        j++;
                        while (j < end && IsClosingPunctuation(s[j])) j++;
                    }
                    else
                    {
                        while (j < end && s[j] != ' ' && !IsIdeograph(s[j])) j++;
                    }
                    if (m.MeasureWidth(font, size, s.AsSpan(lineStart, j - lineStart)) <= maxWidth)
                    {
                        accepted = i = j;
                        continue;
                    }
                    if (accepted == lineStart)
                    {
                        // Not even one word fits: break it between characters, at least one a line.
                        brokeWord = true;
                        var k = lineStart + 1;
                        while (k < j && m.MeasureWidth(font, size, s.AsSpan(lineStart, k + 1 - lineStart)) <= maxWidth) k++;
                        accepted = k;
                    }
                    break;
                }

                var trimmed = accepted;
                while (trimmed > lineStart && s[trimmed - 1] == ' ') trimmed--;
                var width = m.MeasureWidth(font, size, s.AsSpan(lineStart, trimmed - lineStart));
                if (width > widest) widest = width;
                lines?.Add(new LineSpan(lineStart, trimmed));
                count++;
                lineStart = accepted;
                while (lineStart < end && s[lineStart] == ' ') lineStart++;
            }

            if (newline < 0) break;
            para = newline + 1;
        }
        return count;
    }
}
