namespace Kestrune;

/// <summary>The chosen master's passive, given to every player board unit as its last combat-start step.</summary>
public sealed class MasterSystem
{
    public const float PassiveFactor = 1.05f;

    /// <summary>The session state; the stage scene sets it when it is built.</summary>
    public GameData? gameData;

    // The types each master strengthens, by master number; masters past the table have no passive.
    static readonly string[][] MasterTypes =
    [
        ["电"], ["水"], ["草", "毒"], ["火"], ["一般"], ["超能"], ["一般"], ["幽灵", "毒"], ["超能", "钢"],
        ["龙", "地面"], ["冰", "飞行"], ["岩石", "妖精"], ["妖精"], ["虫"], ["格斗"], ["超能", "幽灵"],
        ["超能", "草"], ["恶"],
    ];

    public void Register(RuleHooks hooks)
    {
        hooks.match.MasterBeforeCombate.Add(BeforeCombate);
    }

    /// <summary>The display names of the types master <paramref name="masterId"/> strengthens; empty for none.</summary>
    public static string[] TypesOf(int masterId) => (uint)masterId < (uint)MasterTypes.Length ? MasterTypes[masterId] : [];

    public void BeforeCombate(ChampionController championController)
    {
        var u = championController;
        if (gameData?.currentMaster is not { } master) return;
        if (u.isTerastal && u.terastalType?.displayName == BonusSystem.StellarTypeName) return;
        var types = TypesOf(master.id);
        bool qualifies = false;
        for (int i = 0; i < types.Length && !qualifies; i++) qualifies = AbilitySystem.IsOfType(u, types[i]);
        if (!qualifies) return;
        u.maxHealth *= PassiveFactor;
        u.currentHealth = u.maxHealth;
        u.currentDamage *= PassiveFactor;
        u.currentDefend *= PassiveFactor;
    }
}
