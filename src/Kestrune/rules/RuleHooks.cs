using Kestrune.Engine;

namespace Kestrune;

/// <summary>
/// The rule modules' hook slots of one world. Units and controllers look them up once and keep
/// them; nothing is shared between worlds, so two matches never see each other's handlers.
/// </summary>
public sealed class RuleHooks
{
    public readonly CombatHooks combat = new();
    public readonly MatchHooks match = new();
    public readonly ShopHooks shop = new();

    // The modules of the world's stage scene, set by Rules.Register; null before it ran.
    public BonusSystem? bonusSystem;
    public MorvantTypeSystem? typeSystem;
    public MorvantSkillSystem? skillSystem;
    public AbilitySystem? abilitySystem;
    public WeatherController? weatherController;
    public TransformationSystem? transformationSystem;
    public ToolSystem? toolSystem;
    public TalentSystem? talentSystem;
    public MasterSystem? masterSystem;
    public MasterSkillSystem? masterSkillSystem;
    public MissionSystem? missionSystem;

    /// <summary>The slots of <paramref name="world"/>, made on first use.</summary>
    public static RuleHooks Of(World world) => world.GetService<RuleHooks>();

    /// <summary>The slots of the running world.</summary>
    public static RuleHooks Current => Of(World.Current ?? throw new InvalidOperationException("No World is running."));

    /// <summary>Empties every slot and forgets the modules.</summary>
    public void Clear()
    {
        combat.Clear();
        match.Clear();
        shop.Clear();
        bonusSystem = null; typeSystem = null; skillSystem = null; abilitySystem = null; weatherController = null;
        transformationSystem = null; toolSystem = null; talentSystem = null; masterSystem = null;
        masterSkillSystem = null; missionSystem = null;
    }
}
