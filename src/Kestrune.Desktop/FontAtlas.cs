using System.Text;
using System.Text.Json;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// The interface font, loaded with only the glyphs the game shows. A text that brings
/// a new character (typed, or from a reply) asks for it; the atlas is rebuilt once at
/// the end of the frame with the wider set.
/// Besides the full atlas at <see cref="LoadSize"/>, each pixel size the interface draws gets its
/// own glyphs, holding only the characters drawn at that size, so small text is rasterised at its
/// size instead of shrunk (and blurred) from the big one. A size or character seen for the first
/// time draws from the full atlas for one frame and gets its own glyphs at the frame's end.
/// The glyphs of every size share one texture, which also lends the shapes their white texel: the
/// interface then draws rectangles and text of any size without changing texture, which a
/// software renderer pays for on every change.
/// </summary>
public sealed class FontAtlas : IDisposable
{
    public const int LoadSize = 32;

    readonly string path;
    readonly HashSet<int> requested = new();
    readonly List<int> pending = new();
    // raylib finds a glyph by scanning every glyph of the font; with a thousand Chinese glyphs that
    // scan, three times per drawn character, cost more than the rest of the interface.
    readonly Dictionary<int, int> indexOf = new();
    int fallbackIndex;
    bool loaded;

    /// <summary>Sizes above this draw from the full atlas, scaled.</summary>
    public const int MaxSizedPixels = 96;

    readonly Dictionary<int, Sized> sized = new();
    // Some size asked for characters it does not have: the shared texture is packed again at the frame's end.
    bool sizedDirty;
    byte[]? fileData;
    Texture2D shared;
    bool sharedLoaded;
    const int Pad = 1, WhiteBlock = 8;

    /// <summary>The glyphs of one pixel size.</summary>
    public sealed class Sized
    {
        public readonly int pixels;
        public Font font;
        public bool loaded;
        internal long lastUse;
        internal readonly HashSet<int> codepoints = new();
        internal readonly Dictionary<int, int> indexOf = new();
        internal Sized(int pixels) => this.pixels = pixels;

        public int GlyphIndex(int codepoint) => indexOf.TryGetValue(codepoint, out int i) ? i : -1;
    }

    public Font Font { get; private set; }
    public bool IsFallback { get; private set; }
    public int GlyphCount => Font.GlyphCount;

    public FontAtlas(string path) => this.path = path;

    /// <summary>Codepoints every run needs: ASCII, the built-in texts and every string in content/*.json.</summary>
    public static HashSet<int> StartCodepoints(string contentRoot)
    {
        var set = new HashSet<int>();
        for (int c = 32; c < 127; c++) set.Add(c);
        AddRunes(set, UiTexts.BuiltIn);
        AddRunes(set, WorldCanvasController.SuperTag + WorldCanvasController.ResistedTag);
        if (Directory.Exists(contentRoot))
        {
            foreach (string file in Directory.EnumerateFiles(contentRoot, "*.json", SearchOption.TopDirectoryOnly))
            {
                try
                {
                    using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
                    AddStrings(set, doc.RootElement);
                }
                catch (JsonException e)
                {
                    // The content loader reports the file properly; here it only costs glyphs.
                    Console.Error.WriteLine($"Kestrune: {Path.GetFileName(file)} is not valid JSON ({e.Message}); its texts get no glyphs at start");
                }
            }
        }
        return set;
    }

