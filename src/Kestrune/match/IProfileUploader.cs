namespace Kestrune;

/// <summary>Sends the profile to the server. <c>done(true)</c> when it was stored.</summary>
public interface IProfileUploader
{
    void SaveUserData(PlayerGameData profile, Action<bool> done);
}
