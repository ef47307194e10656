using System.Buffers.Binary;
using System.IO.Compression;

namespace Kestrune.Desktop;

/// <summary>
/// The balance report's picture: win rate per stage on top, per champion below (a bar for the
/// matches that fielded it, green or red by its lift within stage, a dark tick for those that did
/// not; best first; its number under it), drawn into our own pixels and
/// written as an 8-bit RGB PNG.
/// </summary>
public static class BalanceChart
{
    public const int Height = 480;
    const int Left = 60, Right = 20;
    const int StageBar = 50;
    const int TopY0 = 30, TopY1 = 210, BottomY0 = 270, BottomY1 = 450;

    // Wide bars while they fit the smallest chart, narrow ones (the chart grows) past that.
    static int ChampionBar(int champions) => champions * 10 <= 640 - Left - Right ? 10 : 5;

    public static (int width, int height) SizeFor(int stages, int champions) =>
        (Math.Max(640, Left + Right + Math.Max(stages * StageBar, champions * ChampionBar(champions))), Height);

    /// <summary>The chart of the stages and the champions (in the order given) as PNG bytes.</summary>
    public static byte[] Draw(IReadOnlyList<BalanceReport.StageRow> stages, IReadOnlyList<BalanceReport.ChampionRow> champions)
    {
        var (w, h) = SizeFor(stages.Count, champions.Count);
        var c = new Canvas(w, h, 0xF4F1EA);
        Panel(c, TopY0, TopY1);
        Panel(c, BottomY0, BottomY1);
        for (int i = 0; i < stages.Count; i++)
        {
            int x = Left + i * StageBar + 8;
            Bar(c, x, StageBar - 16, TopY0, TopY1, stages[i].WinRate, 0x3C78B4);
            c.Number(stages[i].stage, x + (StageBar - 16) / 2, TopY1 + 8, 2, 0x202020);
            c.Number((int)Math.Round(stages[i].WinRate * 100, MidpointRounding.AwayFromZero), x + (StageBar - 16) / 2, Y(TopY0, TopY1, stages[i].WinRate) - 14, 2, 0x202020);
        }
        int bar = ChampionBar(champions.Count);
        for (int i = 0; i < champions.Count; i++)
        {
            int x = Left + i * bar;
            var ch = champions[i];
            Bar(c, x, bar - 1, BottomY0, BottomY1, ch.WithRate, ch.StageLift >= 0 ? 0x4C9A50 : 0xC0504A);
            int ty = Y(BottomY0, BottomY1, ch.WithoutRate);
            c.Fill(x, ty, bar - 1, 2, 0x202020);
            // the champion's number, one digit under another, so a narrow bar can still be named
            c.Column(ch.champion, x + (bar - 1) / 2 - 1, BottomY1 + 4, 0x404040);
        }
        return c.ToPng();
    }

    static int Y(int y0, int y1, double rate) => y1 - (int)Math.Round(Math.Clamp(rate, 0, 1) * (y1 - y0));

    static void Bar(Canvas c, int x, int width, int y0, int y1, double rate, int rgb)
    {
        int top = Y(y0, y1, rate);
        c.Fill(x, top, width, y1 - top, rgb);
    }

    static void Panel(Canvas c, int y0, int y1)
    {
        c.Fill(Left, y0, c.width - Left - Right, y1 - y0, 0xFFFFFF);
        for (int p = 0; p <= 100; p += 25)
        {
            int y = Y(y0, y1, p / 100.0);
            c.Fill(Left, y, c.width - Left - Right, 1, p == 50 ? 0x909090 : 0xD8D8D8);
            c.Number(p, Left - 22, y - 5, 2, 0x505050);
        }
    }

    sealed class Canvas(int width, int height, int background)
    {
        public readonly int width = width, height = height;
        readonly byte[] rgb = Filled(width, height, background);

