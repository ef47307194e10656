using System.Numerics;
using Kestrune.Engine;

namespace Kestrune;

/// <summary>Abilities: one handler per hook; cases by ability number follow the ability table.</summary>
public sealed class AbilitySystem
{
    // Record numbers other modules and content refer to.
    public const int Steadfast = RuleIds.Abilities.Steadfast;
    /// <summary>Doubles the stun tool's chance (no champion carries it yet, so it is not in <see cref="RuleIds"/>).</summary>
    public const int HeavyHand = 57;
    public const int EnergyCore = RuleIds.Tools.EnergyCore;

    const string Ground = "地面", Water = "水", Fire = "火", Ice = "冰", Electric = "电", Grass = "草",
        Dark = "恶", Dragon = "龙", Fairy = "妖精";

    /// <summary>Used when no match is running (board fights, tests): statuses that last "the rest of the combat".</summary>
    public const float DefaultCombatDuration = 30f;

    /// <summary>The weather of the match; null (no weather module) reads as Cloud with no terrain.</summary>
    public IAbilityWeather? weatherController;

    /// <summary>The match controller, when the module runs in a match; units are asked otherwise.</summary>
    public GamePlayController? gamePlayController;

    /// <summary>The screen's cue when an ability acts; null headless.</summary>
    public IAbilityCues? cues;

    /// <summary>Once-per-side abilities already applied this round by a player unit.</summary>
    public readonly HashSet<int> playerUsedAbiliySet = new();

    /// <summary>The same for the opponent's units.</summary>
    public readonly HashSet<int> opponentUsedAbiliySet = new();

    // Units that have exploded (ability 55) this combat: one explosion each, however the chain runs.
    readonly HashSet<ChampionController> explodedSet = new(ReferenceEqualityComparer.Instance);
    readonly List<ChampionController> boardScratch = new(32);
    readonly List<ChampionController> copyScratch = new(32);
    readonly List<int> toolScratch = new(32);

    public void Register(RuleHooks hooks)
    {
        var m = hooks.match;
        var c = hooks.combat;
        m.AbilityBeforeCombate.Add(BeforeCombate);
        m.AbilityOnWeatherBuff.Add(OnWeatherBuff);
        c.AbilityOnAttack.Add(OnAttack);
        c.AbilityOnDefend.Add(OnDefend);
        c.AbilityAfterDefend.Add(AfterDefend);
        c.AbilityOnGotHit.Add(OnGotHit);
        c.AbilityOnCombate.Add(OnCombate);
        c.AbilityOnDead.Add(OnDead);
        m.AbilityAfterCombate.Add(AfterCombate);
        m.AbilityClearRound.Add(ClearUsedAbiliySet);
    }

    WeatherType Weather => weatherController?.CurrentWeather ?? WeatherType.Cloud;

    bool IsSunny => Weather is WeatherType.Sun or WeatherType.DesolateLand;

    // ---- 1. Before combat (no suppression check) ----

