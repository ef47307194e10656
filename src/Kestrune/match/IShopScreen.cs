namespace Kestrune;

/// <summary>
/// What the shop asks of the combat screen beyond <see cref="ICombatScreen"/>: its five frames and
/// the message page that stays until it is closed. The combat screen implements both.
/// </summary>
public interface IShopScreen
{
    void LoadShopFrame(int slot, Champion? champion, bool isShiny);
    void ShowShopFrames();
    void HideShopFrame(int slot);
    void ShowMessagePage(string message);
}
