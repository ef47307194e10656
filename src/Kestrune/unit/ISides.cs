using System.Numerics;

namespace Kestrune;

/// <summary>One team's side of a combat as its units see it.</summary>
public interface ICombatSide
{
    /// <summary>The side's units fighting this phase; dead ones stay in it with <c>isDead</c> set.</summary>
    List<ChampionController> CombatChampions { get; }

    /// <summary>The side's active team bonuses, in count order.</summary>
    List<ChampionType> ActiveBonuses { get; }

    /// <summary>Told of every death, of either team.</summary>
    void OnChampionDeath();
}

/// <summary>The player's side: the match controller, with the match state a unit reads.</summary>
public interface IPlayerSide : ICombatSide
{
    GameStage CurrentGameStage { get; }

    /// <summary>The master skill was used this round.</summary>
    bool IsUsedMasterSkill { get; }

    /// <summary>The player took this talent in the match.</summary>
    bool HasTalent(int talentId);

    /// <summary>The unit selected on the combat screen, or null.</summary>
    ChampionController? SelectedChampion { get; }
}

/// <summary>The computer opponent's side. The opponent behaviour on "Scripts" implements it.</summary>
public interface IOpponentSide : ICombatSide
{
}

/// <summary>
/// World-space feedback above the units (damage numbers, health and power bars). The world canvas
/// on "Scripts" implements it; headless there is none and nothing is shown.
/// </summary>
public interface IUnitIndicators
{
    void AddHealthBar(ChampionController unit, int teamID);
    void AddPPBar(ChampionController unit);
    void AddDamageText(Vector3 position, float damage, DamageType damageType);
}

/// <summary>Shows the selected unit's live numbers on the combat screen's info page while it is open.</summary>
public interface IUnitInfoPage
{
    bool IsUnitInfoShown { get; }
    void ShowUnitNumbers(float health, float damage, float defend, float attackSpeed, float totalDamage, float totalHurt);
}
