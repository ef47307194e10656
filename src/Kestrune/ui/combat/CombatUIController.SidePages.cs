using Kestrune.Engine;
using static Kestrune.ScreenKit;

namespace Kestrune;

// The side pages: tools shop, bag and equip, missions, wishing, the magic builder and eggs.
public sealed partial class CombatUIController : IMasterSkillSidePages
{
    public const string NoUnitForTools = ToolBag.NoUnitMessage;

    public ToolsShopPage toolsShop = null!;
    public BringToolsPage bringToolsPage = null!;
    public MissionPage missionPage = null!;
    public WishingPage wishingPage = null!;
    public MagicPage magicPage = null!;
    public MagicBuilder magic = null!;
    public Button toolsShopButton = null!, bringToolsButton = null!, missionButton = null!;
    /// <summary>Controls that open the wishing and magic pages without their master skills (for trying them out); hidden unless asked for.</summary>
    public Button wishingButton = null!, magicButton = null!;

    public int magicStepNum => magic.magicStepNum;
    public Champion? magicChampion => magic.magicChampion;
    public int currentWishingDialId => wishingPage.currentWishingDialId;

    void BuildSidePages(Widget root)
    {
        toolsShopButton = SideButton(root, "toolsShopButton", 0, 610, ToolsShopPage.Title, ShowToolsShopPage);
        missionButton = SideButton(root, "missionButton", 1, 610, MissionPage.Title, ShowMissionPage);
        bringToolsButton = SideButton(root, "bringToolsButton", 0, 648, BringToolsPage.Title, ShowBringToolsPage);
        wishingButton = SideButton(root, "wishingButton", 0, 686, WishingPage.Title, ShowWishingPage);
        magicButton = SideButton(root, "magicButton", 1, 686, "魔法", () => GetIllegalEgg());
        wishingButton.SetActive(false);
        magicButton.SetActive(false);
        toolsShop = new ToolsShopPage(this, root, hover);
        bringToolsPage = new BringToolsPage(this, root, hover);
        missionPage = new MissionPage(this, root);
        wishingPage = new WishingPage(this, root);
        magicPage = new MagicPage(this, root);
        magic = new MagicBuilder(currentSelectMagicChampion);
        // notices (a wish's grant, a full bench) read over the side pages
        notice.detailPage.SetAsLastSibling();
    }

    static Button SideButton(Widget root, string name, int column, float y, string label, Action click)
    {
        var b = Btn(root, name, new Rect(8 + column * 84, y, 80, 34), label, ButtonColor, click, 16);
        b.pin = Anchor.Bottom;
        return b;
    }

    /// <summary>Shows the controls that open the wishing and magic pages directly.</summary>
    public void ShowSidePageTriggers(bool shown)
    {
        wishingButton.SetActive(shown);
        magicButton.SetActive(shown);
    }

    void TickSidePages()
    {
        wishingPage.Tick(Time.deltaTime);
        // the equip page belongs to the unit of the info page: it goes when that page goes, changes unit, or the unit starts fighting
        if (bringToolsPage.IsShown && (!IsUnitInfoShown || gamePlayController.currentChampionController is not { } u || !u
            || !ReferenceEquals(u, bringToolsPage.unit) || u.isInCombat))
            bringToolsPage.Hide();
    }

    /// <summary>The tools shop, the equip page and the mission page share the middle of the screen: one at a time.</summary>
    void HideListPages()
    {
        toolsShop.Hide();
        bringToolsPage.Hide();
        missionPage.Hide();
    }

    // ---- tools shop ----

    public void RefreshToolsShop() => toolsShop.Restock(gameData);
    public void ShowToolsShopPage()
    {
        HideListPages();
        toolsShop.Show();
    }
    public void HiddenToolsShopPage() => toolsShop.Hide();

    /// <summary>Buys the tool of shop slot <paramref name="slot"/>; with too little gold nothing happens.</summary>
    public void BuyTool(int slot)
    {
        if (!toolsShop.Buy(gamePlayController, slot)) return;
        UpdateBagPage();
        UpdateBringToolsPage();
        UpdateUI();
    }

    // ---- bag and equip ----

    public void ShowBagPage() => bagStrip.SetShown(true);
    public void HiddenBagPage() => bagStrip.SetShown(false);
    public void UpdateBagPage() => bagStrip.Sync(true);
    public void UpdateBringToolsPage() { if (bringToolsPage.IsShown) bringToolsPage.Redraw(); }

