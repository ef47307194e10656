namespace Kestrune;

/// <summary>Skills: what a cast does beyond its damage, one handler per hook; cases by skill number follow the skill table.</summary>
public sealed class MorvantSkillSystem
{
    public void Register(RuleHooks hooks)
    {
        var c = hooks.combat;
        c.SkillOnAttackStart.Add(OnAttackStart);
        c.SkillBeforeAttack.Add(BeforeAttack);
        c.SkillOnAttack.Add(OnAttack);
        c.SkillAfterDefend.Add(AfterDefend);
        c.SkillOnAttackEnd.Add(OnAttackEnd);
        hooks.match.SkillOnWeatherBuff.Add(OnWeatherBuff);
    }

    public void OnAttackStart(ChampionController own, MorvantSkill morvantSkill) { }

    /// <summary>Flat extra damage of a skill hit, per target.</summary>
    public float BeforeAttack(ChampionController own, ChampionController target, MorvantSkill morvantSkill) => 0f;

    public float OnAttack(ChampionController own, ChampionController target, float damage, MorvantSkill morvantSkill) => damage;

    public void AfterDefend(ChampionController own, ChampionController target, float damage, MorvantSkill morvantSkill) { }

    public void OnAttackEnd(ChampionController own, MorvantSkill morvantSkill) { }

    public void OnWeatherBuff(ChampionController own, MorvantSkill morvantSkill) { }
}
