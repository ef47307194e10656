using Kestrune.Engine;
using static Kestrune.HomeScreen.HomeKit;

namespace Kestrune.HomeScreen;

/// <summary>
/// The settings page: graphics quality, game mode, window mode, unit outlines and music volume. Quality, window and
/// volume take effect at once and again at every start (from the profile). Closing with no change just closes;
/// closing with changes uploads them, and a failed upload keeps the page open with them, so closing again retries
/// (or the player drops them).
/// </summary>
public sealed class SettingsPage : IHomePage
{
    public const float VolumeStep = 0.1f;

    /// <summary>Set by the desktop: 0 full screen, any other value a window.</summary>
    public static Action<int>? applyWindowMode;

    readonly GameData gameData;
    readonly IProfileUploader uploader;

    public readonly Image page, panel;
    public readonly Toggle quality1, quality2, gameMode1, gameMode2, window1, window2, outLineSetting;
    public readonly Bar currentVolumeSlider;
    public readonly Text volumeText;
    public readonly Button volumeDown, volumeUp, closeButton, discardButton;
    public readonly MessageLine message;

    /// <summary>A setting changed since the page was opened or saved.</summary>
    public bool isChangeSettings;
    public bool isSaving;
    // The stored settings, to put back when the player drops a change the server never took.
    int savedQuality, savedGameMode, savedWindow;
    float savedVolume;

    public SettingsPage(Widget root, GameData gameData, IProfileUploader uploader)
    {
        this.gameData = gameData;
        this.uploader = uploader;
        page = Page(root, "settingsPage", "设置", 640, 500, out panel);
        (quality1, quality2) = Pair(panel, "画质", 70, "quality1", "标准", "quality2", "高清");
        (gameMode1, gameMode2) = Pair(panel, "游戏模式", 130, "gameMode1", "合成模式", "gameMode2", "经验模式");
        (window1, window2) = Pair(panel, "显示", 190, "window1", "全屏", "window2", "窗口");
        Label(panel, "outlineLabel", new Rect(40, 250, 160, 44), "单位描边", 22);
        outLineSetting = new Toggle("outLineSetting") { rect = new Rect(210, 250, 170, 44), color = CardColor, checkColor = Accent };
        panel.Add(outLineSetting);
        Label(outLineSetting, "label", new Rect(0, 0, 170, 44), "开启", 20, TextAlignment.MiddleCenter);

        Label(panel, "volumeLabel", new Rect(40, 310, 160, 44), "音乐音量", 22);
        volumeDown = Btn(panel, "volumeDown", new Rect(210, 312, 40, 40), "-", ButtonColor, () => StepVolume(-1), 26);
        currentVolumeSlider = new Bar("currentVolumeSlider", new Rect(260, 322, 220, 20), Accent);
        panel.Add(currentVolumeSlider);
        volumeUp = Btn(panel, "volumeUp", new Rect(490, 312, 40, 40), "+", ButtonColor, () => StepVolume(1), 26);
        volumeText = Label(panel, "volumeText", new Rect(540, 312, 80, 40), "", 20);

        Wire(quality1, quality2);
        Wire(gameMode1, gameMode2);
        Wire(window1, window2);
        closeButton = Btn(panel, "close", new Rect(470, 430, 140, 48), "关闭", Close, hiddenSettingsPage);
        discardButton = Btn(panel, "discard", new Rect(300, 430, 160, 48), HomeTexts.Discard, CardColor, DiscardChanges);
        discardButton.SetActive(false);
        message = new MessageLine(panel, "settingsMessage", new Rect(120, 370, 400, 50));

        // The home scene builds its pages once per visit, right after sign-in or a match: the stored choices apply now.
        if (gameData.currentPlayerGameData is { } p) ApplySaved(p);
    }

    /// <summary>Quality level for a profile's quality choice (0 the first option).</summary>
    public static int QualityLevel(int quality) => quality == 0 ? 1 : 2;

    /// <summary>Applies a profile's stored quality, volume and window mode.</summary>
    public static void ApplySaved(PlayerGameData p)
    {
        QualitySettings.SetQualityLevel(QualityLevel(p.quality));
        AudioSource.masterVolume = Math.Clamp(p.volume, 0f, 1f);
        applyWindowMode?.Invoke(p.window);
    }

    // One toggle of a pair switched on marks a change and switches the other off; switching one off does nothing.
    void Wire(Toggle a, Toggle b)
    {
        a.onValueChanged += on => Switched(a, b, on);
        b.onValueChanged += on => Switched(b, a, on);
    }

