using Kestrune.Engine;

namespace Kestrune;

// The choice pages of skills 15 and 16. Skill 16 stands the match still while its page is open;
// every way the page closes goes through ClosePage16, which gives the time scale back.
public sealed partial class MasterSkillSystem
{
    // ---- skill 15: the choice for the next combat ----

    public void ShowMasterSkill_15_Page()
    {
        isSkill15PageOpen = true;
        if (gamePlayController is { } g) g.isBanKeyboard = true;
    }

    public void SelectMasterSkill_15_1() => Select15(1);
    public void SelectMasterSkill_15_2() => Select15(2);

    void Select15(int option)
    {
        if (!isSkill15PageOpen) return;
        if (gamePlayController is { } g) g.masterSkillSelectNum = option;
        isSkill15PageOpen = false;
        ReleaseKeys();
    }

    // ---- skill 16: save, or turn a side back to what was saved ----

    public void ShowMasterSkill_16_Page()
    {
        isSkill16PageOpen = true;
        if (gamePlayController is { } g) g.isBanKeyboard = true;
        Time.timeScale = 0f;
    }

    /// <summary>Option 1: the player's side back to the saved health and power points; the use is spent.</summary>
    public void SelectMasterSkill_16_1()
    {
        if (!isSkill16PageOpen || gamePlayController is not { } g) return;
        ClosePage16();
        Restore(g.currentCombatChampionList);
        CompleteUse();
    }

    /// <summary>Option 2: both sides' health and power points saved; nothing is spent.</summary>
    public void SelectMasterSkill_16_2()
    {
        if (!isSkill16PageOpen || gamePlayController is not { } g) return;
        ClosePage16();
        Save(g.currentCombatChampionList);
        if (g.aIopponent is { } ai) Save(ai.currentCombatChampionList);
    }

    /// <summary>Option 3: the opponent's side back to the saved values; the use is spent.</summary>
    public void SelectMasterSkill_16_3()
    {
        if (!isSkill16PageOpen || gamePlayController is not { } g) return;
        ClosePage16();
        if (g.aIopponent is { } ai) Restore(ai.currentCombatChampionList);
        CompleteUse();
    }

    /// <summary>Closes the skill-16 page without a choice: nothing is saved, restored or spent.</summary>
    public void CancelMasterSkill_16() => ClosePage16();

    /// <summary>
    /// Closes whatever page is open without a choice: the phase it belonged to is over (a restart,
    /// the end of combat) or the scene goes away. The time scale and the keys are given back.
    /// </summary>
    public void ClosePages()
    {
        if (isSkill15PageOpen)
        {
            isSkill15PageOpen = false;
            ReleaseKeys();
        }
        ClosePage16();
    }

    /// <summary>Checks once a frame that an open page still belongs to the phase it was opened in.</summary>
    public void Watch()
    {
        var g = gamePlayController;
        if (g is null) return;
        if (isSkill15PageOpen && g.currentGameStage != GameStage.Preparation) ClosePages();
        if (isSkill16PageOpen && g.currentGameStage != GameStage.Combat) ClosePage16();
    }

    void ClosePage16()
    {
        if (!isSkill16PageOpen) return;
        isSkill16PageOpen = false;
        ReleaseKeys();
        // a pause page or the menu that holds the match keeps it still
        Time.timeScale = screen is null ? 1f : screen.IsHeld ? 0f : screen.isSpeedUp ? 2f : 1f;
    }

    void ReleaseKeys()
    {
        if (gamePlayController is { } g) g.isBanKeyboard = screen is { IsHeld: true };
    }

    static void Save(List<ChampionController> side)
    {
        for (int i = 0; i < side.Count; i++)
        {
            var u = side[i];
            if (u.isDead) continue;
            u.beforeHealth = u.currentHealth;
            u.beforePP = u.currentPP;
        }
    }

    void Restore(List<ChampionController> side)
    {
        var fx = Effect();
        for (int i = 0; i < side.Count; i++)
        {
            var u = side[i];
            if (u.isDead) continue;
            u.currentHealth = u.beforeHealth;
            u.currentPP = u.beforePP;
            u.AddEffect(fx, 1f);
        }
    }
}

/// <summary>Sits on "Scripts": closes a master-skill page whose phase is over, and any open page when the scene goes away.</summary>
public sealed class MasterSkillWatch : Behaviour
{
    public MasterSkillSystem? masterSkillSystem;

    public override void Update() => masterSkillSystem?.Watch();

    public override void OnDestroy() => masterSkillSystem?.ClosePages();
}
