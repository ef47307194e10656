/*
 * Draws the shop bar and forwards its presses to the controller; buying, refreshing and starting
 * combat are not decided here. SyncShopCards compares the shop's offer with shownCards and redraws
 * the slots that differ, while LoadShopFrame and ShowShopItems do the same work in two steps,
 * filling first and showing later. LoadShopItem writes a champion's details into a card, and
 * ShowShiny must follow it because it replaces the portrait. Redraw handles the numbers and, in
 * experience mode, the card highlights.
 */
using Kestrune.Engine;
using static Kestrune.ScreenKit;

namespace Kestrune;

/// <summary>The shop along the bottom: five champion cards, refresh, level purchase and lock, the gold and board count, and the start-combat button.</summary>
public sealed class ShopPanel
{
    public const int CardCount = 5;

    public readonly Text championCountText, goldText, upgradeGoldText;
    public readonly Widget shop, gold, lockShopPage;
    public readonly Widget[] championsFrameArray;
    public readonly Button refreshButton, upgradeButton, lockButton, startButton;

    readonly CombatUIController ui;
    // What each card shows now, so a changed offer is noticed without the shop calling; null for an empty or bought card.
    readonly Champion?[] shownCards = new Champion?[CardCount];
    // The widgets of each card, found once: a refresh fills five cards and the bot refreshes often.
    readonly CardParts[] cards = new CardParts[CardCount];

    /// <summary>
    /// One card's widgets. type2 is the whole second type slot, so it can be hidden, and type2Img
    /// is the icon inside it.
    /// </summary>
    sealed class CardParts
    {
        public required Widget champion, type2, highlight, shiny;
        public required Image avatar, job, type1, type2Img, quality;
        public required Text name, qualityText;

        /// <summary>
        /// The paths repeat the names used in the constructor and TypeSlot, so a rename there must
        /// be made here too. It needs a finished card, as a child not yet added would not be found.
        /// </summary>
        public static CardParts Of(Widget card) => new()
        {
            champion = card,
            avatar = card.Find<Image>("avatar")!,
            job = card.Find<Image>("type/job/img")!,
            type1 = card.Find<Image>("type/type1/img")!,
            type2 = card.Find("type/type2")!,
            type2Img = card.Find<Image>("type/type2/img")!,
            name = card.Find<Text>("name")!,
            quality = card.Find<Image>("quality")!,
            qualityText = card.Find<Text>("quality/text")!,
            highlight = card.Find("highlight")!,
            shiny = card.Find("shiny")!,
        };
    }

