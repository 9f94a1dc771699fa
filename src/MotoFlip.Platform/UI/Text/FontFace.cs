/*
 * Turns font files into character widths and picks the pair of faces used for text. FromFile loads
 * the bytes and Parse walks the table directory, asks ReadCmap for the glyph of each code point in
 * Codepoints, and stores that glyph's advance divided by the units per em. Measure then sums those
 * stored advances, so no file is touched after loading. FontSet.Locate tries Candidates in order
 * through FromFile and falls back to Builtin; it runs on the first use of FontSet.System and its
 * result is shared from then on.
 */
using System.Buffers.Binary;

namespace MotoFlip.Platform.UI;

/// <summary>
/// Horizontal metrics of one typeface, read straight from a TrueType/OpenType file (the head, hhea,
/// hmtx and cmap tables), so text is measured the same with and without a window: layout, hit
/// tests and wrapping work headless, and the windowed backend places each glyph where the layout
/// said. Without a font file a built-in table of a common sans face stands in.
/// Sizes here are fractions of the em; a label's font size is its em size in canvas units.
/// </summary>
public sealed class FontFace
{
    /// <summary>The characters the UI draws: ASCII, Latin-1, typographic
    /// punctuation, arrows and a few symbols. Anything else is drawn (and measured) as '?'.</summary>
    public static readonly int[] Codepoints = BuildCodepoints();

    /// <summary>
    /// Static fields initialise in textual order, so this must stay below Codepoints or it would
    /// copy a null array.
    /// </summary>
    private static readonly HashSet<int> CodepointSet = [.. Codepoints];

    private readonly Dictionary<int, float> _advance;
    /// <summary>
    /// Advances for codes 0 to 127, filled once in the constructor so that plain ASCII needs no
    /// dictionary lookup.
    /// </summary>
    private readonly float[] _ascii = new float[128];
    private readonly float _fallback;

    /// <summary>
    /// The advances are in ems; fallback matters only when the dictionary has no '?'.
    /// </summary>
    private FontFace(string? path, bool bold, float ascent, float descent, float lineGap, Dictionary<int, float> advance, float fallback)
    {
        Path = path;
        Bold = bold;
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
        _advance = advance;
        _fallback = fallback;
        // The width of '?' becomes the width of every code without an entry, control characters
        // included, to match what is drawn in their place.
        var q = advance.TryGetValue('?', out var qa) ? qa : fallback;
        for (var i = 0; i < 128; i++) _ascii[i] = advance.TryGetValue(i, out var a) ? a : q;
        _fallback = q;
    }

    /// <summary>The font file, or null for the built-in metrics.</summary>
    public string? Path { get; }
    /// <summary>
    /// The weight the caller asked for; it is not read from the font file.
    /// </summary>
    public bool Bold { get; }
    /// <summary>Above the baseline, in ems (positive).</summary>
    public float Ascent { get; }
    /// <summary>Below the baseline, in ems (positive).</summary>
    public float Descent { get; }
    public float LineGap { get; }

    /// <summary>Line height in ems: ascent + descent + gap.</summary>
    public float LineHeight => Ascent + Descent + LineGap;

    /// <summary>Advance of one character, in ems.</summary>
    public float Advance(int codepoint)
    {
        // The cast turns a negative code into a huge unsigned number, so one comparison guards
        // both ends of the array.
        if ((uint)codepoint < 128) return _ascii[codepoint];
        return _advance.TryGetValue(codepoint, out var a) ? a : _fallback;
    }

