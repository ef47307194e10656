using System.Numerics;
using Kestrune.Engine;

namespace Kestrune;

/// <summary>Tools held by units: one handler per hook; cases by tool number follow the tool table.</summary>
public sealed class ToolSystem
{
    // Tool numbers whose rule lives here.
    public const int Regeneration = 20, BloodPact = 21, Thorns = 23, Emergency = 24, Cleanse = 25, Endure = 26,
        CriticalLens = 27, StunHammer = 28, ChampionFlag = 29, LifeSteal = 30, Eviolite = 31, PowerBand = 53,
        PartnerCrest = 54, GuardVest = 55, Revenge = 59, SwiftPlume = 66, SpiritCharm = 67, Revival = 77;

    /// <summary>The match this module serves; units are asked when it is not set (board fights, tests).</summary>
    public GamePlayController? gamePlayController;

    /// <summary>The tool records, by number; the session's when not set.</summary>
    public Tool[]? tools;

    public void Register(RuleHooks hooks)
    {
        var m = hooks.match;
        var c = hooks.combat;
        m.ToolBeforeCombate.Add(BeforeCombate);
        c.ToolBeforeAttack.Add(BeforeAttack);
        c.ToolOnAttack.Add(OnAttack);
        c.ToolOnDefend.Add(OnDefend);
        c.ToolAfterDefend.Add(AfterDefend);
        c.ToolOnGotHit.Add(OnGotHit);
        c.ToolOnCombate.Add(OnCombate);
        m.ToolAfterCombate.Add(AfterCombate);
    }

    /// <summary>The type a type tool favours (display name), or null for any other number.</summary>
    public static string? TypeOfTool(int toolId) => toolId switch
    {
        13 => "钢", 33 => "虫", 34 => "地面", 35 => "岩石", 36 => "草", 37 => "恶", 38 => "格斗", 39 => "电",
        40 => "水", 41 => "飞行", 42 => "毒", 43 => "冰", 44 => "幽灵", 45 => "超能", 46 => "火", 47 => "龙",
        48 => "一般", 50 => "妖精",
        _ => null,
    };

    Tool? Record(ChampionController unit, int toolId)
    {
        var all = tools ?? (gamePlayController?.gameData ?? unit.gamePlayController?.gameData ?? GameData.Instance)?.toolsArray;
        return all is not null && (uint)toolId < (uint)all.Length ? all[toolId] : null;
    }

    /// <summary>How many entries of the tool's champion list are the holder's record.</summary>
    int TargetCount(ChampionController own, int toolId)
    {
        var list = Record(own, toolId)?.targetChampion;
        if (list is null || own.champion is null) return 0;
        int n = 0;
        for (int i = 0; i < list.Length; i++)
            if (ReferenceEquals(list[i], own.champion)) n++;
        return n;
    }

    // ---- start of combat ----

    public void BeforeCombate(ChampionController own)
    {
        switch (own.toolID)
        {
            case Regeneration: own.lifePerSecond += 0.02f; break;
            case CriticalLens: own.criticalHitRate += 20f; break;
            case ChampionFlag:
                for (int n = TargetCount(own, ChampionFlag); n > 0; n--) own.currentDamage *= 2f;
                break;
            case PartnerCrest:
                for (int n = TargetCount(own, PartnerCrest); n > 0; n--) own.currentDamage *= 1.5f;
                break;
            case Eviolite:
                if (own.champion?.evolutionObject is not null) own.currentDefend *= 1.5f;
                break;
            case PowerBand:
                own.isBanSkill = true;
                own.currentDamage *= 1.5f;
                break;
            case GuardVest:
                own.isBanSkill = true;
                own.currentDefend *= 1.5f;
                break;
            case SwiftPlume:
                own.attackSpeed *= 1.5f;
                own.effectDelay /= 1.5f;
                own.damageDelay /= 1.5f;
                own.isBanSkill = true;
                break;
            case SpiritCharm: own.isImmuneStatus = true; break;
        }
    }

    // ---- attacks ----

    /// <summary>Once per delivery, before any target is hit; the blood price is paid even for a miss.</summary>
    public void BeforeAttack(ChampionController own)
    {
        if (own.toolID == BloodPact && !own.isDead) own.OnGotHit(null, 0.05f * own.maxHealth, DamageType.Status);
    }

    public float OnAttack(ChampionController own, ChampionController target, float damage)
    {
        int tool = own.toolID;
        if (tool == 0) return damage;
        if (tool == BloodPact) return damage * 1.3f;
        var type = TypeOfTool(tool);
        return type is not null && AbilitySystem.IsOfType(own, type) ? damage * 1.2f : damage;
    }

    /// <summary>No tool acts here.</summary>
    public float OnDefend(ChampionController own, ChampionController target, float damage) => damage;

    /// <summary><paramref name="own"/> defends, <paramref name="target"/> attacks: the attacker's tool first, then the defender's.</summary>
    public void AfterDefend(ChampionController own, ChampionController target, float damage)
    {
        var a = target;
        var d = own;
        if (a.toolID == LifeSteal && !a.isDead) a.OnGotHeal(0.2f * damage);
        else if (a.toolID == StunHammer && !AbilitySystem.IsSteadfast(d) && !a.isStatus && !a.isImmuneStatus
                 && Rand.Range(0, AbilitySystem.StunToolDrawRange(a)) == 0)
            d.AddStatus(MorvantStatus.Stun, Record(a, StunHammer)?.effectTemplate, 1f, d);

        if (d.toolID == Thorns && Vector3.Distance(a.transform.position, d.transform.position) < 8f)
            a.OnGotHit(null, 0.02f * a.maxHealth, DamageType.Status);
    }

    // ---- taking a hit ----

    /// <summary>The damage <paramref name="own"/> is about to take, as the held tool changes it.</summary>
    public float OnGotHit(ChampionController own, ChampionController? target, float damage)
    {
        int tool = own.toolID;
        if (tool is not (Endure or Revenge or Revival) || own.isUsedTool || own.currentHealth - damage > 0f) return damage;
        own.isUsedTool = true;
        switch (tool)
        {
            case Endure:
                own.currentHealth = 1f;
                own.invincibleTimer += 2f;
                break;
            case Revenge:
                // with no dealer (poison, burn, weather) the thorn is spent on nobody
                if (target is not null && target && !target.isDead) target.OnGotStun(2f);
                break;
            case Revival:
                own.OnGotHeal(own.maxHealth);
                break;
        }
        return damage;
    }

    // ---- every second ----

    public void OnCombate(ChampionController own)
    {
        if (own.isUsedTool) return;
        switch (own.toolID)
        {
            case Emergency:
                if (own.currentHealth >= 0.5f * own.maxHealth) return;
                own.isUsedTool = true;
                own.OnGotHeal(0.3f * own.maxHealth);
                own.AddEffect(Record(own, Emergency)?.effectTemplate, 1f);
                break;
            case Cleanse:
                if (!own.isStatus) return;
                own.isUsedTool = true;
                own.ClearStatus();
                break;
        }
    }

    /// <summary>No tool acts after combat.</summary>
    public void AfterCombate(ChampionController own) { }
}
