namespace Kestrune.HomeScreen;

/// <summary>
/// The home screen's profile upload for one page (achievement claims, gift codes). A failure is told to the page,
/// the change stays in the profile, and a later save sends it again. A save asked for while one is under way
/// follows it, so a change made meanwhile is not left out.
/// </summary>
public sealed class HomeSave
{
    readonly GameData gameData;
    readonly IProfileUploader uploader;
    readonly List<Action<bool>> waiting = new(2);

    public HomeSave(GameData gameData, IProfileUploader uploader)
    {
        this.gameData = gameData;
        this.uploader = uploader;
    }

    /// <summary>An upload is waiting for its reply.</summary>
    public bool isSaving { get; private set; }
    /// <summary>The last upload failed: the profile holds changes the server does not have.</summary>
    public bool isUnsaved { get; private set; }

    /// <summary>Uploads the session's profile; <paramref name="done"/> gets the outcome.</summary>
    public void Save(Action<bool> done)
    {
        if (gameData.currentPlayerGameData is not { } p) { done(false); return; }
        if (isSaving) { waiting.Add(done); return; }
        isSaving = true;
        uploader.SaveUserData(p, ok =>
        {
            isSaving = false;
            isUnsaved = !ok;
            done(ok);
            if (waiting.Count == 0) return;
            var next = waiting.ToArray();
            waiting.Clear();
            Save(last =>
            {
                for (int i = 0; i < next.Length; i++) next[i](last);
            });
        });
    }
}
