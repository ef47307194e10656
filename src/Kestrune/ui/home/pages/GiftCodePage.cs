/*
 * Redeems a typed code in one chain: CheckCDKEY validates it and asks the service, OnReply grants
 * the rewards and marks the code as used, and HomeSave uploads the profile. AfterSave then shows
 * the rewards with either the button for another code or the one for saving again. The
 * isCheckingCDKEY flag is held from the click until the chain ends, so every way out has to
 * release it. While save.isUnsaved is set, Show and Hide keep the reward view and its message
 * instead of going back to the input.
 */
using Kestrune.Engine;
using static Kestrune.HomeScreen.HomeKit;

namespace Kestrune.HomeScreen;

/// <summary>
/// The gift-code page: a typed code is redeemed with the server and its rewards go into the profile (gold up to the
/// cap, champions, masters, tools, shiny variants), shown in the reward slots, and uploaded with the code marked as
/// used. When that upload fails the rewards stay in the profile, the page says so and offers to save again.
/// </summary>
public sealed class GiftCodePage : IHomePage
{
    /// <summary>
    /// Applied to the profile's total after adding, not to the amount a code gives.
    /// </summary>
    public const int GoldCap = 999999;
    public const int SlotCount = 8;
    public const string Retry = "重新保存";

    readonly GameData gameData;
    readonly HomeLinks links;
    readonly IGiftCodeService giftCodes;
    readonly HomeSave save;

    public readonly Image page, panel;
    public readonly Widget CDKEY_input, CDKEY_reward, CDKEY_reward_item;
    public readonly TextInput CDKEYText;
    public readonly Text CDKEYMessage;
    public readonly Button redeemButton, closeButton, retryButton, againButton;

    /// <summary>A code is being redeemed: no second request.</summary>
    public bool isCheckingCDKEY;

    public GiftCodePage(Widget root, GameData gameData, IProfileUploader uploader, IGiftCodeService? giftCodes = null, HomeLinks? links = null)
    {
        this.gameData = gameData;
        this.links = links ?? new HomeLinks();
        this.giftCodes = giftCodes ?? new ServerGiftCodes();
        save = new HomeSave(gameData, uploader);
        page = Page(root, "CDKEYPage", "兑换码", 760, 420, out panel);

        CDKEY_input = new Widget("CDKEY_input", new Rect(0, 70, 760, 160));
        panel.Add(CDKEY_input);
        CDKEYText = new TextInput("CDKEY_input_field")
        {
            rect = new Rect(80, 20, 600, 56),
            placeholder = "请输入兑换码",
            characterLimit = 64,
            color = new Color(0.92f, 0.93f, 0.96f, 1f),
        };
        CDKEY_input.Add(CDKEYText);
        redeemButton = Btn(CDKEY_input, "redeem", new Rect(280, 96, 200, 50), "兑换", Accent, CheckCDKEY);

        CDKEY_reward = new Widget("CDKEY_reward", new Rect(0, 60, 760, 200));
        panel.Add(CDKEY_reward);
        Label(CDKEY_reward, "title", new Rect(0, 0, 760, 30), "获得奖励", 22, TextAlignment.MiddleCenter).color = Gold;
        CDKEY_reward_item = new Widget("CDKEY_reward_item", new Rect(20, 40, 720, 150));
        CDKEY_reward.Add(CDKEY_reward_item);
        // Slots step by 90 and are 84 wide, so the eighth ends at 714 inside the 720 wide row.
        // Grant and NextSlot pick them by child index.
        for (int i = 0; i < SlotCount; i++)
        {
            var slot = Box(CDKEY_reward_item, "slot" + i, new Rect(i * 90, 0, 84, 146), CardColor);
            var image = Box(slot, "Image", new Rect(10, 6, 64, 64), new Color(0.25f, 0.27f, 0.32f, 1f));
            var picture = Box(image, "picture", new Rect(0, 0, 64, 64), Color.white);
            // the gold reward has no record to draw: a coin stands in for it
            Label(picture, "coin", new Rect(0, 0, 64, 64), "金", 34, TextAlignment.MiddleCenter).color = CoinMark;
            picture.Find("coin")!.SetActive(false);
            Label(slot, "text", new Rect(2, 74, 80, 70), "", 15, TextAlignment.UpperCenter);
        }
        againButton = Btn(CDKEY_reward, "again", new Rect(280, 196, 200, 40), "继续兑换", ButtonColor, ShowInput);
        CDKEY_reward.SetActive(false);

        CDKEYMessage = Label(panel, "CDKEYMessage", new Rect(0, 300, 760, 40), "", 22, TextAlignment.MiddleCenter);
        CDKEYMessage.color = Gold;
        retryButton = Btn(panel, "retry", new Rect(420, 356, 160, 46), Retry, Accent, RetrySave);
        retryButton.SetActive(false);
        closeButton = Btn(panel, "close", new Rect(600, 356, 140, 46), "关闭", Close, Hide);
    }

