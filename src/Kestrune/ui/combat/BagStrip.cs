using Kestrune.Engine;
using static Kestrune.ScreenKit;

namespace Kestrune;

/// <summary>
/// The bag at the bottom left: a button opens a page of the tools the match holds. A tool is dragged
/// from it onto a unit of the player's to be held (candy is fed), or pressed while the unit's info page
/// is open. The page follows the bag by itself: whatever changes the bag, it redraws on the next frame.
/// </summary>
public sealed class BagStrip
{
    public const int Columns = 4, Rows = 3, PerPage = Columns * Rows;
    public const string Title = "道具背包";
    public const string Hint = "拖到莫凡特身上即可携带";
    public const string Empty = "背包里没有道具";

    public readonly Button bagButton;
    public readonly Widget bagPage, dragIcon;
    public readonly Text pageText, emptyText;
    public readonly Button prevButton, nextButton;

    readonly CombatUIController ui;
    readonly Slot[] slots = new Slot[PerPage];

    // What the page shows now: tool numbers and counts of the bag's entries in its order.
    readonly List<int> shownIds = new(32), shownCounts = new(32);
    readonly List<int> bagIds = new(32), bagCounts = new(32);
    int page;

    /// <summary>The tool held under the pointer since a slot was pressed; 0 for none.</summary>
    public int heldTool;
    Slot? pressedSlot;

    sealed class Slot
    {
        public required Button button;
        public required Text name, count;
        public required DetailController detail;
        public int tool;
    }

    public BagStrip(CombatUIController ui, Widget root, HoverBox hover)
    {
        this.ui = ui;
        bagButton = Btn(root, "bagButton", new Rect(8, 560, 164, 44), "道具", ButtonColor, Toggle, 20);
        bagButton.pin = Anchor.Bottom;

        var p = Panel(root, "bagPage", new Rect(8, 262, 236, 252), PanelColor);
        p.pin = Anchor.Bottom;
        bagPage = p;
        Label(p, "title", new Rect(8, 2, 120, 28), Title, 17);
        prevButton = Btn(p, "prev", new Rect(132, 4, 26, 24), "<", ButtonColor, () => Turn(-1), 15);
        pageText = Label(p, "page", new Rect(160, 4, 40, 24), "", 14, TextAlignment.MiddleCenter);
        nextButton = Btn(p, "next", new Rect(202, 4, 26, 24), ">", ButtonColor, () => Turn(1), 15);
        for (int i = 0; i < PerPage; i++)
        {
            var b = Btn(p, "slot" + i, new Rect(8 + i % Columns * 56, 34 + i / Columns * 64, 52, 60), "", EquipColor, NoClick, 1);
            var slot = new Slot
            {
                button = b,
                name = Label(b, "name", new Rect(0, 2, 52, 36), "", 12, TextAlignment.MiddleCenter),
                count = Label(b, "count", new Rect(0, 38, 50, 20), "", 14, TextAlignment.MiddleRight),
                detail = hover.For(b),
            };
            slot.name.color = Color.black;
            slot.count.color = Color.black;
            b.OnPointerDown += () => Press(slot);
            b.OnPointerUp += Release;
            slots[i] = slot;
        }
        emptyText = Label(p, "empty", new Rect(8, 100, 220, 40), Empty, 16, TextAlignment.MiddleCenter);
        Label(p, "hint", new Rect(8, 226, 220, 22), Hint, 13, TextAlignment.MiddleCenter).color = new Color(0.75f, 0.78f, 0.85f, 1f);
        p.SetActive(false);

        var icon = Panel(root, "dragTool", new Rect(0, 0, 52, 40), EquipColor, false);
        Label(icon, "name", new Rect(0, 0, 52, 40), "", 12, TextAlignment.MiddleCenter).color = Color.black;
        icon.SetActive(false);
        dragIcon = icon;
    }

    public bool IsShown => bagPage.active;

    public void Toggle() => SetShown(!bagPage.active);

    public void SetShown(bool shown)
    {
        bagPage.SetActive(shown);
        if (shown) Sync(true);
        else CancelHold();
    }

    void Turn(int by)
    {
        int pages = Math.Max(1, (shownIds.Count + PerPage - 1) / PerPage);
        page = Math.Clamp(page + by, 0, pages - 1);
        Draw();
    }

