using System.Numerics;
using Kestrune.Engine;

namespace Kestrune;

/// <summary>
/// What the stage scene shows besides units and widgets: the three arenas (default, snow,
/// desert) with their board floor and benches, the master's dais, and the looks of the
/// star-level auras and flashes. Everything is mesh primitives, drawn by the desktop.
/// </summary>
public static class StageDressing
{
    public static readonly Vector3 MasterPosition = new(-15f, 0f, 9f);

    // The screen's bottom 165 pixels hold the shop: the camera looks a little toward the player's
    // side so the bench stands clear above it.
    public static readonly Vector3 CameraPosition = new(0f, 44f, 30f);
    public static readonly Vector3 CameraTarget = new(0f, 0f, 5f);

    public static void FrameCamera(Camera camera)
    {
        camera.transform.position = CameraPosition;
        camera.transform.LookAt(CameraTarget);
    }

    sealed class Palette
    {
        public Color ground, groundEdge, playerCell, opponentCell, bench, opponentBench, propA, propB, propC;
    }

    static readonly Palette[] Palettes =
    {
        new()
        {
            ground = Color.FromHex("#3F6B3A"), groundEdge = Color.FromHex("#2F5530"),
            playerCell = Color.FromHex("#7FAE6A"), opponentCell = Color.FromHex("#A89A68"),
            bench = Color.FromHex("#6B5540"), opponentBench = Color.FromHex("#5A4A3E"),
            propA = Color.FromHex("#2E6B34"), propB = Color.FromHex("#6B4A2E"), propC = Color.FromHex("#8C8C84"),
        },
        new()
        {
            ground = Color.FromHex("#C9D6E3"), groundEdge = Color.FromHex("#A9BCCF"),
            playerCell = Color.FromHex("#E9F1F8"), opponentCell = Color.FromHex("#B7CBE0"),
            bench = Color.FromHex("#7C8EA3"), opponentBench = Color.FromHex("#6C7C90"),
            propA = Color.FromHex("#F4F8FC"), propB = Color.FromHex("#8FC6E8"), propC = Color.FromHex("#59708A"),
        },
        new()
        {
            ground = Color.FromHex("#D8B877"), groundEdge = Color.FromHex("#C19F5E"),
            playerCell = Color.FromHex("#EBD29A"), opponentCell = Color.FromHex("#CFA86A"),
            bench = Color.FromHex("#8A6A44"), opponentBench = Color.FromHex("#7A5C3A"),
            propA = Color.FromHex("#5E8A45"), propB = Color.FromHex("#A77B4F"), propC = Color.FromHex("#B58E5A"),
        },
    };

    public const float CellRadius = 1.62f;

    /// <summary>Unit models on the stage are drawn this much larger than their record's size alone.</summary>
    public const float ModelDisplayScale = UnitTemplates.ModelScale;

