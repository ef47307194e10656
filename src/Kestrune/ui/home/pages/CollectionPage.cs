/*
 * Shows the catalogue as two tabs over fixed grids of reusable cards, with a detail page on top
 * that is filled on demand. InitMorvalogPage collects the visible champion and tool numbers, and
 * Redraw clamps the page indexes, fills both grids and sets the shared pager for the tab shown. A
 * click goes from the card's slot through OnClickSlot to OnClickMorvalogMorvantItem, which refills
 * the detail widgets. Widgets are found by name paths and child order, so the Build methods and
 * the code that fills them must change together. The constructor builds everything before its
 * first InitMorvalogPage call.
 */
using Kestrune.Engine;
using static Kestrune.HomeScreen.HomeKit;

namespace Kestrune.HomeScreen;

/// <summary>
/// The catalogue: every champion and tool of the game, owned or not (a champion not owned shows locked), and a
/// detail page per champion with its stats, skill, ability and the forms it can take with what each one costs.
/// </summary>
public sealed class CollectionPage : IHomePage
{
    /// <summary>
    /// PerPage is also the number of card widgets built, and Redraw indexes the grid's children by
    /// it.
    /// </summary>
    public const int Columns = 10, Rows = 4, PerPage = Columns * Rows;
    public const int ToolColumns = 3, ToolRows = 6, ToolsPerPage = ToolColumns * ToolRows;
    /// <summary>
    /// Matches the eight entries of FormFields, so a champion with all its forms set still fits. A
    /// ninth entry would need another slot, or the last form would be left out.
    /// </summary>
    public const int FormSlots = 8;
    public const string Locked = "未拥有";

    public enum FormKind { Evolution, Mega, Changed, Dynamax }

    /// <summary>
    /// The order here is the order of the form slots on the detail page: evolutions, megas, changed
    /// forms, then dynamax. The kind travels with each getter because FormLabel words the cost by
    /// kind.
    /// </summary>
    static readonly (Func<Champion, Champion?> form, FormKind kind)[] FormFields =
    {
        (c => c.evolutionObject, FormKind.Evolution), (c => c.evolutionObject2, FormKind.Evolution),
        (c => c.megaObject, FormKind.Mega), (c => c.megaObject2, FormKind.Mega),
        (c => c.changedObject, FormKind.Changed), (c => c.changedObject2, FormKind.Changed), (c => c.changedObject3, FormKind.Changed),
        (c => c.dynamaxObject, FormKind.Dynamax),
    };

    readonly GameData gameData;

    public readonly Image page, panel, morvalogMorvantInfoPage, infoPanel, divider;
    public readonly Widget morvalogMorvantItems, morvalogToolItems, championGrid, toolGrid, formsContent;
    public readonly Button championTab, toolTab, prevButton, nextButton;
    public readonly Text pageText, ownedText;

    /// <summary>Champion and tool numbers the tabs page through (the ones not hidden), in number order.</summary>
    public readonly List<int> champions = new(), tools = new();
    /// <summary>
    /// Zero-based and kept apart, so each tab returns to its own page after a switch. Values may
    /// run out of range until Redraw clamps them.
    /// </summary>
    public int championPage, toolPage;
    /// <summary>The champion the detail page shows, -1 when closed.</summary>
    public int shownChampion = -1;

    public CollectionPage(HomeUIController home, Widget root) : this(root, home.gameData) { }

