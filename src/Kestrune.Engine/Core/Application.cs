namespace Kestrune.Engine;

/// <summary>Hooks the desktop fills in for the current world: quitting, opening a web page, quality levels.</summary>
public static class Application
{
    private static AppState S => World.Active.app;

    /// <summary>True once the game asked to quit; the desktop's loop ends on it.</summary>
    public static bool quitRequested => S.quitRequested;

    /// <summary>Set by the desktop to open an address in the system browser. Headless, the address is only remembered.</summary>
    public static Action<string>? urlOpener { get => S.urlOpener; set => S.urlOpener = value; }

    /// <summary>The last address passed to <see cref="OpenURL"/> (tests read it).</summary>
    public static string? lastOpenedUrl => S.lastOpenedUrl;

    public static bool isHeadless { get => S.isHeadless; set => S.isHeadless = value; }

    public static event Action? quitting
    {
        add => S.quitting += value;
        remove => S.quitting -= value;
    }

    public static void Quit()
    {
        var s = S;
        if (s.quitRequested) return;
        s.quitRequested = true;
        s.quitting?.Invoke();
    }

    /// <summary>Opens an http(s) address; anything else is refused so no command or file can be launched this way.</summary>
    public static void OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"Not a web address: {url}", nameof(url));
        var s = S;
        s.lastOpenedUrl = uri.AbsoluteUri;
        s.urlOpener?.Invoke(uri.AbsoluteUri);
    }
}

/// <summary>Graphics quality level chosen by the settings page, per world; the desktop reads it.</summary>
public static class QualitySettings
{
    public static readonly string[] names = { "Low", "Medium", "High" };

    public static event Action<int>? changed
    {
        add => World.Active.app.qualityChanged += value;
        remove => World.Active.app.qualityChanged -= value;
    }

    public static int GetQualityLevel() => World.Active.app.qualityLevel;

    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        _ = applyExpensiveChanges;
        var s = World.Active.app;
        int v = Math.Clamp(index, 0, names.Length - 1);
        if (v == s.qualityLevel) return;
        s.qualityLevel = v;
        s.qualityChanged?.Invoke(v);
    }
}

/// <summary>One world's application flags and quality level.</summary>
internal sealed class AppState
{
    public bool quitRequested;
    public Action<string>? urlOpener;
    public string? lastOpenedUrl;
    public bool isHeadless = true;
    public Action? quitting;
    public int qualityLevel = 2;
    public Action<int>? qualityChanged;
}

/// <summary>Diagnostics sink. Silent unless someone sets <see cref="sink"/>; the game shows its own notices instead.</summary>
public static class Debug
{
    public static Action<string>? sink { get; set; }

    public static void Log(object? message) => sink?.Invoke(message?.ToString() ?? "null");
    public static void LogWarning(object? message) => sink?.Invoke("warning: " + message);
    public static void LogError(object? message) => sink?.Invoke("error: " + message);
    public static void LogException(Exception e) => sink?.Invoke("exception: " + e);
}
