using System.Numerics;
using Kestrune.Engine;

namespace Kestrune;

/// <summary>The hex board and the bench: cell positions, indicators and trigger volumes.</summary>
public sealed class Map : Behaviour
{
    public const int GRIDTYPE_OWN_INVENTORY = 0;
    public const int GRIDTYPE_OPONENT_INVENTORY = 1;
    public const int GRIDTYPE_HEXA_MAP = 2;
    public const int GRIDTYPE_DELECT = 3;

    public const int hexMapSizeX = 7;
    public const int hexMapSizeZ = 10;
    public const int inventorySize = 9;

    /// <summary>Rows 0..4 are the player's half.</summary>
    public const int playerRows = hexMapSizeZ / 2;

    public Plane m_Plane;
    public Transform? ownInventoryStartPosition;
    public Transform? oponentInventoryStartPosition;
    public Transform? mapStartPosition;
    public Transform? delectAreaStartPosition;
    public GameObject? squareIndicator;
    public GameObject? hexaIndicator;
    public GameObject? delectAreaIndicator;
    public Color indicatorDefaultColor = new(1f, 1f, 1f, 0.35f);
    public Color indicatorActiveColor = new(0.3f, 1f, 0.4f, 0.8f);
    public Vector3[] ownInventoryGridPositions = [];
    public Vector3[] oponentInventoryGridPositions = [];
    public Vector3[,] mapGridPositions = new Vector3[0, 0];
    public GameObject?[] ownIndicatorArray = [];
    public GameObject?[] oponentIndicatorArray = [];
    public GameObject?[,] mapIndicatorArray = new GameObject?[0, 0];
    public TriggerInfo?[] ownTriggerArray = [];
    public TriggerInfo?[,] mapGridTriggerArray = new TriggerInfo?[0, 0];
    public GameObject? indicatorContainer;

    // Each cell's volume, so picking can skip one that is switched off.
    Collider?[] benchVolumes = [];
    Collider?[,] cellVolumes = new Collider?[0, 0];

    public const float benchSpacing = 2.5f;
    public const float columnSpacing = 3f;
    public const float rowSpacing = 2.5f;
    public const float oddRowShift = 1.5f;

    public override void Start()
    {
        CreateGridPositions();
        CreateIndicators();
        HideIndicators();
        m_Plane = new Plane(Vector3.UnitY, 0f);
        SendMessage("OnMapReady", SendMessageOptions.DontRequireReceiver);
    }

    static Vector3 Origin(Transform? t) => t is null ? Vector3.Zero : t.position;

    /// <summary>Position of bench slot i counted from a start point.</summary>
    public static Vector3 BenchOffset(int i) => new(-benchSpacing * i, 0f, 0f);

    /// <summary>Position of board cell (x, z) counted from cell (0, 0); odd rows shift toward +x.</summary>
    public static Vector3 CellOffset(int x, int z) => new(-columnSpacing * x + oddRowShift * (z % 2), 0f, -rowSpacing * z);

    void CreateGridPositions()
    {
        ownInventoryGridPositions = new Vector3[inventorySize];
        oponentInventoryGridPositions = new Vector3[inventorySize];
        var own = Origin(ownInventoryStartPosition);
        var opp = Origin(oponentInventoryStartPosition);
        for (int i = 0; i < inventorySize; i++)
        {
            ownInventoryGridPositions[i] = GetMapHitPoint(own + BenchOffset(i));
            oponentInventoryGridPositions[i] = GetMapHitPoint(opp + BenchOffset(i));
        }

        mapGridPositions = new Vector3[hexMapSizeX, hexMapSizeZ];
        var start = Origin(mapStartPosition);
        for (int x = 0; x < hexMapSizeX; x++)
            for (int z = 0; z < hexMapSizeZ; z++)
                mapGridPositions[x, z] = GetMapHitPoint(start + CellOffset(x, z));
    }

