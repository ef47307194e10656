using System.Numerics;
using Kestrune.Engine;

namespace Kestrune;

/// <summary>
/// The procedural model of a unit: a silhouette by job, a palette by types, scaled by the record's
/// size. The shiny look is the same silhouette in a shifted palette.
/// </summary>
public static class UnitLook
{
    // One colour per type number (the order of the type enumeration).
    static readonly Color[] TypeColors =
    {
        Color.FromHex("#9BB33A"), Color.FromHex("#4E3F3A"), Color.FromHex("#5B45D6"), Color.FromHex("#F2C530"),
        Color.FromHex("#EE9AD8"), Color.FromHex("#BF4A2F"), Color.FromHex("#F0772C"), Color.FromHex("#8DA7EE"),
        Color.FromHex("#6A569A"), Color.FromHex("#6CC04A"), Color.FromHex("#D8B25A"), Color.FromHex("#8FD8D8"),
        Color.FromHex("#B0AE92"), Color.FromHex("#9D4B9D"), Color.FromHex("#F25D8A"), Color.FromHex("#B49D3C"),
        Color.FromHex("#B7B7CF"), Color.FromHex("#5A8FEF"), Color.FromHex("#7E8C99"), Color.FromHex("#A3574A"),
        Color.FromHex("#5E9E62"), Color.FromHex("#E8E8FF"), Color.FromHex("#C9A0DC"),
    };

    static readonly Color Neutral = Color.FromHex("#A0A0A0");

    public static Color TypeColor(ChampionType? type)
    {
        if (type is null) return Neutral;
        int i = (int)type.championBonus.morvantType;
        return (uint)i < (uint)TypeColors.Length ? TypeColors[i] : Neutral;
    }

    static Color Shift(Color c) => new(c.b * 0.9f + 0.1f, c.r * 0.9f + 0.1f, c.g * 0.9f + 0.1f, c.a);

    /// <summary>Fills the two look children of a unit's model: the normal one shown, the shiny one hidden.</summary>
    public static void Build(Champion champion, GameObject normal, GameObject shiny)
    {
        var main = TypeColor(champion.type1);
        var second = champion.type2 is not null ? TypeColor(champion.type2) : new Color(main.r * 0.75f, main.g * 0.75f, main.b * 0.75f, 1f);
        Fill(normal.AddComponent<MeshRenderer>(), champion, main, second);
        Fill(shiny.AddComponent<MeshRenderer>(), champion, Shift(main), Shift(second));
        shiny.SetActive(false);
    }

    static void Fill(MeshRenderer r, Champion champion, Color main, Color second)
    {
        string job = champion.job?.displayName ?? "";
        var eye = Color.FromHex("#202020");
        switch (job)
        {
            case "肉盾":
                r.Add(PrimitiveKind.Box, new Vector3(0f, 0.8f, 0f), new Vector3(1.4f, 1.4f, 1.2f), main);
                r.Add(PrimitiveKind.Box, new Vector3(0f, 1.9f, 0.1f), new Vector3(0.8f, 0.7f, 0.8f), second);
                r.Add(PrimitiveKind.Box, new Vector3(0f, 0.9f, 0.75f), new Vector3(1.2f, 1.2f, 0.15f), second);
                break;
            case "远程":
                r.Add(PrimitiveKind.Cone, new Vector3(0f, 0.7f, 0f), new Vector3(0.9f, 1.4f, 0.9f), main);
                r.Add(PrimitiveKind.Sphere, new Vector3(0f, 1.7f, 0f), new Vector3(0.6f, 0.6f, 0.6f), second);
                r.Add(PrimitiveKind.Cylinder, new Vector3(0.5f, 1.2f, 0.4f), new Vector3(0.12f, 0.9f, 0.12f), second);
                break;
            default:
                r.Add(PrimitiveKind.Capsule, new Vector3(0f, 0.9f, 0f), new Vector3(0.9f, 1.6f, 0.9f), main);
                r.Add(PrimitiveKind.Sphere, new Vector3(0f, 1.9f, 0f), new Vector3(0.7f, 0.7f, 0.7f), second);
                r.Add(PrimitiveKind.Cone, new Vector3(0f, 2.4f, 0f), new Vector3(0.3f, 0.4f, 0.3f), second);
                break;
        }
        r.Add(PrimitiveKind.Sphere, new Vector3(-0.15f, 1.95f, 0.32f), new Vector3(0.1f, 0.1f, 0.1f), eye);
        r.Add(PrimitiveKind.Sphere, new Vector3(0.15f, 1.95f, 0.32f), new Vector3(0.1f, 0.1f, 0.1f), eye);
    }
}
