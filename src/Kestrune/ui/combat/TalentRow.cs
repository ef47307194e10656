using Kestrune.Engine;
using static Kestrune.ScreenKit;

namespace Kestrune;

/// <summary>The talents taken, as a row of small pictures beside the bench; each tells its talent's name and text on hover.</summary>
public sealed class TalentRow
{
    public const int Slots = 10;
    public const string RowLabel = "天赋";
    const float Size = 34, Gap = 4;

    /// <summary>One entry per talent in the order of choice; children "img" and "name".</summary>
    public readonly Widget talentContainer;
    public readonly Widget[] entries = new Widget[Slots];
    readonly Image[] pictures = new Image[Slots];
    readonly Text[] names = new Text[Slots];
    readonly DetailController[] details = new DetailController[Slots];
    int drawnVersion = -1;

    public TalentRow(Widget root, HoverBox hover)
    {
        talentContainer = Group(root, "talentContainer", new Rect(862, 508, 410, 40));
        Label(talentContainer, "label", new Rect(0, 0, 40, 40), RowLabel, 16);
        for (int i = 0; i < Slots; i++)
        {
            var e = Group(talentContainer, "talent" + i, new Rect(40 + i * (Size + Gap), 3, Size, Size));
            pictures[i] = TalentIcon.Build(e, "img", new Rect(0, 0, Size, Size), 18);
            // the name is told by the hover; kept as a child so the entry carries it
            names[i] = Label(e, "name", new Rect(0, 0, 0, 0), "", 1);
            names[i].SetActive(false);
            details[i] = hover.For(e);
            e.SetActive(false);
            entries[i] = e;
        }
        talentContainer.SetActive(false);
    }

    /// <summary>Redraws when the talents taken have changed.</summary>
    public void Sync(TalentSystem? talents, TalentSet held)
    {
        if (talents is null || talents.version == drawnVersion) return;
        drawnVersion = talents.version;
        int shown = 0;
        for (int i = 0; i < held.Count && shown < Slots; i++)
        {
            if (talents.Record(held[i]) is not { } t) continue;
            TalentIcon.Fill(pictures[shown], t);
            names[shown].text = t.name;
            details[shown].detailInfo = t.name + "：" + t.detail;
            entries[shown].SetActive(true);
            shown++;
        }
        for (int i = shown; i < Slots; i++) entries[i].SetActive(false);
        talentContainer.SetActive(shown > 0);
    }
}