    /// <summary>Width of a run of text at an em size (characters outside the drawn set count as '?').</summary>
    public float Measure(string text, int start, int length, float em)
    {
        // Sums in ems and scales once at the end. With the built-in regular face, "A?" at 24 gives
        // (1401 + 1087) / 2048 * 24, about 29.2.
        var w = 0f;
        var end = Math.Min(text.Length, start + length);
        for (var i = start; i < end; i++)
        {
            int cp = text[i];
            // A surrogate pair counts as one character, hence the extra i++. A half pair, or one
            // cut by the end of the run, is looked up alone and gets the fallback width.
            if (char.IsHighSurrogate(text[i]) && i + 1 < end && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            w += Advance(cp);
        }
        return w * em;
    }

    public float Measure(string text, float em) => Measure(text, 0, text.Length, em);

    /// <summary>Reads a font file's metrics; null (with the reason) when it is not a usable font.</summary>
    public static FontFace? FromFile(string path, bool bold, out string? problem)
    {
        problem = null;
        // Parse leaves most bounds checks to the span, so a truncated file surfaces as an
        // out-of-range exception and becomes a null result here. Exception types outside the
        // filter reach the caller.
        try
        {
            var data = File.ReadAllBytes(path);
            return Parse(data, path, bold);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            problem = ex.Message;
            return null;
        }
    }

    /// <summary>
    /// Throws FormatException for a font it can't use, and a range exception when an offset points
    /// outside the data. Numbers in the file are big-endian.
    /// </summary>
    internal static FontFace Parse(byte[] d, string? path, bool bold)
    {
        ReadOnlySpan<byte> s = d;
        if (s.Length < 12) throw new FormatException("too short for a font");
        var tables = BinaryPrimitives.ReadUInt16BigEndian(s[4..]);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1;
        for (var i = 0; i < tables; i++)
        {
            // The directory starts after a 12-byte header and has 16 bytes per table: the tag at 0
            // and the offset from the start of the file at 8.
            var rec = s.Slice(12 + 16 * i, 16);
            var tag = System.Text.Encoding.ASCII.GetString(rec[..4]);
            var off = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            switch (tag)
            {
                case "head": head = off; break;
                case "hhea": hhea = off; break;
                case "hmtx": hmtx = off; break;
                case "cmap": cmap = off; break;
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0) throw new FormatException("a font table is missing");
        // Held as a float so that the divisions below give fractions of an em instead of whole
        // numbers.
        float upem = BinaryPrimitives.ReadUInt16BigEndian(s[(head + 18)..]);
        if (upem <= 0) throw new FormatException("bad units per em");
        var ascent = BinaryPrimitives.ReadInt16BigEndian(s[(hhea + 4)..]) / upem;
        // The file stores the descender as negative below the baseline; the sign is flipped so
        // that LineHeight can add it. For example, -483 at 2048 units becomes about 0.236.
        var descent = -BinaryPrimitives.ReadInt16BigEndian(s[(hhea + 6)..]) / upem;
        var gap = BinaryPrimitives.ReadInt16BigEndian(s[(hhea + 8)..]) / upem;
        int metrics = BinaryPrimitives.ReadUInt16BigEndian(s[(hhea + 34)..]);
        // With a count of zero, the index metrics - 1 below would be -1 and read ahead of the
        // table.
        if (metrics == 0) throw new FormatException("no horizontal metrics");

        static float Advance(ReadOnlySpan<byte> s, int hmtx, int metrics, float upem, int glyph)
        {
            // Glyphs past the last full 4-byte record share its advance, as in monospaced fonts.
            // With 3 records, glyph 10 uses record 2, at hmtx + 8.
            var g = Math.Min(glyph, metrics - 1);
            return BinaryPrimitives.ReadUInt16BigEndian(s[(hmtx + 4 * g)..]) / upem;
        }

        var glyphs = ReadCmap(s, cmap);
        var advance = new Dictionary<int, float>(Codepoints.Length);
        // Glyph 0 means "missing", so such a character gets no entry and later measures as '?'.
        foreach (var cp in Codepoints)
            if (glyphs.TryGetValue(cp, out var g) && g != 0) advance[cp] = Advance(s, hmtx, metrics, upem, g);
        if (!advance.ContainsKey('A')) throw new FormatException("the font has no Latin letters");
        // Glyph 0's own advance is passed as the fallback for a font that lacks even '?'.
        return new FontFace(path, bold, ascent, descent, gap, advance, Advance(s, hmtx, metrics, upem, 0));
    }

    /// <summary>
    /// Chooses one Unicode subtable and maps the code points in Codepoints through it. A code may
    /// be absent from the result or map to 0; Parse treats both as missing.
    /// </summary>
    private static Dictionary<int, int> ReadCmap(ReadOnlySpan<byte> s, int cmap)
    {
        var count = BinaryPrimitives.ReadUInt16BigEndian(s[(cmap + 2)..]);
        int best = -1, bestFormat = 0;
        for (var i = 0; i < count; i++)
        {
            var rec = s.Slice(cmap + 4 + 8 * i, 8);
            var platform = BinaryPrimitives.ReadUInt16BigEndian(rec);
            var encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
            // Subtable offsets count from the start of the cmap table, not of the file.
            var off = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            var format = BinaryPrimitives.ReadUInt16BigEndian(s[off..]);
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode || format is not (4 or 12)) continue;
            // The first usable subtable is kept, except that a format 12 one replaces a format 4
            // one, since it can also hold codes above 0xFFFF.
            if (best < 0 || (format == 12 && bestFormat == 4)) { best = off; bestFormat = format; }
        }
        if (best < 0) throw new FormatException("no Unicode character map");
        var map = new Dictionary<int, int>();
        if (bestFormat == 4)
        {
            // This field is twice the segment count, which is also the byte length of each
            // parallel array. The extra 2 skips a padding word after the end codes. With 4
            // segments it is 8, putting ends, starts, deltas and ranges at best + 14, 24, 32 and
            // 40.
            var segX2 = BinaryPrimitives.ReadUInt16BigEndian(s[(best + 6)..]);
            var ends = best + 14;
            var starts = ends + segX2 + 2;
            var deltas = starts + segX2;
            var ranges = deltas + segX2;
            foreach (var cp in Codepoints)
            {
                if (cp > 0xFFFF) continue;
                for (var k = 0; k < segX2 / 2; k++)
                {
                    var end = BinaryPrimitives.ReadUInt16BigEndian(s[(ends + 2 * k)..]);
                    // Segments are sorted by end code, so the first one ending at or after cp is
                    // the sole candidate. If cp lies before its start, it falls in a gap and stays
                    // unmapped.
                    if (cp > end) continue;
                    var start = BinaryPrimitives.ReadUInt16BigEndian(s[(starts + 2 * k)..]);
                    if (cp < start) break;
                    var delta = BinaryPrimitives.ReadInt16BigEndian(s[(deltas + 2 * k)..]);
                    var ro = BinaryPrimitives.ReadUInt16BigEndian(s[(ranges + 2 * k)..]);
                    int glyph;
                    // Glyph arithmetic wraps at 65536, hence the mask. Code 65 with delta -29
                    // gives glyph 36.
                    if (ro == 0) glyph = (cp + delta) & 0xFFFF;
                    else
                    {
                        // A non-zero range offset counts bytes from its own slot in the ranges
                        // array, then 2 bytes per character. For k = 1, ro = 6, start 65 and cp
                        // 67, the glyph is read at ranges + 12.
                        var at = ranges + 2 * k + ro + 2 * (cp - start);
                        glyph = BinaryPrimitives.ReadUInt16BigEndian(s[at..]);
                        // Zero must stay zero: adding the delta would turn a missing character
                        // into some unrelated glyph.
                        if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    }
                    map[cp] = glyph;
                    break;
                }
            }
        }
        else
        {
            // Format 12 lists 12-byte groups of first code, last code and first glyph, with glyphs
            // running in step. A group starting at 32 with glyph 3 maps 65 to 36.
            var groups = (int)BinaryPrimitives.ReadUInt32BigEndian(s[(best + 12)..]);
            for (var k = 0; k < groups; k++)
            {
                var g = s.Slice(best + 16 + 12 * k, 12);
                var start = (int)BinaryPrimitives.ReadUInt32BigEndian(g);
                var end = (int)BinaryPrimitives.ReadUInt32BigEndian(g[4..]);
                var first = (int)BinaryPrimitives.ReadUInt32BigEndian(g[8..]);
                foreach (var cp in Codepoints)
                    if (cp >= start && cp <= end) map[cp] = first + (cp - start);
            }
        }
        return map;
    }

    /// <summary>Metrics of a common sans face (in 1/2048 em), for machines without a font file.</summary>
    public static FontFace Builtin(bool bold)
    {
        // Both tables hold 95 advances for codes 32 to 126 in code order, so 'A' (65) is entry 33.
        // Adding or dropping a number shifts every later character.
        ReadOnlySpan<short> regular =
        [
            651, 821, 942, 1716, 1303, 1946, 1597, 563, 799, 799, 1024, 1716, 651, 739, 651, 690, 1303, 1303, 1303, 1303, 1303, 1303, 1303, 1303,
            1303, 1303, 690, 690, 1716, 1716, 1716, 1087, 2048, 1401, 1405, 1430, 1577, 1294, 1178, 1587, 1540, 604, 604, 1343, 1141, 1767, 1532, 1612,
            1235, 1612, 1423, 1300, 1251, 1499, 1401, 2025, 1403, 1251, 1403, 799, 690, 799, 1716, 1024, 1024, 1255, 1300, 1126, 1300, 1260, 721, 1300,
            1298, 569, 569, 1186, 569, 1995, 1298, 1253, 1300, 1300, 842, 1067, 803, 1298, 1212, 1675, 1212, 1212, 1075, 1303, 690, 1303, 1716,
        ];
        ReadOnlySpan<short> heavy =
        [
            713, 934, 1067, 1716, 1425, 2052, 1786, 627, 936, 936, 1071, 1716, 778, 850, 778, 748, 1425, 1425, 1425, 1425, 1425, 1425, 1425, 1425,
            1425, 1425, 819, 819, 1716, 1716, 1716, 1188, 2048, 1585, 1561, 1503, 1700, 1399, 1399, 1681, 1714, 762, 762, 1587, 1305, 2038, 1714, 1741,
            1501, 1741, 1577, 1475, 1397, 1663, 1585, 2259, 1579, 1483, 1485, 936, 748, 936, 1716, 1024, 1024, 1382, 1466, 1214, 1466, 1389, 891, 1466,
            1458, 702, 702, 1362, 702, 2134, 1458, 1407, 1466, 1466, 1010, 1219, 979, 1458, 1335, 1892, 1321, 1335, 1192, 1458, 748, 1458, 1716,
        ];
        var table = bold ? heavy : regular;
        var advance = new Dictionary<int, float>(Codepoints.Length);
        // Drawn characters beyond ASCII have no entry in the tables and share this one width.
        var average = (bold ? 1330f : 1270f) / 2048f;
        foreach (var cp in Codepoints) advance[cp] = cp is >= 32 and < 127 ? table[cp - 32] / 2048f : average;
        return new FontFace(null, bold, 1901 / 2048f, 483 / 2048f, 0, advance, average);
    }

    internal static bool IsDrawn(int codepoint) => CodepointSet.Contains(codepoint);

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        // Codes 127 to 159 are control characters and are skipped.
        for (var c = 160; c < 256; c++) list.Add(c);
        foreach (var c in "–—‘’‚“”„†•…‰‹›€™←↑→↓↔↕−×÷✓✔✕✗★☆♥●○■□▲▶▼◀")
            if (!list.Contains(c)) list.Add(c);
        return [.. list];
    }
}

