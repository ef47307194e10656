/*
 * Sells champions through a fixed grid of ten cards that is built once and refilled from the game
 * data. UpdateShopPage is the one redraw: it rebuilds the list of numbers on sale, clamps the page
 * and fills or hides the cards, and showing, paging and buying go through it. Each filled card
 * keeps its champion number in the button's userData, which BuyAt reads and passes to BuyMorvant.
 * BuyMorvant changes the game data and the player's profile together, so its upload callback must
 * undo both when saving fails.
 */
using Kestrune.Engine;
using static Kestrune.HomeScreen.HomeKit;

namespace Kestrune.HomeScreen;

/// <summary>
/// The champion shop: owned profile gold buys champions for the collection. The purchase shows at once; a failed
/// upload gives back the gold and takes the champion out of the list again.
/// </summary>
public sealed class ChampionShopPage : IHomePage
{
    /// <summary>
    /// Gold per point of champion cost: a cost of 3 sells for 3 * 500 = 1500.
    /// </summary>
    public const int PriceFactor = 500;
    public const int Columns = 5, Rows = 2, PerPage = Columns * Rows;

    readonly GameData gameData;
    readonly IProfileUploader uploader;
    readonly HomeLinks links;

    public readonly Image page, panel;
    public readonly Widget shopPageContent;
    public readonly Text pageText, goldText, emptyText;
    public readonly Button prevButton, nextButton, closeButton;
    public readonly MessageLine shopMessage;

    /// <summary>Champion numbers on sale, in number order (what the cards page through).</summary>
    public readonly List<int> listed = new();
    /// <summary>
    /// Zero-based, while the label shows it plus one. It can lie past the end after the list
    /// shrinks, until UpdateShopPage clamps it.
    /// </summary>
    public int pageIndex;
    /// <summary>
    /// Rounds up: 10 listed give 19 / 10 = 1 page, 11 give 20 / 10 = 2. The floor of 1 keeps the
    /// clamps valid for an empty list, as Math.Clamp throws when its maximum is below its minimum.
    /// </summary>
    public int PageCount => Math.Max(1, (listed.Count + PerPage - 1) / PerPage);

    public ChampionShopPage(Widget root, GameData gameData, IProfileUploader uploader, HomeLinks? links = null)
    {
        this.gameData = gameData;
        this.uploader = uploader;
        this.links = links ?? new HomeLinks();
        page = Page(root, "shopPage", "莫凡特商店", 1000, 620, out panel);
        goldText = Label(panel, "gold", new Rect(30, 14, 300, 34), "", 22);
        goldText.color = Gold;
        shopPageContent = new Widget("shopPageContent", new Rect(25, 60, 950, 480));
        panel.Add(shopPageContent);
        // UpdateShopPage takes cards by child index 0 to 9, so shopPageContent must hold the cards
        // first and in this order.
        for (int k = 0; k < PerPage; k++) BuildCard(k);
        emptyText = Label(panel, "empty", new Rect(0, 250, 1000, 40), "商店里的莫凡特都已拥有", 24, TextAlignment.MiddleCenter);
        prevButton = Btn(panel, "prev", new Rect(330, 560, 100, 44), "上一页", ButtonColor, () => TurnPage(-1));
        pageText = Label(panel, "page", new Rect(440, 560, 120, 44), "", 20, TextAlignment.MiddleCenter);
        nextButton = Btn(panel, "next", new Rect(570, 560, 100, 44), "下一页", ButtonColor, () => TurnPage(1));
        closeButton = Btn(panel, "close", new Rect(840, 560, 140, 44), "关闭", Close, Hide);
        shopMessage = new MessageLine(panel, "shopMessage", new Rect(300, 270, 400, 64));
    }

    /// <summary>
    /// Slots run row by row: k = 7 is column 2, row 1, placed at x = 384, y = 244. Fill finds the
    /// parts by their name paths, so a widget renamed here must be renamed there too.
    /// </summary>
    void BuildCard(int k)
    {
        float w = 180, h = 230;
        var card = Box(shopPageContent, "item" + k, new Rect(k % Columns * (w + 12), k / Columns * (h + 14), w, h), CardColor, true);
        var avatar = new Widget("avatar", new Rect(10, 8, 160, 120));
        card.Add(avatar);
        Box(avatar, "img", new Rect(20, 0, 120, 120), Color.white);
        var quality = Box(avatar, "quality", new Rect(112, 96, 48, 24), new Color(0.1f, 0.1f, 0.1f, 0.85f));
        Label(quality, "text", new Rect(0, 0, 48, 24), "", 16, TextAlignment.MiddleCenter);
        Label(card, "name", new Rect(0, 130, w, 28), "", 20, TextAlignment.MiddleCenter);
        var type = new Widget("type", new Rect(6, 160, 168, 24));
        card.Add(type);
        TypeChip(type, "job", 0);
        TypeChip(type, "type1", 57);
        TypeChip(type, "type2", 114);
        // The click is bound to the slot and not to a champion, because paging puts other
        // champions on the same card.
        int slot = k;
        Btn(card, "button", new Rect(20, 190, 140, 34), "", Accent, () => BuyAt(slot), 20);
    }

    static void TypeChip(Widget parent, string name, float x)
    {
        var chip = Box(parent, name, new Rect(x, 0, 54, 24), new Color(0.3f, 0.3f, 0.35f, 1f));
        Box(chip, "icon", new Rect(2, 2, 20, 20), Color.white);
        var detail = new Widget("detail", new Rect(22, 0, 32, 24));
        chip.Add(detail);
        Label(detail, "text", new Rect(0, 0, 32, 24), "", 14, TextAlignment.MiddleCenter);
    }

