/*
 * Lists the bag's tools for one unit in a grid of reused slot buttons. Show stores the unit, goes
 * back to the first page and calls Redraw, which rebuilds the list from currentTools and fills the
 * slots. Clicks change nothing here: they go to the ui controller, whose OnBringToolsClick equips
 * the tool and then asks for a redraw. The page does not watch the bag, so code that changes it
 * must call Redraw while the page is open.
 */
using Kestrune.Engine;
using static Kestrune.ScreenKit;

namespace Kestrune;

/// <summary>
/// The equip page: the bag's tools with a count, for the unit on the info page. Pressing one puts it on
/// the unit (a tool it held goes back to the bag); the take-off control returns the held tool. Paged,
/// so a bag of any size fits.
/// </summary>
public sealed class BringToolsPage
{
    public const int Columns = 5, Rows = 3, PerPage = Columns * Rows;
    public const string Title = "携带道具";
    public const string RemoveLabel = "取下道具";

    public readonly Widget bringToolsPage, bringTools;
    public readonly Text title, pageText, emptyText;
    public readonly Button prevButton, nextButton, removeButton;
    public readonly Widget[] slots = new Widget[PerPage];
    readonly DetailController[] details = new DetailController[PerPage];
    /// <summary>
    /// Tool number behind each slot of the drawn page, 0 for a hidden slot. The click handlers read
    /// it when pressed, so it must change together with what the slot shows.
    /// </summary>
    readonly int[] slotTool = new int[PerPage];
    /// <summary>
    /// Parallel lists: the same index in both means the same bag entry.
    /// </summary>
    readonly List<int> ids = new(32), counts = new(32);
    readonly CombatUIController ui;
    readonly HoverBox hover;
    int page;
    /// <summary>The unit the page is open for.</summary>
    public ChampionController? unit;

    public BringToolsPage(CombatUIController ui, Widget root, HoverBox hover)
    {
        this.ui = ui;
        this.hover = hover;
        var p = Panel(root, "bringToolsPage", new Rect(330, 120, 620, 400), SidePageColor);
        bringToolsPage = p;
        title = Label(p, "title", new Rect(12, 6, 400, 34), Title, 22);
        Btn(p, "close", new Rect(584, 8, 28, 28), "X", new Color(0.5f, 0.2f, 0.2f), Hide, 16);
        bringTools = Group(p, "bringTools", new Rect(12, 46, 596, 300));
        for (int i = 0; i < PerPage; i++)
        {
            // Each handler needs its own copy: lambdas share a for loop's variable, so all of them
            // would otherwise read index 15, past the end of slotTool.
            int k = i;
            var s = Btn(bringTools, "slot" + i, new Rect(i % Columns * 118, i / Columns * 100, 110, 92), "", EquipColor, () => ui.OnBringToolsClick(slotTool[k]), 1);
            Panel(s, "img", new Rect(0, 0, 0, 0), Color.white, false).SetActive(false);
            Label(s, "name", new Rect(4, 4, 102, 56), "", 16, TextAlignment.MiddleCenter).color = Color.black;
            var count = Group(s, "count", new Rect(0, 60, 106, 28));
            Label(count, "text", new Rect(0, 0, 106, 28), "", 16, TextAlignment.MiddleRight).color = Color.black;
            var b = Group(s, "button", new Rect(0, 0, 0, 0));
            Label(b, "id", new Rect(0, 0, 0, 0), "", 1).SetActive(false);
            details[i] = hover.For(s);
            slots[i] = s;
        }
        emptyText = Label(p, "empty", new Rect(12, 160, 596, 40), BagStrip.Empty, 18, TextAlignment.MiddleCenter);
        prevButton = Btn(p, "prev", new Rect(12, 354, 40, 36), "<", ButtonColor, () => Turn(-1), 18);
        pageText = Label(p, "page", new Rect(56, 354, 60, 36), "", 16, TextAlignment.MiddleCenter);
        nextButton = Btn(p, "next", new Rect(120, 354, 40, 36), ">", ButtonColor, () => Turn(1), 18);
        removeButton = Btn(p, "remove", new Rect(460, 354, 148, 36), RemoveLabel, ButtonColor, ui.RemoveBringToolsClick, 18);
        p.SetActive(false);
    }

    public bool IsShown => bringToolsPage.active;

    public void Show(ChampionController unit)
    {
        // TickSidePages compares this with the info page's current unit and closes the page when
        // they differ.
        this.unit = unit;
        title.text = Title + "：" + unit.champion?.uiname;
        page = 0;
        bringToolsPage.SetActive(true);
        Redraw();
    }

    public void Hide()
    {
        bringToolsPage.SetActive(false);
        unit = null;
    }

    void Turn(int by)
    {
        // No range check is needed, as Redraw clamps the page before using it.
        page += by;
        Redraw();
    }

    /// <summary>Lists the bag's tools with a count in its order; entry 0 and spent tools are left out.</summary>
    public void Redraw()
    {
        var g = ui.gamePlayController;
        if (g is null) return;
        ids.Clear();
        counts.Clear();
        var tools = g.gameData.toolsArray;
        foreach (var (id, n) in g.currentTools)
        {
            // The id is used below as an index into toolsArray, so one outside the array must not
            // get into the list.
            if (id <= 0 || id >= tools.Length || n <= 0) continue;
            ids.Add(id);
            counts.Add(n);
        }
        // Rounds up: 15 tools give 1 page and 16 give 2. An empty bag still counts as 1, which
        // keeps the clamp's upper bound at 0 or more.
        int pages = Math.Max(1, (ids.Count + PerPage - 1) / PerPage);
        // The bag may have shrunk since the last draw: when the 16th tool is used up on the second
        // page, this falls back to the first.
        page = Math.Clamp(page, 0, pages - 1);
        pageText.text = Num.I(page + 1) + "/" + Num.I(pages);
        bool many = pages > 1;
        prevButton.SetActive(many);
        nextButton.SetActive(many);
        pageText.SetActive(many);
        emptyText.SetActive(ids.Count == 0);
        for (int i = 0; i < PerPage; i++)
        {
            int k = page * PerPage + i;
            var s = slots[i];
            if (k >= ids.Count) { slotTool[i] = 0; s.SetActive(false); continue; }
            var t = tools[ids[k]];
            slotTool[i] = t.toolID;
            s.Find<Image>("img")!.sprite = t.avatar;
            s.Find<Text>("name")!.text = t.uiname;
            s.Find<Text>("count/text")!.text = "×" + Num.I(counts[k]);
            s.Find<Text>("button/id")!.text = Num.I(t.toolID);
            details[i].detailInfo = t.uiname + "\n" + t.detail;
            s.SetActive(true);
        }
        // The hover text may belong to a tool that has just left its slot.
        hover.hoverBox.SetActive(false);
    }
}
