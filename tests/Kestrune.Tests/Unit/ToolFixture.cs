using Kestrune.Tests.Unit;

namespace Kestrune.Tests.Unit;

/// <summary>
/// An arena with the tool module alone in its slots, every tool number as a record, and units of
/// given types holding given tools. Near pairs stand on facing cells (distance 3).
/// </summary>
sealed class ToolArena
{
    public const int ToolCount = 78;
    public const string Effect = "toolEffect";

    public readonly Arena arena = new();
    public readonly ToolSystem tools = new();
    /// <summary>The champion record tools 29 and 54 name.</summary>
    public readonly Champion flagged = AbilityArena.Record(0, "一般");

    public ToolArena()
    {
        tools.Register(RuleHooks.Of(arena.world));
        var records = new Tool[ToolCount];
        for (int i = 0; i < ToolCount; i++) records[i] = new Tool { toolID = i, uiname = "t" + i, effectTemplate = Effect };
        // the flag names its champion twice: each entry counts
        records[ToolSystem.ChampionFlag].targetChampion = [flagged, flagged];
        records[ToolSystem.PartnerCrest].targetChampion = [flagged];
        tools.tools = records;
        arena.player.stage = GameStage.Combat;
    }

    public CombatHooks Hooks => RuleHooks.Of(arena.world).combat;

    public ChampionController Player(int tool, string? type = null, int x = 3, int z = 4, int ability = 0, Champion? record = null)
    {
        var u = arena.Unit(record ?? AbilityArena.Record(ability, type), ChampionController.TEAMID_PLAYER, x, z);
        u.toolID = tool;
        return u;
    }

    public ChampionController Opponent(int tool, string? type = null, int x = 3, int z = 0, int ability = 0)
    {
        var u = arena.Unit(AbilityArena.Record(ability, type), ChampionController.TEAMID_AI, x, z);
        u.toolID = tool;
        return u;
    }

    /// <summary>The attack and defence steps of a landed hit.</summary>
    public float Hit(ChampionController attacker, ChampionController defender, float damage = 100)
        => tools.OnDefend(defender, attacker, tools.OnAttack(attacker, defender, damage));
}