    public bool IsShown => page.active;
    public bool IsUnsaved => save.isUnsaved;

    public void Show()
    {
        // With rewards still unsaved, the page opens again on the reward view with its button to
        // save again.
        if (!save.isUnsaved) ShowInput();
        page.SetActive(true);
    }

    void ShowInput()
    {
        CDKEY_reward.SetActive(false);
        CDKEY_input.SetActive(true);
    }

    /// <summary>Closes the page; the typed code and the message go.</summary>
    public void Hide()
    {
        CDKEYText.text = "";
        // The failure message stays while a save is pending, because Show doesn't write it again.
        if (!save.isUnsaved) CDKEYMessage.text = "";
        page.SetActive(false);
    }

    /// <summary>The redeem control.</summary>
    public void CheckCDKEY()
    {
        if (isCheckingCDKEY) return;
        // Taken before the checks, so both early returns below must release it; after Redeem, that
        // is up to OnReply or its save callback.
        isCheckingCDKEY = true;
        string key = CDKEYText.text;
        if (key.Length == 0)
        {
            CDKEYMessage.text = HomeTexts.CodeEmpty;
            isCheckingCDKEY = false;
            return;
        }
        var p = gameData.currentPlayerGameData;
        // The local list of used codes spares a request for a repeated code. Without a profile the
        // page stops here with the same message.
        if (p is null || p.usedCDKEYList.Contains(key))
        {
            CDKEYMessage.text = HomeTexts.CodeUsed;
            isCheckingCDKEY = false;
            return;
        }
        // The key is captured, so closing the page, which empties the field, doesn't change which
        // code gets marked as used.
        giftCodes.Redeem(key, result => OnReply(key, result));
    }

    void OnReply(string key, CdkeyResult result)
    {
        // Reads the profile again instead of keeping the one from CheckCDKEY, as it may be gone by
        // the time the reply arrives.
        if (!result.ok || result.data is null || gameData.currentPlayerGameData is not { } p)
        {
            CDKEYMessage.text = result.message;
            isCheckingCDKEY = false;
            return;
        }
        Grant(p, result.data);
        // Marked before the save, so the rewards and the used code go out in the same upload.
        p.usedCDKEYList.Add(key);
        save.Save(ok =>
        {
            isCheckingCDKEY = false;
            AfterSave(ok);
        });
    }

    void AfterSave(bool ok)
    {
        CDKEY_input.SetActive(false);
        CDKEY_reward.SetActive(true);
        // Exactly one of the two buttons shows: a failed save offers only the retry, so no further
        // code is entered from this view until the save succeeds.
        againButton.SetActive(ok);
        retryButton.SetActive(!ok);
        if (ok)
        {
            CDKEYText.text = "";
            CDKEYMessage.text = HomeTexts.CodeRedeemed;
        }
        else CDKEYMessage.text = HomeTexts.SaveFailed;
    }

    /// <summary>Sends the profile with the redeemed rewards again after a failed upload.</summary>
    public void RetrySave()
    {
        // Does nothing when there is nothing to save or an upload is still running, so saves don't
        // overlap.
        if (!save.isUnsaved || save.isSaving) return;
        retryButton.SetActive(false);
        save.Save(AfterSave);
    }

    /// <summary>
    /// Index of the next free reward slot; Grant resets it and NextSlot moves it on.
    /// </summary>
    int slot;

