using Kestrune.Engine;
using static Kestrune.HomeScreen.HomeKit;

namespace Kestrune.HomeScreen;

/// <summary>
/// The master page: browse every master, choose an owned one; its passive and its skill are shown. Closing the page
/// after a change uploads the choice; a failed upload keeps the page open with the choice, so closing again retries,
/// and the player may instead drop the change.
/// </summary>
public sealed class MasterPage : IHomePage
{
    public const string Locked = "未解锁";
    public const int CardSize = 40;

    readonly GameData gameData;
    readonly IProfileUploader uploader;
    readonly HomeLinks links;

    public readonly Image page, panel, portrait, lockMark, skillIcon;
    public readonly Text nameText, buffText, skillName, skillDetail, ownedText;
    public readonly Button selectButton, preButton, nextButton, closeButton, discardButton;
    public readonly Widget masterItems;
    public readonly MessageLine masterMessage;

    /// <summary>The master shown (a browsing index into the masters).</summary>
    public int currentMasterId;
    /// <summary>The choice changed since the page was opened or saved.</summary>
    public bool isChangeMaster;
    /// <summary>An upload of the choice is waiting for its reply.</summary>
    public bool isSaving;
    // The profile's choice as the server last stored it, for dropping a change.
    int savedMasterId;

    public MasterPage(Widget root, GameData gameData, IProfileUploader uploader, HomeLinks? links = null)
    {
        this.gameData = gameData;
        this.uploader = uploader;
        this.links = links ?? new HomeLinks();
        page = Page(root, "masterInfoPage", "指挥官", 960, 600, out panel);
        portrait = Box(panel, "avatar", new Rect(60, 70, 240, 240), Color.white);
        lockMark = Box(portrait, "lock", new Rect(0, 0, 240, 240), new Color(0f, 0f, 0f, 0.55f));
        Label(lockMark, "text", new Rect(0, 0, 240, 240), Locked, 30, TextAlignment.MiddleCenter);
        preButton = Btn(panel, "pre", new Rect(20, 165, 34, 50), "<", ButtonColor, PreMasterInfo, 26);
        nextButton = Btn(panel, "next", new Rect(306, 165, 34, 50), ">", ButtonColor, NextMasterInfo, 26);
        ownedText = Label(panel, "owned", new Rect(60, 316, 240, 28), "", 18, TextAlignment.MiddleCenter);

        var detail = new Widget("detail", new Rect(370, 70, 560, 380));
        panel.Add(detail);
        var top = new Widget("top", new Rect(0, 0, 560, 50));
        detail.Add(top);
        nameText = Label(top, "name", new Rect(0, 0, 360, 50), "", 30);
        selectButton = Btn(top, "button", new Rect(400, 4, 150, 42), "选择", Accent, SelectMaster);
        Label(detail, "buffTitle", new Rect(0, 60, 560, 28), "被动效果", 20).color = Dim;
        buffText = Label(detail, "buff", new Rect(0, 90, 560, 90), "", 20, TextAlignment.UpperLeft);
        Label(detail, "skillTitle", new Rect(0, 190, 560, 28), "指挥官技能", 20).color = Dim;
        var skill = new Widget("skill", new Rect(0, 222, 560, 150));
        detail.Add(skill);
        skillIcon = Box(skill, "icon", new Rect(0, 0, 72, 72), Color.white);
        skillName = Label(skill, "name", new Rect(86, 0, 470, 32), "", 22);
        skillDetail = Label(skill, "detail", new Rect(86, 34, 470, 110), "", 18, TextAlignment.UpperLeft);

        masterItems = new Widget("masterItems", new Rect(20, 470, 920, CardSize + 8));
        panel.Add(masterItems);
        for (int i = 0; i < gameData.allMasterArray.Length; i++)
        {
            int id = i;
            var card = Btn(masterItems, "item" + i, new Rect(i * (CardSize + 6), 4, CardSize, CardSize), "", CardColor, () => OnClickMaster(id));
            card.userData = id;
            Box(card, "img", new Rect(3, 3, CardSize - 6, CardSize - 6), Color.white);
            var mark = Box(card, "select", new Rect(0, CardSize - 5, CardSize, 5), Accent);
            mark.SetActive(false);
        }

        closeButton = Btn(panel, "close", new Rect(800, 538, 140, 46), "关闭", Close, HiddenMasterPage);
        discardButton = Btn(panel, "discard", new Rect(640, 538, 150, 46), HomeTexts.Discard, CardColor, DiscardChange);
        discardButton.SetActive(false);
        masterMessage = new MessageLine(panel, "masterMessage", new Rect(280, 250, 400, 64));
    }

    public bool IsShown => page.active;
    Master? Shown => (uint)currentMasterId < (uint)gameData.allMasterArray.Length ? gameData.allMasterArray[currentMasterId] : null;
    bool Owns(int id) => gameData.availableMasterList.Contains(id);

