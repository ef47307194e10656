/*
 * Shows won tools in four prebuilt slots and closes itself through a RealTimer. ShowRewardPage
 * fills the slots and starts the countdown; Tick must be fed real seconds for the page to hide
 * again.
 */
using Kestrune.Engine;
using static Kestrune.ScreenKit;

namespace Kestrune;

/// <summary>The tools just won, one slot per tool with its count, hidden a second later.</summary>
public sealed class RewardPage
{
    /// <summary>
    /// Four slots of 86 at a step of 94 fill the panel: 16 + 3 * 94 + 86 = 384, leaving 16 on the
    /// right of 400.
    /// </summary>
    const int RewardSlots = 4;

    public readonly Widget rewardPage;
    public readonly Widget[] rewardItems;

    readonly CombatUIController ui;

    public RewardPage(CombatUIController ui, Widget root)
    {
        this.ui = ui;
        rewardPage = Panel(root, "rewardPage", new Rect(440, 240, 400, 200), PanelColor);
        Label(rewardPage, "title", new Rect(0, 6, 400, 34), "获得奖励", 24, TextAlignment.MiddleCenter);
        rewardItems = new Widget[RewardSlots];
        for (int i = 0; i < RewardSlots; i++)
        {
            var slot = Group(rewardPage, "slot" + i, new Rect(16 + i * 94, 50, 86, 130));
            var frame = Panel(slot, "RewardFrame", new Rect(0, 0, 86, 130), CardColor, false);
            Panel(frame, "Icon", new Rect(8, 8, 70, 70), EquipColor, false);
            Label(frame, "Text", new Rect(0, 86, 86, 36), "", 22, TextAlignment.MiddleCenter);
            slot.SetActive(false);
            rewardItems[i] = slot;
        }
        rewardPage.SetActive(false);
    }

    /// <summary>
    /// Keys are tool ids, values their counts.
    /// </summary>
    public void ShowRewardPage(Dictionary<int, int> tools)
    {
        int i = 0;
        foreach (var pair in tools)
        {
            // Tools beyond the fourth get no slot.
            if (i >= rewardItems.Length) break;
            var slot = rewardItems[i++];
            // The sprite becomes null for an id outside the tools array.
            slot.Find<Image>("RewardFrame/Icon")!.sprite = ToolAvatar(ui.gameData, pair.Key);
            slot.Find<Text>("RewardFrame/Text")!.text = Num.I(pair.Value);
            slot.SetActive(true);
        }
        rewardPage.SetActive(true);
        timer.Start(CombatUIController.RewardSeconds);
    }

    // on the real clock, like the notices
    readonly RealTimer timer = new();

    public void Tick(float realSeconds)
    {
        if (timer.Tick(realSeconds)) HiddenRewardPage();
    }

    public void HiddenRewardPage()
    {
        rewardPage.SetActive(false);
        // The slots are hidden too, so a later reward with fewer tools does not bring old ones
        // back.
        for (int i = 0; i < rewardItems.Length; i++) rewardItems[i].SetActive(false);
    }
}
