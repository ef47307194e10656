/*
 * Builds two full-screen dialogs of option cards and keeps their visibility in step with
 * MasterSkillSystem. Page makes the dimmed cover and the centred frame, and Option adds one card
 * to that frame, so Page has to run first. A press only calls the controller's handler; after
 * construction, this class opens or closes a page in Sync alone, from the module's two flags.
 */
using Kestrune.Engine;
using static Kestrune.ScreenKit;

namespace Kestrune;

/// <summary>
/// The choice pages of master skills 15 and 16. Each covers the screen, so nothing under it is
/// pressed while it is open; they show what the master-skill module has open.
/// </summary>
public sealed class MasterSkillPages
{
    public const string Title15 = "命运抉择";
    public const string Option15_1 = "召唤强援";
    public const string Detail15_1 = "下一场战斗开始时，一只费用大于2的3星莫凡特加入己方助战。";
    public const string Option15_2 = "驱逐敌人";
    public const string Detail15_2 = "下一场战斗开始时，随机移除一只未极巨化的敌方莫凡特。";
    public const string Title16 = "时光回溯（战斗已暂停）";
    public const string Option16_1 = "回溯己方";
    public const string Detail16_1 = "己方存活的莫凡特恢复到记录时的生命和能量，技能进入冷却。";
    public const string Option16_2 = "记录";
    public const string Detail16_2 = "记录双方存活莫凡特当前的生命和能量，不消耗技能。";
    public const string Option16_3 = "回溯敌方";
    public const string Detail16_3 = "敌方存活的莫凡特恢复到记录时的生命和能量，技能进入冷却。";
    public const string Back = "返回";

    public readonly Widget masterSkill_15_Page, masterSkill_16_Page;

    public MasterSkillPages(CombatUIController ui, Widget root)
    {
        // The count given to Page sets the frame's width, so it has to match the number of Option
        // calls that follow.
        masterSkill_15_Page = Page(root, "masterSkill_15_Page", Title15, 2);
        Option(masterSkill_15_Page, 0, 2, "option1", Option15_1, Detail15_1, ui.SelectMasterSkill_15_1);
        Option(masterSkill_15_Page, 1, 2, "option2", Option15_2, Detail15_2, ui.SelectMasterSkill_15_2);

        masterSkill_16_Page = Page(root, "masterSkill_16_Page", Title16, 3);
        Option(masterSkill_16_Page, 0, 3, "option1", Option16_1, Detail16_1, ui.SelectMasterSkill_16_1);
        Option(masterSkill_16_Page, 1, 3, "option2", Option16_2, Detail16_2, ui.SelectMasterSkill_16_2);
        Option(masterSkill_16_Page, 2, 3, "option3", Option16_3, Detail16_3, ui.SelectMasterSkill_16_3);
        var frame = masterSkill_16_Page.Find<Image>("frame")!;
        // Centred in the frame and 70 above its bottom edge: at y 270 in the 340 high frame, 30
        // below the cards, which end at 240.
        Btn(frame, "back", new Rect(frame.rect.width / 2 - 90, frame.rect.height - 70, 180, 50), Back, ButtonColor, ui.CancelMasterSkill_16, 20);
    }

    const float CardWidth = 260, CardHeight = 170, Gap = 24;

    static Widget Page(Widget root, string name, string title, int options)
    {
        var page = Panel(root, name, new Rect(0, 0, 1280, 720), DimColor);
        page.pin = Anchor.Stretch;
        // One gap on each side of every card: two options give 2 * 260 + 3 * 24 = 592, three give
        // 876, so the frames start at x 344 and 202.
        float w = options * CardWidth + (options + 1) * Gap;
        // The three-option frame is 70 higher to make room for the back button.
        float h = options == 3 ? 340 : 270;
        var frame = Panel(page, "frame", new Rect((1280 - w) / 2, (720 - h) / 2, w, h), PanelColor);
        Label(frame, "title", new Rect(0, 12, w, 44), title, 30, TextAlignment.MiddleCenter).color = GoldColor;
        page.SetActive(false);
        return page;
    }

    static void Option(Widget page, int index, int count, string name, string label, string detail, Action pick)
    {
        var frame = page.Find<Image>("frame")!;
        // Card 0 starts at x 24 and card 1 at 308, one card and one gap further on.
        var card = Btn(frame, name, new Rect(Gap + index * (CardWidth + Gap), 70, CardWidth, CardHeight), "", CardColor, pick);
        var t = Label(card, "name", new Rect(10, 14, CardWidth - 20, 40), label, 26, TextAlignment.MiddleCenter);
        t.color = GoldColor;
        var d = Label(card, "detail", new Rect(16, 64, CardWidth - 32, CardHeight - 74), detail, 18, TextAlignment.UpperLeft);
        // The labels lie over the card, so they are taken out of hit testing and a press on the
        // text reaches the button.
        t.raycastTarget = d.raycastTarget = false;
    }

    /// <summary>Follows the module: each page shown exactly while the module has it open.</summary>
    public void Sync(MasterSkillSystem? skills)
    {
        // With no module the pattern fails and gives false, so a null argument closes both pages.
        bool show15 = skills is { isSkill15PageOpen: true };
        bool show16 = skills is { isSkill16PageOpen: true };
        // SetActive is called only on a change, so repeated calls with the same state leave the
        // pages untouched.
        if (masterSkill_15_Page.active != show15) masterSkill_15_Page.SetActive(show15);
        if (masterSkill_16_Page.active != show16) masterSkill_16_Page.SetActive(show16);
    }
}
