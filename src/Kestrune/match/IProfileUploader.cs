namespace Kestrune;

/// <summary>Sends the profile to the server. <c>done(true)</c> when it was stored.</summary>
public interface IProfileUploader
{
    void SaveUserData(PlayerGameData profile, Action<bool> done);

    /// <summary>
    /// The change of a failed upload was undone on screen: the profile as it is now, not the undone one, is
    /// what waits for the server. Nothing is sent.
    /// </summary>
    void Undone(PlayerGameData profile) { }
}
