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
        if (cam is not null
            && Physics.Raycast(cam.ScreenPointToRay(Input.mousePosition), out var hit, PointerRayLength, triggerLayer, true)
            && hit.collider.GetComponent<TriggerInfo>() is { } info)
        {
            triggerInfo = info;
            map?.HighlightIndicator(info);
        }

        var gpc = gamePlayController;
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
