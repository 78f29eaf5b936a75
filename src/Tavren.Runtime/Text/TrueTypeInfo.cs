/*
 * Reads the metrics and character map of a TrueType font out of a byte array, so characters can be
 * turned into glyph numbers and widths. The constructor checks the signature, finds the tables
 * through the file's directory and settles on one Unicode character map, throwing
 * InvalidDataException when one of its checks fails. Later lookups go back to the array through
 * the offsets kept then: GlyphIndex searches the chosen map, and its result is what Advance takes.
 */
using System.Buffers.Binary;

namespace Tavren.Runtime;

/// <summary>
/// What layout needs from a TrueType file, read straight from its tables: units per em, the vertical metrics
/// of the horizontal header, advance widths and the character map. Outlines are left to the rasteriser.
/// </summary>
internal sealed class TrueTypeInfo
{
    /// <summary>
    /// Held by reference and read again on each lookup, so the caller must not change the array
    /// afterwards.
    /// </summary>
    private readonly byte[] data;
    private readonly int hmtx;
    private readonly int numberOfHMetrics;
    private readonly int numGlyphs;
    private readonly int cmapTable; // offset of the chosen cmap subtable
    private readonly int cmapFormat;

    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; } // negative below the baseline, as stored
    public int LineGap { get; }

    public TrueTypeInfo(byte[] data)
    {
        this.data = data;
        // Twelve bytes is the length of the file header, so the reads of the signature and the
        // table count below stay in range.
        if (data.Length < 12) throw new InvalidDataException("not a font file: too short");
        uint version = U32(0);
        if (version != 0x00010000 && version != 0x74727565) throw new InvalidDataException("not a TrueType font");
        int head = Table("head"), hhea = Table("hhea"), maxp = Table("maxp");
        hmtx = Table("hmtx");
        int cmap = Table("cmap");
        UnitsPerEm = U16(head + 18);
        // Zero is refused here too, so font units can be divided by this value.
        if (UnitsPerEm is < 16 or > 16384) throw new InvalidDataException($"font has an impossible {UnitsPerEm} units per em");
        Ascender = I16(hhea + 4);
        Descender = I16(hhea + 6);
        LineGap = I16(hhea + 8);
        numberOfHMetrics = U16(hhea + 34);
        numGlyphs = U16(maxp + 4);
        (cmapTable, cmapFormat) = ChooseCmap(cmap);
    }

    /// <summary>The glyph drawn for a character; 0 (the missing-glyph glyph) when the font has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (codepoint < 0) return 0;
        return cmapFormat == 12 ? Format12(codepoint) : Format4(codepoint);
    }

    /// <summary>Advance width of a glyph in font units.</summary>
    public int Advance(int glyph)
    {
        if (numberOfHMetrics == 0) return 0;
        // Glyphs past the last full record share its advance: with 3 records, glyph 10 uses record
        // 2. A record is 4 bytes, the advance first.
        int i = Math.Min(glyph, numberOfHMetrics - 1);
        return U16(hmtx + 4 * i);
    }

    public int GlyphCount => numGlyphs;

    private (int offset, int format) ChooseCmap(int cmap)
    {
        int count = U16(cmap + 2);
        int best = -1, bestFormat = 0, bestRank = -1;
        for (int i = 0; i < count; i++)
        {
            int platform = U16(cmap + 4 + 8 * i), encoding = U16(cmap + 6 + 8 * i);
            // Subtable offsets are stored relative to the start of the cmap table, not the file.
            int offset = cmap + (int)U32(cmap + 8 + 8 * i);
            int format = U16(offset);
            // Prefer the full-Unicode table, then the Basic Multilingual Plane one.
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) => 2,
                (0, _, 4) => 1,
                _ => -1,
            };
            // Being strict, this keeps the first of equally ranked subtables. Unsupported ones
            // rank -1, the starting value, so they are never chosen.
            if (rank > bestRank)
            {
                best = offset;
                bestFormat = format;
                bestRank = rank;
            }
        }
        if (best < 0) throw new InvalidDataException("font has no Unicode character map");
        return (best, bestFormat);
    }

    private int Format4(int codepoint)
    {
        // This format holds 16-bit codes only.
        if (codepoint > 0xFFFF) return 0;
        int t = cmapTable;
        int segX2 = U16(t + 6);
        // segX2 is twice the segment count, hence the byte length of each parallel array; the
        // extra 2 skips a padding field. With 4 segments segX2 is 8, and the arrays start at t +
        // 14, t + 24, t + 32 and t + 40.
        int ends = t + 14, starts = ends + segX2 + 2, deltas = starts + segX2, rangeOffsets = deltas + segX2;
        int lo = 0, hi = segX2 / 2 - 1;
        // Binary search for the segment containing the code; it relies on segments being sorted by
        // end code.
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int end = U16(ends + 2 * mid);
            if (end < codepoint)
            {
                lo = mid + 1;
                continue;
            }
            int start = U16(starts + 2 * mid);
            if (start > codepoint)
            {
                hi = mid - 1;
                continue;
            }
            int delta = I16(deltas + 2 * mid);
            int rangeAt = rangeOffsets + 2 * mid;
            int range = U16(rangeAt);
            // The sum wraps at 16 bits: code 65 with delta -36 gives glyph 29.
            if (range == 0) return (codepoint + delta) & 0xFFFF;
            // The stored range counts bytes from its own position. With rangeAt 200, range 20 and
            // a code 2 past the start, the glyph is read at 224.
            int at = rangeAt + range + 2 * (codepoint - start);
            if (at + 1 >= data.Length) return 0;
            int glyph = U16(at);
            // A stored 0 means no glyph, so the delta must not be added to it.
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    private int Format12(int codepoint)
    {
        int t = cmapTable;
        int groups = (int)U32(t + 12);
        int lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            // Groups are 12 bytes each (first code, last code, first glyph) after a 16-byte
            // header, sorted by code. A code 3 past the start of a group whose first glyph is 500
            // gives 503.
            int g = t + 16 + 12 * mid;
            uint start = U32(g), end = U32(g + 4);
            if ((uint)codepoint < start) hi = mid - 1;
            else if ((uint)codepoint > end) lo = mid + 1;
            else return (int)(U32(g + 8) + ((uint)codepoint - start));
        }
        return 0;
    }

    /// <summary>
    /// Walks the directory of 16-byte records for a four-character tag and returns the table's
    /// offset from the start of the file. An offset outside the data ends in the same exception as
    /// a missing table.
    /// </summary>
    private int Table(string tag)
    {
        int count = U16(4);
        for (int i = 0; i < count; i++)
        {
            int record = 12 + 16 * i;
            if (data[record] == tag[0] && data[record + 1] == tag[1] && data[record + 2] == tag[2] && data[record + 3] == tag[3])
            {
                int offset = (int)U32(record + 8);
                if (offset <= 0 || offset >= data.Length) break;
                return offset;
            }
        }
        throw new InvalidDataException($"font has no '{tag}' table");
    }

    /// <summary>
    /// TrueType numbers are big-endian, whatever the machine. A read beyond the array throws
    /// ArgumentOutOfRangeException from AsSpan.
    /// </summary>
    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at, 2));
    private int I16(int at) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at, 2));
    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at, 4));
}
