/*
 * Builds the low-poly bodies that authored looks are drawn from. UnitLook wraps a renderer and two
 * colours in a LookPainter, picks a function from Builders by silhouette name and calls it; the
 * function adds its primitives through the painter and returns a LookRig saying where headgear and
 * held items go. Positions are in model space with y up from the ground, sizes are full extents
 * and angles are radians. The painter appends to the renderer's list and never clears it, so each
 * body needs an empty renderer.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune;

/// <summary>Where a silhouette's extras go: the top of its head and its right "hand" (x &gt; 0).</summary>
readonly record struct LookRig(Vector3 top, Vector3 hand);

/// <summary>Adds primitives to a model in the look's colours; pairs are mirrored across x.</summary>
sealed class LookPainter
{
    /// <summary>
    /// Fixed colours, so eyes and highlights stay readable whatever the palette.
    /// </summary>
    public static readonly Color Eye = Color.FromHex("#1E1E24");
    public static readonly Color White = Color.FromHex("#F4F4EE");

    public readonly MeshRenderer r;
    /// <summary>
    /// Bodies use these five tones rather than colours of their own, which is what lets the same
    /// shape serve the normal and the shiny look.
    /// </summary>
    public readonly Color main, accent, dark, light, glow;

    public LookPainter(MeshRenderer r, Color main, Color accent)
    {
        this.r = r;
        this.main = main;
        this.accent = accent;
        dark = Shade(main, 0.62f);
        light = Tint(main, 0.45f);
        // Taken from the accent, unlike dark and light, which come from main.
        glow = Tint(accent, 0.5f);
    }

    /// <summary>
    /// Shade scales towards black and Tint moves towards white, both keeping alpha. With k between
    /// 0 and 1 the channels stay in range: 0.5 shaded by 0.62 is 0.31, and tinted by 0.45 it is
    /// 0.725.
    /// </summary>
    public static Color Shade(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);
    public static Color Tint(Color c, float k) => new(c.r + (1f - c.r) * k, c.g + (1f - c.g) * k, c.b + (1f - c.b) * k, c.a);

    public void Add(PrimitiveKind kind, Vector3 at, Vector3 size, Color color, float pitch = 0f, float yaw = 0f, float roll = 0f, bool wire = false)
    {
        var p = new Primitive(kind, at, size, color, wire);
        // The library call takes yaw first, unlike this method's own parameters. Roll is applied
        // first, then pitch, then yaw, which matters for parts that use two angles. Positive pitch
        // tips a shape's top towards +z, the front; positive roll tips it towards -x.
        if (pitch != 0f || yaw != 0f || roll != 0f) p.rotation = Quaternion.CreateFromYawPitchRoll(yaw, pitch, roll);
        r.primitives.Add(p);
    }

    /// <summary>The shape at +x as given and its mirror at -x (yaw and roll flipped).</summary>
    public void Pair(PrimitiveKind kind, Vector3 at, Vector3 size, Color color, float pitch = 0f, float yaw = 0f, float roll = 0f)
    {
        Add(kind, at, size, color, pitch, yaw, roll);
        // Mirroring across x reverses turns about y and z but not about x, so pitch keeps its
        // sign. A part at x = 0 would be drawn twice in one place.
        Add(kind, new Vector3(-at.X, at.Y, at.Z), size, color, pitch, -yaw, -roll);
    }

    /// <summary>
    /// Here x is each eye's distance from the middle, so the gap between centres is twice that, and
    /// d is the diameter.
    /// </summary>
    public void Eyes(float x, float y, float z, float d, Color? color = null) =>
        Pair(PrimitiveKind.Sphere, new Vector3(x, y, z), new Vector3(d, d, d), color ?? Eye);
}

/// <summary>
/// One low-poly body per silhouette name, facing +z and standing on y = 0, about two units tall.
/// </summary>
static class UnitLookShapes
{
    /// <summary>
    /// A quarter turn. As pitch it lays a tall shape along z, as roll along x.
    /// </summary>
    const float Half = MathF.PI / 2f;
    const PrimitiveKind Box = PrimitiveKind.Box, Ball = PrimitiveKind.Sphere, Tube = PrimitiveKind.Cylinder,
        Cone = PrimitiveKind.Cone, Pill = PrimitiveKind.Capsule;

    static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// The keys are the exact, case-sensitive names a look may ask for: ParseLook rejects the rest,
    /// and UnitLook.Silhouettes lists these. A new body needs only its function and an entry here.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Func<LookPainter, LookRig>> Builders =
        new Dictionary<string, Func<LookPainter, LookRig>>
        {
            ["quadruped"] = Quadruped, ["feline"] = Feline, ["rodent"] = Rodent, ["bird"] = Bird,
            ["fish"] = Fish, ["toad"] = Toad, ["serpent"] = Serpent, ["dragon"] = Dragon,
            ["golem"] = Golem, ["insect"] = Insect, ["spirit"] = Spirit, ["plant"] = Plant,
            ["shell"] = Shell, ["turtle"] = Turtle, ["blob"] = Blob, ["crab"] = Crab, ["biped"] = Biped,
        };

    /// <summary>
    /// The body pill is 1.6 long and laid along z; the legs end at 0.6, above its underside at
    /// 0.45, so no gap shows. The top anchor is the skull's crown, 1.35 + 0.3, leaving the ears
    /// out.
    /// </summary>
    static LookRig Quadruped(LookPainter p)
    {
        p.Add(Pill, V(0, 0.85f, -0.05f), V(0.8f, 1.6f, 0.8f), p.main, pitch: Half);
        p.Pair(Tube, V(0.26f, 0.3f, 0.45f), V(0.24f, 0.6f, 0.24f), p.dark);
        p.Pair(Tube, V(0.26f, 0.3f, -0.5f), V(0.24f, 0.6f, 0.24f), p.dark);
        p.Add(Ball, V(0, 1.35f, 0.8f), V(0.62f, 0.6f, 0.62f), p.main);
        p.Add(Box, V(0, 1.25f, 1.12f), V(0.34f, 0.26f, 0.3f), p.accent);
        p.Pair(Ball, V(0.22f, 1.66f, 0.74f), V(0.22f, 0.3f, 0.1f), p.accent, roll: -0.3f);
        p.Add(Tube, V(0, 1.1f, -0.95f), V(0.12f, 0.6f, 0.12f), p.accent, pitch: -0.6f);
        p.Eyes(0.15f, 1.45f, 1.07f, 0.1f);
        return new(V(0, 1.65f, 0.8f), V(0.55f, 0.9f, 0.6f));
    }

    static LookRig Feline(LookPainter p)
    {
        p.Add(Pill, V(0, 0.78f, -0.05f), V(0.62f, 1.45f, 0.62f), p.main, pitch: Half);
        p.Pair(Tube, V(0.2f, 0.25f, 0.45f), V(0.17f, 0.5f, 0.17f), p.main);
        p.Pair(Tube, V(0.2f, 0.25f, -0.5f), V(0.17f, 0.5f, 0.17f), p.main);
        p.Add(Ball, V(0, 1.22f, 0.7f), V(0.58f, 0.52f, 0.55f), p.main);
        p.Pair(Cone, V(0.17f, 1.55f, 0.66f), V(0.2f, 0.36f, 0.12f), p.accent, roll: -0.25f);
        p.Add(Tube, V(0, 1.25f, -0.85f), V(0.11f, 0.95f, 0.11f), p.accent, pitch: -0.35f);
        // Caps the tail: the tube's upper end, half of 0.95 along a lean of 0.35, comes to about y
        // 1.70, z -1.01.
        p.Add(Ball, V(0, 1.72f, -1.02f), V(0.18f, 0.18f, 0.18f), p.main);
        p.Eyes(0.14f, 1.28f, 0.94f, 0.1f);
        return new(V(0, 1.48f, 0.7f), V(0.45f, 0.8f, 0.6f));
    }

    static LookRig Rodent(LookPainter p)
    {
        p.Add(Ball, V(0, 0.48f, -0.05f), V(1.0f, 0.95f, 1.1f), p.main);
        p.Add(Ball, V(0, 1.1f, 0.3f), V(0.66f, 0.62f, 0.62f), p.main);
        // Thin discs turned by a quarter pitch so their flat sides face forward as round ears.
        p.Pair(Tube, V(0.3f, 1.5f, 0.22f), V(0.46f, 0.07f, 0.46f), p.accent, pitch: Half, roll: -0.25f);
        p.Add(Ball, V(0, 1.05f, 0.62f), V(0.12f, 0.12f, 0.12f), LookPainter.Eye);
        // Nearly lying down: the end inside the body is at about y 0.14 and the free end behind at
        // 0.46.
        p.Add(Tube, V(0, 0.3f, -0.85f), V(0.08f, 0.9f, 0.08f), p.accent, pitch: -1.2f);
        p.Pair(Ball, V(0.25f, 0.08f, 0.38f), V(0.26f, 0.16f, 0.34f), p.accent);
        p.Eyes(0.15f, 1.18f, 0.57f, 0.1f);
        return new(V(0, 1.4f, 0.3f), V(0.55f, 0.6f, 0.35f));
    }

    static LookRig Bird(LookPainter p)
    {
        p.Pair(Tube, V(0.18f, 0.25f, 0.05f), V(0.08f, 0.5f, 0.08f), LookPainter.Shade(p.accent, 0.8f));
        p.Add(Ball, V(0, 0.95f, 0), V(0.9f, 1.05f, 1.05f), p.main);
        p.Add(Ball, V(0, 1.62f, 0.28f), V(0.56f, 0.56f, 0.56f), p.main);
        p.Add(Cone, V(0, 1.57f, 0.66f), V(0.18f, 0.34f, 0.18f), p.accent, pitch: Half);
        // The wing is long in x, so positive roll lifts its outer end, and its inner end lies
        // inside the body.
        p.Pair(Ball, V(0.82f, 1.2f, -0.05f), V(1.0f, 0.08f, 0.55f), p.accent, roll: 0.35f);
        p.Add(Box, V(0, 0.8f, -0.62f), V(0.45f, 0.06f, 0.5f), p.accent, pitch: 0.4f);
        p.Add(Cone, V(0, 1.95f, 0.2f), V(0.12f, 0.3f, 0.12f), p.accent, pitch: -0.3f);
        p.Eyes(0.17f, 1.7f, 0.5f, 0.09f);
        // The head anchor is on the skull, not the crest, so a hat sits over the crest's foot.
        return new(V(0, 1.88f, 0.28f), V(0.5f, 1.0f, 0.45f));
    }

    static LookRig Fish(LookPainter p)
    {
        // The splash it leaps from keeps it on the ground.
        p.Add(Cone, V(0, 0.275f, 0), V(0.85f, 0.55f, 0.85f), p.light);
        // The belly's lowest point is 0.475 and the splash's tip is at 0.55, so the two join.
        p.Add(Ball, V(0, 0.95f, 0), V(0.7f, 0.95f, 1.7f), p.main);
        // Pitched forward, the cone's point goes into the body and its wide base trails behind as
        // the tail fin.
        p.Add(Cone, V(0, 0.98f, -1.0f), V(0.08f, 0.55f, 0.75f), p.accent, pitch: Half);
        p.Add(Cone, V(0, 1.5f, -0.1f), V(0.07f, 0.45f, 0.55f), p.accent, pitch: -0.3f);
        p.Pair(Box, V(0.45f, 0.85f, 0.25f), V(0.42f, 0.05f, 0.26f), p.accent, roll: -0.45f);
        p.Eyes(0.25f, 1.05f, 0.58f, 0.12f);
        return new(V(0, 1.42f, 0.2f), V(0.5f, 0.9f, 0.45f));
    }

    static LookRig Toad(LookPainter p)
    {
        p.Add(Ball, V(0, 0.58f, 0), V(1.5f, 1.05f, 1.35f), p.main);
        p.Add(Ball, V(0, 0.42f, 0.35f), V(1.05f, 0.6f, 0.7f), p.light);
        p.Pair(Ball, V(0.36f, 1.22f, 0.3f), V(0.46f, 0.46f, 0.46f), p.accent);
        // Flattened pupils set into the front of the raised bulbs; Eyes can only draw round balls.
        p.Pair(Ball, V(0.38f, 1.26f, 0.5f), V(0.18f, 0.18f, 0.12f), LookPainter.Eye);
        p.Pair(Ball, V(0.7f, 0.2f, -0.15f), V(0.5f, 0.4f, 0.8f), p.dark);
        p.Pair(Ball, V(0.42f, 0.07f, 0.62f), V(0.3f, 0.14f, 0.34f), p.dark);
        p.Add(Box, V(0, 0.7f, 0.66f), V(0.8f, 0.05f, 0.08f), LookPainter.Eye);
        // The anchor is the back's crown between the two bulbs, which rise higher, to 1.45.
        return new(V(0, 1.12f, 0.1f), V(0.8f, 0.6f, 0.45f));
    }

    static LookRig Serpent(LookPainter p)
    {
        // Three flattened balls, each narrower and sunk about 0.09 into the one below, read as
        // coils; the accent in the middle keeps them apart.
        p.Add(Ball, V(0, 0.23f, -0.05f), V(1.35f, 0.45f, 1.35f), p.main);
        p.Add(Ball, V(0, 0.58f, -0.05f), V(1.05f, 0.42f, 1.05f), p.accent);
        p.Add(Ball, V(0, 0.9f, -0.05f), V(0.75f, 0.4f, 0.75f), p.main);
        p.Add(Tube, V(0, 1.35f, 0.05f), V(0.34f, 0.8f, 0.34f), p.main, pitch: 0.25f);
        p.Add(Ball, V(0, 1.62f, 0.04f), V(0.72f, 0.62f, 0.14f), p.accent);
        p.Add(Ball, V(0, 1.85f, 0.3f), V(0.46f, 0.34f, 0.66f), p.main);
        // The tongue is red in each palette.
        p.Add(Box, V(0, 1.78f, 0.7f), V(0.06f, 0.03f, 0.28f), Color.FromHex("#D0303A"));
        p.Add(Cone, V(0.55f, 0.13f, -0.75f), V(0.22f, 0.65f, 0.22f), p.main, pitch: -1.45f, yaw: 0.4f);
        p.Eyes(0.15f, 1.93f, 0.5f, 0.09f);
        return new(V(0, 2.0f, 0.3f), V(0.6f, 0.9f, 0.4f));
    }

    static LookRig Dragon(LookPainter p)
    {
        p.Pair(Tube, V(0.3f, 0.25f, 0.05f), V(0.32f, 0.5f, 0.32f), p.dark);
        p.Add(Pill, V(0, 0.98f, 0), V(0.95f, 1.35f, 0.95f), p.main, pitch: 0.15f);
        p.Add(Ball, V(0, 1.88f, 0.22f), V(0.62f, 0.55f, 0.72f), p.main);
        p.Add(Box, V(0, 1.8f, 0.62f), V(0.38f, 0.26f, 0.38f), p.main);
        // The horns reach about 2.4, past UnitLook.MaxHeight, so FillLook shrinks even a dragon
        // without extras.
        p.Pair(Cone, V(0.17f, 2.22f, 0.08f), V(0.13f, 0.38f, 0.13f), p.accent, pitch: -0.45f);
        p.Pair(Cone, V(0.68f, 1.55f, -0.35f), V(1.0f, 1.05f, 0.06f), p.accent, yaw: 0.35f, roll: -0.7f);
        p.Add(Cone, V(0, 0.4f, -0.8f), V(0.36f, 1.0f, 0.36f), p.main, pitch: -1.3f);
        p.Eyes(0.17f, 1.95f, 0.52f, 0.1f);
        return new(V(0, 2.12f, 0.2f), V(0.6f, 1.0f, 0.45f));
    }

    static LookRig Golem(LookPainter p)
    {
        p.Pair(Box, V(0.3f, 0.31f, 0), V(0.45f, 0.62f, 0.5f), p.dark);
        // The blocks meet exactly: legs to 0.62, torso to 1.62, head to 2.12. Changing one height
        // means moving those above it and the top anchor.
        p.Add(Box, V(0, 1.12f, 0), V(1.25f, 1.0f, 0.8f), p.main);
        p.Add(Box, V(0, 1.87f, 0.05f), V(0.58f, 0.5f, 0.52f), p.main);
        p.Pair(Box, V(0.83f, 1.05f, 0.02f), V(0.38f, 0.95f, 0.45f), p.dark, roll: 0.08f);
        p.Pair(Box, V(0.86f, 0.42f, 0.06f), V(0.5f, 0.42f, 0.52f), p.accent);
        // The eighth of a turn stands the square on its corner.
        p.Add(Box, V(0, 1.2f, 0.42f), V(0.3f, 0.3f, 0.06f), p.glow, roll: MathF.PI / 4f);
        p.Pair(Box, V(0.13f, 1.9f, 0.32f), V(0.13f, 0.08f, 0.05f), p.glow);
        return new(V(0, 2.12f, 0.05f), V(0.95f, 0.5f, 0.35f));
    }

    static LookRig Insect(LookPainter p)
    {
        p.Add(Ball, V(0, 0.95f, -0.62f), V(0.78f, 0.7f, 1.05f), p.main);
        p.Add(Ball, V(0, 1.0f, 0.08f), V(0.55f, 0.5f, 0.55f), p.dark);
        p.Add(Ball, V(0, 1.15f, 0.5f), V(0.5f, 0.46f, 0.5f), p.main);
        // The roll sets the feet wide and the tops inside the body. The opposite yaws of the two
        // pairs send the front feet forward and the rear ones back.
        p.Pair(Tube, V(0.45f, 0.5f, 0.25f), V(0.07f, 1.08f, 0.07f), p.dark, yaw: -0.3f, roll: 0.58f);
        p.Pair(Tube, V(0.45f, 0.5f, -0.3f), V(0.07f, 1.08f, 0.07f), p.dark, yaw: 0.3f, roll: 0.58f);
        p.Pair(Tube, V(0.12f, 1.55f, 0.62f), V(0.04f, 0.55f, 0.04f), p.dark, pitch: 0.4f, roll: -0.3f);
        p.Pair(Ball, V(0.3f, 1.32f, -0.4f), V(0.42f, 0.05f, 0.95f), p.glow, roll: 0.3f);
        p.Eyes(0.17f, 1.2f, 0.66f, 0.2f);
        return new(V(0, 1.38f, 0.5f), V(0.5f, 0.95f, 0.5f));
    }

    static LookRig Spirit(LookPainter p)
    {
        // Tapers to a point on the ground rather than standing on feet.
        p.Add(Cone, V(0, 0.5f, 0), V(0.8f, 1.0f, 0.8f), p.main, pitch: MathF.PI);
        p.Add(Ball, V(0, 1.2f, 0), V(1.05f, 1.0f, 1.0f), p.main);
        p.Add(Cone, V(0, 1.95f, -0.05f), V(0.62f, 0.85f, 0.62f), p.accent);
        p.Pair(Ball, V(0.55f, 1.1f, 0.1f), V(0.2f, 0.42f, 0.2f), p.main, roll: 0.5f);
        // Two loose wisps, added singly because Pair would make them symmetrical.
        p.Add(Ball, V(0.8f, 1.6f, -0.3f), V(0.2f, 0.2f, 0.2f), p.glow);
        p.Add(Ball, V(-0.7f, 0.8f, 0.3f), V(0.16f, 0.16f, 0.16f), p.glow);
        p.Eyes(0.2f, 1.3f, 0.46f, 0.17f);
        // This is the top of the ball, inside the pointed hood that rises to about 2.38, so extras
        // wrap round the hood.
        return new(V(0, 1.7f, 0), V(0.65f, 0.95f, 0.3f));
    }

    static LookRig Plant(LookPainter p)
    {
        p.Add(Ball, V(0, 0.31f, 0), V(1.0f, 0.62f, 1.0f), p.accent);
        p.Add(Tube, V(0, 0.9f, 0), V(0.22f, 0.7f, 0.22f), p.dark);
        p.Pair(Ball, V(0.42f, 0.88f, 0.05f), V(0.7f, 0.07f, 0.32f), p.main, roll: 0.35f);
        // A flat disc stood upright behind the face makes the flower, reaching from 0.95 to 2.25.
        p.Add(Tube, V(0, 1.6f, -0.12f), V(1.3f, 0.1f, 1.3f), p.accent, pitch: Half);
        p.Add(Ball, V(0, 1.6f, 0.05f), V(0.78f, 0.74f, 0.7f), p.main);
        p.Add(Cone, V(0, 2.1f, 0), V(0.16f, 0.34f, 0.16f), p.dark);
        p.Eyes(0.16f, 1.66f, 0.38f, 0.1f);
        return new(V(0, 1.97f, 0.05f), V(0.6f, 0.9f, 0.3f));
    }

    static LookRig Shell(LookPainter p)
    {
        p.Add(Pill, V(0, 0.28f, 0.05f), V(0.55f, 1.7f, 0.55f), p.light, pitch: Half);
        p.Add(Ball, V(0, 1.0f, -0.25f), V(0.9f, 1.15f, 1.15f), p.accent);
        // Rolled a quarter turn, the discs face sideways, one on each flank of the shell.
        p.Pair(Tube, V(0.43f, 1.0f, -0.25f), V(0.6f, 0.06f, 0.6f), p.main, roll: Half);
        p.Add(Cone, V(0, 1.72f, -0.3f), V(0.3f, 0.45f, 0.3f), p.main);
        p.Pair(Tube, V(0.16f, 0.78f, 0.72f), V(0.07f, 0.5f, 0.07f), p.light, roll: -0.2f);
        // Placed where the leaning stalks end, at about x 0.21, y 1.03; the two must be moved
        // together.
        p.Eyes(0.19f, 1.04f, 0.74f, 0.15f);
        return new(V(0, 1.58f, -0.25f), V(0.55f, 0.55f, 0.6f));
    }

    static LookRig Turtle(LookPainter p)
    {
        p.Pair(Tube, V(0.55f, 0.22f, 0.5f), V(0.32f, 0.45f, 0.32f), p.accent);
        p.Pair(Tube, V(0.55f, 0.22f, -0.5f), V(0.32f, 0.45f, 0.32f), p.accent);
        p.Add(Tube, V(0, 0.48f, 0), V(1.65f, 0.14f, 1.75f), LookPainter.Shade(p.accent, 0.7f));
        // A whole ball: the rim disc cuts across it, so the part above reads as the shell and the
        // part below as the belly.
        p.Add(Ball, V(0, 0.85f, 0), V(1.5f, 1.25f, 1.6f), p.main);
        p.Add(Tube, V(0, 1.46f, 0), V(0.6f, 0.1f, 0.6f), p.dark);
        p.Add(Ball, V(0, 1.15f, 1.0f), V(0.5f, 0.46f, 0.55f), p.accent);
        p.Add(Cone, V(0, 0.4f, -0.95f), V(0.18f, 0.35f, 0.18f), p.accent, pitch: -Half);
        p.Eyes(0.14f, 1.22f, 1.22f, 0.09f);
        // Headgear goes on top of the shell, on the plate that ends at 1.51, and not on the head,
        // which is a whole unit further forward.
        return new(V(0, 1.51f, 0), V(0.85f, 0.6f, 0.6f));
    }

    static LookRig Blob(LookPainter p)
    {
        p.Add(Ball, V(0, 0.55f, 0), V(1.45f, 1.1f, 1.45f), p.main);
        p.Add(Ball, V(0, 1.2f, 0), V(0.85f, 0.7f, 0.85f), p.main);
        p.Add(Cone, V(0, 1.65f, -0.02f), V(0.4f, 0.5f, 0.4f), p.main, pitch: -0.3f);
        // A single highlight on one side, so it is not a pair.
        p.Add(Ball, V(-0.28f, 1.35f, 0.3f), V(0.16f, 0.1f, 0.1f), LookPainter.White);
        p.Pair(Ball, V(0.25f, 0.85f, 0.62f), V(0.26f, 0.32f, 0.12f), LookPainter.Eye);
        p.Add(Box, V(0, 0.6f, 0.72f), V(0.3f, 0.05f, 0.05f), LookPainter.Eye);
        p.Add(Ball, V(0.45f, 0.95f, 0.45f), V(0.2f, 0.2f, 0.2f), p.accent);
        p.Add(Ball, V(-0.35f, 0.4f, -0.55f), V(0.2f, 0.2f, 0.2f), p.accent);
        return new(V(0, 1.55f, 0), V(0.8f, 0.6f, 0.4f));
    }

    static LookRig Crab(LookPainter p)
    {
        p.Add(Ball, V(0, 0.9f, 0), V(1.5f, 0.6f, 1.0f), p.main);
        // Half the leg's length along its lean is 0.42 in height and 0.23 across, so the foot is
        // near y 0.01, x 1.0 and the upper end is inside the body.
        p.Pair(Tube, V(0.78f, 0.43f, 0.15f), V(0.09f, 0.96f, 0.09f), p.dark, roll: 0.49f);
        p.Pair(Tube, V(0.78f, 0.43f, -0.25f), V(0.09f, 0.96f, 0.09f), p.dark, roll: 0.49f);
        p.Pair(Ball, V(0.85f, 1.05f, 0.7f), V(0.5f, 0.36f, 0.46f), p.accent);
        p.Pair(Tube, V(0.2f, 1.3f, 0.35f), V(0.07f, 0.4f, 0.07f), p.main);
        p.Eyes(0.2f, 1.52f, 0.36f, 0.16f);
        // The crown of the body, between the eye stalks.
        return new(V(0, 1.2f, 0), V(0.9f, 1.0f, 0.7f));
    }

    static LookRig Biped(LookPainter p)
    {
        p.Pair(Tube, V(0.2f, 0.4f, 0), V(0.3f, 0.8f, 0.3f), p.dark);
        p.Add(Pill, V(0, 1.25f, 0), V(0.85f, 1.05f, 0.85f), p.main);
        // A little wider than the torso, 0.88 against 0.85, so the belt shows all round.
        p.Add(Tube, V(0, 0.92f, 0), V(0.88f, 0.14f, 0.88f), p.accent);
        p.Pair(Pill, V(0.56f, 1.22f, 0.02f), V(0.24f, 0.85f, 0.24f), p.main, roll: 0.15f);
        p.Add(Ball, V(0, 2.0f, 0.02f), V(0.62f, 0.62f, 0.62f), p.light);
        // The hair covers the skull and is the highest part at 2.38, above the anchor, so FillLook
        // scales a plain biped by about 0.88.
        p.Add(Ball, V(0, 2.2f, -0.04f), V(0.66f, 0.36f, 0.66f), p.accent);
        p.Eyes(0.14f, 2.02f, 0.3f, 0.1f);
        return new(V(0, 2.3f, 0), V(0.62f, 0.85f, 0.2f));
    }
}