    static void AddStrings(HashSet<int> set, JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                AddRunes(set, e.GetString() ?? "");
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) AddStrings(set, item);
                break;
            case JsonValueKind.Object:
                foreach (var prop in e.EnumerateObject()) AddStrings(set, prop.Value);
                break;
        }
    }

    static void AddRunes(HashSet<int> set, string s)
    {
        foreach (Rune r in s.EnumerateRunes())
            if (r.Value >= 32) set.Add(r.Value);
    }

    /// <summary>Loads the font with the given codepoints. False (and a message on stderr) when raylib fell back to its own font.</summary>
    public bool Load(IEnumerable<int> codepoints)
    {
        foreach (int c in codepoints) requested.Add(c);
        return Reload();
    }

    /// <summary>Notes the characters of a text that are not in the atlas yet. Allocation-free when nothing is new.</summary>
    public void Require(string text)
    {
        foreach (Rune r in text.EnumerateRunes())
        {
            int c = r.Value;
            if (c >= 32 && !requested.Contains(c))
            {
                requested.Add(c);
                pending.Add(c);
            }
        }
    }

    /// <summary>
    /// The atlas rasterised at <paramref name="pixels"/> when it holds every character of
    /// <paramref name="text"/>; otherwise null (draw from <see cref="Font"/> this frame) and the
    /// missing characters are built at the frame's end. Allocation-free once a size has its glyphs.
    /// </summary>
    public Sized? ForSize(int pixels, string text)
    {
        if (IsFallback || !loaded || pixels < 1 || pixels > MaxSizedPixels) return null;
        if (!sized.TryGetValue(pixels, out var a))
        {
            a = new Sized(pixels);
            sized[pixels] = a;
        }
        a.lastUse = flushes;
        bool complete = a.loaded;
        foreach (Rune r in text.EnumerateRunes())
        {
            int c = r.Value;
            if (c < 32 || a.indexOf.ContainsKey(c)) continue;
            complete = false;
            if (a.codepoints.Add(c)) sizedDirty = true;
        }
        return complete ? a : null;
    }

    /// <summary>Rebuilds the atlases that texts asked new characters or sizes of this frame. Call between frames.</summary>
    public void Flush()
    {
        if (pending.Count > 0)
        {
            pending.Clear();
            Reload();
        }
        if (++flushes % SweepEvery == 0) Sweep();
        if (sizedDirty)
        {
            sizedDirty = false;
            Pack();
        }
    }

    // A window dragged through many sizes leaves glyphs for sizes no longer drawn; they go after a while.
    const int SweepEvery = 600;
    long flushes;
    readonly List<int> unused = new();

    void Sweep()
    {
        foreach (var (px, a) in sized)
            if (flushes - a.lastUse > SweepEvery) unused.Add(px);
        for (int i = 0; i < unused.Count; i++)
        {
            var a = sized[unused[i]];
            Release(a);
            sized.Remove(unused[i]);
        }
        if (unused.Count > 0) sizedDirty = true;
        unused.Clear();
    }

    static unsafe void Release(Sized a)
    {
        if (!a.loaded) return;
        Raylib.UnloadFontData(a.font.Glyphs, a.font.GlyphCount);
        Raylib.MemFree(a.font.Recs);
        a.loaded = false;
        a.indexOf.Clear();
    }

    /// <summary>
    /// Rasterises every size's characters and packs them, with a white block for the shapes, into
    /// one new texture; the old glyphs and texture go once the new ones are in place.
    /// </summary>
    unsafe void Pack()
    {
        if (IsFallback) return;
        try { fileData ??= File.ReadAllBytes(path); }
        catch (IOException) { return; }
        var sizes = new List<(Sized a, IntPtr glyphs, int count)>(sized.Count);
        fixed (byte* data = fileData)
        {
            foreach (var a in sized.Values)
            {
                if (a.codepoints.Count == 0) continue;
                // Every size keeps ASCII: numbers and Latin come up everywhere.
                for (int c = 32; c < 127; c++) a.codepoints.Add(c);
                int[] cps = new int[a.codepoints.Count];
                a.codepoints.CopyTo(cps);
                Array.Sort(cps);
                GlyphInfo* g;
                fixed (int* cp = cps) g = Raylib.LoadFontData(data, fileData.Length, a.pixels, cp, cps.Length, FontType.Default);
                if (g != null) sizes.Add((a, (IntPtr)g, cps.Length));
            }
        }
        // Shelf packing, size after size: the glyphs of one size share a height, so rows waste little.
        int width = 1024;
        var places = new List<(int x, int y)>(1024);
        int height;
        while (true)
        {
            places.Clear();
            int x = WhiteBlock, y = 0, row = WhiteBlock;
            foreach (var (_, gp, n) in sizes)
            {
                var g = (GlyphInfo*)gp;
                for (int i = 0; i < n; i++)
                {
                    int w = g[i].Image.Width + 2 * Pad, h = g[i].Image.Height + 2 * Pad;
                    if (x + w > width)
                    {
                        x = 0;
                        y += row;
                        row = 0;
                    }
                    places.Add((x, y));
                    x += w;
                    row = Math.Max(row, h);
                }
            }
            height = 1;
            while (height < y + row) height <<= 1;
            if (height <= width || width >= 4096) break;
            width <<= 1;
        }
        var pixels = (byte*)Raylib.MemAlloc((uint)(width * height * 2));
        new Span<byte>(pixels, width * height * 2).Clear();
        for (int yy = 0; yy < WhiteBlock; yy++)
            for (int xx = 0; xx < WhiteBlock; xx++)
            {
                pixels[(yy * width + xx) * 2] = 255;
                pixels[(yy * width + xx) * 2 + 1] = 255;
            }
        int at = 0;
        var fonts = new Font[sizes.Count];
        for (int k = 0; k < sizes.Count; k++)
        {
            var (a, gp, n) = sizes[k];
            var g = (GlyphInfo*)gp;
            var recs = (Rectangle*)Raylib.MemAlloc((uint)(n * sizeof(Rectangle)));
            for (int i = 0; i < n; i++, at++)
            {
                var (px, py) = places[at];
                var img = g[i].Image;
                var src = (byte*)img.Data;
                if (py + img.Height + 2 * Pad <= height && src != null)
                    for (int yy = 0; yy < img.Height; yy++)
                        for (int xx = 0; xx < img.Width; xx++)
                        {
                            int o = ((py + Pad + yy) * width + px + Pad + xx) * 2;
                            pixels[o] = 255;
                            pixels[o + 1] = src[yy * img.Width + xx];
                        }
                recs[i] = new Rectangle(px + Pad, py + Pad, img.Width, img.Height);
            }
            fonts[k] = new Font { BaseSize = a.pixels, GlyphCount = n, GlyphPadding = Pad, Recs = recs, Glyphs = g };
        }
        var image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.MemFree(pixels);
        // Drawn texel for pixel at whole positions: no filtering wanted.
        Raylib.SetTextureFilter(texture, TextureFilter.Point);
        Raylib.SetShapesTexture(texture, new Rectangle(2, 2, WhiteBlock - 4, WhiteBlock - 4));

        foreach (var a in sized.Values) Release(a);
        if (sharedLoaded) Raylib.UnloadTexture(shared);
        shared = texture;
        sharedLoaded = true;
        for (int k = 0; k < sizes.Count; k++)
        {
            var a = sizes[k].a;
            var f = fonts[k];
            f.Texture = texture;
            a.font = f;
            a.loaded = true;
            for (int i = 0; i < f.GlyphCount; i++) a.indexOf.TryAdd(f.Glyphs[i].Value, i);
        }
    }

    /// <summary>Sizes with glyphs of their own, for tests and counters.</summary>
    public int SizedCount => sized.Count;

    bool Reload()
    {
        int[] codepoints = new int[requested.Count];
        requested.CopyTo(codepoints);
        Array.Sort(codepoints);
        if (loaded) Raylib.UnloadFont(Font);

        if (!File.Exists(path))
        {
            Font = Raylib.GetFontDefault();
            loaded = false;
            IsFallback = true;
            indexOf.Clear();
            Console.Error.WriteLine($"Kestrune: the interface font is missing at {path}; Chinese text cannot be shown");
            return false;
        }
        Font = Raylib.LoadFontEx(path, LoadSize, codepoints, codepoints.Length);
        // raylib hands back its built-in font without saying so when it cannot read the file.
        IsFallback = Font.Texture.Id == Raylib.GetFontDefault().Texture.Id || Font.GlyphCount == 0;
        if (IsFallback)
        {
            loaded = false;
            Font = Raylib.GetFontDefault();
            indexOf.Clear();
            Console.Error.WriteLine($"Kestrune: raylib could not read the interface font {path}; Chinese text would show as boxes");
            return false;
        }
        loaded = true;
        Raylib.SetTextureFilter(Font.Texture, TextureFilter.Bilinear);
        Index();
        return true;
    }

    unsafe void Index()
    {
        indexOf.Clear();
        var f = Font;
        for (int i = 0; i < f.GlyphCount; i++) indexOf.TryAdd(f.Glyphs[i].Value, i);
        // Like raylib: a missing character shows as '?' when the font has one.
        fallbackIndex = indexOf.TryGetValue('?', out int q) ? q : 0;
    }

    /// <summary>The glyph index of a codepoint, the same one raylib's own lookup gives.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (indexOf.Count == 0) return Raylib.GetGlyphIndex(Font, codepoint);
        return indexOf.TryGetValue(codepoint, out int i) ? i : fallbackIndex;
    }

    public void Dispose()
    {
        if (loaded) Raylib.UnloadFont(Font);
        loaded = false;
        foreach (var a in sized.Values) Release(a);
        sized.Clear();
        if (sharedLoaded)
        {
            // The shapes go back to rlgl's own white texel before the texture they borrowed goes.
            Raylib.SetShapesTexture(new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
                new Rectangle(0, 0, 1, 1));
            Raylib.UnloadTexture(shared);
            sharedLoaded = false;
        }
    }
}
