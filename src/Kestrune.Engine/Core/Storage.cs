using System.Text;

namespace Kestrune.Engine;

/// <summary>
/// Whole-file storage in the application's data folder: $XDG_DATA_HOME/Kestrune, or ~/.local/share/Kestrune.
/// Names are resolved inside that folder; a name that would leave it is refused.
/// </summary>
public static class Storage
{
    private static string? overridePath;
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The data folder. Set it (tests, the DataFolder setting) to use another one; set null to go back to the default.</summary>
    public static string persistentDataPath
    {
        get => overridePath ?? DefaultPath();
        set => overridePath = string.IsNullOrWhiteSpace(value) ? null : Path.GetFullPath(value);
    }

    public static string DefaultPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseDir;
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) baseDir = xdg;
        else
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? ".";
            baseDir = Path.Combine(home, ".local", "share");
        }
        return Path.GetFullPath(Path.Combine(baseDir, "Kestrune"));
    }

    /// <summary>Full path of <paramref name="name"/> inside the data folder (a full path inside it is accepted too).</summary>
    public static string PathOf(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A file name is needed.", nameof(name));
        var root = persistentDataPath;
        var full = Path.GetFullPath(Path.IsPathRooted(name) ? name : Path.Combine(root, name));
        var rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
            throw new ArgumentException($"\"{name}\" is outside the data folder.", nameof(name));
        return full;
    }

    public static bool Exists(string name) => File.Exists(PathOf(name));

    /// <summary>Reads the whole file as UTF-8. Throws FileNotFoundException when it is missing.</summary>
    public static string ReadAllText(string name) => File.ReadAllText(PathOf(name), Utf8);

    public static bool TryReadAllText(string name, out string text)
    {
        var p = PathOf(name);
        if (!File.Exists(p)) { text = ""; return false; }
        text = File.ReadAllText(p, Utf8);
        return true;
    }

    /// <summary>Writes the whole file atomically: a temporary file beside it is written, flushed, then renamed over it,
    /// so a crash leaves either the old or the new content, never half of one.</summary>
    public static void WriteAllText(string name, string contents)
    {
        ArgumentNullException.ThrowIfNull(contents);
        var path = PathOf(name);
        var dir = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(path) + ".tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Utf8.GetBytes(contents);
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Deletes the file; true if it existed.</summary>
    public static bool Delete(string name)
    {
        var p = PathOf(name);
        if (!File.Exists(p)) return false;
        File.Delete(p);
        return true;
    }

    internal static void ResetState() => overridePath = null;
}