        static byte[] Filled(int w, int h, int bg)
        {
            var b = new byte[w * h * 3];
            for (int i = 0; i < b.Length; i += 3) { b[i] = (byte)(bg >> 16); b[i + 1] = (byte)(bg >> 8); b[i + 2] = (byte)bg; }
            return b;
        }

        public void Fill(int x, int y, int w, int h, int colour)
        {
            int x0 = Math.Max(0, x), y0 = Math.Max(0, y), x1 = Math.Min(width, x + w), y1 = Math.Min(height, y + h);
            for (int yy = y0; yy < y1; yy++)
                for (int xx = x0; xx < x1; xx++)
                {
                    int i = (yy * width + xx) * 3;
                    rgb[i] = (byte)(colour >> 16); rgb[i + 1] = (byte)(colour >> 8); rgb[i + 2] = (byte)colour;
                }
        }

        // 3×5 digits, one row of three bits per entry, top row first.
        static readonly int[][] Digits =
        [
            [7, 5, 5, 5, 7], [2, 6, 2, 2, 7], [7, 1, 7, 4, 7], [7, 1, 7, 1, 7], [5, 5, 7, 1, 1],
            [7, 4, 7, 1, 7], [7, 4, 7, 5, 7], [7, 1, 1, 1, 1], [7, 5, 7, 5, 7], [7, 5, 7, 1, 7],
        ];

        /// <summary>A whole number centred on <paramref name="cx"/>, <paramref name="scale"/> pixels a dot.</summary>
        public void Number(int value, int cx, int y, int scale, int colour)
        {
            string s = Math.Abs(value).ToString(System.Globalization.CultureInfo.InvariantCulture);
            int advance = 4 * scale;
            int x = cx - (s.Length * advance - scale) / 2;
            foreach (char ch in s)
            {
                var rows = Digits[ch - '0'];
                for (int r = 0; r < 5; r++)
                    for (int b = 0; b < 3; b++)
                        if ((rows[r] >> (2 - b) & 1) != 0) Fill(x + b * scale, y + r * scale, scale, scale, colour);
                x += advance;
            }
        }

        /// <summary>A whole number written downwards, one 3×5 digit under the next, from (x, y).</summary>
        public void Column(int value, int x, int y, int colour)
        {
            foreach (char ch in Math.Abs(value).ToString(System.Globalization.CultureInfo.InvariantCulture))
            {
                var rows = Digits[ch - '0'];
                for (int r = 0; r < 5; r++)
                    for (int b = 0; b < 3; b++)
                        if ((rows[r] >> (2 - b) & 1) != 0) Fill(x + b, y + r, 1, 1, colour);
                y += 6;
            }
        }

        public byte[] ToPng()
        {
            using var file = new MemoryStream();
            file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
            var header = new byte[13];
            BinaryPrimitives.WriteInt32BigEndian(header, width);
            BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
            header[8] = 8; // bits per channel
            header[9] = 2; // RGB
            Chunk(file, "IHDR", header);
            using var packed = new MemoryStream();
            using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            {
                int stride = width * 3;
                for (int y = 0; y < height; y++)
                {
                    z.WriteByte(0); // no filter
                    z.Write(rgb, y * stride, stride);
                }
            }
            Chunk(file, "IDAT", packed.ToArray());
            Chunk(file, "IEND", []);
            return file.ToArray();
        }

        static void Chunk(Stream s, string type, byte[] data)
        {
            Span<byte> four = stackalloc byte[4];
            BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
            s.Write(four);
            var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
            s.Write(typeBytes);
            s.Write(data);
            uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
            BinaryPrimitives.WriteUInt32BigEndian(four, crc);
            s.Write(four);
        }

        static readonly uint[] CrcTable = MakeCrcTable();

        static uint[] MakeCrcTable()
        {
            var t = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                t[n] = c;
            }
            return t;
        }

        static uint Crc(uint crc, byte[] data)
        {
            foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
            return crc;
        }
    }
}