    /// <summary>An arena by map number (0 default, 1 snow, 2 desert; others fall back to the default look).</summary>
    public static GameObject BuildArena(int mapNum)
    {
        var pal = Palettes[(uint)mapNum < (uint)Palettes.Length ? mapNum : 0];
        string name = mapNum switch { 1 => "snowMap", 2 => "desertMap", _ => "defaultMap" };
        var root = new GameObject(name);

        var ground = new GameObject("ground", root.transform).AddComponent<MeshRenderer>();
        ground.Add(PrimitiveKind.Plane, new Vector3(0f, -0.12f, 0f), new Vector3(90f, 1f, 70f), pal.groundEdge);
        ground.Add(PrimitiveKind.Box, new Vector3(-0.75f, -0.2f, 0f), new Vector3(24f, 0.3f, 27f), pal.ground);

        // The board floor: all ten rows, the player's half and the opponent's in two tints.
        var floor = new GameObject("board", root.transform).AddComponent<MeshRenderer>();
        for (int x = 0; x < Map.hexMapSizeX; x++)
        {
            for (int z = 0; z < Map.hexMapSizeZ; z++)
            {
                var p = StageScene.MapStart + Map.CellOffset(x, z) + new Vector3(0f, -0.03f, 0f);
                var c = z < Map.playerRows ? pal.playerCell : pal.opponentCell;
                if (((x + z) & 1) == 1) c = new Color(c.r * 0.93f, c.g * 0.93f, c.b * 0.93f, 1f);
                floor.Add(PrimitiveKind.HexCell, p, new Vector3(CellRadius, 1f, CellRadius), c);
            }
        }

        var benches = new GameObject("benches", root.transform).AddComponent<MeshRenderer>();
        for (int i = 0; i < Map.inventorySize; i++)
        {
            benches.Add(PrimitiveKind.Box, StageScene.OwnInventoryStart + Map.BenchOffset(i) + new Vector3(0f, -0.08f, 0f),
                new Vector3(2.1f, 0.12f, 2.1f), pal.bench);
            benches.Add(PrimitiveKind.Box, StageScene.OponentInventoryStart + Map.BenchOffset(i) + new Vector3(0f, -0.08f, 0f),
                new Vector3(2.1f, 0.12f, 2.1f), pal.opponentBench);
        }
        // The master stands on a small dais beside the bench.
        benches.Add(PrimitiveKind.Cylinder, MasterPosition + new Vector3(0f, 0.1f, 0f), new Vector3(3f, 0.3f, 3f), pal.bench);

        var props = new GameObject("props", root.transform).AddComponent<MeshRenderer>();
        Props(props, mapNum, pal);
        return root;
    }

    // Fixed places around the board; the board itself spans about x -11..10, z -12..12.
    static readonly Vector2[] PropSpots =
    {
        new(-19f, -14f), new(-22f, -4f), new(-18f, 6f), new(-23f, 13f), new(-16f, 19f),
        new(18f, -15f), new(22f, -6f), new(19f, 4f), new(23f, 10f),
        new(-8f, -22f), new(2f, -24f), new(12f, -21f), new(-14f, -19f),
    };

    static void Props(MeshRenderer r, int mapNum, Palette pal)
    {
        for (int i = 0; i < PropSpots.Length; i++)
        {
            var s = PropSpots[i];
            var at = new Vector3(s.X, 0f, s.Y);
            float k = 0.8f + (i % 3) * 0.25f;
            switch (mapNum)
            {
                case 1: // snow: pines under snow, drifts and ice
                    r.Add(PrimitiveKind.Cylinder, at + new Vector3(0, 0.6f * k, 0), new Vector3(0.5f, 1.2f * k, 0.5f), pal.propC);
                    r.Add(PrimitiveKind.Cone, at + new Vector3(0, 2.2f * k, 0), new Vector3(2.6f * k, 2.6f * k, 2.6f * k), Color.FromHex("#3C6B5A"));
                    r.Add(PrimitiveKind.Cone, at + new Vector3(0, 3.3f * k, 0), new Vector3(1.8f * k, 1.8f * k, 1.8f * k), pal.propA);
                    if (i % 2 == 0) r.Add(PrimitiveKind.Box, at + new Vector3(2.2f, 0.9f, 1f), new Vector3(0.8f, 1.8f, 0.8f), pal.propB);
                    break;
                case 2: // desert: cacti, rocks and dunes
                    if (i % 3 == 0)
                    {
                        r.Add(PrimitiveKind.Sphere, at + new Vector3(0, -0.2f, 0), new Vector3(6f * k, 1.6f * k, 4f * k), pal.propC);
                    }
                    else
                    {
                        r.Add(PrimitiveKind.Capsule, at + new Vector3(0, 1.5f * k, 0), new Vector3(0.8f, 3f * k, 0.8f), pal.propA);
                        r.Add(PrimitiveKind.Capsule, at + new Vector3(0.6f, 1.9f * k, 0), new Vector3(0.5f, 1.2f * k, 0.5f), pal.propA);
                        r.Add(PrimitiveKind.Box, at + new Vector3(-1.6f, 0.3f, 0.8f), new Vector3(1.2f, 0.7f, 1f), pal.propB);
                    }
                    break;
                default: // meadow: round trees and stones
                    r.Add(PrimitiveKind.Cylinder, at + new Vector3(0, 0.8f * k, 0), new Vector3(0.5f, 1.6f * k, 0.5f), pal.propB);
                    r.Add(PrimitiveKind.Sphere, at + new Vector3(0, 2.4f * k, 0), new Vector3(2.6f * k, 2.4f * k, 2.6f * k), pal.propA);
                    if (i % 2 == 1) r.Add(PrimitiveKind.Sphere, at + new Vector3(1.8f, 0.3f, -0.6f), new Vector3(1.2f, 0.7f, 1f), pal.propC);
                    break;
            }
        }
    }

