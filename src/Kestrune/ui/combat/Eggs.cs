namespace Kestrune;

/// <summary>Egg records: a record that stands on the bench and hatches into its champion after <c>cost</c> rounds.</summary>
public static class Eggs
{
    public const string EggName = "蛋";
    public const string IllegalEggName = "非法蛋";
    public const float EggHealth = 100f;
    public const float EggSize = 0.5f;

    /// <summary>The egg of <paramref name="target"/>; the builder's egg also keeps the target's id and Z skill.</summary>
    public static Champion Of(Champion target, string? eggTemplate, bool illegal)
    {
        ArgumentNullException.ThrowIfNull(target);
        var egg = new Champion
        {
            template = eggTemplate,
            avatar = target.avatar,
            cost = target.cost,
            job = target.job,
            type1 = target.type1,
            type2 = target.type2,
            ability = target.ability,
            health = EggHealth,
            morvantSkill = target.morvantSkill,
            size = EggSize,
            isEgg = true,
            needUseToolId = -1,
            needBringToolId = -1,
            eggChampion = target,
            uiname = illegal ? IllegalEggName : EggName,
        };
        if (illegal)
        {
            egg.id = target.id;
            egg.zSkill = target.zSkill;
        }
        return egg;
    }
}