    void Switched(Toggle self, Toggle other, bool on)
    {
        if (!on)
        {
            // A pair always has one on: switching the chosen one off puts it back.
            if (!other.isOn) self.SetIsOnWithoutNotify(true);
            return;
        }
        if (other.isOn) other.SetIsOnWithoutNotify(false);
        isChangeSettings = true;
    }

    public bool IsShown => page.active;
    public float volume => currentVolumeSlider.value;

    public void Show() => showSettingsPage();

    public void Hide() => hiddenSettingsPage();

    public void showSettingsPage()
    {
        var p = gameData.currentPlayerGameData;
        if (p is not null && !isChangeSettings)
        {
            Set(quality1, quality2, p.quality == 0);
            Set(gameMode1, gameMode2, p.gameMode == 0);
            Set(window1, window2, p.window == 0);
            currentVolumeSlider.value = p.volume;
            savedQuality = p.quality;
            savedGameMode = p.gameMode;
            savedWindow = p.window;
            savedVolume = p.volume;
        }
        outLineSetting.SetIsOnWithoutNotify(gameData.isOutline);
        discardButton.SetActive(isChangeSettings && !isSaving);
        ShowVolume();
        page.SetActive(true);
    }

    static void Set(Toggle first, Toggle second, bool firstOn)
    {
        first.SetIsOnWithoutNotify(firstOn);
        second.SetIsOnWithoutNotify(!firstOn);
    }

    public void changeQuality1() => quality1.isOn = true;
    public void changeQuality2() => quality2.isOn = true;
    public void changeGameMode1() => gameMode1.isOn = true;
    public void changeGameMode2() => gameMode2.isOn = true;
    public void changeWindow1() => window1.isOn = true;
    public void changeWindow2() => window2.isOn = true;

    public void StepVolume(int steps) => SetVolume(MathF.Round((currentVolumeSlider.value + steps * VolumeStep) * 10f) / 10f);

    public void SetVolume(float v)
    {
        currentVolumeSlider.value = v;
        ShowVolume();
    }

    void ShowVolume() => volumeText.text = Num.I((int)MathF.Round(currentVolumeSlider.value * 100f)) + "%";

    /// <summary>Every frame: the music follows the slider, and a moved slider is a change.</summary>
    public void Tick(float seconds)
    {
        message.Tick(seconds);
        if (!page.active) return;
        AudioSource.masterVolume = currentVolumeSlider.value;
        if (gameData.currentPlayerGameData is { } p && currentVolumeSlider.value != p.volume) isChangeSettings = true;
    }

    public void hiddenSettingsPage()
    {
        gameData.isOutline = outLineSetting.isOn;
        if (gameData.currentPlayerGameData is { } now && currentVolumeSlider.value != now.volume) isChangeSettings = true;
        if (!isChangeSettings)
        {
            page.SetActive(false);
            return;
        }
        if (isSaving || gameData.currentPlayerGameData is not { } p) return;
        p.quality = quality1.isOn ? 0 : 1;
        p.gameMode = gameMode1.isOn ? 0 : 1;
        gameData.isSingleton = p.gameMode != 0;
        p.window = window1.isOn ? 0 : 1;
        p.volume = currentVolumeSlider.value;
        ApplySaved(p);
        isSaving = true;
        discardButton.SetActive(false);
        uploader.SaveUserData(p, ok =>
        {
            isSaving = false;
            if (ok)
            {
                isChangeSettings = false;
                savedQuality = p.quality;
                savedGameMode = p.gameMode;
                savedWindow = p.window;
                savedVolume = p.volume;
                message.Hide();
                page.SetActive(false);
                return;
            }
            message.Show(HomeTexts.NetworkError);
            discardButton.SetActive(true);
        });
    }

    /// <summary>Puts back the settings the server holds and closes the page.</summary>
    public void DiscardChanges()
    {
        if (isSaving) return;
        if (gameData.currentPlayerGameData is { } p)
        {
            p.quality = savedQuality;
            p.gameMode = savedGameMode;
            gameData.isSingleton = p.gameMode != 0;
            p.window = savedWindow;
            p.volume = savedVolume;
            ApplySaved(p);
            currentVolumeSlider.value = p.volume;
            // the failed upload's settings must not be kept for the next start
            uploader.Undone(p);
        }
        isChangeSettings = false;
        discardButton.SetActive(false);
        message.Hide();
        page.SetActive(false);
    }
}
