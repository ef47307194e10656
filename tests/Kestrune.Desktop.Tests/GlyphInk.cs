namespace Kestrune.Desktop.Tests;

/// <summary>Finds text pixels on a plain panel and splits a line of text into words at wide gaps.</summary>
public sealed class GlyphInk
{
    public double InkFraction { get; private init; }
    /// <summary>Each word as an ink mask cropped to its bounding box.</summary>
    public List<bool[,]> Words { get; } = new();

    public static GlyphInk Measure(Png png, Kestrune.Engine.Rect reference, Kestrune.Engine.Color panel, int fontSize)
    {
        float s = png.Width / (float)GameWindow.ReferenceWidth;
        // A few pixels inside the panel, clear of its anti-aliased border.
        int inset = Math.Max(2, (int)(4 * s));
        int x0 = (int)(reference.x * s) + inset, y0 = (int)(reference.y * s) + inset;
        int w = (int)(reference.width * s) - 2 * inset, h = (int)(reference.height * s) - 2 * inset;
        int pr = (int)(panel.r * 255), pg = (int)(panel.g * 255), pb = (int)(panel.b * 255);
        var mask = new bool[w, h];
        int inkCount = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b, _) = png[x0 + x, y0 + y];
                bool ink = Math.Abs(r - pr) + Math.Abs(g - pg) + Math.Abs(b - pb) > 150;
                mask[x, y] = ink;
                if (ink) inkCount++;
            }
        var result = new GlyphInk { InkFraction = inkCount / (double)(w * h) };

        // Words are separated by runs of empty columns wider than the gaps inside a word: at 32 px
        // a space leaves 5 to 7 empty columns, two hanzi side by side 1 to 3.
        int minGap = Math.Max(2, (int)(fontSize * s * 0.15f));
        int start = -1, empty = 0;
        for (int x = 0; x <= w; x++)
        {
            bool any = false;
            if (x < w) for (int y = 0; y < h && !any; y++) any = mask[x, y];
            if (any)
            {
                if (start < 0) start = x;
                empty = 0;
            }
            else if (start >= 0 && (++empty >= minGap || x == w))
            {
                result.Words.Add(Crop(mask, start, x - empty + 1, h));
                start = -1;
            }
        }
        return result;
    }

    static bool[,] Crop(bool[,] mask, int x0, int x1, int h)
    {
        int top = h, bottom = -1;
        for (int y = 0; y < h; y++)
            for (int x = x0; x < x1; x++)
                if (mask[x, y]) { top = Math.Min(top, y); bottom = Math.Max(bottom, y); }
        var word = new bool[x1 - x0, bottom - top + 1];
        for (int y = top; y <= bottom; y++)
            for (int x = x0; x < x1; x++)
                word[x - x0, y - top] = mask[x, y];
        return word;
    }

    /// <summary>Share of differing pixels when two masks are laid over each other at their top-left corners.</summary>
    public static double Difference(bool[,] a, bool[,] b)
    {
        int w = Math.Max(a.GetLength(0), b.GetLength(0)), h = Math.Max(a.GetLength(1), b.GetLength(1));
        int differ = 0, inked = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                bool pa = x < a.GetLength(0) && y < a.GetLength(1) && a[x, y];
                bool pb = x < b.GetLength(0) && y < b.GetLength(1) && b[x, y];
                if (pa || pb) inked++;
                if (pa != pb) differ++;
            }
        return inked == 0 ? 0 : differ / (double)inked;
    }
}