    /// <summary>The ground point below p, or p itself when nothing is below it.</summary>
    public static Vector3 GetMapHitPoint(Vector3 p)
    {
        if (Physics.Raycast(new Ray(p + new Vector3(0f, 10f, 0f), -Vector3.UnitY), out var hit, 15f))
            return hit.point;
        return p;
    }

    void CreateIndicators()
    {
        indicatorsPainted = false;
        litIndicators.Clear();
        indicatorContainer = new GameObject("IndicatorContainer");
        indicatorContainer.transform.SetParent(transform, false);
        var triggerContainer = new GameObject("TriggerContainer");
        triggerContainer.transform.SetParent(transform, false);
        int triggerLayer = LayerMask.NameToLayer("Triggers");
        if (triggerLayer < 0) triggerLayer = 0;

        ownIndicatorArray = new GameObject?[inventorySize];
        oponentIndicatorArray = new GameObject?[inventorySize];
        ownTriggerArray = new TriggerInfo?[inventorySize];
        benchVolumes = new Collider?[inventorySize];
        for (int i = 0; i < inventorySize; i++)
        {
            var pos = ownInventoryGridPositions[i];
            ownIndicatorArray[i] = MakeIndicator(squareIndicator, pos, "SquareIndicator");

            var cell = new GameObject("InventoryTrigger" + i);
            cell.transform.SetParent(triggerContainer.transform, false);
            cell.transform.position = pos;
            cell.layer = triggerLayer;
            var box = cell.AddComponent<BoxCollider>();
            box.size = new Vector3(2f, 0.5f, 2f);
            box.isTrigger = true;
            benchVolumes[i] = box;
            ownTriggerArray[i] = MakeTriggerInfo(cell, GRIDTYPE_OWN_INVENTORY, i, -1);
        }

        mapIndicatorArray = new GameObject?[hexMapSizeX, playerRows];
        mapGridTriggerArray = new TriggerInfo?[hexMapSizeX, playerRows];
        cellVolumes = new Collider?[hexMapSizeX, playerRows];
        for (int x = 0; x < hexMapSizeX; x++)
        {
            for (int z = 0; z < playerRows; z++)
            {
                var pos = mapGridPositions[x, z];
                mapIndicatorArray[x, z] = MakeIndicator(hexaIndicator, pos, "HexaIndicator");

                var cell = new GameObject("HexTrigger" + x + "_" + z);
                cell.transform.SetParent(triggerContainer.transform, false);
                cell.transform.position = pos;
                cell.layer = triggerLayer;
                var sphere = cell.AddComponent<SphereCollider>();
                sphere.radius = 1.4f;
                sphere.isTrigger = true;
                cellVolumes[x, z] = sphere;
                mapGridTriggerArray[x, z] = MakeTriggerInfo(cell, GRIDTYPE_HEXA_MAP, x, z);
            }
        }
        resetIndicators();
    }

    GameObject MakeIndicator(GameObject? template, Vector3 pos, string fallbackName)
    {
        GameObject go;
        if (template is not null)
        {
            go = Instantiate(template, pos, indicatorContainer!.transform);
            go.transform.position = pos;
        }
        else
        {
            go = new GameObject(fallbackName);
            go.transform.SetParent(indicatorContainer!.transform, false);
            go.transform.position = pos;
        }
        return go;
    }

    static TriggerInfo MakeTriggerInfo(GameObject cell, int type, int x, int z)
    {
        var info = cell.AddComponent<TriggerInfo>();
        info.gridType = type;
        info.gridX = x;
        info.gridZ = z;
        return info;
    }

    static void SetIndicatorColor(GameObject? indicator, Color c)
    {
        var r = indicator?.GetComponent<MeshRenderer>();
        r?.SetColor(c);
    }

    // Both pointer readers reset every frame; repainting all cells each time cost more than the fight.
    readonly List<GameObject> litIndicators = new(4);
    bool indicatorsPainted;

    // Both pointer readers reset each frame in no fixed order; only the first reset of a frame counts,
    // so the cell lit by the cell reader is never wiped by the unit reader (the highlight flickered).
    int resetFrame = -1;

