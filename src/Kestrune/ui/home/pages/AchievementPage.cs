/*
 * Lists the achievements, shows how far each one is, and turns a click on a reached one into a
 * claim. The constructor builds one card per entry of the achievement array, and
 * UpdateAchievementPage refills them on Show and after each change. The array index identifies an
 * achievement throughout: it picks the card, is passed to the progress source and is what the
 * profile's finished list stores. A claim changes the profile in memory first and then goes to
 * Upload, whose callback refreshes the page again.
 */
using Kestrune.Engine;
using static Kestrune.HomeScreen.HomeKit;

namespace Kestrune.HomeScreen;

/// <summary>
/// The achievement page: one card per achievement with its progress, its claim control once reached, or its mark
/// once claimed. A claim is kept in the profile and uploaded; a failed upload says so and offers to save again.
/// </summary>
public sealed class AchievementPage : IHomePage
{
    public const string Retry = "重新保存";

    readonly GameData gameData;
    readonly HomeLinks links;
    readonly IAchievementProgress progress;
    /// <summary>
    /// Its isUnsaved and isSaving flags decide whether the retry button shows.
    /// </summary>
    readonly HomeSave save;

    public readonly Image page, panel;
    public readonly Widget achievementItem;
    public readonly Button closeButton, retryButton;
    public readonly MessageLine message;

    /// <summary>
    /// Left out, links and progress get default objects; the default progress source works on the
    /// same game data as the page.
    /// </summary>
    public AchievementPage(Widget root, GameData gameData, IProfileUploader uploader, HomeLinks? links = null, IAchievementProgress? progress = null)
    {
        this.gameData = gameData;
        this.links = links ?? new HomeLinks();
        this.progress = progress ?? new AchievementSystem(gameData);
        save = new HomeSave(gameData, uploader);
        int count = gameData.allAchievementDataArray.Length;
        // The cards take 96 each, with 60 above them and 70 below for the buttons. One card would
        // give 226 and is raised to 300; five give 610.
        float height = Math.Max(300, 130 + count * 96);
        page = Page(root, "achievementPage", "成就", 800, height, out panel);
        achievementItem = new Widget("achievementItem", new Rect(30, 60, 740, count * 96));
        panel.Add(achievementItem);
        for (int i = 0; i < count; i++) BuildCard(i);
        closeButton = Btn(panel, "close", new Rect(640, height - 58, 140, 44), "关闭", Close, Hide);
        retryButton = Btn(panel, "retry", new Rect(470, height - 58, 160, 44), Retry, Accent, RetrySave);
        retryButton.SetActive(false);
        message = new MessageLine(panel, "achievementMessage", new Rect(200, height * 0.5f - 32, 400, 64));
    }

    /// <summary>
    /// The progress text, claim button and claimed mark share one place on the card, so
    /// UpdateAchievementPage has to show exactly one of them.
    /// </summary>
    void BuildCard(int i)
    {
        var card = Box(achievementItem, "item" + i, new Rect(0, i * 96, 740, 86), CardColor, true);
        Box(card, "img", new Rect(8, 7, 72, 72), Color.white);
        Label(card, "name", new Rect(96, 6, 440, 40), "", 22);
        Box(card, "reward", new Rect(96, 48, 30, 30), Color.white);
        Label(card, "rewardName", new Rect(132, 48, 400, 30), "", 18).color = Dim;
        var prog = new Widget("progress", new Rect(560, 20, 170, 46));
        card.Add(prog);
        Label(prog, "count", new Rect(0, 0, 170, 46), "", 22, TextAlignment.MiddleCenter);
        int id = i;
        var finish = Btn(card, "finish", new Rect(570, 20, 150, 46), "领取", Accent, () => FinishAchievement(id));
        finish.userData = i;
        var icon = Box(card, "finish_icon", new Rect(570, 20, 150, 46), new Color(0.2f, 0.45f, 0.25f, 1f));
        Label(icon, "text", new Rect(0, 0, 150, 46), "已领取", 20, TextAlignment.MiddleCenter);
    }

    public bool IsShown => page.active;

