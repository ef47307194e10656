namespace Kestrune;

// Records that arrive from the game server as JSON; field names are wire names.

public sealed class ServerData
{
    public int version;
    public string? msg;
    public int shiny;
}

public sealed class CDKEYData
{
    public int gold;
    public int[] championArray = [];
    public int[] masterArray = [];
    public int[] toolArray = [];
    public int[] shinyChampionArray = [];
}

public sealed class EndlessModeRecord
{
    public string? username;
    public int count;
}

public sealed class EndlessModeRecords
{
    public List<EndlessModeRecord> list = [];
}

/// <summary>Generic reply envelope.</summary>
public sealed class R<T>
{
    public int code;
    public string? message;
    public T? data;
}