    public CollectionPage(Widget root, GameData gameData)
    {
        // Must be set before the InitMorvalogPage call at the end of the constructor, which reads
        // the champion and tool arrays.
        this.gameData = gameData;
        page = Page(root, "morvalogPage", "图鉴", 1240, 700, out panel);
        championTab = Btn(panel, "championTab", new Rect(20, 14, 120, 36), "莫凡特", Accent, ShowMorvalogMorvantItems, 20);
        toolTab = Btn(panel, "toolTab", new Rect(150, 14, 120, 36), "道具", CardColor, ShowMorvalogToolItems, 20);
        ownedText = Label(panel, "owned", new Rect(900, 14, 320, 36), "", 18, TextAlignment.MiddleRight);

        morvalogMorvantItems = new Widget("morvalogMorvantItems", new Rect(20, 60, 1200, 568));
        panel.Add(morvalogMorvantItems);
        championGrid = new Widget("content", new Rect(0, 0, 1200, 568));
        morvalogMorvantItems.Add(championGrid);
        for (int k = 0; k < PerPage; k++) BuildChampionCard(k);

        morvalogToolItems = new Widget("morvalogToolItems", new Rect(20, 60, 1200, 568));
        panel.Add(morvalogToolItems);
        toolGrid = new Widget("content", new Rect(0, 0, 1200, 568));
        morvalogToolItems.Add(toolGrid);
        for (int k = 0; k < ToolsPerPage; k++) BuildToolCard(k);

        // Both tabs share these two buttons and the label between them; TurnPage looks up which
        // tab is showing.
        prevButton = Btn(panel, "prev", new Rect(430, 640, 100, 44), "上一页", ButtonColor, () => TurnPage(-1));
        pageText = Label(panel, "page", new Rect(540, 640, 160, 44), "", 20, TextAlignment.MiddleCenter);
        nextButton = Btn(panel, "next", new Rect(710, 640, 100, 44), "下一页", ButtonColor, () => TurnPage(1));
        Btn(panel, "close", new Rect(1070, 640, 150, 44), "关闭", Close, HiddenMorvalogPage);

        // As large as the panel and partly transparent, so the catalogue shows dimmed behind the
        // details.
        morvalogMorvantInfoPage = new Image("morvalogMorvantInfoPage", new Rect(0, 0, 1240, 700), new Color(0f, 0f, 0f, 0.6f));
        panel.Add(morvalogMorvantInfoPage);
        infoPanel = Box(morvalogMorvantInfoPage, "panel", new Rect(120, 40, 1000, 620), PanelColor, true);
        // BuildInfo adds to infoPanel, so that has to exist first. It hands back its two widgets
        // instead of storing them, because readonly fields can only be assigned in the constructor
        // itself.
        divider = BuildInfo(out formsContent);
        morvalogMorvantInfoPage.SetActive(false);
        // Comes last because Redraw touches the cards, the tabs and the pager, all of which must
        // be built by now.
        InitMorvalogPage();
    }

    /// <summary>
    /// Slots run row by row, ten across: k = 23 is column 3, row 2, placed at x = 360, y = 284.
    /// </summary>
    void BuildChampionCard(int k)
    {
        float w = 114, h = 136;
        var card = Box(championGrid, "item" + k, new Rect(k % Columns * (w + 6), k / Columns * (h + 6), w, h), CardColor);
        int slot = k;
        // An invisible button as large as the card, so a click anywhere on it opens the details.
        // It also carries the champion number and holds the name label.
        var button = Btn(card, "button", new Rect(0, 0, w, h), "", new Color(1f, 1f, 1f, 0f), () => OnClickSlot(slot));
        Box(card, "avatar", new Rect(17, 6, 80, 80), Color.white).preserveAspect = true;
        var quality = Box(card, "quality", new Rect(2, 2, 40, 20), new Color(0.05f, 0.05f, 0.08f, 0.85f));
        Label(quality, "text", new Rect(0, 0, 40, 20), "", 14, TextAlignment.MiddleCenter);
        Label(button, "name", new Rect(0, 90, w, 24), "", 16, TextAlignment.MiddleCenter);
        var locked = Box(card, "lock", new Rect(0, 112, w, 22), new Color(0f, 0f, 0f, 0.6f));
        Label(locked, "text", new Rect(0, 0, w, 22), Locked, 14, TextAlignment.MiddleCenter).color = Dim;
    }

