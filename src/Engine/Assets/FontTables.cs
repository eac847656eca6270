/*
 * Turns the bytes of one font file into the numbers that Font needs to place text. Read checks the
 * signature, walks the table directory, keeps slices of five tables, takes the line metrics and
 * advances from them, and lets ReadCharacterMap pick one character map, which ReadFormat4 or
 * ReadFormat12 expands into a dictionary. Offsets and counts come from the file itself, so the
 * small helpers at the end check bounds before reading. Nothing changes an instance after
 * construction; later calls are plain lookups.
 */
using System.Buffers.Binary;

namespace Velmora.Engine.Assets;

/// <summary>
/// Reads what text layout needs from a TrueType or OpenType file: units per em, the line
/// metrics, the character map and the advance widths. Outlines stay for the backend's rasteriser.
/// </summary>
internal sealed class FontTables
{
    private const uint TrueTypeVersion = 0x00010000;
    private const uint AppleTrueTypeTag = 0x74727565; // "true"
    private const uint OpenTypeCffTag = 0x4F54544F; // "OTTO"
    private const uint CollectionTag = 0x74746366; // "ttcf"
    private const int MaxTables = 256;

    /// <summary>
    /// Holds no entry for glyph 0, because both map readers skip it; a code point without a glyph
    /// is simply absent.
    /// </summary>
    private readonly Dictionary<int, int> _glyphOfCodepoint;
    /// <summary>
    /// Indexed by glyph, and may be shorter than the glyph count: with 3 entries, glyph 10 takes
    /// the width at index 2.
    /// </summary>
    private readonly ushort[] _advances;

    private FontTables(int unitsPerEm, int ascender, int descender, int lineGap, Dictionary<int, int> glyphOfCodepoint, ushort[] advances)
    {
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        _glyphOfCodepoint = glyphOfCodepoint;
        _advances = advances;
    }

    public int UnitsPerEm { get; }

    /// <summary>Height above the baseline, in font units (positive).</summary>
    public int Ascender { get; }

    /// <summary>Depth below the baseline, in font units (negative).</summary>
    public int Descender { get; }

    public int LineGap { get; }

    public int CodepointCount => _glyphOfCodepoint.Count;

    public IEnumerable<int> Codepoints => _glyphOfCodepoint.Keys;

    /// <summary>
    /// A failed lookup leaves glyph at 0, the missing-glyph index that Font.GetAdvance also falls
    /// back to.
    /// </summary>
    public bool TryGetGlyph(int codepoint, out int glyph) => _glyphOfCodepoint.TryGetValue(codepoint, out glyph) && glyph != 0;

    /// <summary>Advance width of a glyph in font units; glyphs past the metrics table repeat its last width.</summary>
    public int AdvanceOf(int glyph) =>
        _advances.Length == 0 ? 0 : _advances[Math.Min(glyph, _advances.Length - 1)];

    /// <summary>Parses the tables; throws <see cref="InvalidDataException"/> for anything that is not a usable font.</summary>
    public static FontTables Read(ReadOnlySpan<byte> file)
    {
        uint version = U32(file, 0);
        if (version == CollectionTag)
        {
            throw new InvalidDataException("font collections (.ttc) are not supported; extract one font as .ttf");
        }
        if (version != TrueTypeVersion && version != AppleTrueTypeTag && version != OpenTypeCffTag)
        {
            throw new InvalidDataException("not a TrueType or OpenType font (bad signature)");
        }
        int tableCount = U16(file, 4);
        if (tableCount > MaxTables)
        {
            throw new InvalidDataException($"font declares {tableCount} tables");
        }
        ReadOnlySpan<byte> head = default, hhea = default, maxp = default, hmtx = default, cmap = default;
        for (int i = 0; i < tableCount; i++)
        {
            // The directory starts after a 12-byte header and has 16 bytes per record, so record 1
            // is at 28. Within a record the tag is at 0, the offset at 8 and the length at 12.
            int record = 12 + (i * 16);
            uint tag = U32(file, record);
            // Slicing comes before the tag is looked at, so a bad range rejects the font even for
            // a table that layout does not use.
            ReadOnlySpan<byte> table = Slice(file, U32(file, record + 8), U32(file, record + 12));
            switch (tag)
            {
                case 0x68656164: head = table; break; // "head"
                case 0x68686561: hhea = table; break; // "hhea"
                case 0x6D617870: maxp = table; break; // "maxp"
                case 0x686D7478: hmtx = table; break; // "hmtx"
                case 0x636D6170: cmap = table; break; // "cmap"
            }
        }
        // A table that is absent and one of zero length both end up as an empty span here.
        if (head.IsEmpty || hhea.IsEmpty || maxp.IsEmpty || hmtx.IsEmpty || cmap.IsEmpty)
        {
            throw new InvalidDataException("font lacks one of the head, hhea, maxp, hmtx and cmap tables");
        }
        int unitsPerEm = U16(head, 18);
        if (unitsPerEm is < 16 or > 16384)
        {
            throw new InvalidDataException($"font has {unitsPerEm} units per em");
        }
        // These three metrics are signed 16-bit values: 0xFF38 must become -200, not 65336.
        int ascender = (short)U16(hhea, 4);
        int descender = (short)U16(hhea, 6);
        int lineGap = (short)U16(hhea, 8);
        // Font divides by this difference to scale a text size, so it must be above zero.
        if (ascender - descender <= 0)
        {
            throw new InvalidDataException("font has no line height (ascender not above descender)");
        }
        int glyphCount = U16(maxp, 4);
        int metricCount = Math.Min(U16(hhea, 34), glyphCount);
        var advances = new ushort[metricCount];
        for (int i = 0; i < metricCount; i++)
        {
            // Each record is 4 bytes with the advance in the first two; the side bearing after it
            // is skipped.
            advances[i] = U16(hmtx, i * 4);
        }
        return new FontTables(unitsPerEm, ascender, descender, lineGap, ReadCharacterMap(cmap, glyphCount), advances);
    }