    public void resetIndicators()
    {
        int frame = Time.frameCount;
        if (frame == resetFrame && indicatorsPainted) return;
        resetFrame = frame;
        if (!indicatorsPainted)
        {
            for (int x = 0; x < mapIndicatorArray.GetLength(0); x++)
                for (int z = 0; z < mapIndicatorArray.GetLength(1); z++)
                    SetIndicatorColor(mapIndicatorArray[x, z], indicatorDefaultColor);
            for (int i = 0; i < ownIndicatorArray.Length; i++)
                SetIndicatorColor(ownIndicatorArray[i], indicatorDefaultColor);
            indicatorsPainted = true;
        }
        for (int i = 0; i < litIndicators.Count; i++)
            SetIndicatorColor(litIndicators[i], indicatorDefaultColor);
        litIndicators.Clear();
    }

    public GameObject? GetIndicatorFromTriggerInfo(TriggerInfo? cell)
    {
        if (cell is null) return null;
        switch (cell.gridType)
        {
            case GRIDTYPE_OWN_INVENTORY:
                return (uint)cell.gridX < (uint)ownIndicatorArray.Length ? ownIndicatorArray[cell.gridX] : null;
            case GRIDTYPE_OPONENT_INVENTORY:
                return (uint)cell.gridX < (uint)oponentIndicatorArray.Length ? oponentIndicatorArray[cell.gridX] : null;
            case GRIDTYPE_HEXA_MAP:
                return (uint)cell.gridX < (uint)mapIndicatorArray.GetLength(0) && (uint)cell.gridZ < (uint)mapIndicatorArray.GetLength(1)
                    ? mapIndicatorArray[cell.gridX, cell.gridZ] : null;
            default:
                return null;
        }
    }

    public void HighlightIndicator(TriggerInfo? cell)
    {
        var indicator = GetIndicatorFromTriggerInfo(cell);
        if (indicator is null) return;
        SetIndicatorColor(indicator, indicatorActiveColor);
        if (!litIndicators.Contains(indicator)) litIndicators.Add(indicator);
    }

    public void ShowIndicators() => indicatorContainer?.SetActive(true);

    public void HideIndicators() => indicatorContainer?.SetActive(false);

    /// <summary>World position of a place; anything that is not a bench slot or a board cell is the origin.</summary>
    public Vector3 GetWorldPosition(int gridType, int x, int z)
    {
        if (gridType == GRIDTYPE_OWN_INVENTORY && (uint)x < (uint)ownInventoryGridPositions.Length)
            return ownInventoryGridPositions[x];
        if (gridType == GRIDTYPE_HEXA_MAP && (uint)x < (uint)mapGridPositions.GetLength(0) && (uint)z < (uint)mapGridPositions.GetLength(1))
            return mapGridPositions[x, z];
        return Vector3.Zero;
    }

    // ---- picking ----
    // The sphere volumes leave the corners of every hexagon dead. A pointer is instead matched on the
    // ground: a board cell owns every point nearer its centre than any other cell of the lattice (its
    // hexagon, with the tiling's neighbours on every side, so the tiles meet with no gap or overlap);
    // a bench slot owns the square of its spacing around it. Same arithmetic for the pointer, the bot
    // and replays; nothing allocates.

    /// <summary>Half the width of a bench slot's catch area: the slots touch.</summary>
    public const float benchCatchHalf = benchSpacing * 0.5f;

    /// <summary>The cell under a ray from the camera within <paramref name="maxDistance"/>, or null.</summary>
    public TriggerInfo? PickCell(Ray ray, float maxDistance)
    {
        if (!TryGroundPoint(ray, maxDistance, out var p)) return null;
        return PickCell(p);
    }

    /// <summary>Where a ray meets the ground the cells stand on, if it does within reach.</summary>
    public bool TryGroundPoint(Ray ray, float maxDistance, out Vector3 point)
    {
        float height = mapGridPositions.Length > 0 ? mapGridPositions[0, 0].Y : 0f;
        if (!Physics.RayPlane(ray, height, out point)) return false;
        return Vector3.DistanceSquared(point, ray.origin) <= maxDistance * maxDistance;
    }