    /// <summary>
    /// Three across: k = 7 is column 1, row 2, placed at x = 403, y = 188.
    /// </summary>
    void BuildToolCard(int k)
    {
        float w = 394, h = 88;
        var card = Box(toolGrid, "item" + k, new Rect(k % ToolColumns * (w + 9), k / ToolColumns * (h + 6), w, h), CardColor);
        Box(card, "img", new Rect(8, 8, 72, 72), Color.white).preserveAspect = true;
        var detail = new Widget("detail", new Rect(90, 4, 300, 80));
        card.Add(detail);
        Label(detail, "name", new Rect(0, 0, 300, 26), "", 18);
        Label(detail, "detail", new Rect(0, 26, 300, 54), "", 14, TextAlignment.UpperLeft).color = Dim;
    }

    /// <summary>
    /// Builds the empty detail layout once; OnClickMorvalogMorvantItem later writes into it by
    /// path. Returns the divider line and gives the container of the form slots through the out
    /// parameter.
    /// </summary>
    Image BuildInfo(out Widget forms)
    {
        var p = infoPanel;
        var morvant = new Widget("morvant", new Rect(30, 20, 940, 380));
        p.Add(morvant);
        var avatar = Box(morvant, "avatar", new Rect(0, 0, 220, 220), CardColor);
        Box(avatar, "img", new Rect(10, 10, 200, 200), Color.white).preserveAspect = true;
        var quality = Box(morvant, "quality", new Rect(0, 0, 56, 26), new Color(0.05f, 0.05f, 0.08f, 0.85f));
        Label(quality, "text", new Rect(0, 0, 56, 26), "", 18, TextAlignment.MiddleCenter);
        Label(morvant, "name", new Rect(240, 0, 400, 44), "", 32);
        var type = new Widget("type", new Rect(240, 50, 420, 30));
        morvant.Add(type);
        // OnClickMorvalogMorvantItem looks up these names as "type/job", "type/type1" and
        // "type/type2".
        string[] chips = { "job", "type1", "type2" };
        for (int i = 0; i < 3; i++)
        {
            var chip = Box(type, chips[i], new Rect(i * 110, 0, 100, 30), Color.white);
            Box(chip, "image", new Rect(3, 3, 24, 24), Color.white);
            var d = new Widget("detail", new Rect(28, 0, 72, 30));
            chip.Add(d);
            Label(d, "text", new Rect(0, 0, 72, 30), "", 16, TextAlignment.MiddleCenter).color = Color.black;
        }
        var stats = new Widget("stats", new Rect(700, 0, 240, 120));
        morvant.Add(stats);
        // Used in paths such as "stats/health/value/text", so these names must stay in step with
        // the lookups; only statLabels is shown to the player.
        string[] statNames = { "health", "attack", "defend" };
        string[] statLabels = { "生命", "攻击", "防御" };
        for (int i = 0; i < 3; i++)
        {
            var s = new Widget(statNames[i], new Rect(0, i * 36, 240, 32));
            stats.Add(s);
            Label(s, "label", new Rect(0, 0, 80, 32), statLabels[i], 18).color = Dim;
            var v = new Widget("value", new Rect(80, 0, 160, 32));
            s.Add(v);
            Label(v, "text", new Rect(0, 0, 160, 32), "", 20);
        }
        InfoLine(morvant, "ability", "特性", 230, 90);
        InfoLine(morvant, "skill", "技能", 230, 230);
        // The detail texts of ability and skill sit under the name lines, across the page.
        forms = new Widget("content", new Rect(30, 440, 940, 130));
        // Spans the whole info panel from its origin, so its children can be placed in panel
        // coordinates.
        var footer = new Widget("footer", new Rect(0, 0, 1000, 620));
        p.Add(footer);
        footer.Add(forms);
        var line = Box(footer, "Divider", new Rect(30, 424, 940, 2), Dim);
        Label(footer, "formsTitle", new Rect(30, 396, 300, 26), "可变形态", 18).color = Dim;
        // Slots step by 117 and are 111 wide, so the eighth runs from 819 to 930 and stays inside
        // the 940 wide container.
        for (int i = 0; i < FormSlots; i++)
        {
            var slot = new Widget("slot" + i, new Rect(i * 117, 0, 111, 130));
            forms.Add(slot);
            var item = Box(slot, "item", new Rect(0, 0, 111, 130), CardColor);
            Box(item, "avatar", new Rect(20, 4, 70, 70), Color.white).preserveAspect = true;
            var b = new Widget("button", new Rect(0, 76, 111, 24));
            item.Add(b);
            Label(b, "name", new Rect(0, 0, 111, 24), "", 16, TextAlignment.MiddleCenter);
            Label(slot, "text", new Rect(0, 100, 111, 28), "", 14, TextAlignment.MiddleCenter).color = Gold;
        }
        Btn(p, "close", new Rect(840, 576, 140, 36), "关闭", Close, HiddenMorvalogMorvantInfoPage, 18);
        return line;
    }

