/*
 * Checks how glyphs are packed into an atlas and which characters a Latin atlas holds. The two
 * packing tests run over the same glyph sets: one keeps every glyph's ink out of the texels
 * another is drawn with, the other bounds the wasted area and the shape. The character tests call
 * FontLibrary.LatinCodepoints with a short list, with null, and with what LocaleCharacters.Of
 * gathers from the shipped table. Nothing mutable is shared, so the tests can run in any order.
 */
using Pebbleworth.Desktop.Rendering;

namespace Pebbleworth.Tests.Desktop;

/// <summary>What a font's atlases hold and how their glyphs are laid out.</summary>
public class FontAtlasTests
{
    /// <summary>
    /// Taken from the test binaries' folder, not the working directory, so the locale table must be
    /// copied there by the build.
    /// </summary>
    private static readonly string Resources = Path.Combine(AppContext.BaseDirectory, "Resources");

    private static LocalisationSettings ShippedTable() =>
        LocalisationSettings.Parse(File.ReadAllText(Path.Combine(Resources, "Locales", "LocalisationSettings.json")));

    /// <summary>
    /// Widths and heights are parallel arrays, one entry per glyph. In the Latin set the widths run
    /// from 6 to 36 and the heights are 10, 21 or 32, because i * 11 % 33 is only ever 0, 11 or 22.
    /// </summary>
    public static TheoryData<string, int[], int[]> GlyphSets() => new()
    {
        // A Latin face at about 40 px: glyphs of many widths and heights, a space with no ink.
        { "latin", Enumerable.Range(0, 138).Select(i => 6 + i * 7 % 31).ToArray(), Enumerable.Range(0, 138).Select(i => 10 + i * 11 % 33).ToArray() },
        // Square CJK glyphs at 84 px, and one glyph far wider than the rest.
        { "cjk", Enumerable.Repeat(80, 500).Append(300).ToArray(), Enumerable.Repeat(84, 500).Append(20).ToArray() },
        { "one glyph", [12], [30] },
        { "empty glyphs", [0, 0, 5, 0], [0, 9, 5, 0] },
    };

    [Theory]
    [MemberData(nameof(GlyphSets))]
    public void Packed_glyphs_lie_inside_the_atlas_with_their_padding_and_a_gap_that_no_other_glyph_enters(string set, int[] widths, int[] heights)
    {
        const int padding = FontLibrary.GlyphPadding;
        var packing = GlyphPacking.Pack(widths, heights, padding);
        Assert.Equal(widths.Length, packing.Places.Length);
        // Each glyph's block: its rectangle, its padding and one texel beyond on every side.
        var blocks = new List<(int X0, int Y0, int X1, int Y1)>();
        for (var i = 0; i < widths.Length; i++)
        {
            var (x, y) = packing.Places[i];
            // A place is the corner of the ink, not of the padding, so it can be no less than the
            // padding on either axis.
            Assert.True(x - padding >= 0 && y - padding >= 0, $"{set}: glyph {i} at {x},{y} leaves no room for its padding");
            Assert.True(x + widths[i] + padding <= packing.Width && y + heights[i] + padding <= packing.Height,
                $"{set}: glyph {i} ({widths[i]}x{heights[i]} at {x},{y}) with its padding passes the {packing.Width}x{packing.Height} atlas");
            // The far edges are exclusive and reach one texel past the padding; the near edges
            // stop at the padding.
            blocks.Add((x - padding, y - padding, x + widths[i] + padding + 1, y + heights[i] + padding + 1));
        }
        for (var a = 0; a < blocks.Count; a++)
        for (var b = a + 1; b < blocks.Count; b++)
        {
            // The read area of one (rectangle and padding, plus the texel filtering reaches) never meets the other's ink.
            var (ax0, ay0, ax1, ay1) = blocks[a];
            var (bx, by) = packing.Places[b];
            // Item3 and Item4 are the exclusive right and bottom edges of the ink.
            var inkB = (bx, by, bx + widths[b], by + heights[b]);
            // A glyph with no ink cannot be drawn over, and draws nothing itself, so the pair is
            // passed over in both directions.
            if (widths[b] == 0 || heights[b] == 0) continue;
            // Edges that only touch do not overlap: with a block ending at 20, ink may start at 20
            // but not at 19.
            var overlaps = ax0 < inkB.Item3 && inkB.bx < ax1 && ay0 < inkB.Item4 && inkB.by < ay1;
            Assert.False(overlaps, $"{set}: glyph {b}'s ink lies in the texels glyph {a} is drawn with");
            var (bx0, by0, bx1, by1) = blocks[b];
            var (ax, ay) = packing.Places[a];
            if (widths[a] == 0 || heights[a] == 0) continue;
            // Both directions are needed because only the far edges carry the extra texel. For ink
            // ending at x = 10, the neighbour to its right must start at 11 plus the padding or
            // later.
            Assert.False(bx0 < ax + widths[a] && ax < bx1 && by0 < ay + heights[a] && ay < by1,
                $"{set}: glyph {a}'s ink lies in the texels glyph {b} is drawn with");
        }
    }

