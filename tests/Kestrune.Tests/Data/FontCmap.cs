/*
 * Collects the code points for which a font's cmap table gives a glyph other than 0, the glyph
 * that stands for a missing character. Read finds the table through the font's table directory,
 * then hands each Unicode subtable to the reader for its format; both readers add to the same set,
 * so the result is their union. All numbers are big-endian, and data that ends too early makes the
 * slicing or reading throw.
 */
using System.Buffers.Binary;

namespace Kestrune.Tests.Data;

/// <summary>
/// The set of code points an OpenType/TrueType font maps to a glyph, read from its cmap table
/// (Unicode subtables of format 4 and 12).
/// </summary>
internal sealed class FontCmap
{
    private readonly HashSet<int> covered = new();

    public int Count => covered.Count;
    public bool Covers(int codePoint) => covered.Contains(codePoint);

    public static FontCmap Read(byte[] font)
    {
        var cmap = new FontCmap();
        var span = font.AsSpan();
        uint tag = U32(span, 0);
        if (tag == 0x74746366) // 'ttcf': use the first face
            span = span[(int)U32(span, 12)..];
        // The table count sits at byte 4 of the directory and 16-byte records follow from byte 12,
        // each with its tag first and its offset at byte 8.
        int numTables = U16(span, 4);
        int cmapOffset = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            if (U32(span, rec) == 0x636D6170) // 'cmap'
                cmapOffset = (int)U32(span, rec + 8);
        }
        if (cmapOffset < 0) throw new InvalidDataException("the font has no cmap table");

        // Table offsets count from the start of the file, also inside a collection.
        var table = font.AsSpan()[cmapOffset..];
        int subtables = U16(table, 2);
        bool any = false;
        for (int i = 0; i < subtables; i++)
        {
            int platform = U16(table, 4 + i * 8);
            int encoding = U16(table, 6 + i * 8);
            int offset = (int)U32(table, 8 + i * 8);
            // Platform 0 is Unicode under any encoding; on platform 3 only 1 (basic plane) and 10
            // (full range) are. Other subtables use other character numbers and would put wrong
            // entries in the set.
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            var sub = table[offset..];
            switch (U16(sub, 0))
            {
                case 4: cmap.ReadFormat4(sub); any = true; break;
                case 12: cmap.ReadFormat12(sub); any = true; break;
            }
        }
        if (!any) throw new InvalidDataException("the font has no Unicode cmap subtable of format 4 or 12");
        return cmap;
    }

    /// <summary>
    /// Four parallel arrays describe the segments, with two padding bytes after the end codes. With
    /// 2 segments, ends start at 14, starts at 20, deltas at 24 and range offsets at 28.
    /// </summary>
    private void ReadFormat4(ReadOnlySpan<byte> sub)
    {
        int segCount = U16(sub, 6) / 2;
        int endAt = 14;
        int startAt = endAt + segCount * 2 + 2;
        int deltaAt = startAt + segCount * 2;
        int rangeAt = deltaAt + segCount * 2;
        for (int s = 0; s < segCount; s++)
        {
            int end = U16(sub, endAt + s * 2);
            int start = U16(sub, startAt + s * 2);
            int delta = (short)U16(sub, deltaAt + s * 2);
            int rangeOffset = U16(sub, rangeAt + s * 2);
            // 0xFFFF closes the segment list and is no character, so the loop stops before it.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The sum wraps at 65536: code 0x41 with delta -29 gives glyph 36.
                if (rangeOffset == 0)
                    glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts from its own entry's position: segment 1 with arrays
                    // at 28, offset 2 and the fourth code of the segment gives 28 + 2 + 2 + 6 =
                    // 38.
                    int at = rangeAt + s * 2 + rangeOffset + (c - start) * 2;
                    if (at + 2 > sub.Length) continue;
                    glyph = U16(sub, at);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) covered.Add(c);
            }
        }
    }

    private void ReadFormat12(ReadOnlySpan<byte> sub)
    {
        uint groups = U32(sub, 12);
        for (int g = 0; g < groups; g++)
        {
            int at = 16 + g * 12;
            uint start = U32(sub, at), end = U32(sub, at + 4), glyph = U32(sub, at + 8);
            // Glyphs rise in step with code points. A group starting at glyph 0 leaves out only
            // its first code point. The cap at 0x10FFFF, the last Unicode code point, bounds the
            // loop when a group's end is damaged.
            for (uint c = start; c <= end && c <= 0x10FFFF; c++)
                if (glyph + (c - start) != 0) covered.Add((int)c);
        }
    }

    private static int U16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt16BigEndian(s[at..]);
    private static uint U32(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt32BigEndian(s[at..]);
}
