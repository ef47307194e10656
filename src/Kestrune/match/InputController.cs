/*
 * Turns pointer and keyboard state into match actions once per frame. InputController asks Map for
 * the cell under the pointer, lights it, then passes drags and keys on to GamePlayController,
 * while InputChampionController raycasts for the unit under the pointer. Both leave their results
 * in public fields that hold until their next Update. Both also reset the shared indicators, and
 * since Map ignores a second reset in the same frame, they can run in either order.
 */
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

    /// <summary>Where the pointer meets the ground this frame (valid when <see cref="hasGroundPoint"/>).</summary>
    public Vector3 groundPoint;
    /// <summary>
    /// Can be true while triggerInfo is null: a point on board row 7 is on the ground, but only
    /// rows 0 to 4 have cells to pick.
    /// </summary>
    public bool hasGroundPoint;

    const float PointerRayLength = 100f;

    public override void Start()
    {
        rayCastStartPosition = new Vector3(0f, 20f, 0f);
        // Zero counts as unset, so a mask assigned before Start is kept.
        if (triggerLayer == 0) triggerLayer = LayerMask.GetMask("Triggers");
    }

    public override void Update()
    {
        triggerInfo = null;
        // Must come before HighlightIndicator, or the frame's first reset would wipe the new
        // highlight.
        map?.resetIndicators();

        var cam = Camera.main;
        var gpc = gamePlayController;
        hasGroundPoint = false;
        // Cells are picked on the ground by their hexagons (see Map.PickCell), not by their volumes.
        if (cam is not null && map is not null
            && map.TryGroundPoint(cam.ScreenPointToRay(Input.mousePosition), PointerRayLength, out groundPoint))
        {
            hasGroundPoint = true;
            triggerInfo = map.PickCell(groundPoint);
            if (triggerInfo is not null) map.HighlightIndicator(triggerInfo);
        }

        if (gpc is not null)
        {
            // Runs after picking, so triggerInfo is already this frame's when a drag starts or
            // stops.
            if (Input.GetMouseButtonDown(0)) gpc.StartDrag();
            if (Input.GetMouseButtonUp(0)) gpc.StopDrag();
        }
        mousePosition = Input.mousePosition;
        if (gpc is null) return;

        // Checked outside the isBanKeyboard test, so pausing still works while the other keys are
        // banned.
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
            // Tries the hit object's direct parent first; with no parent or no controller there,
            // it searches upward from the collider.
            triggerChampionController = parent?.gameObject.GetComponent<ChampionController>()
                ?? hit.collider.GetComponentInParent<ChampionController>();
        }
        mousePosition = Input.mousePosition;
    }
}
