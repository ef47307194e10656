using Kestrune.Engine;
using static Kestrune.ScreenKit;

namespace Kestrune;

/// <summary>
/// The talent page after a level bought: up to three talents to choose from and the reroll. It
/// covers the screen, so nothing else is pressed while it is open; it shows what the talent
/// module offers and redraws only when the offer changes.
/// </summary>
public sealed class TalentPage
{
    public const string Title = "选择一个天赋";
    public const string RerollLabel = "刷新天赋（2金币）";
    const float CardWidth = 270, CardHeight = 260, CardGap = 20;

    public readonly Widget talentPage;
    /// <summary>The three cards; each has children "item" (the picture), "name" and "detail".</summary>
    public readonly Button[] talentItems = new Button[TalentSystem.OfferSize];
    public readonly Button reFreshTalentButton;
    readonly Image[] pictures = new Image[TalentSystem.OfferSize];
    readonly Text[] names = new Text[TalentSystem.OfferSize];
    readonly Text[] details = new Text[TalentSystem.OfferSize];
    int drawnVersion = -1;

    public TalentPage(CombatUIController ui, Widget root)
    {
        talentPage = Panel(root, "talentPage", new Rect(0, 0, 1280, 720), DimColor);
        talentPage.pin = Anchor.Stretch;
        var frame = Panel(talentPage, "frame", new Rect(170, 120, 940, 420), PanelColor);
        Label(frame, "title", new Rect(0, 14, 940, 44), Title, 30, TextAlignment.MiddleCenter);
        Action[] picks = [ui.SelectTalent1, ui.SelectTalent2, ui.SelectTalent3];
        for (int i = 0; i < talentItems.Length; i++)
        {
            var card = Btn(frame, "talentItem" + i, new Rect(30 + i * (CardWidth + CardGap), 72, CardWidth, CardHeight), "", CardColor, picks[i]);
            pictures[i] = TalentIcon.Build(card, "item", new Rect((CardWidth - 72) / 2, 18, 72, 72), 36);
            names[i] = Label(card, "name", new Rect(10, 100, CardWidth - 20, 40), "", 24, TextAlignment.MiddleCenter);
            names[i].color = GoldColor;
            details[i] = Label(card, "detail", new Rect(16, 146, CardWidth - 32, CardHeight - 156), "", 18, TextAlignment.UpperLeft);
            names[i].raycastTarget = details[i].raycastTarget = false;
            talentItems[i] = card;
        }
        reFreshTalentButton = Btn(frame, "reFreshTalentButton", new Rect(360, 350, 220, 52), RerollLabel, ButtonColor, ui.ReFreshTalentPage, 20);
        talentPage.SetActive(false);
    }

    public bool IsShown => talentPage.active;

    /// <summary>Follows the module's offer: shown while it is open, the cards and the reroll as it stands.</summary>
    public void Sync(TalentSystem? talents, Talent?[] shownOffer)
    {
        if (talents is null)
        {
            if (talentPage.active) talentPage.SetActive(false);
            return;
        }
        if (talents.version == drawnVersion && talentPage.active == talents.isOfferOpen)
        {
            // the gold can change under an open page (nothing else moves then): keep the reroll honest
            if (talentPage.active && reFreshTalentButton.active != talents.CanReroll) reFreshTalentButton.SetActive(talents.CanReroll);
            return;
        }
        drawnVersion = talents.version;
        talentPage.SetActive(talents.isOfferOpen);
        for (int i = 0; i < talentItems.Length; i++)
        {
            var t = talents.currentSelectTalent[i];
            shownOffer[i] = t;
            talentItems[i].SetActive(t is not null);
            if (t is null) continue;
            TalentIcon.Fill(pictures[i], t);
            names[i].text = t.name;
            details[i].text = t.detail;
        }
        reFreshTalentButton.SetActive(talents.isOfferOpen && talents.CanReroll);
    }
}
