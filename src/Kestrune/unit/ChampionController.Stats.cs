/*
 * Rebuilds a unit's combat stats when its star level rises and swaps the visuals that go with it.
 * Experience leads into UpgradeLevel once the threshold is met, while ExtremeUpgradeLevel goes
 * straight to level 4. Both set the level first, derive the stats from the champion record,
 * replace the aura, then add extraAttack and flash. The rebuild overwrites the stats, so a lasting
 * attack gain has to live in extraAttack.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune;

// Stats by star level, auras, star-level gains, experience, team-bonus membership.
public partial class ChampionController
{
    // ---- stats by star level ----

    /// <summary>Health and attack factor of star level 4 by record cost; 0 = no such level for the cost.</summary>
    public static float ExtremeFactor(int cost) => cost switch { 1 => 9f, 2 => 8f, 3 => 7f, 4 => 6f, 5 => 5f, _ => 0f };

    /// <summary>Sets health, attack and defence for a star level from the record (without <see cref="extraAttack"/>).</summary>
    void ApplyLevelStats(int level)
    {
        var c = champion;
        if (c is null) return;
        float h, d, f;
        switch (level)
        {
            case 1: h = 1f; d = 1f; f = 1f; break;
            case 2: h = 2f; d = 2f; f = 1.5f; break;
            case 3: h = 4f; d = 4f; f = 2f; break;
            case 4:
                // Cost 3 gives 7: health and attack become seven times the record's, defence 2.5
                // times. A cost outside 1 to 5 leaves the stats untouched.
                float m = ExtremeFactor(c.cost);
                if (m == 0f) return;
                h = m; d = m; f = 2.5f;
                break;
            default: return;
        }
        // Assigned, not scaled, so the unit is healed to its new maximum and earlier changes to
        // attack and defence are dropped.
        maxHealth = currentHealth = h * c.health;
        currentDamage = d * c.damage;
        currentDefend = f * c.defend;
    }

    string? AuraTemplate(int level) => level switch { 2 => level2EffectTemplate, 3 => level3EffectTemplate, 4 => level4EffectTemplate, _ => null };

    internal void CreateAura(int level)
    {
        var template = UnitTemplates.Get(AuraTemplate(level));
        if (template is null) return;
        var aura = EngineObject.Instantiate(template, transform.position);
        float s = champion?.size ?? 1f;
        // A zero or negative size would hide or mirror the aura.
        if (s <= 0f) s = 1f;
        aura.transform.localScale = new Vector3(s, s, s);
        aura.transform.SetParent(transform, true);
        switch (level)
        {
            case 2: level2Effect = aura; break;
            case 3: level3Effect = aura; break;
            case 4: level4Effect = aura; break;
        }
    }

    static void DestroyNow(ref GameObject? aura)
    {
        if (aura is not null) EngineObject.DestroyImmediate(aura);
        // Clearing the caller's field through the ref makes a repeated call harmless.
        aura = null;
    }

    internal void Flash(string? templateKey)
    {
        var template = UnitTemplates.Get(templateKey);
        if (template is null) return;
        var flash = EngineObject.Instantiate(template, transform.position);
        EngineObject.Destroy(flash, 1f);
    }

    // ---- 3. Star levels ----

    public void UpgradeLevel()
    {
        if (lvl >= 3) return;
        int old = lvl;
        lvl += 1;
        if (teamID == TEAMID_PLAYER && old == 1 && IsExperienceMode())
        {
            // Only the step from level 1 to 2 restarts the count; level 3 then needs 6 points.
            currentExp = 0;
            maxExp = 6;
        }
        // Handlers see the new level with the old stats. Attack they write directly is overwritten
        // below, but a change to extraAttack still counts.
        CombatHooks.Run(CombatHooks.TalentOnUpgradeLevel, this);
        if (lvl == 2)
        {
            ApplyLevelStats(2);
            CreateAura(2);
        }
        else if (lvl == 3)
        {
            ApplyLevelStats(3);
            DestroyNow(ref level2Effect);
            CreateAura(3);
        }
        currentDamage += extraAttack;
        Flash(levelupEffectTemplate);
        if (teamID == TEAMID_PLAYER) CombatHooks.Run(CombatHooks.MissionOnUpgradeChampion, this);
    }

    public void ExtremeUpgradeLevel()
    {
        lvl = 4;
        ApplyLevelStats(4);
        DestroyNow(ref level3Effect);
        CreateAura(4);
        currentDamage += extraAttack;
        Flash(levelupEffectTemplate);
        if (teamID == TEAMID_PLAYER) CombatHooks.Run(CombatHooks.MissionOnUpgradeChampion, this);
    }

    /// <summary>Experience mode of the session (duplicates feed one unit).</summary>
    bool IsExperienceMode() => gamePlayController?.gameData is { isSingleton: true };

    // ---- 4. Experience ----

    public void AddExp() => GainExp(1);

    public void AddExp3() => GainExp(3);

    void GainExp(int amount)
    {
        // With 4 of 6 points, a gain of 3 makes 7 and upgrades; one call raises at most one level.
        currentExp += amount;
        if (currentExp >= maxExp) UpgradeLevel();
        else Flash(expEffectTemplate);
    }
}
