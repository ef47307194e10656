using System.Text;
using System.Text.Json;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// The interface font, loaded with only the glyphs the game shows. A text that brings
/// a new character (typed, or from a reply) asks for it; the atlas is rebuilt once at
/// the end of the frame with the wider set.
/// Besides the full atlas at <see cref="LoadSize"/>, each pixel size the interface draws gets its
/// own small atlas holding only the characters drawn at that size, so small text is rasterised
/// at its size instead of shrunk (and blurred) from the big one. A size or character seen for the
/// first time draws from the full atlas for one frame and gets its own glyphs at the frame's end.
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
    /// <summary>At most this many size atlases are (re)built between two frames, so a burst of new sizes spreads out.</summary>
    const int BuildsPerFlush = 6;

    readonly Dictionary<int, Sized> sized = new();
    readonly List<Sized> stale = new();

    /// <summary>The glyphs of one pixel size.</summary>
    public sealed class Sized
    {
        public readonly int pixels;
        public Font font;
        public bool loaded, isStale;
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
            if (a.codepoints.Add(c) && !a.isStale)
            {
                a.isStale = true;
                stale.Add(a);
            }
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
        int builds = Math.Min(stale.Count, BuildsPerFlush);
        for (int i = 0; i < builds; i++) Build(stale[i]);
        stale.RemoveRange(0, builds);
        if (++flushes % SweepEvery == 0) Sweep();
    }

    // A window dragged through many sizes leaves atlases for sizes no longer drawn; they go after a while.
    const int SweepEvery = 600;
    long flushes;
    readonly List<int> unused = new();

    void Sweep()
    {
        foreach (var (px, a) in sized)
            if (flushes - a.lastUse > SweepEvery && !a.isStale) unused.Add(px);
        for (int i = 0; i < unused.Count; i++)
        {
            var a = sized[unused[i]];
            if (a.loaded) Raylib.UnloadFont(a.font);
            sized.Remove(unused[i]);
        }
        unused.Clear();
    }

    unsafe void Build(Sized a)
    {
        a.isStale = false;
        if (a.loaded) Raylib.UnloadFont(a.font);
        a.loaded = false;
        a.indexOf.Clear();
        if (IsFallback || a.codepoints.Count == 0) return;
        // raylib sizes the atlas image from the glyphs' total width and gives up on the glyphs that
        // do not fit; a handful of wide Chinese glyphs alone overflows it. ASCII in every size
        // atlas leaves room enough.
        for (int c = 32; c < 127; c++) a.codepoints.Add(c);
        int[] codepoints = new int[a.codepoints.Count];
        a.codepoints.CopyTo(codepoints);
        Array.Sort(codepoints);
        var f = Raylib.LoadFontEx(path, a.pixels, codepoints, codepoints.Length);
        if (f.Texture.Id == Raylib.GetFontDefault().Texture.Id || f.GlyphCount == 0) return;
        if (!Packed(f))
        {
            // Never the case seen so far; the full atlas, scaled, still shows this size.
            Raylib.UnloadFont(f);
            Console.Error.WriteLine($"Kestrune: the {a.pixels} px glyphs did not fit their atlas; that size draws scaled");
            return;
        }
        // Drawn texel for pixel at whole positions: no filtering wanted.
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Point);
        a.font = f;
        a.loaded = true;
        for (int i = 0; i < f.GlyphCount; i++) a.indexOf.TryAdd(f.Glyphs[i].Value, i);
    }

    /// <summary>Whether every glyph got a place inside the atlas image.</summary>
    static unsafe bool Packed(Font f)
    {
        int w = f.Texture.Width, h = f.Texture.Height;
        for (int i = 0; i < f.GlyphCount; i++)
        {
            var r = f.Recs[i];
            if (!(r.X >= 0f && r.Y >= 0f && r.X + r.Width <= w && r.Y + r.Height <= h)) return false;
            if (f.Glyphs[i].Image.Width > 0 && r.Width <= 0f) return false;
        }
        return true;
    }

    /// <summary>Size atlases built so far, for tests and counters.</summary>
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
        foreach (var a in sized.Values)
            if (a.loaded) Raylib.UnloadFont(a.font);
        sized.Clear();
        stale.Clear();
    }
}
