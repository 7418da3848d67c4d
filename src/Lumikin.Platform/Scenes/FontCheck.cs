using System.Numerics;
using static Lumikin.Platform.AssetBytes;

namespace Lumikin.Platform;

/// <summary>
/// The check of a TrueType or OpenType typeface, which the content check runs and the window runs
/// before its rasteriser (which trusts every offset in the file) sees the file: the file within
/// <see cref="ContentLimits.MaxFontBytes"/>, read whole, its table directory and the tables a
/// rasteriser reads to draw a glyph, each inside the file, with the offsets and counts inside them
/// in range.
/// </summary>
public static class FontCheck
{
    /// <summary>Reads a typeface file whole and checks it: null and its bytes when it is sound, otherwise the problem and no bytes.</summary>
    public static string Read(string fullPath, out byte[] data) =>
        AssetFile.ReadAndCheck(fullPath, ContentLimits.MaxFontBytes, "a typeface", f => Problem(f.Bytes), out data);

    /// <summary>
    /// The table directory of a TrueType or OpenType font and the tables a rasteriser reads to draw
    /// a glyph, each inside the file, with the offsets and counts inside them in range.
    /// </summary>
    public static string Problem(ReadOnlySpan<byte> d)
    {
        if (d.Length == 0) return "the file is empty";
        if (d.Length < 12) return "too short to be a typeface";
        uint version = U32(d, 0);
        if (version == 0x74746366) return "a font collection, not one typeface";
        if (version == 0x774F4646 || version == 0x774F4632) return "a web font (WOFF), not a TrueType or OpenType file";
        if (version is not (0x00010000 or 0x74727565 or 0x4F54544F)) return "not a TrueType or OpenType typeface";
        int count = U16(d, 4);
        if (count == 0) return "the typeface has no tables";
        if (12L + 16L * count > d.Length) return "the table directory runs past the end of the file";
        var tables = new Dictionary<string, (int offset, int length)>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            var rec = d.Slice(12 + 16 * i, 16);
            var tag = Tag(rec);
            long offset = U32(rec, 8), length = U32(rec, 12);
            if (offset + length > d.Length) return $"the {Printable(tag)} table runs past the end of the file";
            tables.TryAdd(tag, ((int)offset, (int)length));
        }
        foreach (var need in new[] { "head", "hhea", "maxp", "hmtx", "cmap" })
            if (!tables.ContainsKey(need)) return $"the {need} table is missing";
        bool outlines = tables.ContainsKey("glyf") && tables.ContainsKey("loca");
        if (!outlines && !tables.ContainsKey("CFF ")) return "no glyph outlines (glyf and loca, or CFF)";

