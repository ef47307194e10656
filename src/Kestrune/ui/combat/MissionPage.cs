/*
 * Lists the open missions on eight prebuilt rows that are refilled, not rebuilt, as pages turn.
 * Show and Turn both go through Refresh, which reloads the open missions, pulls the page number
 * back into range and writes the rows. Refresh also records in slotMission which mission each row
 * holds, and the claim buttons and MissionInRow read it from there.
 */
using Kestrune.Engine;
using static Kestrune.ScreenKit;

namespace Kestrune;

/// <summary>
/// The mission page: the open missions in id order with their reward tool and progress; a reached
/// mission shows its claim control. The list is paged, so every open mission has a row however many
/// are open.
/// </summary>
public sealed class MissionPage
{
    public const int PerPage = 8;
    public const string Title = "任务";
    public const string ClaimLabel = "领取";
    public const string NoneText = "没有进行中的任务";

    public readonly Widget missionPage;
    public readonly Widget[] missionItems = new Widget[PerPage];
    public readonly Text pageText, emptyText;
    public readonly Button prevButton, nextButton;
    /// <summary>
    /// Mission id per row, written by Refresh, with -1 for a row that has no mission on the current
    /// page.
    /// </summary>
    readonly int[] slotMission = new int[PerPage];
    /// <summary>
    /// Reused between refreshes; MissionSystem.OpenMissions fills it, and Pages counts from it, so
    /// the page count is as fresh as the last Refresh.
    /// </summary>
    readonly List<int> open = new(32);
    readonly CombatUIController ui;
    int page;

    public MissionPage(CombatUIController ui, Widget root)
    {
        this.ui = ui;
        var p = Panel(root, "missionPage", new Rect(290, 80, 700, 470), SidePageColor);
        missionPage = p;
        Label(p, "title", new Rect(0, 6, 700, 34), Title, 24, TextAlignment.MiddleCenter);
        Btn(p, "close", new Rect(664, 8, 28, 28), "X", new Color(0.5f, 0.2f, 0.2f), ui.HiddenMissionPage, 16);
        for (int i = 0; i < PerPage; i++)
        {
            // The click handler needs its own copy: a for loop shares one i between its passes, so
            // a captured i would be 8 after the loop and index past the end of slotMission.
            int k = i;
            var row = Panel(p, "item" + i, new Rect(10, 46 + i * 48, 680, 44), CardColor);
            Label(row, "name", new Rect(10, 0, 290, 44), "", 18);
            Panel(row, "img", new Rect(306, 6, 32, 32), EquipColor, false);
            var detail = Group(row, "detail", new Rect(344, 0, 170, 44));
            Label(detail, "name", new Rect(0, 0, 170, 44), "", 16).color = GoldColor;
            Label(detail, "detail", new Rect(0, 0, 0, 0), "", 1).SetActive(false);
            var progress = Group(row, "progress", new Rect(516, 0, 80, 44));
            var count = Group(progress, "count", new Rect(0, 0, 80, 44));
            Label(count, "text", new Rect(0, 0, 80, 44), "", 18, TextAlignment.MiddleCenter);
            // The id is looked up at the press, not when the button is built, so the same button
            // claims whichever mission the row shows after paging.
            var finish = Btn(row, "finish", new Rect(600, 6, 74, 32), ClaimLabel, StartColor, () => ui.FinishMission(slotMission[k]), 17);
            Label(finish, "id", new Rect(0, 0, 0, 0), "", 1).SetActive(false);
            missionItems[i] = row;
        }
        emptyText = Label(p, "empty", new Rect(0, 200, 700, 40), NoneText, 18, TextAlignment.MiddleCenter);
        prevButton = Btn(p, "prev", new Rect(250, 430, 40, 32), "<", ButtonColor, () => Turn(-1), 18);
        pageText = Label(p, "page", new Rect(294, 430, 112, 32), "", 16, TextAlignment.MiddleCenter);
        nextButton = Btn(p, "next", new Rect(410, 430, 40, 32), ">", ButtonColor, () => Turn(1), 18);
        p.SetActive(false);
    }

    public bool IsShown => missionPage.active;
    public int Page => page;
    /// <summary>
    /// Division rounded up, with at least one page: 0 open gives 1, 8 give 15 / 8 = 1, and 9 give
    /// 16 / 8 = 2.
    /// </summary>
    public int Pages => Math.Max(1, (open.Count + PerPage - 1) / PerPage);

    public void Show()
    {
        Refresh();
        missionPage.SetActive(true);
    }

    public void Hide() => missionPage.SetActive(false);

    public void Turn(int by)
    {
        // No bounds check here: Refresh clamps the result, so a step back from page 0 goes to -1
        // and returns to 0.
        page += by;
        Refresh();
    }

    /// <summary>Fills the rows of the current page from the open missions; rows past the last are hidden.</summary>
    public void Refresh()
    {
        var g = ui.gamePlayController;
        if (g is null) return;
        MissionSystem.OpenMissions(g, open);
        // Clamped after the list is reloaded, because it may have shrunk: with 9 open on the
        // second page, one claim leaves 8, Pages drops to 1 and the view falls back to the first
        // page.
        page = Math.Clamp(page, 0, Pages - 1);
        bool many = Pages > 1;
        prevButton.SetActive(many);
        nextButton.SetActive(many);
        pageText.SetActive(many);
        pageText.text = Num.I(page + 1) + "/" + Num.I(Pages);
        emptyText.SetActive(open.Count == 0);
        var missions = g.gameData.allMissionData;
        for (int i = 0; i < PerPage; i++)
        {
            // Position in the open list, for example page 1, row 2 is entry 10.
            int k = page * PerPage + i;
            var row = missionItems[i];
            if (k >= open.Count) { slotMission[i] = -1; row.SetActive(false); continue; }
            int id = open[k];
            var m = missions[id];
            // The cast turns a negative row into a huge number, so one comparison rejects both
            // ends of the range.
            slotMission[i] = id;
            row.Find<Text>("name")!.text = m.detail;
            row.Find<Image>("img")!.sprite = m.rewardTool?.avatar;
            row.Find<Text>("detail/name")!.text = m.rewardTool is { } t ? "奖励：" + t.uiname : "";
            row.Find<Text>("detail/detail")!.text = m.rewardTool?.detail ?? "";
            row.Find<Text>("progress/count/text")!.text = MissionSystem.ProgressText(g, id);
            var finish = row.Find("finish")!;
            finish.SetActive(MissionSystem.CanClaim(g, id));
            finish.Find<Text>("id")!.text = Num.I(id);
            row.SetActive(true);
        }
    }

    /// <summary>The mission shown in row <paramref name="i"/> of the current page, or -1.</summary>
    public int MissionInRow(int i) => (uint)i < PerPage ? slotMission[i] : -1;
}
