/*
 * Checks that SaveSystem writes a profile as plain JSON, reads it back and passes read errors on.
 * Storage.persistentDataPath is static, so the constructor points it at a folder unique to the
 * instance and Dispose clears it.
 */
using Kestrune.Engine;

namespace Kestrune.Online.Tests;

public sealed class SaveSystemTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "kestrune-save-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder is only named here, not created: one test needs the save to create it, the other
    /// needs it missing.
    /// </summary>
    public SaveSystemTests() => Storage.persistentDataPath = folder;

    public void Dispose()
    {
        Storage.persistentDataPath = null!;
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    [Fact]
    public void A_saved_profile_reads_back_with_the_same_fields_as_plain_json()
    {
        var p = new PlayerGameData
        {
            version = 361, username = "小林", level = 7, gold = 123, volume = 0.25f,
            combatMorvantList = [3, 1, 2], stageDataProgress = [3, 0, -1], usedCDKEYList = ["A", "B"],
        };
        SaveSystem.SaveFile(p);
        var text = File.ReadAllText(Path.Combine(folder, SaveSystem.FILENAME));
        Assert.StartsWith("{", text);
        Assert.Contains("小林", text);
        // Comparing the JSON text compares the lists by content, not by reference.
        Assert.Equal(p.ToJson(), SaveSystem.LoadSaveFile().ToJson());

        p.gold = 5;
        SaveSystem.SaveFile(p);
        Assert.Equal(5, SaveSystem.LoadSaveFile().gold);
    }

    [Fact]
    public void Missing_or_malformed_files_reach_the_caller_and_deleting_twice_is_fine()
    {
        Assert.ThrowsAny<IOException>(() => SaveSystem.LoadSaveFile()); // no folder yet
        Directory.CreateDirectory(folder);
        // The text stops where a value must follow, so parsing fails although the file can be
        // read.
        File.WriteAllText(Path.Combine(folder, SaveSystem.FILENAME), "{\"gold\":");
        Assert.Throws<ProfileFormatException>(() => SaveSystem.LoadSaveFile());
        SaveSystem.DeleteSaveFile();
        SaveSystem.DeleteSaveFile();
        Assert.False(File.Exists(Path.Combine(folder, SaveSystem.FILENAME)));
    }
}
