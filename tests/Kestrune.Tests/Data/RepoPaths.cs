using System.Runtime.CompilerServices;

namespace Kestrune.Tests.Data;

/// <summary>Finds the repository root (the folder holding Kestrune.sln) from the test binaries.</summary>
internal static class RepoPaths
{
    public static string Root => root ??= Find();
    private static string? root;

    /// <summary>The content folder under test; KESTRUNE_CONTENT points the content tests at another one.</summary>
    public static string Content => Environment.GetEnvironmentVariable("KESTRUNE_CONTENT") is { Length: > 0 } dir ? dir : Path.Combine(Root, "content");
    public static string MiniFixture => Path.Combine(Root, "tests", "Kestrune.Tests", "Data", "fixtures", "mini");

    private static string Find([CallerFilePath] string sourceFile = "")
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Path.GetDirectoryName(sourceFile) ?? "" })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Kestrune.sln")))
                    return dir.FullName;
        throw new InvalidOperationException("Kestrune.sln not found above " + AppContext.BaseDirectory);
    }

    /// <summary>A private copy of a content folder that a test may change.</summary>
    public static string CopyToTemp(string folder)
    {
        var dest = Path.Combine(Path.GetTempPath(), "kestrune-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dest);
        foreach (var f in Directory.GetFiles(folder, "*.json"))
            File.Copy(f, Path.Combine(dest, Path.GetFileName(f)));
        return dest;
    }
}