/// <summary>The regular and bold faces the UI draws with, found among the system's fonts.</summary>
public sealed class FontSet
{
    /// <summary>
    /// Being lazy also protects the order of initialisation: Candidates is declared further down
    /// and would still be null if Locate ran here.
    /// </summary>
    private static readonly Lazy<FontSet> SystemSet = new(Locate);

    public FontSet(FontFace regular, FontFace bold, bool boldIsReal, string about)
    {
        Regular = regular;
        Bold = bold;
        BoldIsReal = boldIsReal;
        About = about;
    }

    public FontFace Regular { get; }
    /// <summary>
    /// The same object as Regular when no bold file could be used, in which case its own Bold flag
    /// is false.
    /// </summary>
    public FontFace Bold { get; }
    /// <summary>False when no bold file exists: bold text is then drawn twice, a pixel apart.</summary>
    public bool BoldIsReal { get; }
    /// <summary>A line for the log saying which fonts were found.</summary>
    public string About { get; }

    public FontFace Face(bool bold) => bold ? Bold : Regular;

    /// <summary>The system's fonts, looked up once per process.</summary>
    public static FontSet System => SystemSet.Value;

    /// <summary>Regular/bold file pairs, best first. Debian: fonts-dejavu-core, fonts-liberation,
    /// fonts-noto-core; Windows and macOS ship the others.</summary>
    public static readonly (string Regular, string Bold)[] Candidates =
    [
        ("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/dejavu/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf"),
        ("/usr/share/fonts/truetype/liberation2/LiberationSans-Regular.ttf", "/usr/share/fonts/truetype/liberation2/LiberationSans-Bold.ttf"),
        ("/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf", "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf"),
        ("/usr/share/fonts/noto/NotoSans-Regular.ttf", "/usr/share/fonts/noto/NotoSans-Bold.ttf"),
        (@"C:\Windows\Fonts\segoeui.ttf", @"C:\Windows\Fonts\segoeuib.ttf"),
        (@"C:\Windows\Fonts\arial.ttf", @"C:\Windows\Fonts\arialbd.ttf"),
        ("/System/Library/Fonts/Supplemental/Arial.ttf", "/System/Library/Fonts/Supplemental/Arial Bold.ttf"),
        ("/Library/Fonts/Arial.ttf", "/Library/Fonts/Arial Bold.ttf"),
    ];

    /// <summary>
    /// Returns the first candidate whose regular file parses; the bold file never decides the
    /// choice.
    /// </summary>
    private static FontSet Locate()
    {
        var problems = new List<string>();
        foreach (var (reg, bold) in Candidates)
        {
            if (!File.Exists(reg)) continue;
            var r = FontFace.FromFile(reg, false, out var why);
            // A file that exists but can't be used is noted and the search goes on. The notes
            // reach About only if no candidate works.
            if (r is null) { problems.Add($"{reg}: {why}"); continue; }
            // A missing and an unreadable bold file are treated alike: the regular face stands in
            // and BoldIsReal is false.
            var b = File.Exists(bold) ? FontFace.FromFile(bold, true, out _) : null;
            return new FontSet(r, b ?? r, b is not null, $"UI font: {reg}" + (b is not null ? $" (bold {bold})" : " (no bold file: bold is drawn twice)"));
        }
        var about = "UI font: no system font found (install fonts-dejavu-core); the built-in font draws the text.";
        if (problems.Count > 0) about += " Unusable: " + string.Join("; ", problems);
        // BoldIsReal is true here because the built-in bold face has its own widths.
        return new FontSet(FontFace.Builtin(false), FontFace.Builtin(true), true, about);
    }
}
