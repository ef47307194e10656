using System.Text.Encodings.Web;
using System.Text.Json;
using Kestrune.Engine;

namespace Kestrune;

/// <summary>A local plain-JSON copy of one record in the persistent data folder. The durable profile is the server's.</summary>
public static class SaveSystem
{
    public const string FILENAME = "KestruneSaveData.json";

    static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Full path of the save file.</summary>
    public static string FilePath => Storage.PathOf(FILENAME);

    /// <summary>Creates the file or replaces its whole content (atomically) with the record's compact JSON.</summary>
    public static void SaveFile<T>(T data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var text = data is PlayerGameData profile ? profile.ToJson() : JsonSerializer.Serialize(data, Json);
        Storage.WriteAllText(FILENAME, text);
    }

    /// <summary>A new profile read from the file. A missing file or a malformed profile throws (FileNotFoundException, ProfileFormatException).</summary>
    public static PlayerGameData LoadSaveFile() => PlayerGameData.FromJson(Storage.ReadAllText(FILENAME));

    /// <summary>As <see cref="LoadSaveFile()"/>, with the record numbers brought inside <paramref name="content"/>.</summary>
    public static PlayerGameData LoadSaveFile(GameData content)
    {
        var profile = LoadSaveFile();
        ProfileBounds.Repair(profile, content);
        return profile;
    }

    /// <summary>Removes the file; a missing file is not an error.</summary>
    public static void DeleteSaveFile() => Storage.Delete(FILENAME);
}