    static void InfoLine(Widget parent, string name, string title, float x, float y)
    {
        // The width comes to 940 - x, which ends the line at the right edge of the 940 wide
        // parent: x = 230 gives 710.
        var w = new Widget(name, new Rect(x, y, 700 - x + 240, 130));
        parent.Add(w);
        Label(w, "title", new Rect(0, 0, 60, 30), title, 18).color = Dim;
        Label(w, "text", new Rect(60, 0, 400, 30), "", 22);
        Label(w, "detail", new Rect(0, 32, 700, 96), "", 17, TextAlignment.UpperLeft);
    }

    public bool IsShown => page.active;

    public void Show()
    {
        // Has to run before the page turns active: InitMorvalogPage goes back to the champion tab
        // only while the page is inactive.
        InitMorvalogPage();
        page.SetActive(true);
    }

    public void Hide() => HiddenMorvalogPage();

    public void HiddenMorvalogPage()
    {
        // Closing the details too resets shownChampion, so the next Show starts on the catalogue
        // and not on an old detail page.
        HiddenMorvalogMorvantInfoPage();
        page.SetActive(false);
    }

    public bool Owns(int n) => gameData.availableMorvantList.Contains(n) || gameData.combatMorvantList.Contains(n);

    /// <summary>Lists the champions and tools not hidden and draws the tab shown; the champion tab comes first.</summary>
    public void InitMorvalogPage()
    {
        champions.Clear();
        var all = gameData.allChampionsArray;
        int owned = 0;
        for (int i = 0; i < all.Length; i++)
        {
            // Hidden champions are left out of both the list and the owned count, so "owned /
            // total" can't exceed its total.
            if (all[i].isHidden) continue;
            champions.Add(i);
            if (Owns(i)) owned++;
        }
        tools.Clear();
        var allTools = gameData.toolsArray;
        for (int t = 0; t < allTools.Length; t++)
            if (!allTools[t].isHidden) tools.Add(t);
        ownedText.text = "已拥有 " + Num.I(owned) + " / " + Num.I(champions.Count);
        // A refresh while the page is open leaves the player on the tab they chose.
        if (!page.active)
        {
            morvalogMorvantItems.SetActive(true);
            morvalogToolItems.SetActive(false);
        }
        Redraw();
    }

    /// <summary>
    /// The active flag of the champion container is the only record of the current tab, so the two
    /// containers must always be switched as a pair.
    /// </summary>
    bool ChampionTabShown => morvalogMorvantItems.active;
    /// <summary>
    /// Rounds up: with 40 per page, 40 items give 79 / 40 = 1 and 41 give 80 / 40 = 2. An empty
    /// list still has one page, so the clamps in Redraw get a maximum of at least 0.
    /// </summary>
    int Pages(int count, int per) => Math.Max(1, (count + per - 1) / per);