    public void BeforeCombate(ChampionController own)
    {
        var ability = own.champion?.ability;
        if (ability is null) return;
        var w = weatherController;
        // whether the ability did something the player should see named over the unit
        bool acted = true;
        switch (ability.abilityID)
        {
            case 1: w?.RequestWeather(WeatherType.Sun); break;
            case 2: w?.RequestWeather(WeatherType.Rain); break;
            case 3: w?.RequestWeather(WeatherType.Dust); break;
            case 26: w?.RequestWeather(WeatherType.PrimordialSea); break;
            case 27: w?.RequestWeather(WeatherType.DesolateLand); break;
            case 28: w?.RequestWeather(WeatherType.Wind); break;
            case 67: w?.RequestWeather(WeatherType.Snow); break;
            case 4:
            case 61:
                w?.BlockWeatherChange();
                break;
            case 80:
                w?.BlockWeatherChange();
                w?.BlockTerrainChange();
                break;
            case 8:
                own.AddAttribute(MorvantAttribute.HitRate, 999f);
                own.AddAttribute(MorvantAttribute.DodgeRate, -999f);
                break;
            case 15:
                if (!(acted = UsedSet(own).Add(15))) break;
                CollectBoard(own, own.teamID == ChampionController.TEAMID_PLAYER ? ChampionController.TEAMID_AI : ChampionController.TEAMID_PLAYER, boardScratch);
                for (int i = 0; i < boardScratch.Count; i++)
                {
                    var u = boardScratch[i];
                    if (u.AbilityId != Steadfast) u.AddAttribute(MorvantAttribute.Attack, -0.25f);
                }
                boardScratch.Clear();
                break;
            case 94:
            case 95:
                if (!(acted = UsedSet(own).Add(ability.abilityID))) break;
                CollectBoard(own, ChampionController.TEAMID_AI, boardScratch);
                CollectBoard(own, ChampionController.TEAMID_PLAYER, boardScratch);
                for (int i = 0; i < boardScratch.Count; i++)
                {
                    var u = boardScratch[i];
                    if (!ReferenceEquals(u, own)) u.AddAttribute(MorvantAttribute.Defend, -0.25f);
                }
                boardScratch.Clear();
                break;
            case 37: own.AddAttribute(MorvantAttribute.HitRate, 30f); break;
            case 38:
            case 87: own.AddAttribute(MorvantAttribute.Attack, 0.5f); break;
            case 39: own.AddAttribute(MorvantAttribute.Defend, 0.5f); break;
            case 63: own.AddAttribute(MorvantAttribute.Attack, 1f); break;
            case 43:
            case 97:
            case 98: own.skillBuff += 0.5f; break;
            case 53: own.criticalHitDamage += 0.5f; break;
            case 60:
            case 93: own.AddAttribute(MorvantAttribute.PenetrationRate, 0.5f); break;
            case 76:
                w?.ShowElectricTerrain();
                own.AddAttribute(MorvantAttribute.Attack, 0.3f);
                break;
            case 77:
                w?.RequestWeather(WeatherType.Sun);
                own.AddAttribute(MorvantAttribute.Attack, 0.3f);
                break;
            case 85: w?.ShowElectricTerrain(); break;
            case 81:
            case 82:
                // the boost names itself
                if (own.toolID == EnergyCore) RandomBoost(own, ability);
                acted = false;
                break;
            case 96: own.isImmuneStatus = true; break;
            case 99:
                own.AddStatus(MorvantStatus.Stun, null, 5f, null);
                acted = own.isStuned;
                break;
            case 102: own.AddAttribute(MorvantAttribute.HitRate, 999f); break;
            case 104: own.lifePerSecond += 0.01f; break;
            default: acted = false; break;
        }
        if (acted) Cue(own, ability);
    }

    HashSet<int> UsedSet(ChampionController own)
        => own.teamID == ChampionController.TEAMID_PLAYER ? playerUsedAbiliySet : opponentUsedAbiliySet;

    /// <summary>
    /// The units on a side's board grid, appended to <paramref name="into"/>. Outside a match (no
    /// controller on the unit) a side's board is its combat list.
    /// </summary>
    void CollectBoard(ChampionController own, int team, List<ChampionController> into)
    {
        ChampionController?[,]? grid = team == ChampionController.TEAMID_PLAYER
            ? (gamePlayController ?? own.gamePlayController)?.gridChampionsArray
            : (gamePlayController?.aIopponent ?? own.aIopponent)?.gridChampionsArray;
        if (grid is not null)
        {
            for (int x = 0; x < grid.GetLength(0); x++)
                for (int z = 0; z < grid.GetLength(1); z++)
                    if (grid[x, z] is { } u) into.Add(u);
            return;
        }
        var list = team == ChampionController.TEAMID_PLAYER ? own.playerSide?.CombatChampions : own.opponentSide?.CombatChampions;
        if (list is not null) into.AddRange(list);
    }

    /// <summary>Attack, Defend or AttackSpeed, drawn 0 to 2, gets +0.5.</summary>
    void RandomBoost(ChampionController own, Ability ability)
    {
        var attribute = Rand.Range(0, 3) switch
        {
            0 => MorvantAttribute.Attack,
            1 => MorvantAttribute.Defend,
            _ => MorvantAttribute.AttackSpeed,
        };
        own.AddAttribute(attribute, 0.5f);
        Cue(own, ability);
    }

