using Kestrune.Engine;
using static Kestrune.ScreenKit;

namespace Kestrune;

/// <summary>
/// The tools shop: ten slots restocked after every combat with tools on sale (the same tool may fill
/// several). A bought slot hides until the next restock. Buying works in either phase.
/// </summary>
public sealed class ToolsShopPage
{
    public const int SlotCount = 10;
    public const string Title = "道具商店";

    public readonly Widget toolsShopPage, shopTools;
    public readonly Widget[] slots = new Widget[SlotCount];
    /// <summary>The tool each slot offers; 0 for a hidden or empty slot.</summary>
    public readonly int[] slotTool = new int[SlotCount];

    readonly CombatUIController ui;
    readonly HoverBox hover;
    readonly DetailController[] details = new DetailController[SlotCount];

    public ToolsShopPage(CombatUIController ui, Widget root, HoverBox hover)
    {
        this.ui = ui;
        this.hover = hover;
        var page = Panel(root, "toolsShopPage", new Rect(300, 110, 680, 420), SidePageColor);
        toolsShopPage = page;
        Label(page, "title", new Rect(0, 6, 680, 34), Title, 24, TextAlignment.MiddleCenter);
        Btn(page, "close", new Rect(644, 8, 28, 28), "X", new Color(0.5f, 0.2f, 0.2f), Hide, 16);
        shopTools = Group(page, "shopTools", new Rect(10, 48, 660, 364));
        for (int i = 0; i < SlotCount; i++)
        {
            int k = i;
            var s = Panel(shopTools, "slot" + i, new Rect(i % 5 * 132, i / 5 * 182, 124, 174), CardColor);
            var img = Panel(s, "img", new Rect(12, 8, 100, 60), EquipColor, false);
            Label(img, "name", new Rect(0, 0, 100, 60), "", 15, TextAlignment.MiddleCenter).color = Color.black;
            // the tile carries the name; the card's body reads what the tool does
            Label(s, "name", new Rect(0, 0, 0, 0), "", 1).SetActive(false);
            var d = Group(s, "detail", new Rect(4, 70, 116, 54));
            Label(d, "name", new Rect(0, 0, 0, 0), "", 1).SetActive(false);
            Label(d, "detail", new Rect(0, 0, 116, 54), "", 12, TextAlignment.UpperCenter);
            var b = Btn(s, "button", new Rect(12, 126, 100, 40), "", StartColor, () => ui.BuyTool(k), 1);
            Label(b, "id", new Rect(0, 0, 0, 0), "", 1).SetActive(false);
            var cost = Group(b, "cost", new Rect(0, 0, 100, 40));
            Label(cost, "text", new Rect(0, 0, 100, 40), "", 18, TextAlignment.MiddleCenter).color = GoldColor;
            details[i] = hover.For(s);
            slots[i] = s;
        }
        page.SetActive(false);
    }

    public bool IsShown => toolsShopPage.active;
    public void Show() => toolsShopPage.SetActive(true);
    public void Hide() => toolsShopPage.SetActive(false);

    /// <summary>Puts a tool on sale in every slot, drawn uniformly over the tool numbers from 1 until one is on sale.</summary>
    public void Restock(GameData gameData)
    {
        var tools = gameData.toolsArray;
        // a roster without any tool on sale leaves the shop empty rather than drawing for ever
        bool any = false;
        for (int t = 1; t < tools.Length && !any; t++) any = tools[t].isSale;
        for (int i = 0; i < SlotCount; i++)
        {
            if (!any) { slotTool[i] = 0; slots[i].SetActive(false); continue; }
            int id;
            do id = Rand.Range(1, tools.Length); while (!tools[id].isSale);
            Fill(i, tools[id]);
        }
    }

    void Fill(int i, Tool tool)
    {
        var s = slots[i];
        slotTool[i] = tool.toolID;
        s.Find<Image>("img")!.sprite = tool.avatar;
        s.Find<Text>("img/name")!.text = tool.uiname;
        s.Find<Text>("name")!.text = tool.uiname;
        s.Find<Text>("detail/name")!.text = tool.uiname;
        s.Find<Text>("detail/detail")!.text = tool.detail;
        s.Find<Text>("button/id")!.text = Num.I(tool.toolID);
        s.Find<Text>("button/cost/text")!.text = Num.I(tool.gold) + " 金币";
        details[i].detailInfo = tool.uiname + "\n" + tool.detail;
        s.SetActive(true);
    }

    /// <summary>Buys slot <paramref name="i"/>: with gold enough, one into the bag and the slot hides; otherwise nothing at all.</summary>
    public bool Buy(GamePlayController g, int i)
    {
        if ((uint)i >= SlotCount || !slots[i].active) return false;
        int id = slotTool[i];
        var tools = g.gameData.toolsArray;
        if (id <= 0 || id >= tools.Length) return false;
        int price = tools[id].gold;
        if (g.currentGold < price) return false;
        g.AddTool(id, 1);
        g.currentGold -= price;
        slotTool[i] = 0;
        slots[i].SetActive(false);
        hover.hoverBox.SetActive(false);
        return true;
    }
}