    [Theory]
    [MemberData(nameof(GlyphSets))]
    public void An_atlas_is_little_more_than_its_glyphs_and_about_square(string set, int[] widths, int[] heights)
    {
        var packing = GlyphPacking.Pack(widths, heights, FontLibrary.GlyphPadding);
        long cells = 0;
        // A cell is the ink plus two texels each way, so an 80x84 glyph counts 82 * 86 = 7052. The
        // cast makes the product a long before it can overflow.
        for (var i = 0; i < widths.Length; i++) cells += (long)(widths[i] + 2) * (heights[i] + 2);
        var atlas = (long)packing.Width * packing.Height;
        // A handful of glyphs cannot fill a sheet evenly, so only the Latin set (138) and the CJK
        // set (501) are held to the area and shape limits.
        if (widths.Length > 20)
        {
            Assert.True(atlas <= cells * 1.35, $"{set}: a {packing.Width}x{packing.Height} atlas for {cells} texels of glyph cells");
            Assert.InRange(packing.Width / (double)packing.Height, 0.5, 2.0);
        }
        Assert.True(packing.Width % 4 == 0, $"{set}: width {packing.Width}");
    }

    [Fact]
    public void A_latin_face_holds_ascii_the_punctuation_and_what_the_table_writes_but_no_character_it_never_writes()
    {
        // Beside three Latin letters the list has a CJK character, a control character and a code
        // point above U+FFFF, each of which has to be dropped.
        var codepoints = FontLibrary.LatinCodepoints(['é', 'ß', 'ñ', '中', '\u0007', 0x1F600]);
        for (var c = 32; c <= 126; c++) Assert.Contains(c, codepoints);
        Assert.Contains('é', codepoints);
        Assert.Contains('ß', codepoints);
        Assert.Contains('ñ', codepoints);
        // The ellipsis is not in the list passed in, so it has to come from the punctuation that
        // is added regardless.
        Assert.Contains(0x2026, codepoints); // …
        Assert.DoesNotContain('中', codepoints); // the CJK face's own map holds it
        Assert.DoesNotContain(7, codepoints);
        Assert.DoesNotContain(0x1F600, codepoints);
        Assert.DoesNotContain(0x0142, codepoints); // ł: no text has it
        Assert.DoesNotContain('ü', codepoints);
        // Equal only if the result is already ascending and free of duplicates.
        Assert.Equal(codepoints.Distinct().Order(), codepoints);

        // With no table to go by, all of Latin-1 and Latin Extended-A.
        var all = FontLibrary.LatinCodepoints(null);
        Assert.Contains(0x0142, all);
        Assert.Contains('ü', all);
        // The two blocks bring over 200 characters beyond ASCII where the list above brought
        // three, so a margin of 150 tells them apart with room to spare.
        Assert.True(all.Length > codepoints.Length + 150);
    }

    [Fact]
    public void Every_character_of_every_shipped_language_below_the_cjk_blocks_is_in_the_latin_atlases()
    {
        var table = ShippedTable();
        var codepoints = new HashSet<int>(FontLibrary.LatinCodepoints(LocaleCharacters.Of(table)));
        // The loop goes by UTF-16 units. Surrogates start at U+D800, above the limit, so halves of
        // a pair are never looked up, and control characters are passed over because the atlas
        // leaves them out.
        foreach (var row in table.dataArray)
        foreach (var text in row.Texts.Values.Append(row.Langname))
        foreach (var c in text)
            if (c >= ' ' && c < 0x2E80) Assert.True(codepoints.Contains(c), $"{row.ID}: '{c}' (U+{(int)c:X4}) in \"{text}\"");
        // Far fewer than the whole of Latin-1 and Latin Extended-A.
        Assert.True(codepoints.Count < 200, $"{codepoints.Count} characters");
    }

    [Fact]
    public void The_table_characters_are_every_text_and_language_name_each_once_a_surrogate_pair_as_one()
    {
        var table = LocalisationSettings.Parse("""
            {"SheetName": "", "WorksheetName": "", "dataArray": [
              {"id": "aa", "langname": "Àb", "iscomplete": true, "fontfilename": "X", "digitgrouping": 0, "taptoplay": "ab\u0001c 😀"},
              {"id": "bb", "langname": "中文", "iscomplete": false, "fontfilename": "Y", "digitgrouping": 0, "options": "zz"}
            ]}
            """);
        var characters = LocaleCharacters.Of(table);
        // Repeated letters appear once and the result is in code point order. X and Y are absent,
        // so font file names add nothing.
        Assert.Equal(new[] { ' ', 'a', 'b', 'c', 'z', 'À', '中', '文', 0x1F600 }.Select(c => (int)c).Order(), characters);
    }
}