    /// <summary>Applies a code's rewards to the profile and fills the reward slots.</summary>
    void Grant(PlayerGameData p, CDKEYData data)
    {
        for (int i = 0; i < CDKEY_reward_item.children.Count; i++) CDKEY_reward_item.children[i].SetActive(false);
        slot = 0;
        if (data.gold >= 1)
        {
            // Adds as long so that a large amount can't wrap to a negative int before the cap:
            // 999000 + 5000 = 1004000 is stored as 999999.
            p.gold = (int)Math.Min((long)p.gold + data.gold, GoldCap);
            gameData.gold = p.gold;
            links.GoldChanged();
            var s0 = CDKEY_reward_item.children[0];
            var coin = s0.Find<Image>("Image/picture")!;
            coin.sprite = null;
            coin.color = Gold;
            coin.Find("coin")!.SetActive(true);
            s0.Find<Text>("text")!.text = "金币\n" + Num.I(data.gold);
            s0.SetActive(true);
            // Gold took slot 0 directly, so the other rewards start at slot 1.
            slot = 1;
        }

        var champions = gameData.allChampionsArray;
        foreach (int n in data.championArray)
        {
            // Skipped entries use no slot. A number listed twice is granted once, because the
            // first pass has already put it in the available list.
            if ((uint)n >= (uint)champions.Length || gameData.availableMorvantList.Contains(n) || gameData.combatMorvantList.Contains(n)) continue;
            gameData.availableMorvantList.Add(n);
            gameData.availableMorvantList.Sort();
            p.availableMorvantList = gameData.availableMorvantList;
            NextSlot(Sprites.Portrait(champions[n]), champions[n].uiname);
        }
        // Raised when the code names any champions, even if each of them was skipped.
        if (data.championArray.Length > 0) links.CollectionChanged();

        var masters = gameData.allMasterArray;
        foreach (int m in data.masterArray)
        {
            if ((uint)m >= (uint)masters.Length || gameData.availableMasterList.Contains(m)) continue;
            gameData.availableMasterList.Add(m);
            gameData.availableMasterList.Sort();
            p.availableMasterList = gameData.availableMasterList;
            NextSlot(IconKeys.Master(masters[m]), "指挥官<br>" + masters[m].name);
        }

        var tools = gameData.toolsArray;
        foreach (int t in data.toolArray)
        {
            // Starts at 1 because tool 0 stands for "no tool" and can't be a reward.
            if (t < 1 || t >= tools.Length || gameData.availableToolsList.Contains(t)) continue;
            gameData.availableToolsList.Add(t);
            gameData.availableToolsList.Sort();
            p.availableToolsList = gameData.availableToolsList;
            NextSlot(IconKeys.Tool(tools[t]), tools[t].uiname);
        }

        foreach (int v in data.shinyChampionArray)
        {
            int n = v;
            if (v == -1)
            {
                // A value of -1 asks for a random shiny among champions that are on sale, have one
                // and lack it in the player's list. The pool is rebuilt for each -1, so two in one
                // code can't draw the same champion.
                var open = new List<int>();
                for (int i = 0; i < champions.Length; i++)
                    if (champions[i].isSale && champions[i].isHasShiny && !gameData.availableShinyMorvantList.Contains(i)) open.Add(i);
                // With no shiny left to win, this entry gives nothing and takes no slot.
                if (open.Count == 0) continue;
                n = open[Rand.Range(0, open.Count)];
            }
            else if ((uint)n >= (uint)champions.Length || gameData.availableShinyMorvantList.Contains(n)) continue;
            gameData.availableShinyMorvantList.Add(n);
            gameData.availableShinyMorvantList.Sort();
            p.availableShinyMorvantList = gameData.availableShinyMorvantList;
            NextSlot(Sprites.Portrait(champions[n], shiny: true), "闪光<br>" + champions[n].uiname);
        }
        if (data.shinyChampionArray.Length > 0) links.shinyChanged?.Invoke();
    }

    // Rewards beyond the last slot are granted all the same; there is only nowhere to show them.
    void NextSlot(string picture, string text)
    {
        if (slot >= CDKEY_reward_item.children.Count) return;
        var s = CDKEY_reward_item.children[slot++];
        var image = s.Find<Image>("Image/picture")!;
        image.sprite = picture;
        // Slot 0 may still have the gold tint and coin mark from an earlier code, so both are
        // reset here.
        image.color = Color.white;
        image.Find("coin")!.SetActive(false);
        // The reward texts mark their line break as "<br>"; the text widget breaks on a newline.
        s.Find<Text>("text")!.text = text.Replace("<br>", "\n", StringComparison.Ordinal);
        s.SetActive(true);
    }

    /// <summary>
    /// Nothing here runs on time: CDKEYMessage stays until another message replaces it or Hide
    /// clears it.
    /// </summary>
    public void Tick(float seconds) { }
}
