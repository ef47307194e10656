using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// Pictures drawn into textures the first time a widget asks for their key, a few per frame so a full
/// page never stalls one frame, then kept for the process. A key that cannot be drawn is not tried again.
/// </summary>
public abstract class TextureCache : IDisposable
{
    readonly int perFrame;
    protected readonly Dictionary<string, RenderTexture2D> ready = new(StringComparer.Ordinal);
    protected readonly HashSet<string> failed = new(StringComparer.Ordinal);
    readonly List<string> pending = new(16);

    protected TextureCache(int perFrame) => this.perFrame = perFrame;

    public int Count => ready.Count;

    /// <summary>Whether the key is one of this cache's kind.</summary>
    protected abstract bool Accepts(string key);

    /// <summary>Draws the key's picture into <see cref="ready"/>, or adds it to <see cref="failed"/>.</summary>
    protected abstract void Render(string key);

    public bool TryGet(string? key, out Texture2D texture)
    {
        texture = default;
        if (key is null || !Accepts(key)) return false;
        if (ready.TryGetValue(key, out var rt))
        {
            texture = rt.Texture;
            return true;
        }
        if (!failed.Contains(key) && !pending.Contains(key)) pending.Add(key);
        return false;
    }

    public void RenderPending()
    {
        int n = Math.Min(pending.Count, perFrame);
        for (int i = 0; i < n; i++) Render(pending[i]);
        pending.RemoveRange(0, n);
    }

    public void Dispose()
    {
        foreach (var rt in ready.Values) Raylib.UnloadRenderTexture(rt);
        ready.Clear();
        GC.SuppressFinalize(this);
    }
}
