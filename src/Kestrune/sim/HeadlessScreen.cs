namespace Kestrune;

/// <summary>
/// The combat screen of a headless match: nothing is drawn; it keeps what a player would have seen
/// (notices, the win page, the loss screen, the shop lock) so a runner or a test can read it.
/// </summary>
public sealed class HeadlessScreen : ICombatScreen, IShopScreen
{
    public int detailCount;
    public string? lastDetail;
    public string? lastMessagePage;
    public int winPages, lossScreens, bossWarnings;
    public bool shopLock;
    public bool unitInfoShown;

    /// <summary>Keeps every notice too (tests); off in long runs.</summary>
    public List<string>? details;

    public void UpdateUI() { }
    public void ShowDetail(string message)
    {
        detailCount++;
        lastDetail = message;
        details?.Add(message);
    }
    public bool IsUnitInfoShown => unitInfoShown;
    public void ShowUnitInfo(ChampionController unit) => unitInfoShown = true;
    public void HideUnitInfo() => unitInfoShown = false;
    public void SetStageTitleVisible(bool visible) { }
    public void SetCombatTimeVisible(bool visible) { }
    public void SetCombatTime(int secondsLeft) { }
    public void SetPlacementHintVisible(bool visible) { }
    public void HideRestartButton() { }
    public void ShowBossWarning() => bossWarnings++;
    public void SetOpponentHpBarVisible(bool visible) { }
    public void ShowWinPage() => winPages++;
    public void ShowLossScreen() => lossScreens++;
    public void SetSaveState(SaveState state) { }
    public void RestockToolShop() { }
    public bool IsShopLockShown => shopLock;
    public void HideShopLock() => shopLock = false;
    public bool IsPauseShown => false;
    public void Pause() { }
    public void Continue() { }
    public void ShowGameElements() { }

    public void LoadShopFrame(int slot, Champion? champion, bool isShiny) { }
    public void ShowShopFrames() { }
    public void HideShopFrame(int slot) { }
    public void ShowMessagePage(string message) => lastMessagePage = message;
}

/// <summary>Headless matches upload nothing; the upload "succeeds" at once.</summary>
public sealed class NoUpload : IProfileUploader
{
    public void SaveUserData(PlayerGameData profile, Action<bool> done) => done(true);
}
