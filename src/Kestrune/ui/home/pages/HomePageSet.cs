using Kestrune.Engine;

namespace Kestrune.HomeScreen;

/// <summary>
/// Puts the home pages on the home screen's menu, wired to it: the gold text and the master picture redraw after a
/// change, the shop and achievement pages after the collection changes, and the mode pages start their match through it.
/// </summary>
public static class HomePageSet
{
    /// <summary>Registers the pages in menu order; the training page only in test builds.</summary>
    public static void Register(bool isTest)
    {
        HomePages.Register("master", "指挥官", (home, root) => new MasterPage(root, home.gameData, Up(home), Links(home)));
        HomePages.Register("shop", "莫凡特商店", (home, root) => Ticked(home, new ChampionShopPage(root, home.gameData, Up(home), Links(home)), p => p.Tick));
        HomePages.Register("achievement", "成就", (home, root) => Ticked(home, new AchievementPage(root, home.gameData, Up(home), Links(home)), p => p.Tick));
        HomePages.Register("gift", "兑换码", (home, root) => new GiftCodePage(root, home.gameData, Up(home), null, Links(home)));
        HomePages.Register("endless", "无尽挑战", (home, root) => Ticked(home, new EndlessModePage(root, home.gameData, Up(home), Links(home)), p => p.Tick));
        if (isTest) HomePages.Register("training", "训练模式", (home, root) => new TrainingPage(root, home.gameData, Up(home), Links(home)));
        HomePages.Register("exercise", "练习", (home, root) => new ExercisePage(root, home.gameData, Up(home), Links(home)));
        HomePages.Register("settings", "设置", (home, root) => Ticked(home, new SettingsPage(root, home.gameData, Up(home)), p => p.Tick));
    }

    /// <summary>The home screen's uploader at the time of each upload (it may be swapped after the pages are built).</summary>
    static IProfileUploader Up(HomeUIController home) => new Forward(home);

    sealed class Forward(HomeUIController home) : IProfileUploader
    {
        public void SaveUserData(PlayerGameData profile, Action<bool> done) => home.uploader.SaveUserData(profile, done);
        public void Undone(PlayerGameData profile) => home.uploader.Undone(profile);
    }

    /// <summary>The links of one home screen, made once and shared by its pages.</summary>
    static HomeLinks Links(HomeUIController home)
    {
        var ticker = Ticker(home);
        if (ticker.links is { } made) return made;
        var links = new HomeLinks
        {
            goldChanged = home.UpdateTopBar,
            masterChanged = home.UpdateTopBar,
            busy = () => home.isLoading,
            startMatch = _ => home.StartMatch(),
        };
        links.collectionChanged = () =>
        {
            if (home.pages.TryGetValue("shop", out var shop) && shop is ChampionShopPage s) s.UpdateShopPage();
            if (home.pages.TryGetValue("achievement", out var a) && a is AchievementPage ap) ap.UpdateAchievementPage();
        };
        ticker.links = links;
        return links;
    }

    static T Ticked<T>(HomeUIController home, T page, Func<T, Action<float>> tick) where T : class
    {
        Ticker(home).ticks.Add(tick(page));
        return page;
    }

    static PageTicker Ticker(HomeUIController home) => home.gameObject.GetComponent<PageTicker>() ?? home.gameObject.AddComponent<PageTicker>();

    /// <summary>Hides the pages' notices on time and lets the settings page follow its volume slider, every frame.</summary>
    sealed class PageTicker : Behaviour
    {
        public HomeLinks? links;
        public readonly List<Action<float>> ticks = new();

        public override void Update()
        {
            float dt = Time.unscaledDeltaTime;
            for (int i = 0; i < ticks.Count; i++) ticks[i](dt);
        }
    }
}
