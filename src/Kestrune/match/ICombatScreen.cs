namespace Kestrune;

/// <summary>
/// What the match asks of the combat screen. The screen implements it; headless runs leave it unset
/// or put a recorder in its place.
/// </summary>
public interface ICombatScreen
{
    /// <summary>Redraw gold, level, hit points, rounds and the rest from the controller.</summary>
    void UpdateUI();

    /// <summary>A short notice on the detail page.</summary>
    void ShowDetail(string message);

    bool IsUnitInfoShown { get; }
    void ShowUnitInfo(ChampionController unit);
    void HideUnitInfo();

    void SetStageTitleVisible(bool visible);
    void SetCombatTimeVisible(bool visible);
    void SetCombatTime(int secondsLeft);
    void SetPlacementHintVisible(bool visible);
    void HideRestartButton();
    void ShowBossWarning();
    void SetOpponentHpBarVisible(bool visible);

    /// <summary>Opens the win page; the page counts the controller's <c>stageStars</c>.</summary>
    void ShowWinPage();
    void ShowLossScreen();

    /// <summary>The three save buttons of the win and loss pages; Idle hides all three.</summary>
    void SetSaveState(SaveState state);

    /// <summary>The tools shop restocks after each combat.</summary>
    void RestockToolShop();

    bool IsShopLockShown { get; }
    void HideShopLock();

    bool IsPauseShown { get; }
    void Pause();
    void Continue();

    /// <summary>After a restart: placement hint, shop and gold come back.</summary>
    void ShowGameElements();

    /// <summary>A message on the unit info page's message line.</summary>
    void ShowChampionInfoMessage(string text) { }

    /// <summary>The choice pages of a branching evolution, of two mega forms and of the tera type.</summary>
    void ShowChoiceEvolutionPage() { }
    void ShowChoiceMegaPage() { }
    void ShowChoiceTerastalPage() { }

    /// <summary>A fight was settled: called before the hit points change, so the screen can show the round's result first.</summary>
    void ShowRoundResult(in RoundResult result) { }
}
