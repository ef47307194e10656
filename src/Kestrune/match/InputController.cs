using System.Numerics;
using Kestrune.Engine;

namespace Kestrune;

/// <summary>Pointer over board and bench cells: highlight, drag and drop, and the match keys.</summary>
public sealed class InputController : Behaviour
{
    public GamePlayController? gamePlayController;
    public Map? map;
    public int triggerLayer;
    public Vector3 rayCastStartPosition;
    public Vector2 mousePosition;
    public TriggerInfo? triggerInfo;

    const float PointerRayLength = 100f;

    // The last ray and what it was cast from. The cells never move, so while none of this changes
    // (and no press, release or drag needs a fresh answer) the ray would find the same cell again.
    bool lastRayValid;
    Vector2 lastRayMouse;
    Camera? lastRayCamera;
    Vector3 lastRayEye;
    Quaternion lastRayTurn;
    float lastRayFov;
    int lastRayWidth, lastRayHeight, lastRayMask, lastRayColliders;
    TriggerInfo? lastRayInfo;

    public override void Start()
    {
        rayCastStartPosition = new Vector3(0f, 20f, 0f);
        if (triggerLayer == 0) triggerLayer = LayerMask.GetMask("Triggers");
    }

    public override void Update()
    {
        triggerInfo = null;
        map?.resetIndicators();

        var cam = Camera.main;
        var gpc = gamePlayController;
        TriggerInfo? found;
        if (SameRayAsLast(cam, gpc)) found = lastRayInfo;
        else
        {
            found = null;
            if (cam is not null
                && Physics.Raycast(cam.ScreenPointToRay(Input.mousePosition), out var hit, PointerRayLength, triggerLayer, true))
                found = hit.collider.GetComponent<TriggerInfo>();
            Remember(cam, found);
        }
        if (found is not null)
        {
            triggerInfo = found;
            map?.HighlightIndicator(found);
        }

        if (gpc is not null)
        {
            if (Input.GetMouseButtonDown(0)) gpc.StartDrag();
            if (Input.GetMouseButtonUp(0)) gpc.StopDrag();
        }
        mousePosition = Input.mousePosition;
        if (gpc is null) return;

        if (Input.GetKeyDown(KeyCode.Escape) && gpc.uIController is { } ui)
        {
            if (ui.IsPauseShown) ui.Continue(); else ui.Pause();
        }
        if (!gpc.isBanKeyboard)
        {
            if (Input.GetKeyDown(KeyCode.D)) gpc.championShop?.RefreshShop(false);
            if (Input.GetKeyDown(KeyCode.S) && gpc.uIController is { IsUnitInfoShown: true }) gpc.RemoveChampion();
        }
    }

    bool SameRayAsLast(Camera? cam, GamePlayController? gpc)
    {
        if (!lastRayValid) return false;
        // presses, releases and drags act on the cell under the pointer: always ask afresh
        if (Input.GetMouseButtonDown(0) || Input.GetMouseButtonUp(0)) return false;
        if (gpc is not null && gpc.draggedChampion is not null) return false;
        if (Input.mousePosition != lastRayMouse || !ReferenceEquals(cam, lastRayCamera)) return false;
        if (Input.screenWidth != lastRayWidth || Input.screenHeight != lastRayHeight) return false;
        if (triggerLayer != lastRayMask || Physics.version != lastRayColliders) return false;
        if (lastRayInfo is not null && !lastRayInfo) return false;
        if (cam is null) return true;
        var t = cam.transform;
        return t.position == lastRayEye && t.rotation == lastRayTurn && cam.fieldOfView == lastRayFov;
    }

    void Remember(Camera? cam, TriggerInfo? found)
    {
        lastRayValid = true;
        lastRayMouse = Input.mousePosition;
        lastRayCamera = cam;
        lastRayWidth = Input.screenWidth;
        lastRayHeight = Input.screenHeight;
        lastRayMask = triggerLayer;
        lastRayColliders = Physics.version;
        lastRayInfo = found;
        if (cam is not null)
        {
            var t = cam.transform;
            lastRayEye = t.position;
            lastRayTurn = t.rotation;
            lastRayFov = cam.fieldOfView;
        }
    }
}

/// <summary>Pointer over units: which unit the pointer is on.</summary>
public sealed class InputChampionController : Behaviour
{
    public GamePlayController? gamePlayController;
    public Map? map;
    public int triggerLayer;
    public ChampionController? triggerChampionController;
    public Vector3 rayCastStartPosition;
    public Vector2 mousePosition;
    public TriggerInfo? triggerInfo;

    const float PointerRayLength = 100f;

    public override void Start()
    {
        rayCastStartPosition = new Vector3(0f, 20f, 0f);
        if (triggerLayer == 0) triggerLayer = LayerMask.GetMask("Champion", "OpponentChampion");
    }

    public override void Update()
    {
        map?.resetIndicators();
        triggerChampionController = null;
        var cam = Camera.main;
        if (cam is not null
            && Physics.Raycast(cam.ScreenPointToRay(Input.mousePosition), out var hit, PointerRayLength, triggerLayer, true))
        {
            var parent = hit.transform.parent;
            triggerChampionController = parent?.gameObject.GetComponent<ChampionController>()
                ?? hit.collider.GetComponentInParent<ChampionController>();
        }
        mousePosition = Input.mousePosition;
    }
}
