namespace Kestrune;

/// <summary>The uploads the game must not lose when it quits.</summary>
public interface IUploadQueue
{
    /// <summary>True while an upload waits for its reply.</summary>
    bool isSaving { get; }

    /// <summary>Stores the newest unconfirmed profile for the next start; false when there is none.</summary>
    bool KeepUnsent();
}