    // ---- 2. Weather step (no suppression check) ----

    public void OnWeatherBuff(ChampionController own)
    {
        var ability = own.champion?.ability;
        if (ability is null) return;
        var weather = Weather;
        switch (ability.abilityID)
        {
            case 14:
                if (weather is WeatherType.Rain or WeatherType.PrimordialSea) Boost(own, ability, MorvantAttribute.AttackSpeed, 1f);
                break;
            case 19:
                if (weather == WeatherType.Dust) Boost(own, ability, MorvantAttribute.DodgeRate, 30f);
                break;
            case 48:
                if (weather == WeatherType.Dust) Boost(own, ability, MorvantAttribute.AttackSpeed, 1f);
                break;
            case 51:
                if (IsSunny) Boost(own, ability, MorvantAttribute.AttackSpeed, 1f);
                break;
            case 52:
                if (weather == WeatherType.Snow) Boost(own, ability, MorvantAttribute.DodgeRate, 30f);
                break;
            case 70:
                if (weather == WeatherType.Snow) Boost(own, ability, MorvantAttribute.AttackSpeed, 1f);
                break;
            case 81:
                if (IsSunny && own.toolID != EnergyCore) RandomBoost(own, ability);
                break;
            case 82:
                if (weatherController is { IsElectricTerrainShown: true } && own.toolID != EnergyCore) RandomBoost(own, ability);
                break;
            case 90:
                RaiseDamageOfType(own, Fairy);
                Cue(own, ability);
                break;
            case 91:
                RaiseDamageOfType(own, Dark);
                Cue(own, ability);
                break;
        }
    }

    void Boost(ChampionController own, Ability ability, MorvantAttribute attribute, float value)
    {
        own.AddAttribute(attribute, value);
        Cue(own, ability);
    }

    /// <summary>Every unit of both combat lists, the player's first, of the type gets 30 % more damage.</summary>
    static void RaiseDamageOfType(ChampionController own, string type)
    {
        RaiseDamageOfType(own.playerSide?.CombatChampions, type);
        RaiseDamageOfType(own.opponentSide?.CombatChampions, type);
    }

    static void RaiseDamageOfType(List<ChampionController>? list, string type)
    {
        if (list is null) return;
        for (int i = 0; i < list.Count; i++)
            if (IsOfType(list[i], type)) list[i].damageBuff += 0.3f;
    }

    // ---- 3. Attack: the attacker's ability ----

    public float OnAttack(ChampionController own, ChampionController target, float damage)
    {
        if (own.isBanAbiliy) return damage;
        switch (own.AbilityId)
        {
            case 5:
            case 6:
            case 7:
            case 46:
                return HealthRatio(own) <= 0.5f ? damage * 1.3f : damage;
            case 11:
            case 36:
            case 45:
            case 47:
                return damage * 1.2f;
            case 20:
                return own.isStatus ? damage * 2f : damage;
            case 25:
                return Distance(own, target) < 8f ? damage * 1.3f : damage;
            case 35:
                return Weather == WeatherType.Dust ? damage * 1.3f : damage;
            case 41:
                // the record's types: a tera type does not hide a dragon, nor make one
                var c = target.champion;
                return c?.type1?.displayName == Dragon || c?.type2?.displayName == Dragon ? damage * 2f : damage;
            case 89:
                return damage * 1.25f;
            case 105:
                return IsSunny ? damage * 1.5f : damage;
            default:
                return damage;
        }
    }

    // ---- 4. Defend: the attacker's breaker, the allies' guard, then the defender's ability ----

