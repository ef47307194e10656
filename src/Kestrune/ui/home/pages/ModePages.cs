/*
 * Runs the home screen's three ways into a special match: a paid endless run and two free matches
 * on the training stage. The endless page takes its fee from the profile, uploads that profile,
 * and asks for the scene change in the reply; the training and exercise pages hand over to
 * ModeStart, which does so at once. In both paths the stage goes into the session before
 * startMatch runs, because the home screen's handler ignores its argument. The pages share one
 * HomeLinks, whose isLoading flag lets a start under way on one page block the others.
 */
using Kestrune.Engine;
using static Kestrune.HomeScreen.HomeKit;

namespace Kestrune.HomeScreen;

/// <summary>
/// The endless-mode page: the streaks, the entry fee and the master the streak earns. Entering pays the fee,
/// uploads it and starts the match only once the server has it; a failed upload gives the fee back and says so.
/// </summary>
public sealed class EndlessModePage : IHomePage
{
    readonly GameData gameData;
    readonly IProfileUploader uploader;
    readonly HomeLinks links;

    public readonly Image page, panel, rewardPicture;
    public readonly Text currentWinText, highestWinText, costText, rewardText, finishMark;
    public readonly Button fightButton, closeButton;
    public readonly MessageLine message;

    /// <summary>The entry fee's upload is waiting for its reply.</summary>
    public bool isSaving;

    public EndlessModePage(Widget root, GameData gameData, IProfileUploader uploader, HomeLinks links)
    {
        this.gameData = gameData;
        this.uploader = uploader;
        this.links = links;
        page = Page(root, "endlessModePage", "无尽挑战", 720, 440, out panel);
        currentWinText = Label(panel, "currentWin", new Rect(60, 70, 600, 36), "", 24);
        highestWinText = Label(panel, "highestWin", new Rect(60, 112, 600, 36), "", 24);
        costText = Label(panel, "cost", new Rect(60, 154, 600, 36), "", 24);
        costText.color = Gold;
        rewardPicture = Box(panel, "rewardImg", new Rect(60, 204, 96, 96), Color.white);
        rewardText = Label(panel, "reward", new Rect(170, 204, 500, 64), "", 20, TextAlignment.UpperLeft);
        finishMark = Label(panel, "finish", new Rect(170, 268, 300, 32), "已获得", 20);
        finishMark.color = new Color(0.4f, 0.9f, 0.5f, 1f);
        fightButton = Btn(panel, "fight", new Rect(200, 370, 180, 50), "开始挑战", Accent, FightEndlessMode);
        closeButton = Btn(panel, "close", new Rect(400, 370, 140, 50), "关闭", Close, Hide);
        message = new MessageLine(panel, "endlessMessage", new Rect(160, 190, 400, 64));
    }

    public bool IsShown => page.active;

    public void Show()
    {
        // The texts hold whatever the last Refresh wrote, so they are rebuilt from the profile
        // before the page appears.
        Refresh();
        page.SetActive(true);
    }

    public void Hide()
    {
        // The page stays open until the fee's reply arrives, so a failure notice has a visible
        // page to appear on.
        if (isSaving) return;
        page.SetActive(false);
    }

    /// <summary>
    /// Reads the session afresh and changes only widgets. Without a profile both streaks show 0 and
    /// the fight button takes its dim colour.
    /// </summary>
    public void Refresh()
    {
        var p = gameData.currentPlayerGameData;
        currentWinText.text = "当前连胜：" + Num.I(p?.endlessModeCurrentWin ?? 0);
        highestWinText.text = "最高连胜：" + Num.I(p?.endlessModeHighestWin ?? 0);
        costText.text = "入场费用：" + Num.I(gameData.endlessMode_Cost) + " 金币";
        if (gameData.endlessMode_Master_Reward is { } m)
        {
            rewardPicture.sprite = IconKeys.Master(m);
            rewardText.text = $"最高连胜达到 {Num.I(gameData.endlessMode_Master_Reward_Goal)} 场，获得指挥官 {m.name}";
            // The mark follows ownership of the reward master, not the streak, so it also shows
            // when that master was gained another way.
            finishMark.SetActive(gameData.availableMasterList.Contains(m.id));
        }
        else
        {
            rewardText.text = "";
            finishMark.SetActive(false);
        }
        // Too little gold starts nothing; the control says so by its look.
        fightButton.color = p is not null && p.gold >= gameData.endlessMode_Cost ? Accent : CardColor;
    }

