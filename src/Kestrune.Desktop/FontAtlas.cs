using System.Text;
using System.Text.Json;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// The interface font, loaded with only the glyphs the game shows. A text that brings
/// a new character (typed, or from a reply) asks for it; the atlas is rebuilt once at
/// the end of the frame with the wider set.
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

    /// <summary>Rebuilds the atlas if texts asked for new characters this frame. Call between frames.</summary>
    public void Flush()
    {
        if (pending.Count == 0) return;
        pending.Clear();
        Reload();
    }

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
    }
}
