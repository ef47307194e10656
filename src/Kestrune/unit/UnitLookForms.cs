/*
 * Dresses a unit's model in temporary extras by adding named child objects to it and filling their
 * renderers with primitives. Each Show method gets its child from Child, which reuses and empties
 * one made earlier, sizes the extras by TopOf, and then makes the child active. The dynamax and Z
 * children are found again by name, which is how HideRoundForms hides them, while the tera
 * children are also stored on the unit, which hides those itself.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune;

/// <summary>
/// What a unit wears while it is dynamaxed, terastallised or arming its Z skill: a red ring and
/// glow for the giant, a crystal crown and shell in the tera colour (a many-coloured crown for
/// Stellar), a yellow ring for the Z skill. Made on the model's first use and hidden after combat.
/// </summary>
public static class UnitLookForms
{
    /// <summary>
    /// These names are the only link between the Show methods and HideRoundForms, so two extras
    /// under one model must not share a name.
    /// </summary>
    public const string DynamaxGlowName = "dynamaxGlow", ZSkillGlowName = "zSkillGlow";
    public const string SkinName = "terastalSkin", GemName = "terastalGem", StellarGemName = "stellarGem";

    static readonly Color DynamaxRed = new(1f, 0.12f, 0.1f, 1f);
    /// <summary>
    /// The low alpha keeps the model visible through the shell around it.
    /// </summary>
    static readonly Color DynamaxHaze = new(1f, 0.2f, 0.15f, 0.28f);
    static readonly Color ZYellow = new(1f, 0.92f, 0.1f, 1f);
    /// <summary>
    /// ShowTerastal reads eight entries by index, so the table must not get shorter.
    /// </summary>
    static readonly Color[] StellarColors =
    {
        Color.FromHex("#FF5A5A"), Color.FromHex("#FFA53C"), Color.FromHex("#FFE14A"), Color.FromHex("#7BE05A"),
        Color.FromHex("#4AD8E0"), Color.FromHex("#4A7BFF"), Color.FromHex("#A65AFF"), Color.FromHex("#FF6AD0"),
    };

    // the shell and crown sit around a model of about this height (before its own size)
    static float TopOf(ChampionController u)
    {
        // Measures the normal model even when the shiny one is shown; Build gives both the same
        // shapes. Without a model or primitives the height is taken as 2, which also keeps Bounds
        // from being asked about an empty list.
        var r = u.normalMaterial?.GetComponent<MeshRenderer>();
        if (r is null || r.primitives.Count == 0) return 2f;
        var (_, max) = UnitLook.Bounds(r.primitives);
        // The floor of 0.8 keeps the shell and crown from collapsing around a very low model.
        return MathF.Max(0.8f, max.Y);
    }

    /// <summary>
    /// Finds or makes the child that holds one extra, always with an empty primitive list. It hangs
    /// under the character object when there is one, so that it follows the model, and under the
    /// unit otherwise.
    /// </summary>
    static GameObject Child(ChampionController u, string name)
    {
        var parent = u.CharacterObject?.transform ?? u.transform;
        var old = parent.Find(name);
        if (old is not null)
        {
            // Without this, a second showing would stack its primitives on those of the first, and
            // the translucent shells would grow denser.
            old.gameObject.GetComponent<MeshRenderer>()?.primitives.Clear();
            return old.gameObject;
        }
        var go = new GameObject(name, parent);
        go.AddComponent<MeshRenderer>();
        return go;
    }

    public static void ShowDynamax(ChampionController u)
    {
        var go = Child(u, DynamaxGlowName);
        var r = go.GetComponent<MeshRenderer>()!;
        float top = TopOf(u);
        r.Add(PrimitiveKind.HexCell, new Vector3(0f, 0.04f, 0f), new Vector3(0.75f, 1f, 0.75f), DynamaxRed, wire: true);
        r.Add(PrimitiveKind.HexCell, new Vector3(0f, top * 0.55f, 0f), new Vector3(0.62f, 1f, 0.62f), DynamaxRed, wire: true);
        // Slightly taller than the model so it closes over head and feet: a top of 2.1 gives a
        // height of 2.2, from about -0.05 to 2.15.
        r.Add(PrimitiveKind.Sphere, new Vector3(0f, top * 0.5f, 0f), new Vector3(1.25f, top * 1.05f, 1.25f), DynamaxHaze);
        for (int i = 0; i < 3; i++)
        {
            // Spreads the spikes evenly round the head, here a third of a turn apart: 0, 2.09 and
            // 4.19 radians.
            float a = i * MathF.Tau / 3f;
            r.Add(PrimitiveKind.Cone, new Vector3(MathF.Cos(a) * 0.35f, top + 0.12f, MathF.Sin(a) * 0.35f), new Vector3(0.14f, 0.32f, 0.14f), DynamaxRed);
        }
        // A reused child may still be hidden from an earlier combat, so it is switched on each
        // time.
        go.SetActive(true);
    }

    public static void ShowTerastal(ChampionController u, Color color, bool stellar)
    {
        float top = TopOf(u);
        // Stellar ignores the colour passed in. Crown and shell share one child here, and the
        // early return leaves the unit's terastalGem and terastalSkin as they were.
        if (stellar)
        {
            var star = Child(u, StellarGemName);
            var s = star.GetComponent<MeshRenderer>()!;
            // one spike per elemental colour: the crown of every type
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.Tau / 8f;
                var c = StellarColors[i];
                s.Add(PrimitiveKind.Cone, new Vector3(MathF.Cos(a) * 0.3f, top + 0.15f, MathF.Sin(a) * 0.3f), new Vector3(0.12f, 0.42f, 0.12f), c);
            }
            s.Add(PrimitiveKind.HexCell, new Vector3(0f, top + 0.05f, 0f), new Vector3(0.42f, 1f, 0.42f), Color.white, wire: true);
            s.Add(PrimitiveKind.Sphere, new Vector3(0f, top * 0.5f, 0f), new Vector3(1.15f, top * 1.05f, 1.15f), new Color(1f, 1f, 1f, 0.22f));
            star.SetActive(true);
            u.stellarGem = star;
            return;
        }
        var gem = Child(u, GemName);
        var g = gem.GetComponent<MeshRenderer>()!;
        var light = LookPainter.Tint(color, 0.45f);
        // The middle spike ends about 0.83 above the head and the five around it at 0.48, so it
        // stands out from the ring.
        g.Add(PrimitiveKind.Cone, new Vector3(0f, top + 0.4f, 0f), new Vector3(0.32f, 0.85f, 0.32f), light);
        for (int i = 0; i < 5; i++)
        {
            float a = i * MathF.Tau / 5f;
            g.Add(PrimitiveKind.Cone, new Vector3(MathF.Cos(a) * 0.3f, top + 0.2f, MathF.Sin(a) * 0.3f), new Vector3(0.2f, 0.55f, 0.2f), color);
        }
        g.Add(PrimitiveKind.HexCell, new Vector3(0f, top + 0.05f, 0f), new Vector3(0.4f, 1f, 0.4f), light, wire: true);
        var skin = Child(u, SkinName);
        var k = skin.GetComponent<MeshRenderer>()!;
        // Takes only the hue from the tera colour; the alpha is set here, so the shell is
        // translucent whatever alpha came in.
        k.Add(PrimitiveKind.Sphere, new Vector3(0f, top * 0.5f, 0f), new Vector3(1.15f, top * 1.05f, 1.15f), new Color(color.r, color.g, color.b, 0.45f));
        k.Add(PrimitiveKind.HexCell, new Vector3(0f, 0.04f, 0f), new Vector3(0.7f, 1f, 0.7f), color, wire: true);
        gem.SetActive(true);
        skin.SetActive(true);
        // The unit hides these after combat through the two fields, so they must point at the
        // children just filled.
        u.terastalGem = gem;
        u.terastalSkin = skin;
    }

    public static void ShowZSkill(ChampionController u)
    {
        var go = Child(u, ZSkillGlowName);
        var r = go.GetComponent<MeshRenderer>()!;
        float top = TopOf(u);
        r.Add(PrimitiveKind.HexCell, new Vector3(0f, top * 0.45f, 0f), new Vector3(0.6f, 1f, 0.6f), ZYellow, wire: true);
        r.Add(PrimitiveKind.HexCell, new Vector3(0f, 0.04f, 0f), new Vector3(0.68f, 1f, 0.68f), ZYellow, wire: true);
        r.Add(PrimitiveKind.Sphere, new Vector3(0f, top + 0.25f, 0f), new Vector3(0.22f, 0.22f, 0.22f), ZYellow);
        go.SetActive(true);
    }

    /// <summary>After combat: the giant and Z rings go (the tera children are hidden by the unit itself).</summary>
    public static void HideRoundForms(ChampionController u)
    {
        // Must pick the same parent as Child does, or the names are looked up in the wrong place.
        // A form that was never shown is simply not found and skipped.
        var parent = u.CharacterObject?.transform ?? u.transform;
        parent.Find(DynamaxGlowName)?.gameObject.SetActive(false);
        parent.Find(ZSkillGlowName)?.gameObject.SetActive(false);
    }
}