    /// <summary>
    /// Takes the fee before the upload, so the profile sent to the server already carries the lower
    /// gold. The reply then either starts the match or reverses the payment.
    /// </summary>
    public void FightEndlessMode()
    {
        if (links.IsLoading || isSaving || gameData.currentPlayerGameData is not { } p) return;
        // Gold equal to the fee is enough: with a fee of 100, 100 gold enters and leaves 0, while
        // 99 returns here with nothing changed.
        if (p.gold < gameData.endlessMode_Cost || gameData.endlessModeStageData is not { } stage) return;
        // Both flags must be set before the upload: isLoading blocks starts from the other pages,
        // isSaving blocks a second payment and closing this page.
        links.isLoading = true;
        isSaving = true;
        // Kept in a local so the refund equals what was taken, even if the session's cost changes
        // before the reply.
        int fee = gameData.endlessMode_Cost;
        p.gold -= fee;
        // The session holds its own copy of the gold, so every change to the profile's gold here
        // is repeated in it before the gold text redraws.
        gameData.gold = p.gold;
        links.GoldChanged();
        gameData.currentStageData = stage;
        fightButton.interactable = false;
        uploader.SaveUserData(p, ok =>
        {
            isSaving = false;
            fightButton.interactable = true;
            if (ok)
            {
                // isLoading stays true on this path, so no other page can begin a match while the
                // scene changes.
                links.startMatch?.Invoke(stage);
                return;
            }
            // Not entered: the fee goes back, and pressing again tries again.
            p.gold += fee;
            // The fee is added to the present gold instead of restoring an old total: 120 less 100
            // is 20, and if 30 arrives meanwhile, the refund gives 150.
            gameData.gold = p.gold;
            links.GoldChanged();
            links.isLoading = false;
            // Runs after the refund because the button's colour depends on the restored gold.
            Refresh();
            message.Show(HomeTexts.NetworkError);
        });
    }

    /// <summary>
    /// Needs a call each frame, which HomePageSet arranges; without it a shown notice would not
    /// time out.
    /// </summary>
    public void Tick(float seconds) => message.Tick(seconds);
}

/// <summary>The training page (test builds): a match on the training stage.</summary>
public sealed class TrainingPage : IHomePage
{
    readonly GameData gameData;
    readonly HomeLinks links;
    public readonly Image page, panel;
    public readonly Button fightButton, closeButton;

    public TrainingPage(Widget root, GameData gameData, IProfileUploader uploader, HomeLinks links)
    {
        _ = uploader;
        this.gameData = gameData;
        this.links = links;
        page = Page(root, "trainingPage", "训练模式", 640, 320, out panel);
        Label(panel, "detail", new Rect(40, 70, 560, 120), "在训练场里自由尝试阵容与道具，战斗结果不计入存档。", 22, TextAlignment.UpperLeft);
        fightButton = Btn(panel, "fight", new Rect(150, 240, 180, 50), "开始训练", Accent, FightTrainingMode);
        closeButton = Btn(panel, "close", new Rect(350, 240, 140, 50), "关闭", Close, Hide);
    }

    public bool IsShown => page.active;
    public void Show() => page.SetActive(true);
    public void Hide() => page.SetActive(false);

    /// <summary>
    /// Does nothing when the session has no training stage, since ModeStart returns on null.
    /// </summary>
    public void FightTrainingMode() => ModeStart.Start(gameData, links, gameData.trainingModeStageData);
}

/// <summary>The exercise page: the rules in short, and a practice match on the training stage that saves nothing.</summary>
public sealed class ExercisePage : IHomePage
{
    public const string Rules =
        "每回合先在准备阶段购买并布置莫凡特，三只相同的莫凡特会合成为更高星级；\n点击开始战斗后，双方自动交战，存活单位少的一方扣除生命值。\n练习赛不消耗金币，也不计入存档。";

    readonly GameData gameData;
    readonly HomeLinks links;
    public readonly Image page, panel;
    public readonly Button fightButton, closeButton;

    public ExercisePage(Widget root, GameData gameData, IProfileUploader uploader, HomeLinks links)
    {
        _ = uploader;
        this.gameData = gameData;
        this.links = links;
        page = Page(root, "exercisePage", "练习", 720, 380, out panel);
        Label(panel, "detail", new Rect(40, 64, 640, 200), Rules, 20, TextAlignment.UpperLeft);
        fightButton = Btn(panel, "fight", new Rect(190, 300, 180, 50), "开始练习", Accent, Fight);
        closeButton = Btn(panel, "close", new Rect(390, 300, 140, 50), "关闭", Close, Hide);
    }

    public bool IsShown => page.active;
    public void Show() => page.SetActive(true);
    public void Hide() => page.SetActive(false);

    /// <summary>
    /// Uses the same stage as the training page; no fee is taken and nothing is uploaded here.
    /// </summary>
    public void Fight() => ModeStart.Start(gameData, links, gameData.trainingModeStageData);
}

/// <summary>
/// The start shared by the pages that charge nothing, so it needs no reply to wait for and has no
/// failure path.
/// </summary>
static class ModeStart
{
    /// <summary>One match start at a time: the stage becomes the current one and the home scene changes to it.</summary>
    public static void Start(GameData gameData, HomeLinks links, StageData? stage)
    {
        if (links.IsLoading || stage is null) return;
        // Set before startMatch so a second press returns at the check above; nothing in this
        // method clears it again.
        links.isLoading = true;
        gameData.currentStageData = stage;
        links.startMatch?.Invoke(stage);
    }
}
