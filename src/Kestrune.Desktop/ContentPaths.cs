namespace Kestrune.Desktop;

/// <summary>Finds content/ beside the executable (the build copies it there).</summary>
public static class ContentPaths
{
    public static string Root { get; } = Locate();

    public static string FontFile => Path.Combine(Root, "fonts", "KestruneSans.otf");

    static string Locate()
    {
        string beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside)) return beside;
        // Run from a source checkout without a copy: walk up to the repository's content/.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "fonts"))) return candidate;
        }
        return beside;
    }
}
