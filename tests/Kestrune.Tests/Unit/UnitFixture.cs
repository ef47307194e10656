using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Tests.Unit;

/// <summary>The player's side without a match: a list of units, bonuses and a phase the test sets.</summary>
sealed class TestPlayerSide : Behaviour, IPlayerSide
{
    public readonly List<ChampionController> units = new();
    public readonly List<ChampionType> bonuses = new();
    public readonly Dictionary<ChampionType, int> counts = new();
    public readonly HashSet<int> talents = new();
    public GameStage stage = GameStage.Preparation;
    public bool masterUsed = false;
    public int deaths;

    public List<ChampionController> CombatChampions => units;
    public List<ChampionType> ActiveBonuses => bonuses;
    public Dictionary<ChampionType, int> BonusCounts => counts;
    public void OnChampionDeath() => deaths++;
    public GameStage CurrentGameStage => stage;
    public bool IsUsedMasterSkill => masterUsed;
    public bool HasTalent(int talentId) => talents.Contains(talentId);
    public ChampionController? SelectedChampion => null;
}

sealed class TestOpponentSide : Behaviour, IOpponentSide
{
    public readonly List<ChampionController> units = new();
    public readonly List<ChampionType> bonuses = new();
    public readonly Dictionary<ChampionType, int> counts = new();
    public int deaths;

    public List<ChampionController> CombatChampions => units;
    public List<ChampionType> ActiveBonuses => bonuses;
    public Dictionary<ChampionType, int> BonusCounts => counts;
    public void OnChampionDeath() => deaths++;
}

/// <summary>Records every number shown above a unit.</summary>
sealed class IndicatorRecorder : Behaviour, IUnitIndicators
{
    public readonly List<(float damage, DamageType kind)> numbers = new();
    // sized up front: the allocation tests count only what the game allocates
    public readonly List<HitEffectiveness> verdicts = new(4096);
    public int healthBars, ppBars;

    public void AddHealthBar(ChampionController unit, int teamID) => healthBars++;
    public void AddPPBar(ChampionController unit) => ppBars++;
    public void AddDamageText(Vector3 position, float damage, DamageType damageType, HitEffectiveness effectiveness = HitEffectiveness.Neutral)
    {
        numbers.Add((damage, damageType));
        verdicts.Add(effectiveness);
    }
}

/// <summary>A board with two sides and nothing else: units are made, placed and started directly.</summary>
sealed class Arena
{
    public const float Frame = 1f / 60;

    public readonly World world;
    public readonly Map map;
    public readonly TestPlayerSide player;
    public readonly TestOpponentSide opponent;
    public readonly IndicatorRecorder indicators;

    public Arena(int seed = 1)
    {
        world = new World(seed);
        var scripts = new GameObject("Scripts");
        map = scripts.AddComponent<Map>();
        map.mapStartPosition = Anchor("MapStart", new Vector3(8.25f, 0f, 11.25f));
        map.ownInventoryStartPosition = Anchor("BenchStart", new Vector3(10f, 0f, 15.25f));
        map.oponentInventoryStartPosition = Anchor("OpponentBenchStart", new Vector3(10f, 0f, -15.25f));
        player = scripts.AddComponent<TestPlayerSide>();
        opponent = scripts.AddComponent<TestOpponentSide>();
        indicators = scripts.AddComponent<IndicatorRecorder>();
        world.Step(Frame);
    }

    static Transform Anchor(string name, Vector3 p)
    {
        var go = new GameObject(name);
        go.transform.position = p;
        return go.transform;
    }

    public static Champion Record(float health = 1000, float damage = 100, float defend = 0, float range = 4,
        int cost = 1, MorvantSkill? skill = null, string? projectile = null, int ability = 0)
        => new()
        {
            uiname = "u", cost = cost, health = health, damage = damage, defend = defend, attackRange = range,
            morvantSkill = skill, attackProjectile = projectile,
            ability = ability == 0 ? null : new Ability { abilityID = ability },
        };

    /// <summary>A unit of a team on board cell (x, z) of its own half (the opponent's rows count from 5).</summary>
    public ChampionController Unit(Champion c, int team, int x, int z, Action<ChampionController>? authored = null)
    {
        var go = UnitTemplates.CreateUnitObject(c);
        var u = go.GetComponent<ChampionController>()!;
        authored?.Invoke(u);
        u.Init(c, team, false);
        u.SetGridPosition(Map.GRIDTYPE_HEXA_MAP, x, team == ChampionController.TEAMID_PLAYER ? z : z + 5);
        u.Reset();
        (team == ChampionController.TEAMID_PLAYER ? player.units : opponent.units).Add(u);
        return u;
    }

    /// <summary>Makes a unit hit every time, never critically.</summary>
    public static void Steady(ChampionController u)
    {
        u.hitRate = 1000;
        u.criticalHitRate = 0;
    }

    public void StartCombat()
    {
        // let the units start and finish their hand-over from the reset, as in a real preparation phase
        Step(3);
        player.stage = GameStage.Combat;
        for (int i = 0; i < player.units.Count; i++) player.units[i].OnCombatStart();
        for (int i = 0; i < opponent.units.Count; i++) opponent.units[i].OnCombatStart();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) world.Step(Frame);
    }

    /// <summary>Steps until the condition holds; returns the clock then, or fails after the limit.</summary>
    public float StepUntil(Func<bool> done, float limitSeconds = 120f)
    {
        int limit = (int)(limitSeconds / Frame);
        for (int i = 0; i < limit; i++)
        {
            if (done()) return Time.time;
            world.Step(Frame);
        }
        Assert.Fail("condition not reached in " + limitSeconds + " s");
        return 0f;
    }
}