    public bool IsShown => page.active;

    public void Show()
    {
        UpdateShopPage();
        page.SetActive(true);
    }

    public void Hide() => page.SetActive(false);

    /// <summary>
    /// A champion may sit in either list, so both have to be searched before it counts as not
    /// owned.
    /// </summary>
    bool Owned(int n) => gameData.availableMorvantList.Contains(n) || gameData.combatMorvantList.Contains(n);

    public static int Price(Champion c) => c.cost * PriceFactor;

    /// <summary>Lists every champion on sale that the player does not own, and draws the current page of it.</summary>
    public void UpdateShopPage()
    {
        listed.Clear();
        var all = gameData.allChampionsArray;
        for (int n = 0; n < all.Length; n++)
        {
            var c = all[n];
            if (c.isHidden || !c.isSale || Owned(n)) continue;
            listed.Add(n);
        }
        // Buying the only champion on page 2 cuts 11 listed to 10, so the index drops from 1 to 0
        // instead of showing an empty page.
        pageIndex = Math.Clamp(pageIndex, 0, PageCount - 1);
        for (int k = 0; k < PerPage; k++)
        {
            var card = shopPageContent.children[k];
            int at = pageIndex * PerPage + k;
            if (at >= listed.Count)
            {
                card.SetActive(false);
                continue;
            }
            Fill(card, all[listed[at]]);
            card.SetActive(true);
        }
        emptyText.SetActive(listed.Count == 0);
        pageText.text = $"{Num.I(pageIndex + 1)} / {Num.I(PageCount)}";
        prevButton.interactable = pageIndex > 0;
        nextButton.interactable = pageIndex < PageCount - 1;
        ShowGold();
    }

    void Fill(Widget card, Champion c)
    {
        card.Find<Image>("avatar/img")!.sprite = Sprites.Portrait(c);
        var q = card.Find<Text>("avatar/quality/text")!;
        if (Rarity.TryGet(c.cost, out var label, out var colour)) { q.text = label; q.color = colour; }
        card.Find<Text>("name")!.text = c.uiname;
        Chip(card.Find("type/job")!, c.job);
        Chip(card.Find("type/type1")!, c.type1);
        Chip(card.Find("type/type2")!, c.type2);
        var buy = card.Find<Button>("button")!;
        // BuyMorvant uses this value as an index into allChampionsArray, so a champion's id must
        // equal its position there.
        buy.userData = c.id;
        buy.label = Num.I(Price(c));
    }

    void Chip(Widget chip, ChampionType? t)
    {
        chip.SetActive(t is not null);
        if (t is null) return;
        // IndexOf gives -1 for a type outside TypesByNumber, which then takes its icon from
        // Sprites.TypeIcon.
        int number = Array.IndexOf(gameData.TypesByNumber, t);
        chip.Find<Image>("icon")!.sprite = number >= 0 ? IconKeys.Type(t, number) : Sprites.TypeIcon(t);
        chip.Find<Image>("icon")!.color = Sprites.TypeColor(t);
        chip.Find<Text>("detail/text")!.text = t.displayName;
    }

    public void TurnPage(int by)
    {
        pageIndex = Math.Clamp(pageIndex + by, 0, PageCount - 1);
        UpdateShopPage();
    }

    void BuyAt(int slot)
    {
        var card = shopPageContent.children[slot];
        if (card.Find("button")?.userData is int n) BuyMorvant(n);
    }

    void ShowGold() => goldText.text = "金币 " + Num.I(gameData.gold);

    /// <summary>Buys champion <paramref name="n"/>: the gold and the list change at once and are put back if the upload fails.</summary>
    public void BuyMorvant(int n)
    {
        // The unsigned cast makes one test cover both ends: -1 turns into 4294967295 and fails
        // like a number past the end.
        if ((uint)n >= (uint)gameData.allChampionsArray.Length || gameData.currentPlayerGameData is not { } p) return;
        int price = Price(gameData.allChampionsArray[n]);
        // Both refusals come before the first change, so they have nothing to undo. Gold is tested
        // first, so an owned champion the player can't afford reports the missing gold.
        if (gameData.gold < price) { shopMessage.Show(HomeTexts.NotEnoughGold); return; }
        if (Owned(n)) { shopMessage.Show(HomeTexts.AlreadyOwned); return; }
        gameData.availableMorvantList.Add(n);
        gameData.availableMorvantList.Sort();
        // The upload sends the profile, so it must carry the new list and the reduced gold before
        // SaveUserData is called.
        p.availableMorvantList = gameData.availableMorvantList;
        p.gold -= price;
        gameData.gold = p.gold;
        links.GoldChanged();
        UpdateShopPage();
        uploader.SaveUserData(p, ok =>
        {
            if (!ok)
            {
                gameData.availableMorvantList.Remove(n);
                gameData.availableMorvantList.Sort();
                p.availableMorvantList = gameData.availableMorvantList;
                // Adds the price back instead of restoring a remembered total, so other changes
                // made during the upload survive: 2000 - 1500 = 500, another 500 spent leaves 0,
                // and the failure brings it to 1500.
                p.gold += price;
                gameData.gold = p.gold;
                uploader.Undone(p);
                links.GoldChanged();
            }
            // Runs for both outcomes: a failure puts the champion back on its card, and listeners
            // hear of the collection only once the result is known.
            UpdateShopPage();
            links.CollectionChanged();
            shopMessage.Show(ok ? HomeTexts.Bought : HomeTexts.NetworkError);
        });
    }

    public void Tick(float seconds) => shopMessage.Tick(seconds);
}