    public float OnDefend(ChampionController own, ChampionController target, float damage, bool isSkill)
    {
        if (IsBreaker(target)) return damage;

        // allies' guard counts even while the defender's own ability is suppressed
        var allies = own.AllyList;
        if (allies is not null)
        {
            for (int i = 0; i < allies.Count; i++)
            {
                var u = allies[i];
                if (!ReferenceEquals(u, own) && !u.isDead && u.AbilityId == 59) damage *= 0.8f;
            }
        }

        if (own.isBanAbiliy) return damage;
        switch (own.AbilityId)
        {
            case 12: return IsOfType(target, Ground) ? damage * 0.5f : damage;
            case 16: return IsOfType(target, Water) ? damage * 0.5f : damage;
            case 17: return IsOfType(target, Fire) || IsOfType(target, Ice) ? damage * 0.5f : damage;
            case 22: return HealthRatio(own) >= 0.8f ? damage * 0.5f : damage;
            case 33:
            case 66: return IsOfType(target, Electric) ? damage * 0.5f : damage;
            case 50: return IsOfType(target, Fire) ? damage * 0.5f : damage;
            case 92: return IsOfType(target, Grass) ? damage * 0.5f : damage;
            case 79:
                own.AddAttribute(MorvantAttribute.Defend, 0.01f);
                return damage;
            case 86:
            case 89: return damage * 0.75f;
            case 100: return isSkill ? damage : damage * 0.5f;
            default: return damage;
        }
    }

    /// <summary>Abilities 31, 32 and 34: the attacker's hits pass the defender's abilities by.</summary>
    static bool IsBreaker(ChampionController? attacker)
        => attacker is not null && !attacker.isBanAbiliy && attacker.AbilityId is 31 or 32 or 34;

    // ---- 5. After the damage is final: the attacker's ability, then the defender's ----

    public void AfterDefend(ChampionController own, ChampionController target, float damage)
    {
        var d = own;
        var a = target;
        if (!a.isBanAbiliy && a.champion?.ability is { } attack)
        {
            switch (attack.abilityID)
            {
                case 18:
                    if (Chance(attack) && d.currentPP > 0f)
                    {
                        d.currentPP -= 1f;
                        Cue(a, attack);
                    }
                    break;
                case 31:
                case 32:
                case 34:
                    return;
                case 64:
                case 83:
                    if (Chance(attack)) Afflict(d, MorvantStatus.Poison, CombatDuration(a), a, attack);
                    break;
                case 68:
                    if (a.toolID == 0 && d.toolID != 0)
                    {
                        a.toolID = d.toolID;
                        d.toolID = 0;
                        Cue(a, attack);
                    }
                    break;
            }
        }

        if (d.isBanAbiliy || d.champion?.ability is not { } defend) return;
        switch (defend.abilityID)
        {
            case 9:
                if (Chance(defend)) Afflict(a, MorvantStatus.Paralysis, CombatDuration(d), d, defend);
                break;
            case 13:
                if (a.AbilityId != Steadfast && Chance(defend)) Afflict(a, MorvantStatus.Stun, defend.effectDuration, d, defend);
                break;
            case 58:
                if (Chance(defend)) Afflict(a, MorvantStatus.Stun, defend.effectDuration, d, defend);
                break;
            case 72:
                if (Chance(defend)) Afflict(a, MorvantStatus.Sleep, defend.effectDuration, d, defend);
                break;
            case 75:
                if (Chance(defend)) Afflict(a, MorvantStatus.Burn, CombatDuration(d), d, defend);
                break;
            case 16:
                if (IsOfType(a, Water))
                {
                    d.OnGotHeal(0.05f * d.maxHealth);
                    Absorbed(d, defend);
                }
                break;
            case 33:
            case 66:
                if (IsOfType(a, Electric)) Absorbed(d, defend, 0.05f);
                break;
            case 50:
                if (IsOfType(a, Fire)) Absorbed(d, defend, 0.05f);
                break;
            case 92:
                if (IsOfType(a, Grass)) Absorbed(d, defend, 0.05f);
                break;
            case 49:
                if (IsOfType(a, Dark)) Boost(d, defend, MorvantAttribute.Attack, 0.1f);
                break;
            case 71:
            case 73:
                if (Distance(d, a) < 8f)
                {
                    a.OnGotHit(null, 0.02f * a.maxHealth, DamageType.Status);
                    Cue(d, defend);
                }
                break;
        }
    }

    /// <summary>The ability's status on a unit, with its visual and its owner as the source; shown when it takes.</summary>
    void Afflict(ChampionController unit, MorvantStatus status, float duration, ChampionController owner, Ability ability)
    {
        bool had = unit.isStatus;
        unit.AddStatus(status, ability.effectTemplate, duration, owner);
        if (!had && unit.isStatus) Cue(owner, ability);
    }

