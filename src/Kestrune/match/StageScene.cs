using System.Numerics;
using Kestrune.Engine;

namespace Kestrune;

/// <summary>
/// Builds the stage scene: the camera, the board's anchor points, the "Scripts" object, the combat
/// screen and the indicator layer. The window, the headless runs and the replays all play this one
/// scene; the window only draws it and feeds it input.
/// </summary>
public static class StageScene
{
    public const int BuildIndex = 2;
    public const string SceneName = "stage-phone";

    // Board cell (0, 0) and bench slot 0, chosen so the board and the bench are centred on the origin.
    public static readonly Vector3 MapStart = new(8.25f, 0f, 11.25f);
    public static readonly Vector3 OwnInventoryStart = new(10f, 0f, 15.25f);
    public static readonly Vector3 OponentInventoryStart = new(10f, 0f, -15.25f);
    public static readonly Vector3 CameraPosition = new(0f, 30f, 30f);

    /// <summary>The objects of a built stage scene.</summary>
    public sealed class Parts
    {
        public required GameObject scripts;
        public required Map map;
        public required GamePlayController gamePlayController;
        public required ChampionShop championShop;
        public required AIopponent aIopponent;
        public required InputController inputController;
        public required InputChampionController inputChampionController;
        public required Camera camera;
        /// <summary>The combat screen; null in a bare scene.</summary>
        public CombatUIController? screen;
        /// <summary>The indicator layer (bars and numbers over the units); null in a bare scene.</summary>
        public WorldCanvasController? indicators;
    }

    /// <summary>
    /// Registers the stage scene. <paramref name="starting"/> runs just before each build (a match
    /// begins: the window seeds and records it), <paramref name="attach"/> right after it, before any
    /// behaviour starts.
    /// </summary>
    public static void Register(Action<Parts>? attach = null, IProfileUploader? uploader = null, Action? starting = null)
    {
        SceneManager.AddScene(BuildIndex, SceneName, () =>
        {
            var gameData = GameData.Instance ?? throw new InvalidOperationException("The stage scene needs the session state.");
            starting?.Invoke();
            var parts = Build(gameData, uploader);
            attach?.Invoke(parts);
        });
    }

    /// <summary>The whole scene the window plays: the board and its controllers, the combat screen and the indicator layer.</summary>
    public static Parts Build(GameData gameData, IProfileUploader? uploader = null)
    {
        var parts = BuildBare(gameData, null, uploader);
        parts.screen = CombatUIController.Attach(parts);
        FrameBoard(parts);
        var indicators = parts.scripts.AddComponent<WorldCanvasController>();
        indicators.inputChampionController = parts.inputChampionController;
        parts.indicators = indicators;
        var cues = parts.scripts.AddComponent<AbilityCueLayer>();
        if (RuleHooks.Current.abilitySystem is { } abilities) abilities.cues = cues;
        return parts;
    }

    /// <summary>From here on the camera keeps the board between the screen's top bar and its shop, looking the way it was set up.</summary>
    static void FrameBoard(Parts parts)
    {
        var framing = parts.camera.gameObject.AddComponent<BoardFraming>();
        framing.lookDirection = parts.camera.transform.forward;
        framing.top = parts.screen?.canvas.FindDeep("topBar");
        framing.bottom = parts.screen?.canvas.FindDeep("shop");
    }

    /// <summary>Hands the combat screen to everything on "Scripts" that talks to it.</summary>
    public static void AttachScreen(Parts parts, ICombatScreen screen)
    {
        ArgumentNullException.ThrowIfNull(parts);
        parts.gamePlayController.uIController = screen;
        parts.championShop.uIController = screen;
        parts.aIopponent.uIController = screen;
    }

    /// <summary>
    /// The board and its controllers without the combat screen and the indicator layer; tests hand
    /// in a stand-in screen that records what the match asked of it.
    /// </summary>
    public static Parts BuildBare(GameData gameData, ICombatScreen? screen = null, IProfileUploader? uploader = null)
    {
        ArgumentNullException.ThrowIfNull(gameData);
        Rules.Register(RuleHooks.Current);

        var camGo = new GameObject("Main Camera");
        camGo.transform.position = CameraPosition;
        camGo.transform.LookAt(Vector3.Zero);
        var camera = camGo.AddComponent<Camera>();

        var scripts = new GameObject("Scripts");
        var map = scripts.AddComponent<Map>();
        map.mapStartPosition = Anchor("MapStartPosition", MapStart);
        map.ownInventoryStartPosition = Anchor("OwnInventoryStartPosition", OwnInventoryStart);
        map.oponentInventoryStartPosition = Anchor("OponentInventoryStartPosition", OponentInventoryStart);
        map.squareIndicator = IndicatorTemplate("SquareIndicator", PrimitiveKind.Box, new Vector3(2f, 0.05f, 2f));
        map.hexaIndicator = IndicatorTemplate("HexaIndicator", PrimitiveKind.HexCell, new Vector3(StageDressing.CellRadius, 0.05f, StageDressing.CellRadius));

        // Start order matters: board, then match controller, then shop.
        var gpc = scripts.AddComponent<GamePlayController>();
        var shop = scripts.AddComponent<ChampionShop>();
        var ai = scripts.AddComponent<AIopponent>();
        var inputChampion = scripts.AddComponent<InputChampionController>();
        var input = scripts.AddComponent<InputController>();

        gpc.gameData = gameData;
        gpc.map = map;
        gpc.inputController = input;
        gpc.inputChampionController = inputChampion;
        gpc.uIController = screen;
        gpc.aIopponent = ai;
        gpc.championShop = shop;
        gpc.uploader = uploader ?? new ServerProfileUploader();
        gpc.prepareBgm = Music(scripts, "bgm:prepare");
        gpc.combatBgm = Music(scripts, "bgm:combat");
        gpc.dynamaxCombatBgm = Music(scripts, "bgm:dynamax");

        shop.gamePlayController = gpc;
        shop.gameData = gameData;
        shop.uIController = screen;
        if (RuleHooks.Current.masterSystem is { } masters) masters.gameData = gameData;
        if (RuleHooks.Current.masterSkillSystem is { } masterSkills)
        {
            masterSkills.Attach(gpc);
            scripts.AddComponent<MasterSkillWatch>().masterSkillSystem = masterSkills;
        }

        ai.gamePlayController = gpc;
        ai.map = map;
        ai.championShop = shop;
        ai.uIController = screen;

        if (RuleHooks.Current.abilitySystem is { } abilities) abilities.gamePlayController = gpc;
        RuleHooks.Current.talentSystem?.Attach(gpc);
        RuleHooks.Current.missionSystem?.Attach(gpc);

        input.gamePlayController = gpc;
        input.map = map;
        inputChampion.gamePlayController = gpc;
        inputChampion.map = map;

        return new Parts
        {
            scripts = scripts, map = map, gamePlayController = gpc, championShop = shop, aIopponent = ai,
            inputController = input, inputChampionController = inputChampion, camera = camera,
        };
    }

    static Transform Anchor(string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        return go.transform;
    }

    static GameObject IndicatorTemplate(string name, PrimitiveKind kind, Vector3 size)
    {
        var t = GameObject.CreateTemplate(name);
        // A hair above the floor tiles, so the two never fight for the same pixels.
        t.AddComponent<MeshRenderer>().Add(kind, new Vector3(0f, 0.02f, 0f), size, new Color(1f, 1f, 1f, 0.35f));
        return t;
    }

    static AudioSource Music(GameObject host, string clip)
    {
        var a = host.AddComponent<AudioSource>();
        a.clip = clip;
        a.loop = true;
        return a;
    }
}
