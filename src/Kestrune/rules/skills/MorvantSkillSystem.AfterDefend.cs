namespace Kestrune;

// After a landed skill hit: statuses, lowerings, drains, gold and the countdown.
public sealed partial class MorvantSkillSystem
{
    /// <summary>
    /// Runs once the hit's final damage is known, before it is applied. Note the order: <paramref name="own"/>
    /// is the unit that was hit, <paramref name="target"/> the caster.
    /// </summary>
    public void AfterDefend(ChampionController own, ChampionController target, float damage, MorvantSkill morvantSkill)
    {
        var k = morvantSkill;
        var caster = target;
        switch (k.id)
        {
            case 5:
                if (Half()) GiveStatus(own, caster, k, MorvantStatus.Stun);
                break;
            case 10: case 41: case 127:
                GiveStatus(own, caster, k, MorvantStatus.Burn);
                break;
            case 11: case 45:
                GiveStatus(own, caster, k, MorvantStatus.Paralysis);
                break;
            case 24:
                if (Half()) GiveStatus(own, caster, k, MorvantStatus.Sleep);
                break;
            case 28: case 55: case 72: case 78:
                own.AddAttribute(MorvantAttribute.Attack, -0.1f);
                break;
            case 34: case 131:
                GiveStatus(own, caster, k, MorvantStatus.Stun);
                break;
            case 39: case 89:
                PayGold(own, caster);
                break;
            case 44: case 76:
                own.AddAttribute(MorvantAttribute.Defend, -0.2f);
                break;
            case 49:
                if (Half()) GiveStatus(own, caster, k, MorvantStatus.Poison);
                break;
            case 50:
                if (!own.isStatus && Half()) GiveStatus(own, caster, k, MorvantStatus.Stun);
                break;
            case 56:
                Drain(own, caster, k);
                break;
            case 60: case 77:
                own.AddAttribute(MorvantAttribute.AttackSpeed, -0.1f);
                break;
            case 63:
                own.isBanAbiliy = true;
                break;
            case 64:
                if (ThreeQuarters()) GiveStatus(own, caster, k, MorvantStatus.Sleep);
                break;
            case 66:
                if (!own.isStatus && Half()) GiveStatus(own, caster, k, MorvantStatus.Sleep);
                break;
            case 67: case 123:
                own.OnGotHit(caster, own.maxHealth * 0.05f, DamageType.Status);
                break;
            case 71:
                own.AddAttribute(MorvantAttribute.HitRate, -20f);
                break;
            case 73: case 83:
                own.AddAttribute(MorvantAttribute.Defend, -0.1f);
                break;
            case 75:
                if (Half())
                {
                    Buff(caster, 0.1f, 0.1f, 0.1f);
                    ShowEffect(caster, k);
                }
                break;
            case 81:
                own.AddAttribute(MorvantAttribute.AttackSpeed, -0.2f);
                break;
            case 82:
                own.AddAttribute(MorvantAttribute.Attack, -0.2f);
                break;
            case 88: case 122:
                caster.OnGotHeal(damage * 0.5f);
                break;
            case 92:
                if (Half()) GiveStatus(own, caster, k, MorvantStatus.Burn);
                break;
            case 93: case 96:
                GiveStatus(own, caster, k, MorvantStatus.Poison);
                break;
            case 98:
                own.AddAttribute(MorvantAttribute.HitRate, -0.1f);
                break;
            case 104: case 115: case 117:
                ShowEffect(own, k);
                break;
            case 129:
                caster.deadTimer = 5f;
                if (!own.isBoss)
                {
                    own.deadTimer = 5f;
                    ShowEffect(own, k);
                }
                break;
            case 133: case 138:
                own.AddAttribute(MorvantAttribute.Defend, -0.1f);
                ShowEffect(own, k);
                break;
        }
    }

    /// <summary>A status on the hit unit with the skill's visual and length, the caster as its source.</summary>
    static void GiveStatus(ChampionController own, ChampionController caster, MorvantSkill k, MorvantStatus status)
        => own.AddStatus(status, k.effectTemplate, k.effectDuration, caster);

    /// <summary>Skills 39 and 89: gold for every opponent unit hit, twice as much with the gold tool; an opponent's cast earns nothing.</summary>
    void PayGold(ChampionController own, ChampionController caster)
    {
        // a hit on an opponent unit by the player's side; an opponent's cast never pays, whatever it hits
        if (own.teamID != ChampionController.TEAMID_AI || caster.teamID != ChampionController.TEAMID_PLAYER) return;
        var gpc = Controller(caster) ?? Controller(own);
        if (gpc is null) return;
        int gold = caster.toolID == GoldToolId ? 2 : 1;
        gpc.currentGold = (int)Math.Min((long)gpc.currentGold + gold, GamePlayController.GoldCap);
        gpc.uIController?.UpdateUI();
    }

    /// <summary>Skill 56: a tenth of the hit unit's attack and defence pass to the caster, unless lowerings do not touch it.</summary>
    static void Drain(ChampionController own, ChampionController caster, MorvantSkill k)
    {
        if (own.AbilityId == AbilityIgnoreLowering && !own.isBanAbiliy) return;
        caster.currentDamage += own.currentDamage * 0.1f;
        caster.currentDefend += own.currentDefend * 0.1f;
        own.currentDamage *= 0.9f;
        own.currentDefend *= 0.9f;
        ShowEffect(caster, k);
    }
}
