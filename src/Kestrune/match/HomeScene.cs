using Kestrune.Engine;

namespace Kestrune;

/// <summary>Builds the home scene "home-phone": the home screen with its pages. The session state lives on from before.</summary>
public static class HomeScene
{
    public const int BuildIndex = 1;
    public const string SceneName = "home-phone";

    /// <summary>Registers the home scene; <paramref name="attach"/> runs on each built screen before it starts.</summary>
    public static void Register(Action<HomeUIController>? attach = null)
    {
        SceneManager.AddScene(BuildIndex, SceneName, () =>
        {
            var ui = Build(GameData.Instance ?? throw new InvalidOperationException("The home scene needs the session state."));
            attach?.Invoke(ui);
        });
    }

    public static HomeUIController Build(GameData gameData, IProfileUploader? uploader = null)
    {
        ArgumentNullException.ThrowIfNull(gameData);
        var go = new GameObject("HomeUI");
        var ui = go.AddComponent<HomeUIController>();
        ui.gameData = gameData;
        if (uploader is not null) ui.uploader = uploader;
        return ui;
    }
}
