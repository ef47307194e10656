using Kestrune.Engine;

namespace Kestrune;

/// <summary>
/// The magic builder's choices: a body (a final form from the team), an ability and a single type, each
/// offered as three distinct candidates. Candidates are filtered before drawing, so a build never spins
/// on too few distinct entries; with fewer than three the build does not start and says why.
/// </summary>
public sealed class MagicBuilder
{
    public const int Choices = 3;
    public const string BodyTitle = "选择主体", AbilityTitle = "选择特性", TypeTitle = "选择属性";
    public const string IllegalName = "非法莫凡特";
    public const string TooFewBodies = "队伍中不同的最终形态不足3种，无法使用魔法";
    public const string TooFewAbilities = "不同的特性不足3种，无法使用魔法";
    public const string TooFewTypes = "不同的属性不足3种，无法使用魔法";

    public int magicStepNum;
    public Champion? magicChampion;
    public readonly Champion?[] currentSelectMagicChampion;

    // reused between draws
    readonly List<Champion> pool = new(64);
    readonly List<Champion> seen = new(8);

    public MagicBuilder(Champion?[] slots) => currentSelectMagicChampion = slots;

    /// <summary>The record's final form: its evolutions followed to the end (a looping chain stops where it repeats).</summary>
    public static Champion FinalForm(Champion c)
    {
        var at = c;
        for (int guard = 0; at.evolutionObject is { } next && guard < 64; guard++)
        {
            if (ReferenceEquals(next, c)) break;
            at = next;
        }
        return at;
    }

    /// <summary>Why no build can be made with this team and roster, or null when one can.</summary>
    public string? Refusal(GameData g)
    {
        if (CountDistinct(g, 0) < Choices) return TooFewBodies;
        if (CountDistinct(g, 1) < Choices) return TooFewAbilities;
        if (CountDistinct(g, 2) < Choices) return TooFewTypes;
        return null;
    }

    int CountDistinct(GameData g, int step)
    {
        seen.Clear();
        int n = step == 0 ? g.combatMorvantList.Count : g.allChampionsArray.Length;
        for (int i = 0; i < n; i++)
            if (Candidate(g, step, i) is { } c && !Holds(seen, c, step)) seen.Add(c);
        return seen.Count;
    }

    /// <summary>The record behind entry i of the step's source (the team list, or every record), or null when it offers nothing.</summary>
    static Champion? Candidate(GameData g, int step, int i)
    {
        if (step == 0)
        {
            int id = g.combatMorvantList[i];
            var all = g.allChampionsArray;
            return (uint)id < (uint)all.Length ? FinalForm(all[id]) : null;
        }
        var c = g.allChampionsArray[i];
        if (step == 1) return c.ability is null ? null : c;
        return c.type1 is null ? null : c;
    }

    // What makes two candidates the same choice at a step: the body record, the ability or the type.
    static object Key(Champion c, int step) => step switch { 0 => c, 1 => c.ability!, _ => c.type1! };