    /// <summary>
    /// Fills both grids whichever tab is showing; only the pager and the tab colours depend on the
    /// tab.
    /// </summary>
    void Redraw()
    {
        championPage = Math.Clamp(championPage, 0, Pages(champions.Count, PerPage) - 1);
        toolPage = Math.Clamp(toolPage, 0, Pages(tools.Count, ToolsPerPage) - 1);
        var all = gameData.allChampionsArray;
        for (int k = 0; k < PerPage; k++)
        {
            var card = championGrid.children[k];
            int at = championPage * PerPage + k;
            // With 95 champions, page index 2 starts at 80, so cards 0 to 14 are filled and card
            // 15 (at = 95) and those after it are hidden.
            card.SetActive(at < champions.Count);
            if (at >= champions.Count) continue;
            var c = all[champions[at]];
            // Ownership is looked up by id here but by array index in InitMorvalogPage, so the two
            // must agree for each champion.
            bool owned = Owns(c.id);
            var img = card.Find<Image>("avatar")!;
            img.sprite = Sprites.Portrait(c);
            img.color = owned ? Color.white : new Color(0.35f, 0.35f, 0.4f, 0.6f);
            Rarity.Apply(card.Find<Text>("quality/text")!, c.cost);
            var button = card.Find("button")!;
            button.userData = c.id;
            button.Find<Text>("name")!.text = c.uiname;
            card.Find("lock")!.SetActive(!owned);
        }
        for (int k = 0; k < ToolsPerPage; k++)
        {
            var card = toolGrid.children[k];
            int at = toolPage * ToolsPerPage + k;
            card.SetActive(at < tools.Count);
            if (at >= tools.Count) continue;
            var t = gameData.toolsArray[tools[at]];
            card.Find<Image>("img")!.sprite = IconKeys.Tool(t);
            card.Find<Text>("detail/name")!.text = t.uiname;
            card.Find<Text>("detail/detail")!.text = t.detail;
        }
        // This local hides the page Image field for the whole method, so the field would need
        // "this." here.
        int page = ChampionTabShown ? championPage : toolPage;
        int pages = ChampionTabShown ? Pages(champions.Count, PerPage) : Pages(tools.Count, ToolsPerPage);
        pageText.text = Num.I(page + 1) + " / " + Num.I(pages);
        prevButton.interactable = page > 0;
        nextButton.interactable = page < pages - 1;
        championTab.color = ChampionTabShown ? Accent : CardColor;
        toolTab.color = ChampionTabShown ? CardColor : Accent;
    }

    /// <summary>
    /// Steps without a range check, as Redraw clamps: -1 on page 0 gives -1 and comes back to 0.
    /// </summary>
    public void TurnPage(int by)
    {
        if (ChampionTabShown) championPage += by;
        else toolPage += by;
        Redraw();
    }

    public void ShowMorvalogMorvantItems()
    {
        if (morvalogMorvantItems.active) return;
        morvalogMorvantItems.SetActive(true);
        morvalogToolItems.SetActive(false);
        Redraw();
    }

    public void ShowMorvalogToolItems()
    {
        if (morvalogToolItems.active) return;
        morvalogToolItems.SetActive(true);
        morvalogMorvantItems.SetActive(false);
        // The details belong to the champion tab, so they close when the tools take over. The
        // opposite switch has nothing to close.
        HiddenMorvalogMorvantInfoPage();
        Redraw();
    }

    void OnClickSlot(int slot)
    {
        // A button without an int in userData is ignored, so a slot that was never filled opens
        // nothing.
        if (championGrid.children[slot].Find("button")?.userData is int n) OnClickMorvalogMorvantItem(n);
    }

