using System.Numerics;
using Kestrune.Engine;

namespace Kestrune;

/// <summary>
/// The look of a team bonus's effect: a ring in the type's colour at the unit's feet and a mark over
/// its head. Built the first time a bonus shows its effect in a world; purely cosmetic.
/// </summary>
public static class BonusVisuals
{
    sealed class Built
    {
        public readonly HashSet<string> keys = new(StringComparer.Ordinal);
    }

    /// <summary>Makes sure the bonus's effect key has its template; returns the key (null for none).</summary>
    public static string? Ensure(ChampionType bonus)
    {
        var key = bonus.championBonus.effectTemplate;
        if (string.IsNullOrEmpty(key)) return null;
        var built = PerWorld<Built>.Current.keys;
        if (built.Add(key)) UnitTemplates.Register(key, Build(key, UnitLook.TypeColor(bonus), bonus.isJob));
        return key;
    }

    static GameObject Build(string key, Color color, bool job)
    {
        var t = GameObject.CreateTemplate(key);
        var r = t.AddComponent<MeshRenderer>();
        var soft = new Color(color.r, color.g, color.b, 0.85f);
        r.Add(PrimitiveKind.HexCell, new Vector3(0f, 0.06f, 0f), new Vector3(1.5f, 1f, 1.5f), soft, wire: true);
        r.Add(PrimitiveKind.HexCell, new Vector3(0f, 0.08f, 0f), new Vector3(1.1f, 1f, 1.1f), new Color(color.r, color.g, color.b, 0.35f));
        // jobs wear a box over the head, elemental types a gem
        if (job) r.Add(PrimitiveKind.Box, new Vector3(0f, 3.4f, 0f), new Vector3(0.35f, 0.35f, 0.35f), soft);
        else r.Add(PrimitiveKind.Sphere, new Vector3(0f, 3.4f, 0f), new Vector3(0.4f, 0.4f, 0.4f), soft);
        t.AddComponent<Spin>().degreesPerSecond = 120f;
        return t;
    }
}
