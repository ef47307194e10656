namespace Kestrune.Server;

/// <summary>Files only the server's own user may read: the database holds password hashes and every profile.</summary>
static class OwnerOnlyFile
{
    /// <summary>
    /// Creates the file empty, readable and writable by the owner only, unless it exists. SQLite gives its WAL and
    /// shared-memory files the mode of the database file, so they follow.
    /// </summary>
    public static void Create(string path)
    {
        if (OperatingSystem.IsWindows() || File.Exists(path)) return;
        try
        {
            using var _ = new FileStream(path, new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
            });
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another process made it a moment before us.
        }
    }
}
