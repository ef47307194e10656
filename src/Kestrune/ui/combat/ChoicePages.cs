using Kestrune.Engine;
using static Kestrune.ScreenKit;

namespace Kestrune;

/// <summary>
/// A choice between two forms (a branching evolution, two mega forms): each entry shows the form's
/// picture and name; pressing one completes the transformation, the close control gives up without
/// paying anything. The keys stay blocked while the page is open.
/// </summary>
public sealed class ChoiceFormPage
{
    public readonly Widget page;
    public readonly Button[] entries = new Button[2];
    readonly CombatUIController ui;
    readonly Action<int> choose;

    public ChoiceFormPage(CombatUIController ui, Widget root, string name, string title, Action<int> choose)
    {
        this.ui = ui;
        this.choose = choose;
        page = Panel(root, name, new Rect(390, 150, 500, 330), PanelColor);
        Label(page, "title", new Rect(0, 8, 500, 36), title, 24, TextAlignment.MiddleCenter);
        Btn(page, "close", new Rect(464, 8, 28, 28), "X", new Color(0.5f, 0.2f, 0.2f), Close, 16);
        var items = Group(Group(page, "content", new Rect(0, 52, 500, 270)), "items", new Rect(0, 0, 500, 270));
        for (int i = 0; i < entries.Length; i++)
        {
            int id = i;
            var entry = Btn(items, "entry" + i, new Rect(30 + i * 230, 0, 210, 260), "", CardColor, () => Choose(id));
            var mask = Panel(entry, "Mask", new Rect(15, 12, 180, 180), new Color(0.22f, 0.24f, 0.3f, 1f), false);
            Panel(mask, "Character", new Rect(0, 0, 180, 180), Color.white, false);
            Label(entry, "name", new Rect(0, 198, 210, 54), "", 20, TextAlignment.MiddleCenter);
            Label(entry, "id", new Rect(0, 0, 0, 0), Num.I(i), 1).SetActive(false);
            entries[i] = entry;
        }
        page.SetActive(false);
    }

    public bool IsShown => page.active;

    public void Show(Champion? first, Champion? second, bool shiny)
    {
        Fill(entries[0], first, shiny);
        Fill(entries[1], second, shiny);
        ui.gamePlayController.isBanKeyboard = true;
        page.SetActive(true);
    }

    static void Fill(Button entry, Champion? form, bool shiny)
    {
        entry.SetActive(form is not null);
        if (form is null) return;
        entry.Find<Image>("Mask/Character")!.sprite = Sprites.Portrait(form, shiny);
        entry.Find<Text>("name")!.text = form.uiname;
    }

    void Choose(int id)
    {
        Hide();
        choose(id);
    }

    /// <summary>Closed without a choice: nothing was paid, and the keys work again.</summary>
    public void Close() => Hide();

    public void Hide()
    {
        if (!page.active) return;
        page.SetActive(false);
        ui.gamePlayController.isBanKeyboard = false;
    }
}

/// <summary>
/// The tera type choice: one button per type the session offers, or, with champion 223 in the team,
/// the Stellar button alone.
/// </summary>
public sealed class ChoiceTerastalPage
{
    public readonly Widget page, items, star;
    readonly CombatUIController ui;
    bool built;

    public ChoiceTerastalPage(CombatUIController ui, Widget root)
    {
        this.ui = ui;
        page = Panel(root, "ChoiceTerastalPage", new Rect(330, 140, 620, 360), PanelColor);
        Label(page, "title", new Rect(0, 8, 620, 36), "选择太晶属性", 24, TextAlignment.MiddleCenter);
        Btn(page, "close", new Rect(584, 8, 28, 28), "X", new Color(0.5f, 0.2f, 0.2f), ui.HiddenChoiceTerastalPage, 16);
        var content = Group(page, "content", new Rect(10, 52, 600, 300));
        items = Group(content, "items", new Rect(0, 0, 600, 300));
        star = Group(content, "star", new Rect(0, 0, 600, 300));
        page.SetActive(false);
    }

    public bool IsShown => page.active;

    // The session's types are known once the screen is attached; the buttons are made on the first opening.
    void Build()
    {
        if (built) return;
        built = true;
        var types = ui.gameData.allChampionType;
        const int perRow = 5;
        for (int i = 0; i < types.Length; i++)
        {
            var r = new Rect(10 + i % perRow * 118, 6 + i / perRow * 56, 108, 48);
            TypeButton(items, "type" + i, r, types[i], i);
            if (types[i].displayName == TransformationSystem.StellarName)
                TypeButton(star, "type" + i, new Rect(200, 110, 200, 70), types[i], i);
        }
    }

    void TypeButton(Widget parent, string name, Rect r, ChampionType type, int id)
    {
        var b = Btn(parent, name, r, "", Sprites.TypeColor(type), () => Choose(id));
        Label(b, "name", new Rect(0, 0, r.width, r.height), type.displayName, 20, TextAlignment.MiddleCenter).color = Color.black;
        Label(b, "id", new Rect(0, 0, 0, 0), Num.I(id), 1).SetActive(false);
    }

    public void Show(bool stellarOnly)
    {
        Build();
        ui.gamePlayController.isBanKeyboard = true;
        items.SetActive(!stellarOnly);
        star.SetActive(stellarOnly);
        page.SetActive(true);
    }

    void Choose(int id)
    {
        page.SetActive(false);
        ui.gamePlayController.ChoiceTerastal(id);
    }

    public void Hide()
    {
        if (!page.active) return;
        page.SetActive(false);
        ui.gamePlayController.isBanKeyboard = false;
    }
}
