using Kestrune.Engine;

namespace Kestrune;

/// <summary>
/// Changes scene through a colour fade: half the time to the colour, the load, half back. Kept
/// across the load; its canvas blocks the pointer while it shows.
/// </summary>
public sealed class SceneFader : Behaviour
{
    // The fade of the running world: parallel headless matches and successive tests each have their own.
    sealed class Slot { public SceneFader? fader; }

    public static SceneFader? current
    {
        get => PerWorld<Slot>.Current.fader;
        set => PerWorld<Slot>.Current.fader = value;
    }

    public Canvas canvas = null!;
    public Image cover = null!;
    public string sceneName = "";
    public float seconds = 1f;
    float t;
    bool loaded;

    /// <summary>Starts a fade into <paramref name="sceneName"/>; a fade already under way wins.</summary>
    public static SceneFader FadeTo(string sceneName, float seconds, Color color)
    {
        if (current is not null && current)
        {
            // A change still on its way wins; one that only fades back in gives way to the new one.
            if (!current.loaded) return current;
            Destroy(current.gameObject);
            current = null;
        }
        var go = new GameObject("SceneFader");
        DontDestroyOnLoad(go);
        var f = go.AddComponent<SceneFader>();
        f.sceneName = sceneName;
        f.seconds = MathF.Max(seconds, 0.01f);
        f.canvas = UI.CreateCanvas("Fade", 1000, RenderMode.ScreenSpace, go);
        f.canvas.persistent = true;
        f.cover = new Image("cover", new Rect(0, 0, 0, 0), new Color(color.r, color.g, color.b, 0f)) { anchor = Anchor.Stretch };
        f.canvas.Add(f.cover);
        current = f;
        return f;
    }

    public override void Update()
    {
        // Unscaled: a fade started from the pause page still runs.
        t += Time.unscaledDeltaTime;
        float half = seconds * 0.5f;
        if (!loaded)
        {
            cover.color = new Color(cover.color.r, cover.color.g, cover.color.b, Math.Clamp(t / half, 0f, 1f));
            if (t < half) return;
            loaded = true;
            t = 0f;
            SceneManager.LoadScene(sceneName);
            return;
        }
        cover.color = new Color(cover.color.r, cover.color.g, cover.color.b, Math.Clamp(1f - t / half, 0f, 1f));
        if (t >= half)
        {
            if (ReferenceEquals(current, this)) current = null;
            Destroy(gameObject);
        }
    }
}
