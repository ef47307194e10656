/*
 * Forwards to the current world's uploader, looked up on each call; without a World it throws.
 */
namespace Kestrune;

/// <summary>The online client's uploader.</summary>
public sealed class ServerProfileUploader : IProfileUploader
{
    public void SaveUserData(PlayerGameData profile, Action<bool> done) => HttpRequest.Instance.SaveUserData(profile, done);
    /// <summary>
    /// Sends nothing; only replaces a copy still unconfirmed.
    /// </summary>
    public void Undone(PlayerGameData profile) => HttpRequest.Instance.Undone(profile);
}