    void Absorbed(ChampionController d, Ability ability, float attack = 0f)
    {
        if (attack != 0f) d.AddAttribute(MorvantAttribute.Attack, attack);
        d.AddEffect(ability.effectTemplate, ability.effectDuration);
        Cue(d, ability);
    }

    // ---- 6. Hit step ----

    public void OnGotHit(ChampionController own, ChampionController? target, float damage)
    {
        if (IsBreaker(target)) return;
        if (own.isBanAbiliy || own.AbilityId != 54 || own.currentHealth - damage > 0f) return;
        // hangs on with 1 health, invulnerable for 2 seconds, and the ability is spent for this combat
        own.currentHealth = 1f;
        own.invincibleTimer += 2f;
        own.isBanAbiliy = true;
        if (own.champion?.ability is { } a) Cue(own, a);
    }

    // ---- 7. Every second ----

    public void OnCombate(ChampionController own)
    {
        // the weather's step just before may have felled it
        if (own.isDead || own.isBanAbiliy || own.champion?.ability is not { } ability) return;
        switch (ability.abilityID)
        {
            case 21:
                if (own.isStatus && Chance(ability))
                {
                    own.ClearStatus();
                    Cue(own, ability);
                }
                break;
            case 40:
                if (HealthRatio(own) < 0.5f && ability.evolutionTemplate is { } form && !ReferenceEquals(own.champion, form))
                {
                    Cue(own, ability);
                    own.CombatHooks.TransformChampion?.Invoke(own, form, 5);
                }
                break;
            case 42:
                if (Chance(ability) && FirstWithStatus(own.AllyList) is { } sick)
                {
                    sick.ClearStatus();
                    Cue(own, ability);
                }
                break;
            case 56:
                var enemies = own.EnemyList;
                if (enemies is null) break;
                bool fed = false;
                for (int i = 0; i < enemies.Count; i++)
                {
                    var u = enemies[i];
                    if (u.isDead || !u.isSleep) continue;
                    u.OnGotHit(own, 0.08f * u.maxHealth, DamageType.Status);
                    fed = true;
                }
                if (fed) Cue(own, ability);
                break;
            case 65:
                own.AddAttribute(MorvantAttribute.AttackSpeed, 0.05f);
                break;
            case 74:
                if (Weather == WeatherType.Snow) own.OnGotHeal(0.02f * own.maxHealth);
                break;
            case 105:
                if (IsSunny) own.OnGotHit(null, 0.05f * own.maxHealth, DamageType.Status);
                break;
        }
    }