    public ShopPanel(CombatUIController ui, Widget root)
    {
        this.ui = ui;
        championCountText = Label(Group(root, "count", new Rect(190, 522, 200, 30)), "text", new Rect(60, 0, 140, 30), "", 22);
        Label(championCountText.parent!, "label", new Rect(0, 0, 60, 30), "人口", 20);
        championCountText.parent!.pin = Anchor.Bottom;

        gold = Panel(root, "gold", new Rect(1090, 560, 180, 44), PanelColor);
        gold.pin = Anchor.Bottom;
        Label(gold, "label", new Rect(10, 0, 70, 44), "金币", 20);
        goldText = Label(gold, "text", new Rect(80, 0, 96, 44), "", 26);
        goldText.color = GoldColor;

        shop = Panel(root, "shop", new Rect(180, 556, 906, 160), PanelColor);
        shop.pin = Anchor.Bottom;
        refreshButton = Btn(shop, "refresh", new Rect(8, 6, 130, 46), "刷新 (D)", ButtonColor, ui.Refresh_Click, 18);
        // The button's own label stays empty; the title and the price are two labels laid over it,
        // so the price can change alone.
        upgradeButton = Btn(shop, "upgrade", new Rect(8, 56, 130, 48), "", ButtonColor, ui.BuyXP_Click, 16);
        Label(upgradeButton, "title", new Rect(0, 2, 130, 22), "升级人口", 17, TextAlignment.MiddleCenter);
        upgradeGoldText = Label(upgradeButton, "gold", new Rect(0, 24, 130, 22), "", 15, TextAlignment.MiddleCenter);
        upgradeGoldText.color = GoldColor;
        lockButton = Btn(shop, "lock", new Rect(8, 108, 130, 46), "锁定商店", ButtonColor, ui.ShowLockShopPage, 18);
        // Covers the whole lock button but does not take the pointer, so a press still reaches the
        // button and can switch the lock off again.
        lockShopPage = Panel(lockButton, "lockShopPage", new Rect(0, 0, 130, 46), new Color(0.85f, 0.6f, 0.15f, 0.9f), false);
        Label(lockShopPage, "text", new Rect(0, 0, 130, 46), "已锁定", 18, TextAlignment.MiddleCenter);
        lockShopPage.SetActive(false);

        championsFrameArray = new Widget[CardCount];
        for (int i = 0; i < CardCount; i++)
        {
            // Five frames of 148 at a step of 152 end at 146 + 4 * 152 + 148 = 902, within the
            // shop's width of 906.
            var frame = Panel(shop, "card" + i, new Rect(146 + i * 152, 6, 148, 148), new Color(0.06f, 0.07f, 0.1f, 0.9f));
            // The cards share one click handler that is given no index; the index is kept as text
            // in the hidden id label below.
            var champ = Btn(frame, "champion", new Rect(0, 0, 148, 148), "", CardColor, ui.OnChampionClicked);
            var id = Label(champ, "id", new Rect(0, 0, 1, 1), Num.I(i), 1);
            id.active = false;
            Panel(champ, "avatar", new Rect(4, 4, 140, 90), Color.white, false);
            var types = Group(champ, "type", new Rect(4, 96, 140, 22));
            TypeSlot(types, "job", 0);
            TypeSlot(types, "type1", 47);
            TypeSlot(types, "type2", 94);
            Label(champ, "name", new Rect(6, 120, 92, 26), "", 17);
            var q = Panel(champ, "quality", new Rect(98, 122, 46, 22), new Color(0.2f, 0.2f, 0.2f, 0.9f), false);
            Label(q, "text", new Rect(0, 0, 46, 22), "", 15, TextAlignment.MiddleCenter);
            var hl = Panel(champ, "highlight", new Rect(0, 0, 148, 148), new Color(1f, 0.9f, 0.3f, 0.22f), false);
            hl.SetActive(false);
            var shiny = Panel(champ, "shiny", new Rect(96, 4, 48, 22), new Color(0.9f, 0.4f, 0.9f, 0.9f), false);
            Label(shiny, "text", new Rect(0, 0, 48, 22), "闪光", 15, TextAlignment.MiddleCenter);
            shiny.SetActive(false);
            // A card starts hidden and appears once it holds an offer.
            champ.SetActive(false);
            championsFrameArray[i] = frame;
            cards[i] = CardParts.Of(champ);
        }

        startButton = Btn(root, "startCombat", new Rect(1090, 610, 180, 104), "开始战斗", StartColor, ui.QuickStartCombat, 28);
        startButton.pin = Anchor.Bottom;
    }

    /// <summary>
    /// Three slots of 45 at 0, 47 and 94 end at 139, inside the 140 wide group. The names img and
    /// label are looked up later by CardParts.Of and SetTypeIcon.
    /// </summary>
    static void TypeSlot(Widget types, string name, float x)
    {
        var slot = Group(types, name, new Rect(x, 0, 45, 22));
        var img = Panel(slot, "img", new Rect(0, 0, 45, 22), Color.gray, false);
        Label(img, "label", new Rect(0, 0, 45, 22), "", 13, TextAlignment.MiddleCenter).color = Color.black;
    }

    /// <summary>The shop's share of <c>UpdateUI</c>: gold, board count and level price; the level button goes for good at the stage's limit.</summary>
    public void Redraw(GamePlayController g, StageData? stage)
    {
        goldText.text = Num.I(g.currentGold);
        championCountText.text = Num.I(g.currentChampionCount) + " / " + Num.I(g.currentChampionLimit);
        upgradeGoldText.text = Num.I(g.currentNeedUpgradeGold) + " 金币";
        // Nothing in this class shows the button again. Without a stage there is no limit to
        // compare, and the button is left as it is.
        if (stage is not null && g.currentChampionLimit >= stage.playerMaxChampionLimit) upgradeButton.SetActive(false);
        RefreshHighlights(g);
    }

    /// <summary>
    /// Experience mode: a card is lit only while the player still has a copy it would add experience to,
    /// so a sale or a restart takes the light off cards whose units are gone.
    /// </summary>
    void RefreshHighlights(GamePlayController g)
    {
        // The pattern also fails when gameData is null, so the highlights are then left alone.
        if (ui.gameData is not { isSingleton: true }) return;
        for (int i = 0; i < cards.Length; i++)
        {
            var c = shownCards[i];
            // Lit when the search finds a unit below level 3 that also converts to true; an empty
            // card is never lit.
            bool lit = c is not null && g.SearchExpChampion(c) is { lvl: < 3 } have && have;
            if (cards[i].highlight.active != lit) cards[i].highlight.SetActive(lit);
        }
    }