    public void Show()
    {
        // The cards are refilled before the page appears, since progress may have changed while it
        // was closed.
        UpdateAchievementPage();
        page.SetActive(true);
    }

    public void Hide() => page.SetActive(false);

    public void UpdateAchievementPage()
    {
        var p = gameData.currentPlayerGameData;
        var all = gameData.allAchievementDataArray;
        // The cards were counted at construction, so the loop stops at the shorter of array and
        // cards.
        for (int i = 0; i < all.Length && i < achievementItem.children.Count; i++)
        {
            var a = all[i];
            var card = achievementItem.children[i];
            card.Find<Text>("name")!.text = a.detail;
            card.Find<Image>("img")!.sprite = IconKeys.Achievement(a);
            var reward = card.Find<Image>("reward")!;
            var rewardName = card.Find<Text>("rewardName")!;
            reward.SetActive(a.rewardChampion is not null);
            if (a.rewardChampion is { } c) { reward.sprite = Sprites.Portrait(c); rewardName.text = "奖励：" + c.uiname; }
            else rewardName.text = "";
            var prog = card.Find("progress")!;
            var finish = card.Find("finish")!;
            var done = card.Find("finish_icon")!;
            // Without a profile nothing counts as claimed. This is tested before the progress, so
            // a claimed achievement keeps its mark whatever the progress source says.
            bool claimed = p is not null && p.finishedAchievementList.Contains(i);
            if (claimed)
            {
                done.SetActive(true);
                prog.SetActive(false);
                finish.SetActive(false);
            }
            else if (progress.IsFinished(i))
            {
                done.SetActive(false);
                finish.SetActive(true);
                prog.SetActive(false);
            }
            else
            {
                done.SetActive(false);
                finish.SetActive(false);
                prog.Find<Text>("count")!.text = progress.GetProgress(i);
                prog.SetActive(true);
            }
            card.SetActive(true);
        }
        // Retry is offered only while something is unsaved and no save is running.
        retryButton.SetActive(save.isUnsaved && !save.isSaving);
    }

    /// <summary>Claims a reached achievement: recorded in the profile, its champion added, then uploaded.</summary>
    public void FinishAchievement(int i)
    {
        // The cast covers both ends of the range in one test: -1 turns into 4294967295, which is
        // not below the length.
        if (gameData.currentPlayerGameData is not { } p || (uint)i >= (uint)gameData.allAchievementDataArray.Length) return;
        // A second click on the same achievement stops here, so its index is stored once and the
        // reward is not given again.
        if (p.finishedAchievementList.Contains(i) || !progress.IsFinished(i)) return;
        // The claim is recorded before the upload and is not taken back if that fails.
        p.finishedAchievementList.Add(i);
        // A champion already owned, on the bench list or in combat, is not added twice; the
        // achievement still counts as claimed.
        if (gameData.allAchievementDataArray[i].rewardChampion is { } c
            && !gameData.availableMorvantList.Contains(c.id) && !gameData.combatMorvantList.Contains(c.id))
        {
            gameData.availableMorvantList.Add(c.id);
            gameData.availableMorvantList.Sort();
            // Profile and session share this one list. It is sorted and assigned before
            // CollectionChanged, so whoever is told finds it complete.
            p.availableMorvantList = gameData.availableMorvantList;
            links.CollectionChanged();
        }
        UpdateAchievementPage();
        Upload();
    }

    /// <summary>
    /// Repeats only the upload; the claims are already in the profile.
    /// </summary>
    public void RetrySave() => Upload();

    void Upload()
    {
        save.Save(ok =>
        {
            if (!ok) message.Show(HomeTexts.SaveFailed);
            UpdateAchievementPage();
        });
        // This refresh picks up the save's state right after it was started, hiding retry while it
        // runs; the one in the callback picks up the outcome.
        UpdateAchievementPage();
    }

    public bool IsUnsaved => save.isUnsaved;

    /// <summary>
    /// The message line is the only part of the page that is given the passing time.
    /// </summary>
    public void Tick(float seconds) => message.Tick(seconds);
}