        var head = Table(d, tables, "head");
        if (head.Length < 54) return "the head table is cut short";
        if (U32(head, 12) != 0x5F0F3CF5) return "the head table is damaged";
        int unitsPerEm = U16(head, 18), locaFormat = (short)U16(head, 50);
        if (unitsPerEm is < 16 or > 16384) return $"{unitsPerEm} units per em";
        var maxp = Table(d, tables, "maxp");
        if (maxp.Length < 6) return "the maxp table is cut short";
        int glyphs = U16(maxp, 4);
        if (glyphs == 0) return "the typeface has no glyphs";
        var hhea = Table(d, tables, "hhea");
        if (hhea.Length < 36) return "the hhea table is cut short";
        int metrics = U16(hhea, 34);
        if (metrics == 0 || metrics > glyphs) return $"{metrics} horizontal metrics for {glyphs} glyphs";
        if (Table(d, tables, "hmtx").Length < 4L * metrics + 2L * (glyphs - metrics)) return "the hmtx table is cut short";
        if (outlines)
        {
            if (locaFormat is not (0 or 1)) return $"glyph location format {locaFormat}";
            var problem = Glyphs(Table(d, tables, "loca"), Table(d, tables, "glyf"), glyphs, locaFormat == 1);
            if (problem != null) return problem;
        }
        return CharacterMap(Table(d, tables, "cmap"));
    }

    static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> font, Dictionary<string, (int offset, int length)> tables, string tag) =>
        font.Slice(tables[tag].offset, tables[tag].length);

    static long GlyphOffset(ReadOnlySpan<byte> loca, int i, bool longOffsets) =>
        longOffsets ? U32(loca, 4 * i) : 2L * U16(loca, 2 * i);

    static string Glyphs(ReadOnlySpan<byte> loca, ReadOnlySpan<byte> glyf, int glyphs, bool longOffsets)
    {
        if (loca.Length < (glyphs + 1L) * (longOffsets ? 4 : 2)) return "the loca table is cut short";
        long previous = GlyphOffset(loca, 0, longOffsets);
        for (int i = 0; i < glyphs; i++)
        {
            long next = GlyphOffset(loca, i + 1, longOffsets);
            if (next < previous || next > glyf.Length) return $"glyph {i} lies outside the glyf table";
            long size = next - previous;
            if (size > 0)
            {
                if (size < 10) return $"glyph {i} is cut short";
                var g = glyf.Slice((int)previous, (int)size);
                int contours = (short)U16(g, 0);
                if (contours > 0)
                {
                    // A simple glyph: its contour ends and instruction length, then its instructions.
                    long instructionsAt = 10L + 2L * contours;
                    if (instructionsAt + 2 > size || instructionsAt + 2 + U16(g, (int)instructionsAt) > size) return $"glyph {i} is cut short";
                }
            }
            previous = next;
        }
        return null;
    }

    static string CharacterMap(ReadOnlySpan<byte> cmap)
    {
        if (cmap.Length < 4) return "the cmap table is cut short";
        int count = U16(cmap, 2);
        if (4L + 8L * count > cmap.Length) return "the cmap table is cut short";
        bool unicode = false;
        for (int i = 0; i < count; i++)
        {
            int platform = U16(cmap, 4 + 8 * i), encoding = U16(cmap, 6 + 8 * i);
            long offset = U32(cmap, 8 + 8 * i);
            if (offset + 4 > cmap.Length) return "a character map lies outside the cmap table";
            // The maps a rasteriser looks up letters in: Unicode, or Windows Unicode (BMP or full).
            if (platform != 0 && !(platform == 3 && encoding is 1 or 10)) continue;
            unicode = true;
            var problem = Subtable(cmap[(int)offset..]);
            if (problem != null) return problem;
        }
        return unicode ? null : "no Unicode character map";
    }

    static string Subtable(ReadOnlySpan<byte> t)
    {
        const string Short = "a character map is cut short";
        switch (U16(t, 0))
        {
            case 0:
                return t.Length < 262 || U16(t, 2) > t.Length ? Short : null;
            case 4:
            {
                if (t.Length < 14) return Short;
                int length = U16(t, 2), segments = U16(t, 6) / 2;
                if (length > t.Length || 16L + 8L * segments > length) return Short;
                // The binary search over the segments starts from these three; other values send it outside them.
                if (segments == 0) return "a character map without segments";
                int power = BitOperations.Log2((uint)segments), searchRange = 2 << power;
                if (U16(t, 8) != searchRange || U16(t, 10) != power || U16(t, 12) != 2 * segments - searchRange)
                    return "a character map's search fields do not match its segments";
                // Segments whose glyphs are looked up in the glyph array must point inside the map.
                for (int s = 0; s < segments; s++)
                {
                    int end = U16(t, 14 + 2 * s), start = U16(t, 16 + 2 * segments + 2 * s);
                    int rangeAt = 16 + 6 * segments + 2 * s, range = U16(t, rangeAt);
                    if (range == 0 || range == 0xFFFF) continue;
                    if (end < start || rangeAt + range + 2L * (end - start) + 2 > length) return "a character map points outside itself";
                }
                return null;
            }
            case 6:
                return t.Length < 10 || 10L + 2L * U16(t, 8) > t.Length ? Short : null;
            case 12 or 13:
                if (t.Length < 16) return Short;
                long bytes = U32(t, 4);
                return bytes > t.Length || 16L + 12L * U32(t, 12) > bytes ? Short : null;
            default:
                // A rasteriser finds no letters in other formats; the text shows blank boxes, nothing worse.
                return null;
        }
    }
}
