namespace Kestrune;

// The bot's master skill: pressed whenever it may and would do something, no randomness of its own.
public sealed partial class BotPlayer
{
    // Skill 16: the round in which the bot saved, and its side's health then.
    int rewindSavedRound = -1;
    float rewindSavedHealth;

    static MasterSkillSystem? MasterSkills => RuleHooks.Current.masterSkillSystem;

    /// <summary>End of a preparation phase: a preparation skill is used when it is ready.</summary>
    void UseMasterSkill()
    {
        var skills = MasterSkills;
        if (skills is not { CanUse: true } || skills.CurrentSkill is not { } k) return;
        switch (k.id)
        {
            // nothing to heal, or no page to open yet
            case 12 when gpc.currentHP >= 100:
            case 8 or 9 when skills.sidePages is null:
                return;
        }
        if (!skills.OnClickMasterSkill()) return;
        if (skills.isSkill15PageOpen)
        {
            // a helper when the opponent fields more, else one of theirs taken away
            if (OwnBoardCount() < OpponentBoardCount()) skills.SelectMasterSkill_15_1();
            else skills.SelectMasterSkill_15_2();
        }
    }

    /// <summary>Every frame of combat: a combat skill is used when it is ready.</summary>
    public void PlayCombat()
    {
        var skills = MasterSkills;
        if (skills is not { CanUse: true } || skills.CurrentSkill is not { } k) return;
        if (k.id != 16)
        {
            skills.OnClickMasterSkill();
            return;
        }
        // skill 16: save at the start of the fight, turn back once the side has lost half of it
        float health = SideHealth();
        if (rewindSavedRound != gpc.currentRound)
        {
            skills.OnClickMasterSkill();
            skills.SelectMasterSkill_16_2();
            rewindSavedRound = gpc.currentRound;
            rewindSavedHealth = health;
        }
        else if (health < rewindSavedHealth * 0.5f)
        {
            skills.OnClickMasterSkill();
            skills.SelectMasterSkill_16_1();
        }
    }

    float SideHealth()
    {
        float sum = 0f;
        var own = gpc.currentCombatChampionList;
        for (int i = 0; i < own.Count; i++)
            if (!own[i].isDead) sum += own[i].currentHealth;
        return sum;
    }

    int OwnBoardCount() => gpc.GetChampionCountOnHexGrid();

    int OpponentBoardCount() => gpc.aIopponent?.GetChampionsCount() ?? 0;
}