    // ---- following the bag ----

    /// <summary>Redraws when the bag's entries or counts differ from what is shown; allocates nothing otherwise.</summary>
    public void Sync(bool force = false)
    {
        if (!bagPage.active && !force) return;
        var g = ui.gamePlayController;
        if (g is null) return;
        bagIds.Clear();
        bagCounts.Clear();
        int tools = g.gameData.toolsArray.Length;
        foreach (var (id, count) in g.currentTools)
        {
            if (id <= 0 || id >= tools || count <= 0) continue;
            bagIds.Add(id);
            bagCounts.Add(count);
        }
        if (!force && Same(bagIds, shownIds) && Same(bagCounts, shownCounts)) return;
        shownIds.Clear();
        shownIds.AddRange(bagIds);
        shownCounts.Clear();
        shownCounts.AddRange(bagCounts);
        Draw();
    }

    static bool Same(List<int> a, List<int> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++) if (a[i] != b[i]) return false;
        return true;
    }

    void Draw()
    {
        var g = ui.gamePlayController;
        int pages = Math.Max(1, (shownIds.Count + PerPage - 1) / PerPage);
        page = Math.Clamp(page, 0, pages - 1);
        pageText.text = Num.I(page + 1) + "/" + Num.I(pages);
        bool many = pages > 1;
        prevButton.SetActive(many);
        nextButton.SetActive(many);
        pageText.SetActive(many);
        emptyText.SetActive(shownIds.Count == 0);
        for (int i = 0; i < PerPage; i++)
        {
            var s = slots[i];
            int k = page * PerPage + i;
            if (k >= shownIds.Count)
            {
                s.tool = 0;
                s.button.SetActive(false);
                continue;
            }
            var tool = g.gameData.toolsArray[shownIds[k]];
            s.tool = tool.toolID;
            s.name.text = tool.uiname;
            s.count.text = "×" + Num.I(shownCounts[k]);
            s.detail.detailInfo = tool.uiname + "\n" + tool.detail;
            s.button.SetActive(true);
        }
    }

    // ---- pressing and dragging ----

    void Press(Slot slot)
    {
        if (slot.tool == 0) return;
        pressedSlot = slot;
        heldTool = slot.tool;
        dragIcon.Find<Text>("name")!.text = slot.name.text;
    }

    // The release over the slot itself already handled the press.
    static void NoClick() { }

    void Release()
    {
        int tool = heldTool;
        var slot = pressedSlot;
        CancelHold();
        if (tool == 0 || slot is null) return;
        if (slot.button.isPointerInside)
        {
            var g = ui.gamePlayController;
            var selected = ui.IsUnitInfoShown ? g.currentChampionController : null;
            Drop(tool, selected);
            return;
        }
        // let go over a widget: nothing is there to take it
        if (EventSystem.IsPointerOverWidget()) return;
        Drop(tool, UnitUnderPointer());
    }

    ChampionController? UnitUnderPointer()
    {
        var g = ui.gamePlayController;
        if (g.inputChampionController?.triggerChampionController is { } u && u) return u;
        return g.inputController?.triggerInfo is { } cell ? g.GetChampionFromTriggerInfo(cell) : null;
    }

    /// <summary>Gives the tool to the unit as a person's drop does: a refusal is shown, a success opens the unit's page.</summary>
    public bool Drop(int tool, ChampionController? unit)
    {
        var g = ui.gamePlayController;
        var why = ToolBag.Drop(g, unit, tool);
        if (why is not null)
        {
            ui.ShowDetailPage(why);
            return false;
        }
        if (unit is not null && unit)
        {
            g.currentChampionController = unit;
            ui.ShowUnitInfo(unit);
        }
        Sync(true);
        return true;
    }

    void CancelHold()
    {
        heldTool = 0;
        pressedSlot = null;
        dragIcon.SetActive(false);
    }

    /// <summary>Every frame: the held tool follows the pointer once it leaves its slot.</summary>
    public void Tick()
    {
        Sync();
        if (heldTool == 0) return;
        bool away = pressedSlot is { } s && !s.button.isPointerInside;
        dragIcon.SetActive(away);
        if (!away) return;
        var p = UI.ScreenToReference(Input.mousePosition);
        dragIcon.rect = new Rect(p.X - 26f, p.Y - 20f, 52f, 40f);
    }
}
