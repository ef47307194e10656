/*
 * Puts one chosen home page, or a sheet of icons, on a canvas of its own. Attach hangs the
 * component on an object kept across scene loads. Update then waits for the match and the profile,
 * has Build make the page once, and from then on passes time to the page through tick.
 * HookWindowMode stands apart from that path: it gives the settings page its way to switch the
 * window.
 */
using Kestrune.Engine;
using Kestrune.HomeScreen;
using Raylib_cs;
using Image = Kestrune.Engine.Image;

namespace Kestrune.Desktop;

/// <summary>
/// --home-page NAME: one home page shown over the match once the profile is signed in, working against the real
/// server, so a page can be looked at and used before the home scene hosts it. "icons" shows a sheet of every kind of
/// record icon.
/// </summary>
public sealed class HomePagePreview : Behaviour
{
    /// <summary>
    /// "icons" has no case in Build and reaches the sheet through the default, as would a name
    /// added here without a case.
    /// </summary>
    public static readonly string[] Names = ["master", "shop", "achievement", "gift", "endless", "training", "exercise", "settings", "icons"];

    string page = "";
    /// <summary>
    /// Null until Build has run; Update takes that as the sign that the page is still to be made.
    /// </summary>
    Canvas? canvas;
    /// <summary>
    /// Stays null for the gift, training, exercise and icons choices, which get no time passed on.
    /// </summary>
    Action<float>? tick;

    public static void Attach(string page)
    {
        var go = new GameObject("HomePagePreview");
        DontDestroyOnLoad(go);
        go.AddComponent<HomePagePreview>().page = page;
    }

    /// <summary>The settings page's window choice: 0 borderless full screen, anything else the window.</summary>
    public static void HookWindowMode(bool screenshot)
    {
        // With no hook set here, a saved window choice cannot resize the picture through it.
        if (screenshot) return;
        SettingsPage.applyWindowMode = mode =>
        {
            bool full = mode == 0;
            // The raylib call only toggles, so it runs just when the state differs: choosing mode
            // 0 while already borderless must not drop back to the window.
            if (full != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        };
    }

    public override void Update()
    {
        if (canvas is null)
        {
            // After the sign-in: the match's scene is built from the signed-in profile.
            if (GameBoot.currentParts is null || GameData.Instance is not { currentPlayerGameData: not null } gd) return;
            Build(gd);
        }
        // Unscaled time keeps the page moving while the match is paused with a time scale of 0.
        tick?.Invoke(Time.unscaledDeltaTime);
    }

    void Build(GameData gd)
    {
        canvas = UI.CreateCanvas("HomePagePreview", 90);
        canvas.persistent = true;
        var uploader = new ServerProfileUploader();
        // Starting a match only hides the canvas; it stays non-null, so Update does not build the
        // page again.
        var links = new HomeLinks { startMatch = _ => canvas.SetActive(false) };
        switch (page)
        {
            case "master": { var p = new MasterPage(canvas, gd, uploader, links); p.Show(); tick = p.Tick; break; }
            case "shop": { var p = new ChampionShopPage(canvas, gd, uploader, links); p.Show(); tick = p.Tick; break; }
            case "achievement": { var p = new AchievementPage(canvas, gd, uploader, links); p.Show(); tick = p.Tick; break; }
            case "gift": { var p = new GiftCodePage(canvas, gd, uploader, null, links); p.Show(); break; }
            case "endless": { var p = new EndlessModePage(canvas, gd, uploader, links); p.Show(); tick = p.Tick; break; }
            case "training": new TrainingPage(canvas, gd, uploader, links).Show(); break;
            case "exercise": new ExercisePage(canvas, gd, uploader, links).Show(); break;
            case "settings": { var p = new SettingsPage(canvas, gd, uploader); p.Show(); tick = p.Tick; break; }
            default: IconSheet(canvas, gd); break;
        }
    }

    static void IconSheet(Widget root, GameData gd)
    {
        var back = new Image("iconSheet", new Rect(0, 0, UI.ReferenceWidth, UI.ReferenceHeight), new Kestrune.Engine.Color(0.08f, 0.09f, 0.12f, 0.97f)) { pin = Anchor.Stretch };
        root.Add(back);
        float y = 10;
        Row(back, "关卡", ref y, gd.allStageData.Length, i => IconKeys.Stage(gd.allStageData[i]));
        Row(back, "指挥官", ref y, gd.allMasterArray.Length, i => IconKeys.Master(gd.allMasterArray[i]));
        Row(back, "指挥官技能", ref y, gd.allMasterSkillArray.Length, i => IconKeys.MasterSkill(gd.allMasterSkillArray[i]));
        // Entry 0 is skipped, so the count is one less than the array: 10 entries give icons 1 to
        // 9.
        Row(back, "道具", ref y, Math.Min(24, gd.toolsArray.Length - 1), i => IconKeys.Tool(gd.toolsArray[i + 1]));
        Row(back, "属性", ref y, gd.TypesByNumber.Length, i => IconKeys.Type(gd.TypesByNumber[i], i));
        Row(back, "天赋", ref y, Math.Min(24, gd.AllTalents.Length), i => IconKeys.Talent(gd.AllTalents[i]));
        Row(back, "任务", ref y, Math.Min(24, gd.allMissionData.Length), i => IconKeys.Mission(gd.allMissionData[i]));
        Row(back, "成就", ref y, gd.allAchievementDataArray.Length, i => IconKeys.Achievement(gd.allAchievementDataArray[i]));
    }

    /// <summary>
    /// Draws at most 24 icons, the last spanning x 1224 to 1268, and moves y down 52 even when
    /// count is zero or less.
    /// </summary>
    static void Row(Widget parent, string label, ref float y, int count, Func<int, string> key)
    {
        parent.Add(new Text(label, new Rect(10, y, 110, 44), label, 18) { raycastTarget = false });
        for (int i = 0; i < count && i < 24; i++)
            parent.Add(new Image(label + i, new Rect(120 + i * 48, y, 44, 44), Kestrune.Engine.Color.white) { sprite = key(i), raycastTarget = false });
        y += 52;
    }
}