    public void Show()
    {
        var p = gameData.currentPlayerGameData;
        currentMasterId = p?.currentMasterId ?? 0;
        if (!isChangeMaster) savedMasterId = currentMasterId;
        discardButton.SetActive(isChangeMaster && !isSaving);
        UpdateMasterPage();
        page.SetActive(true);
    }

    /// <summary>Closes the page, uploading the choice first when it changed.</summary>
    public void Hide() => HiddenMasterPage();

    public void HiddenMasterPage()
    {
        if (!isChangeMaster)
        {
            page.SetActive(false);
            return;
        }
        if (isSaving || gameData.currentPlayerGameData is not { } p) return;
        isSaving = true;
        discardButton.SetActive(false);
        uploader.SaveUserData(p, ok =>
        {
            isSaving = false;
            if (ok)
            {
                isChangeMaster = false;
                savedMasterId = p.currentMasterId;
                masterMessage.Hide();
                page.SetActive(false);
            }
            else
            {
                masterMessage.Show(HomeTexts.SaveFailed);
                discardButton.SetActive(true);
            }
        });
    }

    /// <summary>Drops an unsaved choice: the master the server holds is chosen again and the page closes.</summary>
    public void DiscardChange()
    {
        if (isSaving) return;
        if (isChangeMaster) Choose(savedMasterId);
        // the failed upload's profile must not be kept for the next start
        if (gameData.currentPlayerGameData is { } p) uploader.Undone(p);
        isChangeMaster = false;
        discardButton.SetActive(false);
        masterMessage.Hide();
        page.SetActive(false);
    }

    public void UpdateMasterPage()
    {
        var m = Shown;
        if (m is null) return;
        bool owned = Owns(currentMasterId);
        int chosen = gameData.currentPlayerGameData?.currentMasterId ?? -1;
        portrait.sprite = IconKeys.Master(m);
        portrait.color = owned ? new Color(1f, 1f, 1f, 1f) : new Color(1f, 1f, 1f, 10f / 255f);
        lockMark.SetActive(!owned);
        selectButton.SetActive(owned && currentMasterId != chosen);
        ownedText.text = !owned ? Locked : currentMasterId == chosen ? "出战中" : "已拥有";
        nameText.text = m.name;
        buffText.text = m.buffDetail;
        var skills = gameData.allMasterSkillArray;
        if ((uint)m.skillId < (uint)skills.Length)
        {
            var s = skills[m.skillId];
            skillIcon.sprite = IconKeys.MasterSkill(s);
            skillName.text = s.name;
            skillDetail.text = s.detail;
        }
        for (int i = 0; i < masterItems.children.Count; i++)
        {
            var card = masterItems.children[i];
            var img = card.Find<Image>("img")!;
            img.sprite = IconKeys.Master(gameData.allMasterArray[i]);
            img.color = Owns(i) ? Color.white : new Color(1f, 1f, 1f, 0.25f);
            card.Find("select")!.SetActive(i == chosen);
        }
    }

    public void PreMasterInfo()
    {
        int n = gameData.allMasterArray.Length;
        if (n == 0) return;
        currentMasterId = currentMasterId <= 0 ? n - 1 : currentMasterId - 1;
        UpdateMasterPage();
    }

    public void NextMasterInfo()
    {
        int n = gameData.allMasterArray.Length;
        if (n == 0) return;
        currentMasterId = currentMasterId >= n - 1 ? 0 : currentMasterId + 1;
        UpdateMasterPage();
    }

    /// <summary>Chooses the master shown, when it is owned and not already the choice.</summary>
    public void SelectMaster()
    {
        if (!Owns(currentMasterId) || gameData.currentPlayerGameData is not { } p || p.currentMasterId == currentMasterId) return;
        Choose(currentMasterId);
        isChangeMaster = true;
        UpdateMasterPage();
    }

    /// <summary>
    /// A master card: shows that master and, when owned, chooses it. The choice goes into the profile too, so the
    /// upload on closing carries it and it lasts beyond this visit of the home screen.
    /// </summary>
    public void OnClickMaster(int id)
    {
        if ((uint)id >= (uint)gameData.allMasterArray.Length) return;
        currentMasterId = id;
        if (!Owns(id)) masterMessage.Show(Locked);
        else if (gameData.currentPlayerGameData is { } p && p.currentMasterId != id)
        {
            Choose(id);
            isChangeMaster = true;
        }
        UpdateMasterPage();
    }

    void Choose(int id)
    {
        if ((uint)id >= (uint)gameData.allMasterArray.Length) return;
        var m = gameData.allMasterArray[id];
        gameData.currentMaster = m;
        if (gameData.currentPlayerGameData is { } p) p.currentMasterId = m.id;
        links.masterChanged?.Invoke();
    }

    public void Tick(float seconds) => masterMessage.Tick(seconds);
}
