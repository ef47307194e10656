/*
 * Runs a unit's once-a-second step and its entry into and exit from a fight. Start schedules
 * UpdatePerSecond, which restores the unit during preparation and otherwise applies the death
 * countdown, hooks, regeneration and status damage in that order. OnCombatStart places the unit
 * and sends board units after a target, while AfterCombate undoes the temporary forms a fight may
 * have left.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune;

// The per-second step, the start and the end of a combat for the unit.
public partial class ChampionController
{
    // ---- 7. Per second ----

    public void UpdatePerSecond()
    {
        if (CurrentStage == GameStage.Preparation)
        {
            if (isStatus) ClearStatus();
            if (currentHealth != maxHealth) Reset();
            // Catches a unit that died with full health, for example by the countdown, which the
            // health comparison above doesn't send through Reset.
            if (isDead)
            {
                isDead = false;
                gameObject.SetActive(true);
            }
            return;
        }

        if (isDead) return;
        if (deadTimer > 0f)
        {
            deadTimer -= 1f;
            // The exact test for zero needs a whole number of seconds: 3 goes to 2, 1, 0 and the
            // unit dies on the third call, without a killer or the mission step.
            if (deadTimer == 0f)
            {
                Die(null, false);
                return;
            }
        }

        var selected = playerSide?.SelectedChampion;
        if (isInCombat && ReferenceEquals(selected, this) && playerSide is IUnitInfoPage page && page.IsUnitInfoShown)
            page.ShowUnitNumbers(currentHealth, currentDamage, currentDefend, attackSpeed, totalDamage, totalHurt);

        // Units in the inventory stop here, so hooks, regeneration and status damage don't reach
        // them.
        if (gridType == Map.GRIDTYPE_OWN_INVENTORY) return;

        CombatHooks.Run(CombatHooks.WeatherOnCombate, this);
        if (AbilityId != 0) CombatHooks.Run(CombatHooks.AbilityOnCombate, this);
        // ability 40 may have replaced this unit by its new form, or an ability step felled it
        if (!this || isDead) return;
        if (toolID != 0) CombatHooks.Run(CombatHooks.ToolOnCombate, this);

        // lifePerSecond is a fraction of maximum health: 0.05 of 200 heals 10, before any talent
        // bonus. It comes ahead of the status damage below.
        if (lifePerSecond > 0f) OnGotHeal(lifePerSecond * maxHealth);

        if (isStatus)
        {
            if (!isParalysis || isStuned)
            {
                if (isPoison || isBurn)
                {
                    float f = teamID == TEAMID_AI && PlayerHoldsTalent(RuleIds.Talents.DoubleStatusDamage) ? 0.04f : 0.02f;
                    // Goes straight to OnGotHit, past the hit roll and defence steps, and credits
                    // no attacker. At 500 maximum health it passes 10, or 20 with the talent.
                    OnGotHit(null, f * maxHealth, DamageType.Status);
                }
            }
            if (isParalysis && !isStuned && Rand.Range(0, 4) == 0) OnGotStun(1f);
        }
    }

    // ---- 8. Start of combat ----

    public void OnCombatStart()
    {
        // Recorded before the board check, so inventory units get their snapshot too.
        beforeHealth = currentHealth;
        beforePP = currentPP;
        _isDragged = false;
        // Ends an unfinished drag or glide at once, so the fight starts from the unit's cell.
        transform.position = gridTargetPosition;
        if (gridType != Map.GRIDTYPE_HEXA_MAP) return;
        isInCombat = true;
        combatTimer = 0f;
        if (navMeshAgent is not null) navMeshAgent.enabled = true;
        if (!isStuned) TryAttackNewTarget();
    }

    // ---- 9. After combat ----

    public void AfterCombate()
    {
        var c = champion;
        // Hatching comes first and returning to the original champion second; each returns early,
        // so the form flags below are cleared only when neither applies.
        if (isEgg && eggTime <= 0f)
        {
            if (c?.eggChampion is not null) CombatHooks.TransformChampion?.Invoke(this, c.eggChampion, 0);
            CombatHooks.Run(CombatHooks.MissionOnBorn, this);
            return;
        }
        if (originalChampion is not null && !isTemp)
        {
            CombatHooks.TransformChampion?.Invoke(this, originalChampion, 0);
            return;
        }
        isMega = false;
        if (isDynamax)
        {
            isDynamax = false;
            transform.localScale = Vector3.One;
        }
        if (isTerastal)
        {
            isTerastal = false;
            terastalSkin?.SetActive(false);
            terastalGem?.SetActive(false);
            stellarGem?.SetActive(false);
        }
        isUseZSkill = false;
        UnitLookForms.HideRoundForms(this);
    }
}
