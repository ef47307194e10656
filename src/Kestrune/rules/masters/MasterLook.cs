/*
 * Turns a master record into a figure built from primitive shapes. Of reads the record's JSON look
 * through Parse and, when that gives null, derives a look from the id, so a master ends up with a
 * complete set of colours and part words. Build then makes the root and its scaled child, and Fill
 * adds the body, the headwear and the held thing to the child's renderer. The word lists tie the
 * steps together: Parse accepts only their words, the fallback indexes them, and Fill switches on
 * them.
 */
using System.Numerics;
using System.Text.Json;
using Kestrune.Engine;

namespace Kestrune;

/// <summary>
/// The master's model, made from its record's look: a robed figure with a robe, trim and skin
/// colour, a headwear and a thing in hand. A record without a usable look gets colours from its number.
/// The same model, drawn alone, is the master's portrait (sprite key "master:&lt;id&gt;").
/// </summary>
public static class MasterLook
{
    public const string PortraitPrefix = "master:";
    const float Scale = 1.4f;

    public sealed record Look(Color robe, Color trim, Color skin, string hat, string held, Color gem);

    /// <summary>
    /// Order matters: the fallback picks by position, so moving or adding a word changes the
    /// figures of masters without a usable look. A new word also needs its own case in Fill, or it
    /// draws nothing.
    /// </summary>
    public static readonly string[] Hats = ["peak", "hood", "crown", "band", "bare"];
    public static readonly string[] Helds = ["orb", "blade", "lantern", "fan", "book", "none"];

    static readonly Color[] FallbackRobes =
    {
        Color.FromHex("#3D5BA9"), Color.FromHex("#A93D3D"), Color.FromHex("#3DA96B"), Color.FromHex("#8A3DA9"),
        Color.FromHex("#A9853D"), Color.FromHex("#3D9AA9"),
    };

    /// <summary>
    /// The invariant culture keeps the key identical whatever the player's regional settings.
    /// </summary>
    public static string PortraitKey(Master master) => PortraitPrefix + master.id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The look of a record: its authored look, or one made from its number.</summary>
    public static Look Of(Master master) => Parse(master.look) ?? Fallback(master.id);

    static Look Fallback(int id)
    {
        // The uint cast keeps the index in range for a negative id, where a plain remainder could
        // be negative. Id 7 gives robe 7 % 6 = 1, hat 7 % 5 = 2 (crown) and held 7 % 6 = 1
        // (blade).
        var robe = FallbackRobes[(int)((uint)id % (uint)FallbackRobes.Length)];
        // Scaling and then lifting gives a paler relative of the robe; for channels from 0 to 1
        // the results stay at or below 0.95, 0.9 and 0.8.
        var trim = new Color(robe.r * 0.6f + 0.35f, robe.g * 0.6f + 0.3f, robe.b * 0.6f + 0.2f, 1f);
        return new Look(robe, trim, Color.FromHex("#E8C4A0"), Hats[(int)((uint)id % (uint)Hats.Length)],
            Helds[(int)((uint)id % (uint)Helds.Length)], Color.FromHex("#9FE8FF"));
    }

    /// <summary>The authored look, or null when it is missing, malformed or names an unknown part.</summary>
    public static Look? Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var r = doc.RootElement;
            // TryGetProperty throws InvalidOperationException on an array or a bare value, which
            // the JsonException catch below would not take.
            if (r.ValueKind != JsonValueKind.Object) return null;
            // Only robe and trim are required. A bad skin, gem, hat or held falls back on its own,
            // so an unknown hat word becomes "peak" and the rest of the look is kept.
            if (!TryColor(r, "robe", out var robe) || !TryColor(r, "trim", out var trim)) return null;
            if (!TryColor(r, "skin", out var skin)) skin = Color.FromHex("#E8C4A0");
            if (!TryColor(r, "gem", out var gem)) gem = trim;
            string hat = TryWord(r, "hat", Hats) ?? "peak";
            string held = TryWord(r, "held", Helds) ?? "none";
            return new Look(robe, trim, skin, hat, held, gem);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// The kind is tested before GetString, which throws on a number or an object; a wrong kind
    /// thus counts as a missing colour.
    /// </summary>
    static bool TryColor(JsonElement r, string name, out Color c)
    {
        c = default;
        return r.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && Color.TryParseHex(v.GetString(), out c);
    }

    /// <summary>
    /// The match is exact and case-sensitive: "crown" is found, "Crown" gives null.
    /// </summary>
    static string? TryWord(JsonElement r, string name, string[] words)
    {
        if (!r.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String) return null;
        string s = v.GetString()!;
        return Array.IndexOf(words, s) >= 0 ? s : null;
    }

