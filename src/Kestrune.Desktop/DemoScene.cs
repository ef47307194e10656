/*
 * Assembles a sample scene out of primitive shapes, with DemoScene.Build running the steps from
 * camera to interface. Cells and units take their places from the same CellPosition and
 * BenchPosition formulas, so a unit stands on the cell or slot it is given. Each unit is a game
 * object with a mesh filled in by one of the model methods and an Idle component, which then moves
 * it a little around its starting place every update.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Desktop;

/// <summary>
/// The first scene: the arena, the 7 × 10 board, the bench, a camera and a few placeholder
/// units, with a line of interface text. The real screens replace it.
/// </summary>
public static class DemoScene
{
    public const int BoardColumns = 7;
    public const int BoardRows = 10;
    /// <summary>
    /// Rows 0 to 4 take the player's tint. Row 4 lies at z = 1.25 and row 5 at z = -1.25, so the
    /// dividing line BuildArena draws at z = 0 fits only while this count, RowSpacing and MapStart
    /// agree.
    /// </summary>
    public const int PlayerRows = 5;
    public const int BenchSlots = 9;
    public const float ColumnSpacing = 3f;
    public const float RowSpacing = 2.5f;
    /// <summary>
    /// Half of ColumnSpacing, which puts the cells of an odd row midway between those of the rows
    /// beside it.
    /// </summary>
    public const float OddRowShift = 1.5f;
    public const float BenchSpacing = 2.5f;
    public const float HexRadius = 1.6f;

    /// <summary>Cell (0, 0); columns grow toward -x and rows toward -z, so the board is centred on the origin.</summary>
    public static readonly Vector3 MapStart = new(9f, 0f, 11.25f);
    /// <summary>Bench slot 0, in front of the player's first row.</summary>
    public static readonly Vector3 BenchStart = new(10f, 0f, 15.5f);

    public const string BannerText = "开始战斗 金币 等级 基础 普通 稀有 史诗 传说";
    /// <summary>Where the banner line sits on the 1280 × 720 reference canvas.</summary>
    public static readonly Rect BannerRect = new(32, 20, 760, 56);
    public const int BannerFontSize = 32;

    /// <summary>
    /// With the target 27 below and 27 nearer along z, the view looks down at 45 degrees.
    /// </summary>
    public static readonly Vector3 CameraPosition = new(0f, 27f, 29f);
    public static readonly Vector3 CameraTarget = new(0f, 0f, 2f);
    public const float CameraFieldOfView = 45f;

    static readonly Color OwnCell = Color.FromHex("#4F7FA8");
    static readonly Color FoeCell = Color.FromHex("#A85A4F");

    /// <summary>Cell tint: blue on the player's half, red on the opponent's, in a checker of two shades.</summary>
    public static Color CellColor(int x, int z)
    {
        var tint = z < PlayerRows ? OwnCell : FoeCell;
        if ((x + z) % 2 == 1) tint = tint * 0.85f;
        // Scaling the colour for the darker shade scales alpha with it, so alpha is set back to
        // opaque.
        tint.a = 1f;
        return tint;
    }

    /// <summary>
    /// Only odd rows get the shift: cell (3, 1) is at x = 9 - 9 + 1.5 = 1.5 and z = 11.25 - 2.5 =
    /// 8.75. Even rows span x = 9 to -9, odd rows 10.5 to -7.5.
    /// </summary>
    public static Vector3 CellPosition(int x, int z)
        => MapStart + new Vector3(-ColumnSpacing * x + OddRowShift * (z % 2), 0f, -RowSpacing * z);

    /// <summary>
    /// Slots run toward -x like the columns; the nine of them span x = 10 to -10.
    /// </summary>
    public static Vector3 BenchPosition(int slot) => BenchStart + new Vector3(-BenchSpacing * slot, 0f, 0f);

    public static void Build()
    {
        BuildCamera();
        BuildArena();
        BuildBoard();
        BuildUnits();
        DemoHud.Build();
    }

    static void BuildCamera()
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = go.AddComponent<Kestrune.Engine.Camera>();
        cam.fieldOfView = CameraFieldOfView;
        go.transform.position = CameraPosition;
        // The aim depends on where the camera stands, so the position has to be set first.
        go.transform.LookAt(CameraTarget);
    }

    static void BuildArena()
    {
        var ground = new GameObject("Arena");
        // Heights are staggered so that flat surfaces don't share a plane and flicker: ground at
        // -0.02, cells at 0.02, the dividing line at 0.05.
        ground.AddComponent<MeshRenderer>()
            .Add(PrimitiveKind.Plane, new Vector3(0, -0.02f, 1.5f), new Vector3(34f, 0f, 40f), Color.FromHex("#3E5B45"))
            .Add(PrimitiveKind.Box, new Vector3(0, -0.3f, 1.5f), new Vector3(36f, 0.5f, 42f), Color.FromHex("#5A4A3A"))
            // The line between the two halves.
            .Add(PrimitiveKind.Line, new Vector3(-12f, 0.05f, 0f), new Vector3(12f, 0.05f, 0f), Color.FromHex("#E8D9A8"));
    }

    static void BuildBoard()
    {
        var board = new GameObject("Board");
        for (int z = 0; z < BoardRows; z++)
        {
            for (int x = 0; x < BoardColumns; x++)
            {
                var cell = new GameObject($"Cell {x},{z}", board.transform);
                cell.transform.position = CellPosition(x, z) + new Vector3(0, 0.02f, 0);
                cell.AddComponent<MeshRenderer>()
                    .Add(PrimitiveKind.HexCell, Vector3.Zero, new Vector3(HexRadius, 0, HexRadius), CellColor(x, z));
            }
        }
        var bench = new GameObject("Bench");
        for (int i = 0; i < BenchSlots; i++)
        {
            var slot = new GameObject($"Bench {i}", bench.transform);
            slot.transform.position = BenchPosition(i) + new Vector3(0, 0.05f, 0);
            slot.AddComponent<MeshRenderer>()
                .Add(PrimitiveKind.Box, Vector3.Zero, new Vector3(2.1f, 0.1f, 2.1f), Color.FromHex("#8C7A5B"));
        }
    }

    static void BuildUnits()
    {
        // The models face +z, so a yaw of 200 turns the player's units toward -z, the opponent's
        // side, and 20 turns the opponent's units back toward them; the extra 20 degrees sets both
        // slightly askew.
        Unit("Warden", CellPosition(3, 1), 200f, Color.FromHex("#D9B44A"), Warden);
        Unit("Strider", CellPosition(1, 2), 200f, Color.FromHex("#5FBF7F"), Strider);
        Unit("Seer", CellPosition(5, 0), 200f, Color.FromHex("#9A6FD6"), Seer);
        Unit("Strider", CellPosition(2, 7), 20f, Color.FromHex("#D9685F"), Strider);
        Unit("Warden", CellPosition(4, 8), 20f, Color.FromHex("#6F8FD9"), Warden);
        Unit("Seer", BenchPosition(0), 200f, Color.FromHex("#4FC1C9"), Seer);
        Unit("Warden", BenchPosition(2), 200f, Color.FromHex("#E08A3C"), Warden);
    }

    static void Unit(string name, Vector3 at, float yaw, Color body, Action<MeshRenderer, Color> model)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        // Yaw is given in degrees, while CreateFromAxisAngle expects radians.
        go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        model(go.AddComponent<MeshRenderer>(), body);
        // Idle takes the position it finds at Start as its centre, so the unit is placed before
        // the component is added.
        go.AddComponent<Idle>();
    }

    // A sturdy body with a shield.
    static void Warden(MeshRenderer r, Color c)
    {
        // The shield is the body colour at 60%; adding 0.4 alpha brings an opaque colour back to
        // 0.6 + 0.4 = 1.
        r.Add(PrimitiveKind.Capsule, new Vector3(0, 1.1f, 0), new Vector3(1.1f, 2.2f, 1.1f), c)
         .Add(PrimitiveKind.Sphere, new Vector3(0, 2.5f, 0), new Vector3(0.8f, 0.8f, 0.8f), Color.FromHex("#F0D8C0"))
         .Add(PrimitiveKind.Box, new Vector3(0, 1.2f, 0.7f), new Vector3(1.2f, 1.4f, 0.2f), c * 0.6f + new Color(0, 0, 0, 0.4f));
    }

    // Four legs, a long body and two horns.
    static void Strider(MeshRenderer r, Color c)
    {
        var dark = c * 0.7f;
        dark.a = 1f;
        r.Add(PrimitiveKind.Box, new Vector3(0, 1.1f, 0), new Vector3(1.0f, 0.8f, 1.9f), c);
        for (int i = 0; i < 4; i++)
        {
            // The parity of i picks the side and its half picks back or front, so 0 to 3 give the
            // four corners.
            float x = i % 2 == 0 ? -0.35f : 0.35f;
            float z = i < 2 ? -0.65f : 0.65f;
            r.Add(PrimitiveKind.Cylinder, new Vector3(x, 0.35f, z), new Vector3(0.25f, 0.7f, 0.25f), dark);
        }
        r.Add(PrimitiveKind.Sphere, new Vector3(0, 1.5f, 1.1f), new Vector3(0.7f, 0.7f, 0.7f), c)
         .Add(PrimitiveKind.Cone, new Vector3(-0.2f, 2.0f, 1.1f), new Vector3(0.2f, 0.5f, 0.2f), Color.white)
         .Add(PrimitiveKind.Cone, new Vector3(0.2f, 2.0f, 1.1f), new Vector3(0.2f, 0.5f, 0.2f), Color.white);
    }

    // A robe, a head and a staff with a glowing tip.
    static void Seer(MeshRenderer r, Color c)
    {
        r.Add(PrimitiveKind.Cone, new Vector3(0, 1.0f, 0), new Vector3(1.3f, 2.0f, 1.3f), c)
         .Add(PrimitiveKind.Sphere, new Vector3(0, 2.2f, 0), new Vector3(0.7f, 0.7f, 0.7f), Color.FromHex("#F0D8C0"))
         .Add(PrimitiveKind.Cylinder, new Vector3(0.7f, 1.3f, 0.2f), new Vector3(0.12f, 2.6f, 0.12f), Color.FromHex("#7A5230"))
         .Add(PrimitiveKind.Sphere, new Vector3(0.7f, 2.7f, 0.2f), new Vector3(0.35f, 0.35f, 0.35f), Color.FromHex("#FFF27A"));
    }
}

/// <summary>A slow bob so a frame shows the world is being stepped.</summary>
public sealed class Idle : Behaviour
{
    /// <summary>
    /// Centre of the bob, read once in Start; moving the transform later has no lasting effect, as
    /// Update writes it again from here.
    /// </summary>
    Vector3 home;
    float phase;

    public override void Start()
    {
        home = transform.position;
        // Derived from the place, so units in different spots bob out of step: at x = 1.5, z =
        // 8.75 it is 0.555 + 1.8375, about 2.39 radians.
        phase = home.X * 0.37f + home.Z * 0.21f;
    }

    public override void Update()
    {
        // Computed from home rather than added to the current position, so no drift builds up. The
        // height stays within 0.12 of home and a cycle takes π seconds, about 3.14.
        transform.position = home + new Vector3(0f, 0.12f * MathF.Sin(Time.time * 2f + phase), 0f);
    }
}
