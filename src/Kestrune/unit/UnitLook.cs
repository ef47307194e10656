/*
 * Turns a champion record into coloured primitives on two renderers, one for the normal look and
 * one for the shiny. Build is the way in: ParseLook checks the record's JSON, and its result
 * decides between FillLook, which draws an authored body, and Fill, which draws a plain one picked
 * by job. FillLook asks UnitLookShapes for the body, hangs the job and form extras on the two
 * anchor points it returns, and finally uses Bounds to shrink what stands too tall. The class
 * holds only constant colours; what changes is each renderer's primitive list.
 */
using System.Numerics;
using System.Text.Json;
using Kestrune.Engine;

namespace Kestrune;

/// <summary>
/// The procedural model of a unit: the record's authored look (body by silhouette, colours by
/// palette, a touch by form, a small cue by job). A record without a usable look gets a body by job
/// in its types' colours. The shiny look is the same body in the shiny palette.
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

    /// <summary>
    /// Stands in for a missing type and for a type number outside the table.
    /// </summary>
    static readonly Color Neutral = Color.FromHex("#A0A0A0");

    /// <summary>
    /// The table is indexed by the number of the type's morvantType, so its order must follow that
    /// enumeration; a new type needs its colour at the matching place.
    /// </summary>
    public static Color TypeColor(ChampionType? type)
    {
        if (type is null) return Neutral;
        int i = (int)type.championBonus.morvantType;
        // The unsigned cast lets one comparison reject both ends: -1 becomes 4294967295, which is
        // past the 23 entries, just as 23 is.
        return (uint)i < (uint)TypeColors.Length ? TypeColors[i] : Neutral;
    }

    /// <summary>
    /// Turns the channels round (blue to red, red to green, green to blue) and squeezes them into
    /// 0.1 to 1, so no channel ends fully dark. Pure red (1, 0, 0) becomes (0.1, 1, 0.1); a grey
    /// stays grey and only gets lighter, 0.5 giving 0.55. Alpha is kept.
    /// </summary>
    static Color Shift(Color c) => new(c.b * 0.9f + 0.1f, c.r * 0.9f + 0.1f, c.g * 0.9f + 0.1f, c.a);

    /// <summary>The body names a look may ask for.</summary>
    public static IEnumerable<string> Silhouettes => UnitLookShapes.Builders.Keys;

    /// <summary>Fills the two look children of a unit's model: the normal one shown, the shiny one hidden.</summary>
    public static void Build(Champion champion, GameObject normal, GameObject shiny)
    {
        var n = normal.AddComponent<MeshRenderer>();
        var s = shiny.AddComponent<MeshRenderer>();
        // Both models are filled whichever is shown, so switching to the shiny one later needs no
        // rebuilding.
        shiny.SetActive(false);
        var look = ParseLook(champion.look);
        if (look is not null)
        {
            // A missing job becomes an empty name, which matches no cue in FillLook, so the body
            // is left without one.
            string job = champion.job?.displayName ?? "";
            FillLook(n, look, job, look.main, look.accent);
            FillLook(s, look, job, look.shinyMain, look.shinyAccent);
            return;
        }
        var main = TypeColor(champion.type1);
        // With a single type the second colour is the first at 75% brightness, so head and body
        // still differ.
        var second = champion.type2 is not null ? TypeColor(champion.type2) : new Color(main.r * 0.75f, main.g * 0.75f, main.b * 0.75f, 1f);
        Fill(n, champion, main, second);
        Fill(s, champion, Shift(main), Shift(second));
    }

    /// <summary>The look JSON of a record, or null when it is missing, malformed or names an unknown body.</summary>
    public static AuthoredLook? ParseLook(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            // The document is disposed on return, so the strings and colours are taken out of it
            // here and no JsonElement leaves the method.
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            // TryGetProperty throws InvalidOperationException on an array or a bare value, which
            // the catch below does not take, so other roots are turned away first.
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (!root.TryGetProperty("silhouette", out var sil) || sil.ValueKind != JsonValueKind.String) return null;
            string silhouette = sil.GetString()!;
            // FillLook indexes the builders with this name unchecked; this test is what keeps that
            // lookup from throwing.
            if (!UnitLookShapes.Builders.ContainsKey(silhouette)) return null;
            if (!TryPalette(root, "palette", out var main, out var accent)) return null;
            // Only the main palette is required. A missing or invalid shiny one does not reject
            // the look: its colours are then shifted from the normal pair.
            if (!TryPalette(root, "shinyPalette", out var shinyMain, out var shinyAccent))
            {
                shinyMain = Shift(main);
                shinyAccent = Shift(accent);
            }
            // A form that is absent or not a string reads as "base". Neither that nor an unknown
            // form has a case in FillLook, so both leave the body plain.
            string form = root.TryGetProperty("form", out var f) && f.ValueKind == JsonValueKind.String ? f.GetString()! : "base";
            return new AuthoredLook(silhouette, main, accent, shinyMain, shinyAccent, form);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Reads a palette as main and accent. It must be a non-empty array in which each entry is a
    /// valid hex colour: one bad entry, even a third that is never used, fails the whole palette.
    /// </summary>
    static bool TryPalette(JsonElement root, string name, out Color main, out Color accent)
    {
        main = accent = default;
        if (!root.TryGetProperty(name, out var a) || a.ValueKind != JsonValueKind.Array || a.GetArrayLength() == 0) return false;
        foreach (var e in a.EnumerateArray())
            if (e.ValueKind != JsonValueKind.String || !Color.TryParseHex(e.GetString(), out _)) return false;
        // The loop above has already parsed these entries, so the results need no second check.
        Color.TryParseHex(a[0].GetString(), out main);
        // A one-colour palette gets its accent from the main colour at 70% brightness.
        if (a.GetArrayLength() > 1) Color.TryParseHex(a[1].GetString(), out accent);
        else accent = LookPainter.Shade(main, 0.7f);
        return true;
    }

    /// <summary>
    /// Colours of the job cues and form extras. They do not come from the palette, so a cue looks
    /// the same on each body and in the shiny look.
    /// </summary>
    static readonly Color Gold = Color.FromHex("#FFD75A");
    static readonly Color Pale = Color.FromHex("#DDEBFF");
    static readonly Color Steel = Color.FromHex("#A7B0BE");
    static readonly Color Blade = Color.FromHex("#DDE3EA");
    static readonly Color Wood = Color.FromHex("#8A5A34");
    static readonly Color HatColor = Color.FromHex("#35303C");
    static readonly Color Rage = Color.FromHex("#C0322C");

    /// <summary>
    /// The order matters: body first, since it returns the anchors; then the extras; then the
    /// giant's stretch, which has to reach the extras too; and the height limit last, because each
    /// earlier step can raise the top.
    /// </summary>
    static void FillLook(MeshRenderer r, AuthoredLook look, string job, Color main, Color accent)
    {
        var p = new LookPainter(r, main, accent);
        var rig = UnitLookShapes.Builders[look.silhouette](p);
        var top = rig.top;
        var hand = rig.hand;
        switch (job)
        {
            case "肉盾":
                // Hangs on the side away from the hand by negating its x: a hand at x 0.55 puts
                // the plate at -0.63.
                p.Add(PrimitiveKind.Box, new Vector3(-hand.X - 0.08f, hand.Y, hand.Z + 0.1f), new Vector3(0.1f, 0.65f, 0.55f), Steel, yaw: -0.5f);
                break;
            case "近战":
                p.Add(PrimitiveKind.Box, new Vector3(hand.X + 0.06f, hand.Y + 0.35f, hand.Z + 0.1f), new Vector3(0.07f, 0.85f, 0.16f), Blade, pitch: 0.35f);
                break;
            case "远程":
                // The shaft runs from 0.3 below the hand to 0.9 above it, and the ball below is
                // centred at 0.95 with radius 0.1, so the two overlap.
                p.Add(PrimitiveKind.Cylinder, new Vector3(hand.X + 0.08f, hand.Y + 0.3f, hand.Z), new Vector3(0.07f, 1.2f, 0.07f), Wood);
                p.Add(PrimitiveKind.Sphere, new Vector3(hand.X + 0.08f, hand.Y + 0.95f, hand.Z), new Vector3(0.2f, 0.2f, 0.2f), p.glow);
                break;
        }
        switch (look.form)
        {
            case "mega":
                p.Add(PrimitiveKind.Cone, top + new Vector3(0f, 0.15f, -0.05f), new Vector3(0.18f, 0.4f, 0.18f), Gold);
                // Hovers clear of the horn, whose tip ends 0.35 above the head while the ring lies
                // at 0.45.
                p.Add(PrimitiveKind.HexCell, top + new Vector3(0f, 0.45f, 0f), new Vector3(0.34f, 1f, 0.34f), Gold, wire: true);
                break;
            case "awakened":
                p.Add(PrimitiveKind.HexCell, top + new Vector3(0f, 0.35f, 0f), new Vector3(0.34f, 1f, 0.34f), Pale, wire: true);
                break;
            case "changed":
                p.Add(PrimitiveKind.Cylinder, top + new Vector3(0f, 0.02f, 0f), new Vector3(0.62f, 0.05f, 0.62f), HatColor);
                p.Add(PrimitiveKind.Cylinder, top + new Vector3(0f, 0.18f, 0f), new Vector3(0.36f, 0.3f, 0.36f), HatColor);
                break;
            case "rage":
                p.Pair(PrimitiveKind.Cone, top + new Vector3(0.15f, -0.1f, -0.25f), new Vector3(0.16f, 0.4f, 0.16f), Rage, pitch: -0.4f);
                break;
            case "giant":
                // Bulkier rather than just bigger: wider more than taller.
                var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(r.primitives);
                // Offsets are scaled together with sizes so the parts stay joined, and feet at y =
                // 0 stay on the ground. The span writes straight into the list's storage, so
                // nothing may be added while it is in use.
                var k = new Vector3(1.25f, 1.1f, 1.25f);
                for (int i = 0; i < span.Length; i++)
                {
                    span[i].offset *= k;
                    span[i].size *= k;
                }
                break;
        }
        // Portraits and the board frame about two units of height; taller looks shrink to fit.
        var (_, max) = Bounds(r.primitives);
        if (max.Y > MaxHeight)
        {
            // One factor for all axes keeps the proportions. A "mega" biped has its ring at 2.3 +
            // 0.45 = 2.75, so k is 2.1 / 2.75, about 0.76. A giant biped reaches 2.38 * 1.1 = 2.62
            // and shrinks by 0.80, ending as tall as the plain one but wider, since 1.25 * 0.80 is
            // 1.0 against the plain one's 0.88.
            float k = MaxHeight / max.Y;
            var all = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(r.primitives);
            for (int i = 0; i < all.Length; i++)
            {
                all[i].offset *= k;
                all[i].size *= k;
            }
        }
    }

    /// <summary>The tallest a look may stand at size 1, before the unit's own scale.</summary>
    public const float MaxHeight = 2.1f;

    /// <summary>An axis-aligned box around primitives (rotated shapes by their rotated extents).</summary>
    public static (Vector3 min, Vector3 max) Bounds(IReadOnlyList<Primitive> primitives)
    {
        // Starting inside out lets the first primitive set both corners. An empty list returns
        // them that way, min above max, so a caller has to expect that or check the count first.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in primitives)
        {
            // A line keeps its two end points in offset and size, so neither is a centre or an
            // extent.
            if (p.kind == PrimitiveKind.Line)
            {
                min = Vector3.Min(min, Vector3.Min(p.offset, p.size));
                max = Vector3.Max(max, Vector3.Max(p.offset, p.size));
                continue;
            }
            // A hex cell is flat and size.X is its radius; other shapes give their full size,
            // hence the half.
            var h = p.kind == PrimitiveKind.HexCell ? new Vector3(p.size.X, 0f, p.size.X) : p.size * 0.5f;
            var m = Matrix4x4.CreateFromQuaternion(p.safeRotation);
            // Sums the absolute share of each turned half axis, which gives the box around the
            // turned box. A pill of 0.8 by 1.6 by 0.8 pitched a quarter turn goes from half
            // extents (0.4, 0.8, 0.4) to (0.4, 0.4, 0.8). Round shapes at odd angles come out a
            // little too large, never too small.
            var e = new Vector3(
                MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
                MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
                MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
            min = Vector3.Min(min, p.offset - e);
            max = Vector3.Max(max, p.offset + e);
        }
        return (min, max);
    }

    /// <summary>
    /// The body for a record whose look ParseLook refused. Main colours the body and second the
    /// head and details.
    /// </summary>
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
            // Takes a missing job and each name not listed above, so a unit is never left without
            // a body.
            default:
                r.Add(PrimitiveKind.Capsule, new Vector3(0f, 0.9f, 0f), new Vector3(0.9f, 1.6f, 0.9f), main);
                r.Add(PrimitiveKind.Sphere, new Vector3(0f, 1.9f, 0f), new Vector3(0.7f, 0.7f, 0.7f), second);
                r.Add(PrimitiveKind.Cone, new Vector3(0f, 2.4f, 0f), new Vector3(0.3f, 0.4f, 0.3f), second);
                break;
        }
        // The eyes have one fixed place for all three bodies; moving a head in the switch does not
        // carry them along.
        r.Add(PrimitiveKind.Sphere, new Vector3(-0.15f, 1.95f, 0.32f), new Vector3(0.1f, 0.1f, 0.1f), eye);
        r.Add(PrimitiveKind.Sphere, new Vector3(0.15f, 1.95f, 0.32f), new Vector3(0.1f, 0.1f, 0.1f), eye);
    }
}
