namespace Kestrune.Engine;

/// <summary>Process-level hooks the desktop fills in: quitting, opening a web page, quality levels.</summary>
public static class Application
{
    /// <summary>True once the game asked to quit; the desktop's loop ends on it.</summary>
    public static bool quitRequested { get; private set; }

    /// <summary>Set by the desktop to open an address in the system browser. Headless, the address is only remembered.</summary>
    public static Action<string>? urlOpener { get; set; }

    /// <summary>The last address passed to <see cref="OpenURL"/> (tests read it).</summary>
    public static string? lastOpenedUrl { get; private set; }

    public static bool isHeadless { get; set; } = true;

    public static event Action? quitting;

    public static void Quit()
    {
        if (quitRequested) return;
        quitRequested = true;
        quitting?.Invoke();
    }

    /// <summary>Opens an http(s) address; anything else is refused so no command or file can be launched this way.</summary>
    public static void OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"Not a web address: {url}", nameof(url));
        lastOpenedUrl = uri.AbsoluteUri;
        urlOpener?.Invoke(uri.AbsoluteUri);
    }

    internal static void ResetState()
    {
        quitRequested = false;
        lastOpenedUrl = null;
        quitting = null;
    }
}

/// <summary>Graphics quality level chosen by the settings page; the desktop reads it.</summary>
public static class QualitySettings
{
    private static int level = 2;

    public static readonly string[] names = { "Low", "Medium", "High" };

    public static event Action<int>? changed;

    public static int GetQualityLevel() => level;

    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        _ = applyExpensiveChanges;
        int v = Math.Clamp(index, 0, names.Length - 1);
        if (v == level) return;
        level = v;
        changed?.Invoke(v);
    }

    internal static void ResetState()
    {
        level = 2;
        changed = null;
    }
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
