/*
 * Tests Storage on the real file system. The constructor points it at a folder with a random name
 * under the temp path and Dispose removes that folder, so each test starts with no files. The
 * tests cover replacing a file through a temporary one, refusing names that lead outside the
 * folder, and choosing the default folder from the environment.
 */
using Kestrune.Engine;

namespace Kestrune.Engine.Tests.Core;

public sealed class StorageTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "kestrune-storage-" + Guid.NewGuid().ToString("N"));

    public StorageTests() => Storage.persistentDataPath = dir;

    public void Dispose()
    {
        // The folder setting is shared by the whole process, so it must not go on pointing at a
        // folder that is about to be deleted.
        Storage.persistentDataPath = null!;
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    [Fact]
    public void Write_read_overwrite_delete_round_trip_leaves_no_temporary_file()
    {
        Assert.False(Storage.Exists("KestruneSaveData.json"));
        Assert.False(Storage.TryReadAllText("KestruneSaveData.json", out _));
        Storage.WriteAllText("KestruneSaveData.json", "{\"gold\":1,\"名\":\"甲\"}");
        Storage.WriteAllText("KestruneSaveData.json", "{\"gold\":2,\"名\":\"乙\"}");
        Assert.Equal("{\"gold\":2,\"名\":\"乙\"}", Storage.ReadAllText("KestruneSaveData.json"));
        // Demands exactly one file, so a temporary file left by either write would fail here.
        Assert.Equal(new[] { Path.Combine(dir, "KestruneSaveData.json") }, Directory.GetFiles(dir));
        // No byte-order mark: other tools read the file as plain JSON.
        Assert.Equal((byte)'{', File.ReadAllBytes(Path.Combine(dir, "KestruneSaveData.json"))[0]);
        Assert.True(Storage.Delete("KestruneSaveData.json"));
        Assert.False(Storage.Delete("KestruneSaveData.json"));
        Assert.Throws<FileNotFoundException>(() => Storage.ReadAllText("KestruneSaveData.json"));
    }

    [Fact]
    public void Failed_write_keeps_the_old_content()
    {
        Storage.WriteAllText("a.json", "old");
        // A directory where the temporary file would go makes the write fail before the rename.
        Directory.CreateDirectory(Path.Combine(dir, ".a.json.tmp"));
        Assert.ThrowsAny<Exception>(() => Storage.WriteAllText("a.json", "new"));
        Assert.Equal("old", Storage.ReadAllText("a.json"));
    }

    /// <summary>
    /// The third name steps into sub, back out, and then one level above the folder, so checking
    /// only how a name begins would not be enough.
    /// </summary>
    [Theory]
    [InlineData("../escape.json")]
    [InlineData("/etc/passwd")]
    [InlineData("sub/../../escape.json")]
    [InlineData("")]
    public void Names_outside_the_data_folder_are_refused(string name)
    {
        Assert.Throws<ArgumentException>(() => Storage.WriteAllText(name, "x"));
    }

    [Fact]
    public void Full_path_inside_the_folder_and_subfolders_work()
    {
        // An absolute path is accepted when it lies inside the folder, and the missing sub folder
        // is created on the way.
        Storage.WriteAllText(Path.Combine(dir, "sub", "b.txt"), "b");
        Assert.Equal("b", Storage.ReadAllText("sub/b.txt"));
    }

    [Fact]
    public void Default_folder_follows_xdg_data_home()
    {
        var old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // Environment variables belong to the process, so the old value has to be put back even if
        // an assertion fails.
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/tmp/xdg-test");
            Assert.Equal("/tmp/xdg-test/Kestrune", Storage.DefaultPath());
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/ignored");
            // A relative value is ignored, and the path falls back to .local/share.
            Assert.EndsWith(Path.Combine(".local", "share", "Kestrune"), Storage.DefaultPath());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", old);
        }
    }
}