    /// <summary>Opens the equip page for the unit on the info page: a player unit out of combat; otherwise nothing.</summary>
    public void ShowBringToolsPage()
    {
        var u = gamePlayController.currentChampionController;
        if (u is null || !u || u.isInCombat || u.teamID != ChampionController.TEAMID_PLAYER)
        {
            if (u is null || !u) ShowDetailPage(NoUnitForTools);
            return;
        }
        HideListPages();
        bringToolsPage.Show(u);
    }

    public void HiddenBringToolsPage() => bringToolsPage.Hide();

    /// <summary>Puts the pressed tool on the unit of the info page; the bag count never goes below 0.</summary>
    public void OnBringToolsClick(int toolId)
    {
        var g = gamePlayController;
        if (ToolBag.Equip(g, g.currentChampionController, toolId) is { } why) ShowDetailPage(why);
        UpdateBagPage();
        UpdateBringToolsPage();
    }

    // ---- missions ----

    public void ShowMissionPage()
    {
        HideListPages();
        missionPage.Show();
    }
    public void HiddenMissionPage() => missionPage.Hide();
    public void RefreshMissionPage() => missionPage.Refresh();

    /// <summary>Claims mission <paramref name="id"/>: it closes and its tool goes into the bag.</summary>
    public void FinishMission(int id)
    {
        if (!MissionSystem.Claim(gamePlayController, id)) return;
        UpdateBagPage();
        UpdateBringToolsPage();
        RefreshMissionPage();
    }

    // ---- wishing ----

    public void ShowWishingPage()
    {
        if (wishingPage.IsShown) return;
        gamePlayController.isBanKeyboard = true;
        wishingPage.Show(gameData);
    }

    public void StartWishing()
    {
        if (!wishingPage.IsShown || wishingPage.wishingDial_1.rotate) return;
        wishingPage.Start(gamePlayController);
        Invoke(nameof(StopWishing), WishingPage.SpinSeconds);
    }

    public void StopWishing()
    {
        wishingPage.Stop(gamePlayController);
        Invoke(nameof(HiddenWishingPage), WishingPage.CloseSeconds);
        UpdateBagPage();
        UpdateBringToolsPage();
        UpdateUI();
    }

    public void HiddenWishingPage()
    {
        wishingPage.Hide();
        gamePlayController.isBanKeyboard = false;
    }

    // ---- the magic builder and eggs ----

    /// <summary>Opens the builder when the bench has room and a build can be made; answers whether it opened.</summary>
    public bool GetIllegalEgg()
    {
        var g = gamePlayController;
        if (magicPage.IsShown) return false;
        if (g.FirstEmptyBenchSlot() < 0)
        {
            ShowDetailPage(GamePlayController.BenchFull);
            return false;
        }
        if (magic.Refusal(gameData) is { } why)
        {
            ShowDetailPage(why);
            return false;
        }
        magic.Reset();
        ShowMagicPage();
        return true;
    }

    public void ShowMagicPage()
    {
        gamePlayController.isBanKeyboard = true;
        magic.Draw(gameData);
        magicPage.Show(magic);
    }

    public void SelectMagic1() => SelectMagic(0);
    public void SelectMagic2() => SelectMagic(1);
    public void SelectMagic3() => SelectMagic(2);

    void SelectMagic(int slot)
    {
        if (!magicPage.IsShown) return;
        magicPage.Hide();
        var built = magic.Select(slot);
        if (magic.magicStepNum != 0) ShowMagicPage();
        else
        {
            gamePlayController.isBanKeyboard = false;
            // the bench may have filled while the page was open: AddChampion checks now and says so
            if (built is not null) gamePlayController.AddChampion(Eggs.Of(built, gameData.eggTemplate, true), 3);
        }
        UpdateUI();
    }

    /// <summary>Puts an ordinary egg of <paramref name="target"/> on the bench at level <paramref name="lvl"/>; a full bench is told and gets nothing.</summary>
    public ChampionController? GetEgg(Champion target, int lvl)
    {
        var g = gamePlayController;
        if (g.FirstEmptyBenchSlot() < 0)
        {
            ShowDetailPage(GamePlayController.BenchFull);
            return null;
        }
        return g.AddChampion(Eggs.Of(target, gameData.eggTemplate, false), lvl);
    }
}
