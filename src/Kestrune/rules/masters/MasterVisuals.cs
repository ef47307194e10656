using System.Numerics;
using Kestrune.Engine;

namespace Kestrune;

/// <summary>
/// The looks of the master skills' effect keys "fx:master:..." and of the copy's glow; built the
/// first time a skill shows its effect in a world. Purely cosmetic.
/// </summary>
public static class MasterVisuals
{
    public const string GlowKey = "fx:master:glow";
    /// <summary>The copy of skill 17 glows in this colour.</summary>
    public static readonly Color GlowColor = new(1f, 0f, 1f, 1f);
    const float BurstSeconds = 1f;

    sealed class Built
    {
        public readonly HashSet<string> keys = new(StringComparer.Ordinal);
    }

    /// <summary>Makes sure the skill's effect key has its template; returns the key (null for none).</summary>
    public static string? Ensure(MasterSkill? skill)
    {
        var key = skill?.effectTemplate;
        if (string.IsNullOrEmpty(key)) return null;
        if (PerWorld<Built>.Current.keys.Add(key)) UnitTemplates.Register(key, Build(key, ColorOf(key)));
        return key;
    }

    public static string MirrorGlow()
    {
        if (PerWorld<Built>.Current.keys.Add(GlowKey)) UnitTemplates.Register(GlowKey, Glow());
        return GlowKey;
    }

    /// <summary>The effect standing alone at a place for a second (a unit that leaves the board takes none with it).</summary>
    public static void Burst(string? key, Vector3 at)
    {
        var template = UnitTemplates.Get(key);
        if (template is null) return;
        var go = EngineObject.Instantiate(template, at);
        EngineObject.Destroy(go, BurstSeconds);
    }

    static Color ColorOf(string key)
    {
        int h = Animator.StringToHash(key);
        // bright and a little translucent whatever the key
        return new Color(0.45f + ((h >> 16) & 127) / 254f, 0.45f + ((h >> 8) & 127) / 254f, 0.45f + (h & 127) / 254f, 0.8f);
    }

    static GameObject Build(string key, Color c)
    {
        var t = GameObject.CreateTemplate(key);
        var r = t.AddComponent<MeshRenderer>();
        var soft = new Color(c.r, c.g, c.b, 0.35f);
        r.Add(PrimitiveKind.HexCell, new Vector3(0f, 0.06f, 0f), new Vector3(1.7f, 1f, 1.7f), c, wire: true);
        r.Add(PrimitiveKind.Cylinder, new Vector3(0f, 1.6f, 0f), new Vector3(1.3f, 3.2f, 1.3f), soft);
        r.Add(PrimitiveKind.Sphere, new Vector3(0f, 3.6f, 0f), new Vector3(0.45f, 0.45f, 0.45f), c);
        t.AddComponent<Spin>().degreesPerSecond = 90f;
        return t;
    }

    static GameObject Glow()
    {
        var t = GameObject.CreateTemplate(GlowKey);
        var r = t.AddComponent<MeshRenderer>();
        r.Add(PrimitiveKind.HexCell, new Vector3(0f, 0.05f, 0f), new Vector3(1.4f, 1f, 1.4f), GlowColor, wire: true);
        r.Add(PrimitiveKind.HexCell, new Vector3(0f, 0.07f, 0f), new Vector3(1.1f, 1f, 1.1f), new Color(1f, 0f, 1f, 0.3f));
        return t;
    }
}
