namespace Kestrune;

/// <summary>One team's side of a combat as its units see it.</summary>
public interface ICombatSide
{
    /// <summary>The side's units fighting this phase; dead ones stay in it with <c>isDead</c> set.</summary>
    List<ChampionController> CombatChampions { get; }

    /// <summary>The side's active team bonuses, in count order.</summary>
    List<ChampionType> ActiveBonuses { get; }

    /// <summary>The side's count of each type and job, in first-counted order; null when the side keeps none.</summary>
    Dictionary<ChampionType, int>? BonusCounts => null;

    /// <summary>Told of every death, of either team.</summary>
    void OnChampionDeath();
}