    static bool Holds(List<Champion> list, Champion c, int step)
    {
        var key = Key(c, step);
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(Key(list[i], step), key)) return true;
        return false;
    }

    /// <summary>
    /// Draws the current step's three candidates into the slots, in the order drawn. Each draw is
    /// uniform over the source's entries that would bring a new choice, which is what redrawing until
    /// a new one comes up gives, without the redraws.
    /// </summary>
    public void Draw(GameData g)
    {
        int step = magicStepNum;
        seen.Clear();
        int n = step == 0 ? g.combatMorvantList.Count : g.allChampionsArray.Length;
        for (int k = 0; k < Choices; k++)
        {
            pool.Clear();
            for (int i = 0; i < n; i++)
                if (Candidate(g, step, i) is { } c && !Holds(seen, c, step)) pool.Add(c);
            if (pool.Count == 0) break;
            seen.Add(pool[Rand.Range(0, pool.Count)]);
        }
        for (int k = 0; k < Choices; k++) currentSelectMagicChampion[k] = k < seen.Count ? seen[k] : null;
    }

    /// <summary>
    /// Takes slot <paramref name="slot"/> of the current step. Answers the finished champion after the
    /// third step, otherwise null (the next step is to be shown).
    /// </summary>
    public Champion? Select(int slot)
    {
        if ((uint)slot >= Choices || currentSelectMagicChampion[slot] is not { } chosen) return null;
        switch (magicStepNum)
        {
            case 0:
                magicChampion = Build(chosen);
                magicStepNum = 1;
                return null;
            case 1:
                if (magicChampion is null) { magicStepNum = 0; return null; }
                magicChampion.ability = chosen.ability;
                magicStepNum = 2;
                return null;
            default:
                if (magicChampion is null) { magicStepNum = 0; return null; }
                magicChampion.type1 = chosen.type1;
                magicChampion.type2 = null;
                magicStepNum = 0;
                var built = magicChampion;
                magicChampion = null;
                return built;
        }
    }

    /// <summary>Back to the first step, nothing kept.</summary>
    public void Reset()
    {
        magicStepNum = 0;
        magicChampion = null;
        Array.Clear(currentSelectMagicChampion);
    }

    public string Title => magicStepNum switch { 0 => BodyTitle, 1 => AbilityTitle, _ => TypeTitle };

    // ---- the endless carry-over: a built champion is saved as its body plus the chosen ability and type ----

    /// <summary>Whether the record is one the builder made (not a session record, named as the builder names it).</summary>
    public static bool IsBuilt(GameData g, Champion c)
        => c.uiname == IllegalName && !c.isEgg && !((uint)c.id < (uint)g.allChampionsArray.Length && ReferenceEquals(g.allChampionsArray[c.id], c));

    /// <summary>Records one carried unit's build (or -1, -1), pairing with the id just added to the carried list.</summary>
    public static void Carry(GameData g, PlayerGameData p, Champion c)
    {
        int carried = p.endlessModeCurrentMorvant.Count;
        bool built = IsBuilt(g, c);
        if (!built && p.endlessModeCurrentMorvantAbility.Count == 0) return;
        // the first built unit fills in the plain ones before it
        while (p.endlessModeCurrentMorvantAbility.Count < carried - 1) p.endlessModeCurrentMorvantAbility.Add(-1);
        while (p.endlessModeCurrentMorvantType.Count < carried - 1) p.endlessModeCurrentMorvantType.Add(-1);
        p.endlessModeCurrentMorvantAbility.Add(built && c.ability is { } a ? Array.IndexOf(g.AllAbilities, a) : -1);
        p.endlessModeCurrentMorvantType.Add(built && c.type1 is { } t ? Array.IndexOf(g.TypesByNumber, t) : -1);
    }

    public static void ClearCarried(PlayerGameData p)
    {
        p.endlessModeCurrentMorvantAbility.Clear();
        p.endlessModeCurrentMorvantType.Clear();
    }

    /// <summary>The record carried unit <paramref name="i"/> comes back as: the body rebuilt with its saved ability and type, or the body itself.</summary>
    public static Champion Carried(GameData g, PlayerGameData p, int i, Champion body)
    {
        var abilities = p.endlessModeCurrentMorvantAbility;
        var types = p.endlessModeCurrentMorvantType;
        if (abilities.Count != p.endlessModeCurrentMorvant.Count || types.Count != abilities.Count) return body;
        int a = abilities[i], t = types[i];
        if ((uint)a >= (uint)g.AllAbilities.Length || (uint)t >= (uint)g.TypesByNumber.Length) return body;
        var built = Build(body);
        built.ability = g.AllAbilities[a];
        built.type1 = g.TypesByNumber[t];
        return built;
    }

    /// <summary>The builder's champion of a body, before its ability and type.</summary>
    static Champion Build(Champion chosen) => new()
    {
        id = chosen.id, template = chosen.template, attackProjectile = chosen.attackProjectile,
        cost = chosen.cost, job = chosen.job, health = chosen.health, damage = chosen.damage,
        defend = chosen.defend, attackRange = chosen.attackRange, morvantSkill = chosen.morvantSkill,
        zSkill = chosen.zSkill, size = chosen.size, avatar = chosen.image, image = chosen.image,
        look = chosen.look, uiname = IllegalName, needUseToolId = -1, needBringToolId = -1,
    };
}