    /// <summary>The player's cell (bench slot or board cell of the player's half) that owns a ground point, or null.</summary>
    public TriggerInfo? PickCell(Vector3 point)
    {
        var bench = PickBench(point);
        if (bench is not null) return bench;
        if (!NearestBoardCell(point, out int x, out int z)) return null;
        if ((uint)x >= (uint)mapGridTriggerArray.GetLength(0) || (uint)z >= (uint)mapGridTriggerArray.GetLength(1)) return null;
        return Live(cellVolumes[x, z]) ? mapGridTriggerArray[x, z] : null;
    }

    TriggerInfo? PickBench(Vector3 point)
    {
        int best = -1;
        float bestDx = float.MaxValue;
        for (int i = 0; i < ownInventoryGridPositions.Length && i < ownTriggerArray.Length; i++)
        {
            var c = ownInventoryGridPositions[i];
            float dx = MathF.Abs(point.X - c.X), dz = MathF.Abs(point.Z - c.Z);
            if (dx > benchCatchHalf || dz > benchCatchHalf || dx >= bestDx) continue;
            best = i;
            bestDx = dx;
        }
        return best >= 0 && Live(benchVolumes[best]) ? ownTriggerArray[best] : null;
    }

    /// <summary>
    /// The board lattice point nearest a ground point, over the whole plane (the answer may lie off the
    /// board: a point beyond the edge belongs to a cell that does not exist). False before the board is built.
    /// </summary>
    public bool NearestBoardCell(Vector3 point, out int cellX, out int cellZ)
    {
        cellX = cellZ = -1;
        if (mapGridPositions.Length == 0) return false;
        var origin = mapGridPositions[0, 0];
        // Cell (x, z) sits at origin + (-3x + 1.5(z mod 2), -2.5z): count along +x per column and +z per row.
        float u = origin.X - point.X, v = origin.Z - point.Z;
        int row = (int)MathF.Floor(v / rowSpacing);
        float best = float.MaxValue;
        // A hexagon reaches less than a row past its centre, so the nearest centre is in one of the two rows around v.
        for (int z = row; z <= row + 1; z++)
        {
            float shift = (z & 1) == 1 ? oddRowShift : 0f;
            int x = (int)MathF.Round((u + shift) / columnSpacing, MidpointRounding.AwayFromZero);
            float du = u - (columnSpacing * x - shift), dv = v - rowSpacing * z;
            float d = du * du + dv * dv;
            if (d < best)
            {
                best = d;
                cellX = x;
                cellZ = z;
            }
        }
        return true;
    }

    static bool Live(Collider? volume) => volume is not null && volume && volume.enabled && volume.gameObject.activeInHierarchy;

    // ---- the missed drop ----

    public static readonly Color missCueColor = new(1f, 0.3f, 0.25f, 0.95f);
    public const float missCueSeconds = 0.6f;

    /// <summary>A red ring where a drop found no cell; it fades on its own while the unit glides home.</summary>
    public void ShowMissCue(Vector3 at)
    {
        var go = new GameObject("MissCue");
        go.transform.SetParent(transform, false);
        go.transform.position = new Vector3(at.X, at.Y + 0.06f, at.Z);
        var r = go.AddComponent<MeshRenderer>();
        r.Add(PrimitiveKind.HexCell, Vector3.Zero, new Vector3(1.2f, 1f, 1.2f), new Color(missCueColor.r, missCueColor.g, missCueColor.b, 0.55f));
        r.Add(PrimitiveKind.HexCell, new Vector3(0f, 0.01f, 0f), new Vector3(1.45f, 1f, 1.45f), missCueColor, wire: true);
        go.AddComponent<FadeOut>().seconds = missCueSeconds;
        Destroy(go, missCueSeconds);
        lastMissCue = go;
    }

    /// <summary>The last miss cue made (tests look at it).</summary>
    public GameObject? lastMissCue;
}
