/*
 * Checks that KestruneSans.otf maps the characters the game needs. FontCmap.Read turns the font's
 * cmap table into a set of code points, which is loaded on first use and shared by the tests. Each
 * test gathers text from GB2312, ASCII, the built-in interface or the content JSON files and
 * passes it to Missing, which returns the characters outside that set, so an empty string means
 * full coverage.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json;

namespace Kestrune.Desktop.Tests;

/// <summary>The characters an OpenType font maps, read from its cmap table (formats 4 and 12).</summary>
public static class FontCmap
{
    public static HashSet<int> Read(string path)
    {
        var data = File.ReadAllBytes(path);
        var span = data.AsSpan();
        // The table count sits at byte 4. The directory starts at byte 12 with 16 bytes a record,
        // so record 2 begins at 44; within a record the tag is at 0 and the table's offset from
        // the start of the file at 8.
        int tables = BinaryPrimitives.ReadUInt16BigEndian(span[4..]);
        int cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            var rec = span.Slice(12 + 16 * i, 16);
            if (Encoding.ASCII.GetString(rec[..4]) == "cmap") cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
        }
        if (cmap < 0) throw new InvalidDataException($"{path} has no cmap table");

        int count = BinaryPrimitives.ReadUInt16BigEndian(span[(cmap + 2)..]);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < count; i++)
        {
            var rec = span.Slice(cmap + 4 + 8 * i, 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(rec);
            // Subtable offsets count from the start of the cmap table, not of the file.
            int offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            int format = BinaryPrimitives.ReadUInt16BigEndian(span[offset..]);
            // Platforms 0 and 3 are Unicode and Windows. Format 12 can reach beyond U+FFFF, so it
            // wins over format 4 in whichever order they come; between two of the same format the
            // later one is kept.
            if ((platform == 0 || platform == 3) && (format == 12 || (format == 4 && bestFormat != 12)))
            {
                best = offset;
                bestFormat = format;
            }
        }
        if (best < 0) throw new InvalidDataException($"{path} has no Unicode cmap");

        var set = new HashSet<int>();
        var t = span[best..];
        if (bestFormat == 12)
        {
            // A format 12 subtable has a 16-byte header with the group count at byte 12, then
            // 12-byte groups of first character, last character and first glyph. The glyph is not
            // read here, so a whole group counts as mapped.
            uint groups = BinaryPrimitives.ReadUInt32BigEndian(t[12..]);
            for (int g = 0; g < groups; g++)
            {
                var grp = t.Slice(16 + 12 * g, 12);
                uint start = BinaryPrimitives.ReadUInt32BigEndian(grp), end = BinaryPrimitives.ReadUInt32BigEndian(grp[4..]);
                for (uint c = start; c <= end; c++) set.Add((int)c);
            }
        }
        else
        {
            // The segment count is stored doubled. Four parallel arrays of 16-bit values follow
            // the 14-byte header, with two bytes of padding after the end codes: 3 segments put
            // the ends at 14, starts at 22, deltas at 28 and range offsets at 34.
            int segs = BinaryPrimitives.ReadUInt16BigEndian(t[6..]) / 2;
            int endAt = 14, startAt = 16 + 2 * segs, deltaAt = startAt + 2 * segs, rangeAt = deltaAt + 2 * segs;
            for (int s = 0; s < segs; s++)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(t[(endAt + 2 * s)..]);
                int start = BinaryPrimitives.ReadUInt16BigEndian(t[(startAt + 2 * s)..]);
                int delta = BinaryPrimitives.ReadInt16BigEndian(t[(deltaAt + 2 * s)..]);
                int range = BinaryPrimitives.ReadUInt16BigEndian(t[(rangeAt + 2 * s)..]);
                // The segment starting at 0xFFFF closes the table and stands for no character.
                if (start == 0xFFFF) continue;
                for (int c = start; c <= end; c++)
                {
                    int glyph;
                    // Glyph numbers wrap at 65536, so a delta may be negative: 0x41 with delta
                    // -0x40 gives glyph 1.
                    if (range == 0) glyph = (c + delta) & 0xFFFF;
                    else
                    {
                        // The offset is relative to the idRangeOffset entry itself.
                        int at = rangeAt + 2 * s + range + 2 * (c - start);
                        glyph = BinaryPrimitives.ReadUInt16BigEndian(t[at..]);
                        // Zero means "no glyph" and must stay zero; adding the delta would make an
                        // unmapped character look mapped.
                        if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    }
                    if (glyph != 0) set.Add(c);
                }
            }
        }
        return set;
    }
}

public class FontCoverageTests
{
    static readonly Lazy<HashSet<int>> Mapped = new(() => FontCmap.Read(FontPath));

    static string FontPath => Path.Combine(RepoRoot(), "content", "fonts", "KestruneSans.otf");

    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kestrune.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("repository root (Kestrune.sln) not found");
    }

    /// <summary>
    /// Walks runes rather than chars, so a surrogate pair is looked up as one code point. Control
    /// characters below 32, such as line breaks, are skipped, and a missing character is listed
    /// once however often it occurs.
    /// </summary>
    static string Missing(string text)
    {
        var sb = new StringBuilder();
        foreach (var r in text.EnumerateRunes())
            if (r.Value >= 32 && !Mapped.Value.Contains(r.Value) && sb.ToString().IndexOf(r.ToString(), StringComparison.Ordinal) < 0)
                sb.Append(r.ToString());
        return sb.ToString();
    }

    [Fact]
    public void Font_maps_all_gb2312_hanzi_ascii_and_chinese_punctuation()
    {
        // .NET does not offer gb2312 by default; without this provider GetEncoding throws.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        var gb = Encoding.GetEncoding("gb2312");
        var hanzi = new StringBuilder();
        // These 72 lead bytes with 94 trail bytes each make 6768 pairs, of which GB2312 leaves 5
        // unassigned. The exact count of 6763 below matters because a failed decoding would leave
        // little or no text, and Missing would then pass it.
        for (int lead = 0xB0; lead <= 0xF7; lead++)
            for (int trail = 0xA1; trail <= 0xFE; trail++)
            {
                string c = gb.GetString(new[] { (byte)lead, (byte)trail });
                if (c.Length == 1 && c[0] >= 0x4E00 && c[0] <= 0x9FFF) hanzi.Append(c);
            }
        Assert.Equal(6763, hanzi.Length);
        Assert.Equal("", Missing(hanzi.ToString()));

        var ascii = new StringBuilder();
        for (char c = ' '; c < (char)127; c++) ascii.Append(c);
        Assert.Equal("", Missing(ascii.ToString()));
        Assert.Equal("", Missing("，。、：；！？（）《》“”‘’…—·％＋－【】"));
        // The expected miss shows that Missing really reports absent characters.
        Assert.Equal("\uE000", Missing("\uE000")); // a private-use character is not in it
    }

    [Fact]
    public void Font_maps_every_text_in_content_and_the_built_in_interface_texts()
    {
        Assert.Equal("", Missing(UiTexts.BuiltIn));
        foreach (string file in Directory.EnumerateFiles(Path.Combine(RepoRoot(), "content"), "*.json"))
        {
            var texts = new StringBuilder();
            using (var doc = JsonDocument.Parse(File.ReadAllBytes(file))) Collect(doc.RootElement, texts);
            string missing = Missing(texts.ToString());
            Assert.True(missing.Length == 0, $"{Path.GetFileName(file)} uses characters the font lacks: {missing}");
        }
    }

    /// <summary>
    /// Recurses through arrays and objects and gathers string values only; property names, numbers
    /// and booleans add nothing. The space keeps neighbouring strings apart.
    /// </summary>
    static void Collect(JsonElement e, StringBuilder into)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String: into.Append(e.GetString()).Append(' '); break;
            case JsonValueKind.Array: foreach (var x in e.EnumerateArray()) Collect(x, into); break;
            case JsonValueKind.Object: foreach (var p in e.EnumerateObject()) Collect(p.Value, into); break;
        }
    }
}
