using Kestrune.Engine;

namespace Kestrune;

/// <summary>A unit a side fielded at combat start: its champion number and star level.</summary>
public readonly record struct FieldedUnit(int champion, int star);

/// <summary>A team bonus a side had active at combat start: the type's enumeration name ("Fire", "Warrior") and its count.</summary>
public readonly record struct ActiveBonus(string type, int count);

/// <summary>A unit among its side's top damage dealers of a combat, as the recap page shows it.</summary>
public readonly record struct RecapTop(int champion, int star, float dealt, float taken, float healed);

/// <summary>
/// Watches a match from outside and writes its result: the rounds as they settle, what each side
/// fielded, the end. It only reads, so the bot's runs, the window and the replays log alike.
/// Call <see cref="Observe"/> after every step and whenever a combat was started between steps.
/// </summary>
public sealed class MatchLog
{
    readonly GamePlayController gpc;
    readonly AIopponent ai;
    readonly MasterSkillSystem? masterSkills;
    public readonly MatchResult result;
    GameStage lastStage;
    RoundRecord pending;
    int levelAtStart;
    FieldedUnit[] playerFielded = [], opponentFielded = [];
    readonly WeatherController? weatherController;
    readonly TalentSystem? talentSystem;
    WeatherType weather;
    ActiveBonus[] playerBonuses = [], opponentBonuses = [];
    int[] playerTalents = [];

    public MatchLog(StageScene.Parts parts, int stage, int seed)
    {
        ArgumentNullException.ThrowIfNull(parts);
        gpc = parts.gamePlayController;
        ai = parts.aIopponent;
        masterSkills = World.Current is { } w0 ? RuleHooks.Of(w0).masterSkillSystem : null;
        result = new MatchResult { stage = stage, seed = seed };
        if (stage == RuleIds.Stages.Endless && gpc.gameData is { } g) result.streak = g.currentPlayerGameData?.endlessModeCurrentWin ?? 0;
        lastStage = gpc.currentGameStage;
        ai.beforeSettle = OnSettle;
        weatherController = World.Current is { } world ? RuleHooks.Of(world).weatherController : null;
        talentSystem = World.Current is { } w ? RuleHooks.Of(w).talentSystem : null;
    }

    public bool Finished => result.result != MatchResult.Unfinished;

    void OnSettle(int damage)
    {
        pending = new RoundRecord(
            round: gpc.currentRound - 1, boss: gpc.isBossStage, playerLevel: levelAtStart,
            goldAtCombatEnd: gpc.currentGold, income: 0, goldAfterIncome: 0,
            playerSurvivorCost: PlayerSurvivorCost(gpc), opponentSurvivorCost: damage,
            playerHpBefore: gpc.currentHP, opponentHpBefore: gpc.opponentHP,
            playerHpAfter: 0, opponentHpAfter: 0)
        {
            playerFielded = playerFielded, opponentFielded = opponentFielded, weather = weather,
            playerBonuses = playerBonuses, opponentBonuses = opponentBonuses, playerTalents = playerTalents,
        };
    }

    /// <summary>Notes a combat that began or ended since the last call; the match's end with it.</summary>
    public void Observe()
    {
        if (!gpc) return;
        var now = gpc.currentGameStage;
        if (now == lastStage) return;
        var before = lastStage;
        lastStage = now;
        if (now == GameStage.Combat)
        {
            levelAtStart = gpc.currentChampionLimit;
            playerFielded = Fielded(gpc.currentCombatChampionList);
            opponentFielded = Fielded(ai.currentCombatChampionList);
            weather = weatherController?.currentWeather ?? WeatherType.Cloud;
            playerBonuses = Bonuses(gpc.activeBonusList, gpc.championTypeCount);
            opponentBonuses = Bonuses(ai.activeBonusList, ai.championTypeCount);
            playerTalents = gpc.talentSet.Count == 0 ? [] : [.. gpc.talentSet];
            return;
        }
        if (before != GameStage.Combat) return;

        bool lost = now == GameStage.Loss;
        result.roundLog.Add(pending with
        {
            income = lost ? 0 : gpc.baseGoldIncome, goldAfterIncome = gpc.currentGold,
            playerHpAfter = gpc.currentHP, opponentHpAfter = gpc.opponentHP,
            playerTop = Top(gpc.recap.playerRound), opponentTop = Top(gpc.recap.opponentRound),
        });
        result.rounds++;
        // The last boss beaten (or a stage without saving shows its win page) leaves the opponent at 0.
        if (lost) result.result = "loss";
        else if (gpc.isWin || gpc.opponentHP <= 0) result.result = "win";
        Close();
    }

    /// <summary>Takes the end state; safe to call more than once and after the scene is gone.</summary>
    public void Close()
    {
        if (!gpc) return;
        if (masterSkills is not null)
        {
            result.masterSkills.Clear();
            result.masterSkills.AddRange(masterSkills.uses);
        }
        result.playerHp = gpc.currentHP;
        result.opponentHp = gpc.opponentHP;
        result.gold = gpc.currentGold;
        if (talentSystem is not null)
        {
            result.talents.Clear();
            result.talents.AddRange(talentSystem.chosen);
        }
    }

    /// <summary>Stops listening to the match.</summary>
    public void Detach()
    {
        Close();
        if (ai) ai.beforeSettle = null;
    }

    static FieldedUnit[] Fielded(List<ChampionController> units)
    {
        var list = new FieldedUnit[units.Count];
        for (int i = 0; i < list.Length; i++)
            list[i] = new FieldedUnit(units[i].champion?.id ?? -1, units[i].lvl);
        return list;
    }

    /// <summary>How many of each side's best units the round log keeps.</summary>
    public const int TopCount = 3;

    static RecapTop[] Top(List<RecapLine> lines)
    {
        var top = new RecapTop[Math.Min(TopCount, lines.Count)];
        for (int i = 0; i < top.Length; i++)
        {
            var l = lines[i];
            top[i] = new RecapTop(l.champion.id, l.star, l.dealt, l.taken, l.healed);
        }
        return top;
    }

    static ActiveBonus[] Bonuses(List<ChampionType> active, Dictionary<ChampionType, int> counts)
    {
        var list = new ActiveBonus[active.Count];
        for (int i = 0; i < list.Length; i++)
        {
            counts.TryGetValue(active[i], out int n);
            list[i] = new ActiveBonus(active[i].championBonus.morvantType.ToString(), n);
        }
        return list;
    }

    static int PlayerSurvivorCost(GamePlayController gpc)
    {
        int sum = 0;
        var grid = gpc.gridChampionsArray;
        for (int x = 0; x < grid.GetLength(0); x++)
            for (int z = 0; z < grid.GetLength(1); z++)
                if (grid[x, z] is { isDead: false, champion: { } c }) sum += c.cost;
        return sum;
    }
}