    /// <summary>
    /// Fills the card without showing it; the caller does that. An index outside the cards is
    /// ignored, and the portrait set here is the plain one.
    /// </summary>
    public void LoadShopItem(Champion champion, int index)
    {
        if ((uint)index >= (uint)championsFrameArray.Length) return;
        shownCards[index] = champion;
        var card = cards[index];
        card.avatar.sprite = Sprites.Portrait(champion);
        SetTypeIcon(card.job, champion.job);
        SetTypeIcon(card.type1, champion.type1);
        // A champion without a second type hides the slot, so the icon of the previous champion
        // does not linger.
        card.type2.SetActive(champion.type2 is not null);
        if (champion.type2 is not null) SetTypeIcon(card.type2Img, champion.type2);
        card.name.text = champion.uiname;
        var quality = card.qualityText;
        // Must run before the next line, which reads the label's colour to tint the plate at 35
        // percent: a channel of 0.8 becomes 0.28.
        Rarity.Apply(quality, champion.cost);
        card.quality.color = new Color(quality.color.r * 0.35f, quality.color.g * 0.35f, quality.color.b * 0.35f, 0.9f);
        if (ui.gameData is { isSingleton: true })
        {
            var have = ui.gamePlayController.SearchExpChampion(champion);
            card.highlight.SetActive(have is not null && have.lvl < 3);
        }
    }

    /// <summary>
    /// A null type is accepted and leaves the label blank.
    /// </summary>
    static void SetTypeIcon(Image img, ChampionType? t)
    {
        img.sprite = Sprites.TypeIcon(t);
        img.color = Sprites.TypeColor(t);
        if (img.Find<Text>("label") is { } label) label.text = t?.displayName ?? "";
    }

    /// <summary>
    /// A null champion empties the slot and hides the card. Otherwise the card is filled but its
    /// visibility is unchanged until ShowShopItems or SyncShopCards shows it.
    /// </summary>
    public void LoadShopFrame(int slot, Champion? champion, bool isShiny)
    {
        if ((uint)slot >= (uint)championsFrameArray.Length) return;
        if (champion is null)
        {
            shownCards[slot] = null;
            HideChampionFrame(slot);
            return;
        }
        LoadShopItem(champion, slot);
        ShowShiny(cards[slot], champion, isShiny);
    }

    static void ShowShiny(CardParts card, Champion champion, bool isShiny)
    {
        card.shiny.SetActive(isShiny);
        // There is no branch back to the plain portrait, since LoadShopItem has just set it.
        if (isShiny) card.avatar.sprite = Sprites.Portrait(champion, true);
    }

    /// <summary>A bought card: hidden, and forgotten so the next show leaves it hidden.</summary>
    public void HideShopFrame(int slot)
    {
        // If the shop's offer still holds the champion, the next SyncShopCards sees a difference
        // and shows the card again, so the offer has to be emptied as well.
        if ((uint)slot < (uint)shownCards.Length) shownCards[slot] = null;
        HideChampionFrame(slot);
    }

    /// <summary>Shows every card that holds an offer; a card left empty by the draw or bought stays hidden.</summary>
    public void ShowShopItems()
    {
        for (int i = 0; i < cards.Length; i++) cards[i].champion.SetActive(shownCards[i] is not null);
    }

    /// <summary>
    /// Hides the card but keeps its entry in shownCards, so ShowShopItems can bring it back.
    /// </summary>
    public void HideChampionFrame(int index)
    {
        if ((uint)index < (uint)cards.Length) cards[index].champion.SetActive(false);
    }

    /// <summary>Follows the shop's offer: a new champion in a slot fills and shows the card, an empty slot hides it.</summary>
    public void SyncShopCards(ChampionShop? championShop)
    {
        var shop = championShop;
        if (shop is null) return;
        var offer = shop.availableChampionArray;
        // An offer shorter than the row of cards leaves the remaining cards untouched, and extra
        // entries are not shown.
        int n = Math.Min(offer.Length, championsFrameArray.Length);
        for (int i = 0; i < n; i++)
        {
            var c = offer[i];
            // Compared by reference, so a call with an unchanged offer does almost nothing.
            if (ReferenceEquals(c, shownCards[i])) continue;
            shownCards[i] = c;
            if (c is null)
            {
                HideChampionFrame(i);
                continue;
            }
            LoadShopItem(c, i);
            var card = cards[i];
            // A slot beyond the end of the shiny array counts as not shiny.
            ShowShiny(card, c, (uint)i < (uint)shop.availableShinyArray.Length && shop.availableShinyArray[i]);
            card.champion.SetActive(true);
        }
    }

    public bool IsShopLockShown => lockShopPage.active;

    public void HideShopLock() => lockShopPage.SetActive(false);

    /// <summary>
    /// Toggles despite its name: a second call hides the overlay. The overlay's active flag is the
    /// lock state that IsShopLockShown reports; this class keeps no other.
    /// </summary>
    public void ShowLockShopPage() => lockShopPage.SetActive(!lockShopPage.active);
}
