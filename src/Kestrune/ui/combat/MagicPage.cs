/*
 * Draws the current step of a MagicBuilder as a title and a row of cards, and sends presses back
 * to the controller. The widgets are built once, hidden, and Show refills them from the builder's
 * step number, drawn candidates and half-built champion. Nothing is drawn or chosen here, so the
 * builder's slots must be filled before Show is called.
 */
using Kestrune.Engine;
using static Kestrune.ScreenKit;

namespace Kestrune;

/// <summary>The magic page: the builder's three choices of the current step (body, ability, type).</summary>
public sealed class MagicPage
{
    public readonly Widget magicPage;
    public readonly Text titleText;
    public readonly Button[] magicItems = new Button[MagicBuilder.Choices];

    public MagicPage(CombatUIController ui, Widget root)
    {
        var p = Panel(root, "magicPage", new Rect(300, 120, 680, 400), SidePageColor);
        magicPage = p;
        var title = Group(p, "title", new Rect(0, 6, 680, 40));
        titleText = Label(title, "text", new Rect(0, 0, 680, 40), "", 26, TextAlignment.MiddleCenter);
        // Indexed by card below, so it needs at least MagicBuilder.Choices entries.
        Action[] pick = [ui.SelectMagic1, ui.SelectMagic2, ui.SelectMagic3];
        for (int i = 0; i < magicItems.Length; i++)
        {
            // Cards are 200 wide at a step of 220: they start at 20, 240 and 460, and the last
            // ends at 660, leaving the same 20 margin in the 680 panel.
            var b = Btn(p, "magicItem" + i, new Rect(20 + i * 220, 60, 200, 320), "", CardColor, pick[i], 1);
            var mask = Panel(b, "mask", new Rect(20, 14, 160, 160), new Color(0.22f, 0.24f, 0.3f, 1f), false);
            Panel(mask, "item", new Rect(0, 0, 160, 160), Color.white, false);
            Label(b, "name", new Rect(6, 180, 188, 40), "", 22, TextAlignment.MiddleCenter);
            Label(b, "detail", new Rect(10, 222, 180, 92), "", 15, TextAlignment.UpperCenter);
            magicItems[i] = b;
        }
        p.SetActive(false);
    }

    public bool IsShown => magicPage.active;

    public void Hide() => magicPage.SetActive(false);

    /// <summary>Shows the builder's current step: its title and one slot per candidate.</summary>
    public void Show(MagicBuilder b)
    {
        titleText.text = b.Title;
        // Null during the body step, since the builder creates the champion only when a body is
        // taken.
        var body = b.magicChampion;
        for (int i = 0; i < magicItems.Length; i++)
        {
            var slot = magicItems[i];
            var c = b.currentSelectMagicChampion[i];
            // A slot is null when the draw ran out of distinct candidates; its card is hidden and
            // keeps its old contents until a later step fills it.
            slot.SetActive(c is not null);
            if (c is null) continue;
            // the type step's cards take the colour of the type they offer
            slot.color = b.magicStepNum == 2 ? Sprites.TypeColor(c.type1) : CardColor;
            // These paths must match the names given in the constructor, or the lookups find
            // nothing to write to.
            var item = slot.Find<Image>("mask/item")!;
            var name = slot.Find<Text>("name")!;
            var detail = slot.Find<Text>("detail")!;
            switch (b.magicStepNum)
            {
                case 0:
                    item.sprite = Sprites.Portrait(c);
                    item.color = Color.white;
                    name.text = c.uiname;
                    detail.text = "";
                    break;
                case 1:
                    // From this step on the candidate is only a record carrying the offered
                    // ability or type, so the picture is of the body already taken, not of the
                    // candidate.
                    item.sprite = body is null ? null : Sprites.Portrait(body);
                    item.color = Color.white;
                    name.text = c.ability?.name ?? "";
                    detail.text = c.ability?.detail ?? "";
                    break;
                default:
                    item.sprite = body is null ? null : Sprites.Portrait(body);
                    item.color = Color.white;
                    name.text = c.type1?.displayName ?? "";
                    detail.text = "";
                    break;
            }
        }
        magicPage.SetActive(true);
    }
}