    // ---- auras and flashes ----

    /// <summary>Looks for the auras of star levels 2 to 4 and the level and transformation flashes.</summary>
    public static void RegisterEffects()
    {
        UnitTemplates.Register("aura:2", Aura("aura:2", Color.FromHex("#C0C8D8"), 1));
        UnitTemplates.Register("aura:3", Aura("aura:3", Color.FromHex("#FFD24A"), 2));
        UnitTemplates.Register("aura:4", Aura("aura:4", Color.FromHex("#FF5AE0"), 3));
        UnitTemplates.Register("fx:levelup", Burst("fx:levelup", Color.FromHex("#FFE066")));
        UnitTemplates.Register("fx:exp", Burst("fx:exp", Color.FromHex("#7CFFB0")));
        UnitTemplates.Register("fx:mega", Burst("fx:mega", Color.FromHex("#FF6AD5")));
    }

    static GameObject Aura(string key, Color color, int rings)
    {
        var t = GameObject.CreateTemplate(key);
        var r = t.AddComponent<MeshRenderer>();
        for (int i = 0; i < rings; i++)
            r.Add(PrimitiveKind.HexCell, new Vector3(0f, 0.04f + i * 0.02f, 0f), new Vector3(1.25f + i * 0.2f, 1f, 1.25f + i * 0.2f),
                new Color(color.r, color.g, color.b, 0.9f), wire: true);
        // Marks over the head, one per star above the first.
        for (int i = 0; i < rings; i++)
            r.Add(PrimitiveKind.Sphere, new Vector3((i - (rings - 1) * 0.5f) * 0.45f, 3.1f, 0f), new Vector3(0.25f, 0.25f, 0.25f), color);
        t.AddComponent<Spin>().degreesPerSecond = 40f;
        return t;
    }

    static GameObject Burst(string key, Color color)
    {
        var t = GameObject.CreateTemplate(key);
        var r = t.AddComponent<MeshRenderer>();
        r.Add(PrimitiveKind.Cylinder, new Vector3(0f, 1.5f, 0f), new Vector3(1.6f, 3f, 1.6f), new Color(color.r, color.g, color.b, 0.45f));
        r.Add(PrimitiveKind.HexCell, new Vector3(0f, 0.05f, 0f), new Vector3(1.8f, 1f, 1.8f), color, wire: true);
        t.AddComponent<FadeOut>().seconds = 1f;
        return t;
    }
}

/// <summary>Turns its object about the vertical axis.</summary>
public sealed class Spin : Behaviour
{
    public float degreesPerSecond = 45f;
    // The frame's turn, kept while the rate and the frame length stay (they almost always do).
    float stepDegrees = float.NaN, stepSeconds = float.NaN;
    Quaternion step = Quaternion.Identity;

    public override void Update()
    {
        float dt = Time.deltaTime;
        if (dt != stepSeconds || degreesPerSecond != stepDegrees)
        {
            stepSeconds = dt;
            stepDegrees = degreesPerSecond;
            step = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesPerSecond * MathF.PI / 180f * dt);
        }
        transform.localRotation *= step;
    }
}

/// <summary>Fades its renderer out and grows it a little; the owner destroys it.</summary>
public sealed class FadeOut : Behaviour
{
    public float seconds = 1f;
    float t;
    MeshRenderer? r;

    public override void Start() => r = GetComponent<MeshRenderer>();

    public override void Update()
    {
        t += Time.deltaTime;
        float k = Math.Clamp(1f - t / seconds, 0f, 1f);
        if (r is not null) r.alpha = k;
        float s = 1f + (1f - k) * 0.4f;
        transform.localScale = new Vector3(s, 1f, s);
    }
}
