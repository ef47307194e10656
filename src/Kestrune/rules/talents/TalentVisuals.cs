using System.Numerics;
using Kestrune.Engine;

namespace Kestrune;

/// <summary>The glow a group talent puts on the units it works on: a blue ring at the feet and a halo. Purely cosmetic.</summary>
public static class TalentVisuals
{
    public const string HighlightKey = "talent:highlight";

    sealed class Built
    {
        public bool highlight;
    }

    /// <summary>Makes sure the highlight has its template in this world; returns its key.</summary>
    public static string EnsureHighlight()
    {
        var built = PerWorld<Built>.Current;
        if (built.highlight) return HighlightKey;
        built.highlight = true;
        var c = TalentSystem.HighlightColor;
        var t = GameObject.CreateTemplate(HighlightKey);
        var r = t.AddComponent<MeshRenderer>();
        r.Add(PrimitiveKind.HexCell, new Vector3(0f, 0.07f, 0f), new Vector3(1.6f, 1f, 1.6f), c, wire: true);
        r.Add(PrimitiveKind.HexCell, new Vector3(0f, 0.09f, 0f), new Vector3(1.25f, 1f, 1.25f), new Color(c.r, c.g, c.b, 0.3f));
        r.Add(PrimitiveKind.Sphere, new Vector3(0f, 3.1f, 0f), new Vector3(0.22f, 0.22f, 0.22f), new Color(c.r, c.g, c.b, 0.9f));
        UnitTemplates.Register(HighlightKey, t);
        return HighlightKey;
    }
}
