using System.Numerics;

namespace Kestrune;

/// <summary>
/// World-space feedback above the units (damage numbers, health and power bars). The world canvas
/// on "Scripts" implements it; headless there is none and nothing is shown.
/// </summary>
public interface IUnitIndicators
{
    void AddHealthBar(ChampionController unit, int teamID);
    void AddPPBar(ChampionController unit);
    void AddDamageText(Vector3 position, float damage, DamageType damageType, HitEffectiveness effectiveness = HitEffectiveness.Neutral);
    /// <summary>A unit is knocked out where it stands (called before it is hidden); only seen.</summary>
    void AddKnockOut(ChampionController unit, ChampionController? killer) { }
}
