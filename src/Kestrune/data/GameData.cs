using Kestrune.Engine;

namespace Kestrune;

/// <summary>
/// Session state: the content arrays, the signed-in profile and what the home screen hands to the
/// stage scene. Lives from the start scene to the end of the process.
/// </summary>
public class GameData : PersistentSingleton<GameData>
{
    public bool isQuickLogin;
    public string username = "";
    public string password = "";
    public bool isTest;
    public bool isMaxInit;
    public int version;
    public ServerData? currentServerData;
    public PlayerGameData? currentPlayerGameData;
    public int gold;
    public List<int> availableMorvantList = [];
    public List<int> combatMorvantList = [];
    public List<int> availableShinyMorvantList = [];
    public List<int> combatShinyMorvantList = [];
    public Champion[] allChampionsArray = [];
    public ChampionType[] championTypesArray = [];
    public Tool[] toolsArray = [];
    public List<int> availableToolsList = [];
    public List<int> stageDataProgress = [];
    public StageData[] allStageData = [];
    public ChampionType[] allChampionType = [];
    public string[] allTerastalMaterial = [];
    public Color[] allTerastalColor = [];
    public StageData? currentStageData;
    public Master[] allMasterArray = [];
    public List<int> availableMasterList = [];
    public Master? currentMaster;
    public MasterSkill[] allMasterSkillArray = [];
    public AchievementData[] allAchievementDataArray = [];
    public int maxStageId;
    public StageData? endlessModeStageData;
    public StageData? trainingModeStageData;
    public bool isOutline;
    public bool isSingleton;
    public string? eggTemplate;
    public MissionData[] allMissionData = [];
    public GamePlayController? currentGamePlayController;
    public Champion[] initChampionArray = [];
    public Champion? endlessMode_Morvant_Reward;
    public Master? endlessMode_Master_Reward;
    public int endlessMode_Master_Reward_Goal;
    public int endlessMode_Cost;
    public float shinyRotate;

    // Loaded with the content but held by no session array of their own: rules reach skills and
    // abilities through the champion record; the talent module takes its talents from here.
    public MorvantSkill[] AllSkills = [];
    public Ability[] AllAbilities = [];
    public Talent[] AllTalents = [];
    /// <summary>Type records by MorvantType number (types.json order).</summary>
    public ChampionType[] TypesByNumber = [];

    public override void Start() => AssignChampionIds();

    /// <summary>Every champion's id becomes its index; profiles refer to champions by it.</summary>
    public void AssignChampionIds()
    {
        for (int i = 0; i < allChampionsArray.Length; i++)
            allChampionsArray[i].id = i;
    }

    /// <summary>Swaps in a fully loaded and checked content set.</summary>
    public void ApplyContent(ContentSet c)
    {
        ArgumentNullException.ThrowIfNull(c);
        version = c.Version;
        allChampionsArray = c.Champions;
        championTypesArray = c.Types;
        TypesByNumber = c.Types;
        toolsArray = c.Tools;
        allStageData = c.Stages;
        allChampionType = c.AllChampionType;
        allTerastalMaterial = c.AllTerastalMaterial;
        allTerastalColor = c.AllTerastalColor;
        allMasterArray = c.Masters;
        allMasterSkillArray = c.MasterSkills;
        allAchievementDataArray = c.Achievements;
        maxStageId = c.MaxStageId;
        endlessModeStageData = c.EndlessModeStageData;
        trainingModeStageData = c.TrainingModeStageData;
        eggTemplate = c.EggTemplate;
        allMissionData = c.Missions;
        initChampionArray = c.InitChampionArray;
        endlessMode_Morvant_Reward = c.EndlessModeMorvantReward;
        endlessMode_Master_Reward = c.EndlessModeMasterReward;
        endlessMode_Master_Reward_Goal = c.EndlessModeMasterRewardGoal;
        endlessMode_Cost = c.EndlessModeCost;
        shinyRotate = c.ShinyRotate;
        AllSkills = c.Skills;
        AllAbilities = c.Abilities;
        AllTalents = c.Talents;
        AssignChampionIds();
    }

    /// <summary>The version stamped into a new profile: the server's when known.</summary>
    private int ProfileVersion => currentServerData?.version ?? version;

    /// <summary>A new profile for a freshly signed-in account.</summary>
    public PlayerGameData CreateNewProfile(string username) =>
        PlayerGameData.NewProfile(ProfileVersion, username, initChampionArray, allStageData.Length);

    /// <summary>The fully unlocked profile used when <see cref="isMaxInit"/> is set.</summary>
    public PlayerGameData CreateFullyUnlockedProfile(string username) =>
        PlayerGameData.FullyUnlocked(ProfileVersion, username, allChampionsArray, toolsArray.Length,
            allStageData.Length, allMasterArray.Length);

    /// <summary>
    /// Home screen start: share the profile's lists (same list objects, not copies), copy gold,
    /// and pick the chosen master.
    /// </summary>
    public void ShareProfile(PlayerGameData profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        currentPlayerGameData = profile;
        isSingleton = profile.gameMode != 0;
        availableMorvantList = profile.availableMorvantList;
        combatMorvantList = profile.combatMorvantList;
        availableShinyMorvantList = profile.availableShinyMorvantList;
        combatShinyMorvantList = profile.combatShinyMorvantList;
        stageDataProgress = profile.stageDataProgress;
        availableMasterList = profile.availableMasterList;
        availableToolsList = profile.availableToolsList;
        gold = profile.gold;
        int m = profile.currentMasterId;
        currentMaster = m >= 0 && m < allMasterArray.Length ? allMasterArray[m] : allMasterArray.Length > 0 ? allMasterArray[0] : null;
    }
}
