using Kestrune.Engine;

namespace Kestrune;

// Death by a hit or a countdown, and the faint of skill 12.
public partial class ChampionController
{
    // ---- 10. Death ----

    /// <summary>
    /// The death steps: the missions' step (an opponent unit killed by a hit), hidden and marked dead
    /// (a temporary unit destroyed), the abilities' step with the killer, the talents' step unless
    /// <paramref name="withTalents"/> is false, then both sides are told. A unit dies once.
    /// </summary>
    public void Die(ChampionController? killer, bool byHit, bool withTalents = true)
    {
        if (isDead) return;
        if (byHit && teamID == TEAMID_AI) CombatHooks.Run(CombatHooks.MissionOnDead, this);
        worldCanvasController?.AddKnockOut(this, killer);
        gameObject.SetActive(false);
        isDead = true;
        if (isTemp) EngineObject.Destroy(gameObject);
        for (int i = 0; i < CombatHooks.AbilityOnDead.Count; i++) CombatHooks.AbilityOnDead[i](this, killer);
        if (withTalents) CombatHooks.Run(CombatHooks.TalentOnDead, this);
        opponentSide?.OnChampionDeath();
        playerSide?.OnChampionDeath();
    }

    /// <summary>A faint by the unit's own skill: health 0 and the death steps without killer, missions or talents.</summary>
    public void Faint()
    {
        currentHealth = 0f;
        Die(null, false, false);
    }
}
