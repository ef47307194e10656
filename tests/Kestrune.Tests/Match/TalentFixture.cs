namespace Kestrune.Tests.Match;

/// <summary>
/// The small match with a talent list of its own: every talent open from level 1 with any bench,
/// the group talents on the two cost-1 records (talent 15 names the first twice), talent 1 turning
/// the first into the cost-2 record, talent 39 lending the cost-3 record's skill, talent 40 summoning
/// the cost-2 record.
/// </summary>
sealed class TalentMatch
{
    public const int Charm = TalentSystem.BondCharmTool;
    public const string DreamKey = "fx:dream";
    public static readonly int[] GroupTalents = [10, 15, 19, 20, 21, 35, 37, 38, 39, 40, 41, 42, 43, 46];

    public readonly Match m;
    public TalentSystem talents => m.hooks.talentSystem!;
    public GamePlayController gpc => m.gpc;
    public ScreenRecorder screen => m.screen;
    public readonly MorvantSkill lentSkill = new() { id = 1, name = "借来的招式", skillDamageRate = 1f };

    public TalentMatch(int seed = 7, Action<GameData>? setUp = null)
    {
        m = new Match(seed: seed, setUp: g =>
        {
            g.AllTalents = Talents(g.allChampionsArray);
            g.allChampionsArray[Match.Cost3].morvantSkill = lentSkill;
            setUp?.Invoke(g);
        });
    }

    public static Talent[] Talents(Champion[] r)
    {
        var list = new Talent[46];
        for (int k = 1; k <= list.Length; k++)
            list[k - 1] = new Talent { abilityID = k, name = "天赋" + k, detail = "说明" + k, minLevelLinmit = 1, countLimit = 9 };
        Champion a = r[Match.Cost1], b = r[Match.Cost1b];
        foreach (int k in GroupTalents) list[k - 1].groupCurrent = [a, b];
        list[14].groupCurrent = [a, a, b];
        list[14].effectTemplate = DreamKey;
        list[0].current = a;
        list[0].target = r[Match.Cost2];
        list[38].target = r[Match.Cost3];
        list[39].target = r[Match.Cost2];
        return list;
    }

    /// <summary>Takes a talent as the page does: into the set, then its effect on choice.</summary>
    public void Take(int id)
    {
        gpc.talentSet.Add(id);
        talents.OnFirst(id);
    }

    public ChampionController Board(int id, int x, int tool = 0)
    {
        var u = m.OnBoard(id, x, 0);
        u.toolID = tool;
        return u;
    }

    /// <summary>Starts the combat (the start-of-combat steps run) and leaves it running.</summary>
    public void StartCombat()
    {
        gpc.OnGameStageComplate();
        Assert.Equal(GameStage.Combat, gpc.currentGameStage);
    }

    public static bool Highlighted(ChampionController u) =>
        u.effects.Any(e => e.effectTemplate == TalentVisuals.HighlightKey);
}
