/*
 * Names the fixed choices that game records and rules share, each with an explicit number, so
 * reordering the lines changes no value. Data that stores the number depends on it staying the
 * same.
 */
namespace Kestrune;

public enum GameStage
{
    Preparation = 0,
    Combat = 1,
    Loss = 2,
}

/// <summary>
/// Doubles as an index: GameData.TypesByNumber holds the type records in this order, so Fire is
/// entry 6. A new member needs a record at its own number.
/// </summary>
public enum MorvantType
{
    Bug = 0,
    Dark = 1,
    Dragon = 2,
    Electric = 3,
    Fairy = 4,
    Fighting = 5,
    Fire = 6,
    Flying = 7,
    Ghost = 8,
    Grass = 9,
    Ground = 10,
    Ice = 11,
    Normal = 12,
    Poison = 13,
    Psychic = 14,
    Rock = 15,
    Steel = 16,
    Water = 17,
    Shield = 18,
    Warrior = 19,
    Archer = 20,
    Stellar = 21,
    Support = 22,
}

public enum MorvantAttribute
{
    Attack = 0,
    Defend = 1,
    AttackSpeed = 2,
    DodgeRate = 3,
    HitRate = 4,
    CriticalHitRate = 5,
    PenetrationRate = 6,
}

public enum MorvantStatus
{
    Stun = 0,
    Sleep = 1,
    Burn = 2,
    Poison = 3,
    Paralysis = 4,
}

public enum AttackType
{
    Damage = 0,
    Defend = 1,
    Buff = 2,
    Heal = 3,
    Status = 4,
}

public enum AttackTarget
{
    Own = 0,
    OwnGroup = 1,
    Enemy = 2,
    EnemyGroup = 3,
    All = 4,
}

public enum WeatherType
{
    Cloud = 0,
    Night = 1,
    Sun = 2,
    Rain = 3,
    Dust = 4,
    Snow = 5,
    Wind = 6,
    PrimordialSea = 7,
    DesolateLand = 8,
}

public enum DamageType
{
    Normal = 0,
    CriticalHit = 1,
    Heal = 2,
    Status = 3,
    Miss = 4,
}

/// <summary>How the type chart judged a landed hit; the damage number shows it.</summary>
public enum HitEffectiveness
{
    /// <summary>
    /// Zero, so an unset value reads as neutral.
    /// </summary>
    Neutral = 0,
    Super = 1,
    Resisted = 2,
}