    static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>The master's model: a root named after it with the figure in its child "model".</summary>
    public static GameObject Build(Master master)
    {
        var go = new GameObject("Master " + master.name);
        var body = new GameObject("model", go.transform);
        // a little taller than the units, so the commander reads at a glance beside the board
        body.transform.localScale = new Vector3(Scale, Scale, Scale);
        var k = Of(master);
        Fill(new LookPainter(body.AddComponent<MeshRenderer>(), k.robe, k.trim), k);
        return go;
    }

    static void Fill(LookPainter r, Look k)
    {
        var dark = new Color(k.robe.r * 0.6f, k.robe.g * 0.6f, k.robe.b * 0.6f, 1f);
        r.Add(PrimitiveKind.Cone, V(0f, 1.3f, 0f), V(1.9f, 2.6f, 1.9f), k.robe);
        r.Add(PrimitiveKind.Cylinder, V(0f, 0.12f, 0f), V(1.95f, 0.24f, 1.95f), k.trim);
        r.Add(PrimitiveKind.Capsule, V(0f, 2.4f, 0f), V(0.9f, 1.4f, 0.9f), k.trim);
        r.Add(PrimitiveKind.Box, V(0f, 2.0f, 0.42f), V(0.5f, 0.12f, 0.1f), dark);
        r.Add(PrimitiveKind.Sphere, V(0f, 3.4f, 0f), V(0.8f, 0.8f, 0.8f), k.skin);
        r.Add(PrimitiveKind.Sphere, V(0.16f, 3.45f, 0.36f), V(0.1f, 0.1f, 0.06f), dark);
        r.Add(PrimitiveKind.Sphere, V(-0.16f, 3.45f, 0.36f), V(0.1f, 0.1f, 0.06f), dark);
        switch (k.hat)
        {
            case "peak":
                r.Add(PrimitiveKind.Cone, V(0f, 4.1f, 0f), V(1.1f, 0.9f, 1.1f), k.robe);
                break;
            case "hood":
                r.Add(PrimitiveKind.Sphere, V(0f, 3.55f, -0.1f), V(1.0f, 0.95f, 1.0f), k.robe);
                break;
            case "crown":
                r.Add(PrimitiveKind.Cylinder, V(0f, 3.85f, 0f), V(0.7f, 0.3f, 0.7f), k.gem);
                for (int i = 0; i < 5; i++)
                {
                    float a = i * MathF.Tau / 5f;
                    r.Add(PrimitiveKind.Cone, V(MathF.Sin(a) * 0.3f, 4.1f, MathF.Cos(a) * 0.3f), V(0.14f, 0.25f, 0.14f), k.gem);
                }
                break;
            case "band":
                r.Add(PrimitiveKind.Cylinder, V(0f, 3.6f, 0f), V(0.85f, 0.14f, 0.85f), k.trim);
                r.Add(PrimitiveKind.Box, V(0f, 3.6f, -0.5f), V(0.12f, 0.1f, 0.5f), k.trim, pitch: 0.6f);
                break;
        }
        switch (k.held)
        {
            case "orb":
                r.Add(PrimitiveKind.Cylinder, V(0.8f, 2f, 0.2f), V(0.12f, 3.6f, 0.12f), Color.FromHex("#6B4A2E"));
                r.Add(PrimitiveKind.Sphere, V(0.8f, 3.9f, 0.2f), V(0.4f, 0.4f, 0.4f), k.gem);
                break;
            case "blade":
                r.Add(PrimitiveKind.Box, V(0.8f, 2.3f, 0.3f), V(0.1f, 1.8f, 0.22f), Color.FromHex("#DDE3EA"));
                r.Add(PrimitiveKind.Box, V(0.8f, 1.4f, 0.3f), V(0.4f, 0.1f, 0.3f), k.gem);
                break;
            case "lantern":
                r.Add(PrimitiveKind.Cylinder, V(0.8f, 2.2f, 0.3f), V(0.06f, 0.8f, 0.06f), dark);
                r.Add(PrimitiveKind.Box, V(0.8f, 1.6f, 0.3f), V(0.4f, 0.5f, 0.4f), k.gem);
                break;
            case "fan":
                r.Add(PrimitiveKind.Cone, V(0.8f, 2.4f, 0.35f), V(0.9f, 0.8f, 0.1f), k.gem, roll: MathF.PI);
                break;
            case "book":
                r.Add(PrimitiveKind.Box, V(0.6f, 2.0f, 0.55f), V(0.55f, 0.7f, 0.16f), k.gem, yaw: -0.3f);
                break;
        }
    }
}