    private static Dictionary<int, int> ReadCharacterMap(ReadOnlySpan<byte> cmap, int glyphCount)
    {
        int count = U16(cmap, 2);
        int best = -1;
        int bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            int record = 4 + (i * 8);
            int platform = U16(cmap, record);
            int encoding = U16(cmap, record + 2);
            int offset = checked((int)U32(cmap, record + 4));
            int format = U16(cmap, offset);
            // Full Unicode (format 12) beats the basic plane (format 4).
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) => 2,
                (0, _, 4) => 1,
                _ => 0,
            };
            // Rank 0 never wins, so best stays -1 when no map is usable. Between equal ranks the
            // first one listed is kept.
            if (rank > bestRank)
            {
                best = offset;
                bestRank = rank;
            }
        }
        if (best < 0)
        {
            throw new InvalidDataException("font has no Unicode character map");
        }
        var map = new Dictionary<int, int>();
        // Only formats 12 and 4 can have a rank above 0, so the other branch is sure to be format
        // 4.
        if (U16(cmap, best) == 12)
        {
            ReadFormat12(cmap[best..], glyphCount, map);
        }
        else
        {
            ReadFormat4(cmap[best..], glyphCount, map);
        }
        return map;
    }

    private static void ReadFormat4(ReadOnlySpan<byte> sub, int glyphCount, Dictionary<int, int> map)
    {
        // The file stores twice the segment count. With 2 segments the four arrays start at 14,
        // 20, 24 and 28; the extra 2 before the starts skips a padding field.
        int segments = U16(sub, 6) / 2;
        int ends = 14;
        int starts = ends + (segments * 2) + 2;
        int deltas = starts + (segments * 2);
        int rangeOffsets = deltas + (segments * 2);
        for (int s = 0; s < segments; s++)
        {
            int end = U16(sub, ends + (s * 2));
            int start = U16(sub, starts + (s * 2));
            int delta = (short)U16(sub, deltas + (s * 2));
            int rangeOffsetAt = rangeOffsets + (s * 2);
            int rangeOffset = U16(sub, rangeOffsetAt);
            // 0xFFFF is left out because it only marks the closing segment.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    // The sum wraps at 65536, as the format requires: character 65 with delta -29
                    // gives glyph 36.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The range offset counts bytes from its own position: stored at 30 with value
                    // 4, the third character of the segment reads at 38.
                    glyph = U16(sub, rangeOffsetAt + rangeOffset + ((c - start) * 2));
                    // Zero means no glyph, and adding the delta would turn it into a real one.
                    if (glyph != 0)
                    {
                        glyph = (glyph + delta) & 0xFFFF;
                    }
                }
                if (glyph != 0 && glyph < glyphCount)
                {
                    map[c] = glyph;
                }
            }
        }
    }

    private static void ReadFormat12(ReadOnlySpan<byte> sub, int glyphCount, Dictionary<int, int> map)
    {
        uint groups = U32(sub, 12);
        // Each group takes 12 bytes, so a count that could not fit is refused before the loop.
        if (groups > (uint)(sub.Length / 12))
        {
            throw new InvalidDataException("font character map is truncated");
        }
        // Overlapping groups could make a small hostile file cost minutes; a real map covers each code point once.
        long budget = 0x110000;
        for (int g = 0; g < groups; g++)
        {
            int record = 16 + (g * 12);
            uint start = U32(sub, record);
            uint end = U32(sub, record + 4);
            uint first = U32(sub, record + 8);
            // The cost is charged before the group is expanded: 0x20 to 0x7E takes 95. A reversed
            // group costs nothing, as the next check rejects it.
            budget -= end >= start ? end - start + 1 : 0;
            if (end < start || end > 0x10FFFF || budget < 0)
            {
                throw new InvalidDataException("font character map has a bad group");
            }
            for (uint c = start; c <= end; c++)
            {
                // Glyphs run in step with the characters: a group from 0x41 with first glyph 36
                // maps 0x43 to 38.
                uint glyph = first + (c - start);
                if (glyph != 0 && glyph < glyphCount)
                {
                    map[(int)c] = (int)glyph;
                }
            }
        }
    }

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> file, uint offset, uint length)
    {
        // Subtracting, rather than adding offset and length, avoids wrap-around: in a 100-byte
        // file, offset 90 leaves room for 10. Passing both tests also makes the int casts below
        // fit.
        if (offset > file.Length || length > file.Length - offset)
        {
            throw new InvalidDataException("font table lies outside the file");
        }
        return file.Slice((int)offset, (int)length);
    }

    private static ushort U16(ReadOnlySpan<byte> data, int at) =>
        at >= 0 && at + 2 <= data.Length
            ? BinaryPrimitives.ReadUInt16BigEndian(data[at..])
            : throw new InvalidDataException("font is truncated");

    private static uint U32(ReadOnlySpan<byte> data, int at) =>
        at >= 0 && at + 4 <= data.Length
            ? BinaryPrimitives.ReadUInt32BigEndian(data[at..])
            : throw new InvalidDataException("font is truncated");
}