    // A fallen ally's status is not worth the cure: the first living one that holds a status.
    static ChampionController? FirstWithStatus(List<ChampionController>? list)
    {
        if (list is null) return null;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].isDead && list[i].isStatus) return list[i];
        return null;
    }

    // ---- 8. Death: the killer's ability, then the dead unit's ----

    public void OnDead(ChampionController own, ChampionController? target)
    {
        if (target is not null && !target.isBanAbiliy && target.champion?.ability is { abilityID: 84 } reaper)
            RandomBoost(target, reaper);

        if (own.isBanAbiliy || own.champion?.ability is not { abilityID: 55 } blast) return;
        // one explosion per unit and combat: explosions that fell others set off theirs, never this one again
        if (!explodedSet.Add(own)) return;
        Cue(own, blast);
        float damage = 0.25f * own.maxHealth;
        var skill = own.champion.morvantSkill;
        Explode(own, own.playerSide?.CombatChampions, damage, skill);
        Explode(own, own.opponentSide?.CombatChampions, damage, skill);
    }

    static void Explode(ChampionController own, List<ChampionController>? list, float damage, MorvantSkill? skill)
    {
        if (list is null) return;
        var at = own.transform.position;
        for (int i = 0; i < list.Count; i++)
        {
            var u = list[i];
            if (u.isDead || ReferenceEquals(u, own)) continue;
            if (Vector3.Distance(u.transform.position, at) <= 5f) u.OnDefend(damage, own, false, skill);
        }
    }

    // ---- 9. After combat ----

    public void AfterCombate(ChampionController own)
    {
        if (own.teamID == ChampionController.TEAMID_AI || own.champion?.ability is not { abilityID: 10 } finder) return;
        if (!Chance(finder)) return;
        // the findable tools first, then one draw: a content set with none finds nothing
        var tools = (gamePlayController?.gameData ?? own.gamePlayController?.gameData ?? GameData.Instance)?.toolsArray;
        if (tools is null) return;
        var found = toolScratch;
        found.Clear();
        for (int i = 1; i < tools.Length; i++)
            if (tools[i].isPicked) found.Add(i);
        if (found.Count == 0) return;
        int tool = found[Rand.Range(0, found.Count)];
        found.Clear();
        if (own.toolID != 0) return;
        own.toolID = tool;
        Cue(own, finder);
    }

    /// <summary>Forgets which once-per-round abilities have been used, and who has exploded.</summary>
    public void ClearUsedAbiliySet()
    {
        playerUsedAbiliySet.Clear();
        opponentUsedAbiliySet.Clear();
        explodedSet.Clear();
    }

    /// <summary>Nothing calls it; kept as the hook's name.</summary>
    public void BeforeAttack(ChampionController own, ChampionController target) { }

    // ---- abilities inside other operations ----

    /// <summary>
    /// Ability 44 at the start of combat: the record a player unit copies, or null. With talent 25 any
    /// champion record; otherwise an opponent unit that is not dynamaxed, drawn once among those (none: no copy).
    /// </summary>
    public Champion? CopyForm(ChampionController unit)
    {
        if (unit.teamID != ChampionController.TEAMID_PLAYER || unit.isBanAbiliy || unit.AbilityId != 44) return null;
        if (unit.playerSide is { } side && side.HasTalent(RuleIds.Talents.AnyCopy))
        {
            var all = (gamePlayController?.gameData ?? unit.gamePlayController?.gameData ?? GameData.Instance)?.allChampionsArray;
            return all is { Length: > 0 } ? all[Rand.Range(0, all.Length)] : null;
        }
        var opponents = unit.opponentSide?.CombatChampions;
        if (opponents is null) return null;
        var pool = copyScratch;
        pool.Clear();
        for (int i = 0; i < opponents.Count; i++)
            if (!opponents[i].isDynamax && opponents[i].champion is not null) pool.Add(opponents[i]);
        if (pool.Count == 0) return null;
        var copied = pool[Rand.Range(0, pool.Count)].champion;
        pool.Clear();
        return copied;
    }

    /// <summary>Ability 29: spared the stun of ability 13, the lowering of ability 15 and the stun tool.</summary>
    public static bool IsSteadfast(ChampionController unit) => unit.AbilityId == Steadfast;

    /// <summary>The stun tool's draw is uniform over 0 to this − 1 and stuns on 0: 4, or 2 for ability 57.</summary>
    public static int StunToolDrawRange(ChampionController holder) => holder.AbilityId == HeavyHand ? 2 : 4;

    // ---- terms ----

    /// <summary>The ability's chance in percent (its <c>value</c>) against a draw from 0 to 99.</summary>
    static bool Chance(Ability ability) => ability.value > Rand.Range(0, 100);

    /// <summary>Its tera type, or either type of its record, has the display name.</summary>
    public static bool IsOfType(ChampionController unit, string displayName)
    {
        if (unit.isTerastal && unit.terastalType?.displayName == displayName) return true;
        var c = unit.champion;
        return c is not null && (c.type1?.displayName == displayName || c.type2?.displayName == displayName);
    }

    static float HealthRatio(ChampionController u) => u.maxHealth > 0f ? u.currentHealth / u.maxHealth : 0f;

    static float Distance(ChampionController a, ChampionController b) => Vector3.Distance(a.transform.position, b.transform.position);

    /// <summary>Statuses that last the rest of the combat last the stage's combat duration.</summary>
    float CombatDuration(ChampionController u)
    {
        var g = gamePlayController ?? u.gamePlayController;
        if (g is not null && g.CombatStageDuration > 0) return g.CombatStageDuration;
        return GameData.Instance?.currentStageData?.combatStageDuration is > 0 and var d ? d : DefaultCombatDuration;
    }

    void Cue(ChampionController unit, Ability ability) => cues?.OnAbilityActed(unit, ability);
}
