using Kestrune.Engine;

namespace Kestrune;

/// <summary>Builds the start scene: the start screen on its own object. The session state lives on from before.</summary>
public static class StartScene
{
    public const int BuildIndex = 0;
    public const string SceneName = "start-phone";

    /// <summary>Registers the start scene; <paramref name="attach"/> runs on each built screen before it starts.</summary>
    public static void Register(Action<StartUIController>? attach = null)
    {
        SceneManager.AddScene(BuildIndex, SceneName, () =>
        {
            var ui = Build(GameData.Instance ?? throw new InvalidOperationException("The start scene needs the session state."));
            attach?.Invoke(ui);
        });
    }

    public static StartUIController Build(GameData gameData)
    {
        ArgumentNullException.ThrowIfNull(gameData);
        var go = new GameObject("StartUI");
        var ui = go.AddComponent<StartUIController>();
        ui.gameData = gameData;
        return ui;
    }
}