    /// <summary>Opens the detail page of champion <paramref name="n"/>.</summary>
    public void OnClickMorvalogMorvantItem(int n)
    {
        // Cast to unsigned, a negative number becomes very large, so this one comparison rejects
        // both -1 and a number past the end.
        if ((uint)n >= (uint)gameData.allChampionsArray.Length) return;
        var c = gameData.allChampionsArray[n];
        shownChampion = n;
        var m = infoPanel.Find("morvant")!;
        Rarity.Apply(m.Find<Text>("quality/text")!, c.cost);
        m.Find<Image>("avatar/img")!.sprite = Sprites.Portrait(c);
        m.Find<Text>("name")!.text = c.uiname;
        TypeChip(m.Find("type/job")!, c.job);
        TypeChip(m.Find("type/type1")!, c.type1);
        TypeChip(m.Find("type/type2")!, c.type2);
        // A missing ability or skill writes empty text; without that the previous champion's text
        // would stay, as the labels are reused.
        m.Find<Text>("ability/text")!.text = c.ability?.name ?? "";
        m.Find<Text>("ability/detail")!.text = c.ability?.detail ?? "";
        m.Find<Text>("skill/text")!.text = c.morvantSkill?.name ?? "";
        m.Find<Text>("skill/detail")!.text = c.morvantSkill is { } s ? s.detail + " (威力:" + Num.F(s.skillDamageRate) + "Ad)" : "";
        m.Find<Text>("stats/health/value/text")!.text = Num.F(c.health);
        m.Find<Text>("stats/attack/value/text")!.text = Num.F(c.damage);
        m.Find<Text>("stats/defend/value/text")!.text = Num.F(c.defend);

        int shown = 0;
        // All slots are hidden first, since a champion with fewer forms would otherwise keep the
        // last one's extra slots.
        for (int i = 0; i < FormSlots; i++) formsContent.children[i].SetActive(false);
        foreach (var (field, kind) in FormFields)
        {
            // The pattern rejects both a missing form and a hidden one. Because shown moves only
            // for accepted forms, the slots fill without gaps: with only evolutionObject2 and
            // megaObject set, they take slots 0 and 1.
            if (field(c) is not { isHidden: false } form || shown >= FormSlots) continue;
            var slot = formsContent.children[shown++];
            slot.Find<Image>("item/avatar")!.sprite = Sprites.Portrait(form);
            slot.Find<Text>("item/button/name")!.text = form.uiname;
            // A changed form with needUseToolId -1 names the tool to carry, 0 reads as paid with
            // gold, and any other value names the tool that is used up in the label.
            slot.Find<Text>("text")!.text = FormLabel(gameData, kind, form);
            slot.SetActive(true);
        }
        // The line and the heading above the forms go away together when no form was accepted.
        divider.SetActive(shown > 0);
        infoPanel.Find("footer/formsTitle")!.SetActive(shown > 0);
        morvalogMorvantInfoPage.SetActive(true);
    }

    /// <summary>
    /// Also tints the chip itself, so the widget passed in must be an Image, as the chips made in
    /// BuildInfo are. A null type hides the chip, which leaves its old contents unseen.
    /// </summary>
    void TypeChip(Widget chip, ChampionType? t)
    {
        chip.SetActive(t is not null);
        if (t is null) return;
        ((Image)chip).color = Sprites.TypeColor(t);
        int number = Array.IndexOf(gameData.TypesByNumber, t);
        chip.Find<Image>("image")!.sprite = number >= 0 ? IconKeys.Type(t, number) : Sprites.TypeIcon(t);
        chip.Find<Text>("detail/text")!.text = t.displayName;
    }

    public void HiddenMorvalogMorvantInfoPage()
    {
        shownChampion = -1;
        morvalogMorvantInfoPage.SetActive(false);
    }

    /// <summary>
    /// What taking <paramref name="form"/> costs. Tool 0 is "no tool" and pays with gold, so those forms read as
    /// gold-paid instead of carrying tool 0's name.
    /// </summary>
    public static string FormLabel(GameData gameData, FormKind kind, Champion form) => kind switch
    {
        FormKind.Evolution => form.needUseToolId == 0 ? "金币进化" : ToolName(gameData, form.needUseToolId) + "进化",
        FormKind.Mega => form.needBringToolId < 1 ? "超进化" : "携带" + ToolName(gameData, form.needBringToolId) + "进化",
        FormKind.Changed => form.needUseToolId == -1 ? "携带" + ToolName(gameData, form.needBringToolId) + "切换"
            : form.needUseToolId == 0 ? "金币切换" : ToolName(gameData, form.needUseToolId) + "切换",
        _ => "超极巨化",
    };

    /// <summary>
    /// A number outside the tool array gives an empty name instead of throwing, so an evolution
    /// with needUseToolId -1 reads just "进化".
    /// </summary>
    static string ToolName(GameData gameData, int tool) =>
        (uint)tool < (uint)gameData.toolsArray.Length ? gameData.toolsArray[tool].uiname : "";
}
