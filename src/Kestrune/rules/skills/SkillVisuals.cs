/*
 * Builds the templates for skill casts and unit effects out of primitives in code and stores them
 * in UnitTemplates under string keys. Register is the entry point: for each listed type it makes
 * one cast object per shape and one mark, then the named effects, which take their form from a
 * Shape delegate that fills a fresh MeshRenderer. Cast objects carry a PooledVisual, and a
 * Projectile when they fly. The blast has no Projectile and carries a Burst instead, which cuts
 * its stay short once it is enabled. A key's text is what links content to a look, so changing one
 * here means changing it where it is used.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune;

/// <summary>
/// The looks of the skill content keys: the cast objects "skill:SHAPE:TYPE" (they fly from the caster,
/// or burst on the target) and the effects "fx:..." that skills put on the units they touch. Built
/// once per world; a key not made here still gets the plain default look.
/// </summary>
public static class SkillVisuals
{
    /// <summary>
    /// One colour per type. The type's enum name becomes the last part of the keys, as in
    /// "skill:nova:Fire", so renaming an enum member renames its keys too. The order of the entries
    /// has no effect.
    /// </summary>
    static readonly (MorvantType type, string hex)[] TypeColours =
    [
        (MorvantType.Bug, "#8DB33A"), (MorvantType.Dark, "#4A3B4F"), (MorvantType.Dragon, "#5B4BD6"),
        (MorvantType.Electric, "#F2C230"), (MorvantType.Fairy, "#F08CC8"), (MorvantType.Fighting, "#C0462D"),
        (MorvantType.Fire, "#F0672A"), (MorvantType.Flying, "#9AB5F0"), (MorvantType.Ghost, "#6C5A9C"),
        (MorvantType.Grass, "#5DBB4B"), (MorvantType.Ground, "#C9A25A"), (MorvantType.Ice, "#8FDDE8"),
        (MorvantType.Normal, "#B8AE92"), (MorvantType.Poison, "#9A4FB0"), (MorvantType.Psychic, "#F0568A"),
        (MorvantType.Rock, "#A89157"), (MorvantType.Steel, "#9AA6B5"), (MorvantType.Water, "#3F8EE8"),
    ];

    /// <summary>
    /// The middle part of the cast keys. Cast has a case for four of these names; "hit" takes its
    /// default branch, and so would a new name added here without a case of its own.
    /// </summary>
    static readonly string[] Shapes = ["hit", "blast", "nova", "curse", "summon"];

    /// <summary>
    /// Registers 120 templates: 18 types times five shapes and one mark make 108, and the twelve
    /// named effects below make up the rest.
    /// </summary>
    public static void Register()
    {
        foreach (var (type, hex) in TypeColours)
        {
            // Parsed once here and shared by the six templates of the type.
            var c = Color.FromHex(hex);
            foreach (var shape in Shapes) UnitTemplates.Register($"skill:{shape}:{type}", Cast(shape, type, c));
            UnitTemplates.Register($"fx:mark:{type}", Mark($"fx:mark:{type}", c));
        }
        Effect("fx:stun", Color.FromHex("#FFE14A"), Above(3, 0.22f));
        Effect("fx:sleep", Color.FromHex("#8C9BFF"), Above(2, 0.3f));
        Effect("fx:burn", Color.FromHex("#FF7A2A"), Ring(0.9f, 0.6f));
        // Bubbles has the Shape signature itself and is passed as it stands; the other builders
        // are called with their sizes and return a Shape.
        Effect("fx:poison", Color.FromHex("#B45AE0"), Bubbles);
        Effect("fx:paralysis", Color.FromHex("#FFF06A"), Ring(1.0f, 0.05f, wire: true));
        Effect("fx:power", Color.FromHex("#FF5A3C"), Column(0.55f));
        Effect("fx:heal", Color.FromHex("#6BE88A"), Column(0.55f));
        Effect("fx:shell", Color.FromHex("#F4F1E8"), Dome(0.5f));
        Effect("fx:lightwall", Color.FromHex("#7FD8FF"), Dome(0.45f));
        Effect("fx:immune", Color.FromHex("#FFD24A"), Halo());
        Effect("fx:doom", Color.FromHex("#5A2A7A"), Above(1, 0.45f));
        Effect("fx:shatter", Color.FromHex("#BFEFFF"), Shards());
    }

    // ---- cast objects: flying (or bursting) shapes in the skill's colour ----

    static GameObject Cast(string shape, MorvantType type, Color c)
    {
        // The glow keeps the type's colour almost opaque, while the halo moves each channel
        // halfway to white: a channel of 0.2 becomes 0.6. The branches choose between these two,
        // with a fixed dark core for the curse and a white one for the summon.
        var t = GameObject.CreateTemplate($"skill:{shape}:{type}");
        var r = t.AddComponent<MeshRenderer>();
        var glow = new Color(c.r, c.g, c.b, 0.95f);
        var halo = new Color(c.r * 0.5f + 0.5f, c.g * 0.5f + 0.5f, c.b * 0.5f + 0.5f, 0.45f);
        // Null for the blast alone. The other branches may therefore write p! without a check, and
        // a further shape that does not fly must be excluded here as well.
        Projectile? p = shape == "blast" ? null : t.AddComponent<Projectile>();
        switch (shape)
        {
            case "blast":
                // lies flat on the ground at the target over the area it reaches: no flight, which would tilt it
                r.Add(PrimitiveKind.Cylinder, new Vector3(0f, 0.05f, 0f), new Vector3(5f, 0.1f, 5f), halo);
                r.Add(PrimitiveKind.HexCell, new Vector3(0f, 0.1f, 0f), new Vector3(6f, 1f, 6f), glow, wire: true);
                r.Add(PrimitiveKind.HexCell, new Vector3(0f, 0.15f, 0f), new Vector3(3.5f, 1f, 3.5f), glow, wire: true);
                r.Add(PrimitiveKind.Sphere, new Vector3(0f, 2f, 0f), new Vector3(1f, 1f, 1f), glow);
                // This branch returns early, so it adds the PooledVisual itself; Burst needs one
                // on the same object to release it.
                t.AddComponent<PooledVisual>();
                t.AddComponent<Burst>().seconds = 0.8f;
                return t;
            case "nova":
                r.Add(PrimitiveKind.Sphere, Vector3.Zero, new Vector3(0.9f, 0.9f, 0.9f), glow);
                r.Add(PrimitiveKind.HexCell, Vector3.Zero, new Vector3(1.8f, 1f, 1.8f), glow, wire: true);
                p!.duration = 0.4f;
                break;
            case "curse":
                r.Add(PrimitiveKind.Sphere, Vector3.Zero, new Vector3(0.55f, 0.55f, 0.55f), new Color(0.15f, 0.1f, 0.2f, 0.9f));
                r.Add(PrimitiveKind.Sphere, Vector3.Zero, new Vector3(0.85f, 0.85f, 0.85f), halo);
                p!.duration = 0.5f;
                break;
            case "summon":
                r.Add(PrimitiveKind.Sphere, Vector3.Zero, new Vector3(0.6f, 0.6f, 0.6f), new Color(1f, 1f, 1f, 0.95f));
                r.Add(PrimitiveKind.Cylinder, Vector3.Zero, new Vector3(0.2f, 1.6f, 0.2f), glow);
                p!.duration = 0.5f;
                break;
            // Reached by "hit". It leaves the projectile's duration at the component's own
            // default, where the named flying shapes set 0.4 or 0.5.
            default:
                r.Add(PrimitiveKind.Sphere, Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f), glow);
                r.Add(PrimitiveKind.Sphere, Vector3.Zero, new Vector3(0.8f, 0.8f, 0.8f), halo);
                break;
        }
        t.AddComponent<PooledVisual>();
        return t;
    }

    // ---- effects on units: shapes around the model, made of a few primitives ----

    delegate void Shape(MeshRenderer r, Color c);

    /// <summary>
    /// The shape fills the renderer before the template is registered, and through r.gameObject it
    /// may add further components such as Spin.
    /// </summary>
    static void Effect(string key, Color c, Shape shape)
    {
        var t = GameObject.CreateTemplate(key);
        shape(t.AddComponent<MeshRenderer>(), c);
        UnitTemplates.Register(key, t);
    }

    /// <summary>
    /// A ball above the head and a wire cell at the feet, turning once in four seconds. Unlike
    /// Effect it only returns the template, and Register stores it under the same key.
    /// </summary>
    static GameObject Mark(string key, Color c)
    {
        var t = GameObject.CreateTemplate(key);
        var r = t.AddComponent<MeshRenderer>();
        r.Add(PrimitiveKind.Sphere, new Vector3(0f, 3.3f, 0f), new Vector3(0.45f, 0.45f, 0.45f), c);
        r.Add(PrimitiveKind.HexCell, new Vector3(0f, 0.06f, 0f), new Vector3(1.6f, 1f, 1.6f), c, wire: true);
        t.AddComponent<Spin>().degreesPerSecond = 90f;
        return t;
    }

    /// <summary>
    /// Spaces the balls evenly on a circle: three of them stand at 0, 120 and 240 degrees. The
    /// count must be at least 1 for anything to show.
    /// </summary>
    static Shape Above(int count, float size) => (r, c) =>
    {
        // one sits over the head; more circle it
        float radius = count > 1 ? 0.45f : 0f;
        for (int i = 0; i < count; i++)
        {
            float a = i * MathF.Tau / count;
            r.Add(PrimitiveKind.Sphere, new Vector3(MathF.Cos(a) * radius, 3.2f, MathF.Sin(a) * radius), new Vector3(size, size, size), c);
        }
        r.gameObject.AddComponent<Spin>().degreesPerSecond = 180f;
    };

    /// <summary>
    /// Two different looks: with wire, two opaque cells at heights 0.6 and 1.6, sized from the
    /// radius (1.0 gives 1.8 and 1.5); without it, one translucent cone whose centre is set at half
    /// its height.
    /// </summary>
    static Shape Ring(float radius, float height, bool wire = false) => (r, c) =>
    {
        var soft = new Color(c.r, c.g, c.b, wire ? 1f : 0.55f);
        if (wire)
        {
            r.Add(PrimitiveKind.HexCell, new Vector3(0f, 0.6f, 0f), new Vector3(radius * 1.8f, 1f, radius * 1.8f), soft, wire: true);
            r.Add(PrimitiveKind.HexCell, new Vector3(0f, 1.6f, 0f), new Vector3(radius * 1.5f, 1f, radius * 1.5f), soft, wire: true);
        }
        else
        {
            r.Add(PrimitiveKind.Cone, new Vector3(0f, height * 0.5f, 0f), new Vector3(radius, height, radius), soft);
        }
        r.gameObject.AddComponent<Spin>().degreesPerSecond = 60f;
    };

    static void Bubbles(MeshRenderer r, Color c)
    {
        var soft = new Color(c.r, c.g, c.b, 0.8f);
        r.Add(PrimitiveKind.Sphere, new Vector3(0.5f, 1.8f, 0.2f), new Vector3(0.25f, 0.25f, 0.25f), soft);
        r.Add(PrimitiveKind.Sphere, new Vector3(-0.4f, 2.3f, -0.1f), new Vector3(0.2f, 0.2f, 0.2f), soft);
        r.Add(PrimitiveKind.Sphere, new Vector3(0.1f, 2.7f, -0.4f), new Vector3(0.18f, 0.18f, 0.18f), soft);
        r.gameObject.AddComponent<Spin>().degreesPerSecond = 45f;
    }

    /// <summary>
    /// The alpha thins only the cylinder, which encloses the model; the ground cell and the cone on
    /// top keep the full colour.
    /// </summary>
    static Shape Column(float alpha) => (r, c) =>
    {
        r.Add(PrimitiveKind.Cylinder, new Vector3(0f, 1.4f, 0f), new Vector3(1.5f, 2.8f, 1.5f), new Color(c.r, c.g, c.b, alpha));
        r.Add(PrimitiveKind.HexCell, new Vector3(0f, 0.05f, 0f), new Vector3(1.9f, 1f, 1.9f), c, wire: true);
        r.Add(PrimitiveKind.Cone, new Vector3(0f, 3.2f, 0f), new Vector3(0.5f, 0.5f, 0.5f), c);
    };

    /// <summary>
    /// The alpha applies to the enclosing sphere only, so the unit stays visible through it while
    /// the ground cell is drawn at full strength.
    /// </summary>
    static Shape Dome(float alpha) => (r, c) =>
    {
        r.Add(PrimitiveKind.Sphere, new Vector3(0f, 1.3f, 0f), new Vector3(2.6f, 2.8f, 2.6f), new Color(c.r, c.g, c.b, alpha));
        r.Add(PrimitiveKind.HexCell, new Vector3(0f, 0.05f, 0f), new Vector3(2.4f, 1f, 2.4f), c, wire: true);
    };

    static Shape Halo() => (r, c) =>
    {
        r.Add(PrimitiveKind.HexCell, new Vector3(0f, 3.1f, 0f), new Vector3(1.1f, 1f, 1.1f), c, wire: true);
        r.Add(PrimitiveKind.HexCell, new Vector3(0f, 0.05f, 0f), new Vector3(2.2f, 1f, 2.2f), c, wire: true);
        r.gameObject.AddComponent<Spin>().degreesPerSecond = 90f;
    };

    /// <summary>
    /// Four boxes a quarter turn apart that climb as they go round, at heights 1.2, 1.45, 1.7 and
    /// 1.95. No Spin is added, so they stand still.
    /// </summary>
    static Shape Shards() => (r, c) =>
    {
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.Tau / 4f;
            r.Add(PrimitiveKind.Box, new Vector3(MathF.Cos(a) * 0.7f, 1.2f + i * 0.25f, MathF.Sin(a) * 0.7f), new Vector3(0.25f, 0.4f, 0.25f), c);
        }
    };
}

/// <summary>Returns a pooled cast object soon after it appears (a burst that does not fly stays only a moment).</summary>
public sealed class Burst : Behaviour
{
    /// <summary>
    /// Cast writes this on the template; the value here serves a Burst that is added without one.
    /// </summary>
    public float seconds = 0.8f;
    /// <summary>
    /// True from enabling until the first Update, so the release is requested once per appearance.
    /// </summary>
    bool fresh;

    /// <summary>
    /// Set in OnEnable and not at creation, because a pooled object is enabled again for each reuse
    /// and must ask for its release anew.
    /// </summary>
    public override void OnEnable() => fresh = true;

    public override void Update()
    {
        if (!fresh) return;
        fresh = false;
        // after the spawner's own (longer) lifetime was set
        GetComponent<PooledVisual>()?.ReleaseAfter(seconds);
    }
}
