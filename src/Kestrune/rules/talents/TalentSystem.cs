using Kestrune.Engine;

namespace Kestrune;

/// <summary>
/// Talents taken in the match: the offer after each level bought, and one handler per hook. Inside
/// each handler the cases by talent number follow the talent table; talents that stack apply in
/// the order of choice (<see cref="TalentSet"/>). Split by hook: offer and choice, combat, economy.
/// </summary>
public sealed partial class TalentSystem
{
    /// <summary>Tool 67: its holders count for the tool-gated talents.</summary>
    public const int BondCharmTool = RuleIds.Tools.BondCharm;
    /// <summary>Tool 68, the extreme candy, which talent 34 gives.</summary>
    public const int ExtremeCandyTool = RuleIds.Tools.ExtremeCandy;
    /// <summary>Highlight colour of the units a group talent works on.</summary>
    public static readonly Color HighlightColor = new(0f, 0.5019608f, 1f, 1f);

    public GamePlayController? gamePlayController;
    /// <summary>Every talent record; talent k stands at index k − 1.</summary>
    public Talent[] talentArray = [];
    /// <summary>Talents whose once-per-match effect was granted (talent 8).</summary>
    public readonly HashSet<int> set = new();

    RuleHooks? hooks;

    public void Register(RuleHooks hooks)
    {
        this.hooks = hooks;
        var m = hooks.match;
        var c = hooks.combat;
        var s = hooks.shop;
        m.TalentShowPage.Add(ShowTalentPage);
        m.TalentBeforeCombateEvolving.Add(BeforeCombateEvolving);
        m.TalentBeforeCombateRun.Add(BeforeCombateRun);
        c.TalentOnNormalAttack.Add(OnNormalAttack);
        c.TalentOnAttack.Add(OnAttack);
        c.TalentOnDefend.Add(OnDefend);
        c.TalentTypeBaseFactor.Add(TypeBaseFactor);
        c.TalentOnDead.Add(OnDead);
        c.TalentOnUpgradeLevel.Add(OnUpgradeLevel);
        m.TalentAfterCombateRun.Add(AfterCombateRun);
        s.TalentBuyChampionRun.Add(BuyChampionRun);
        s.TalentSaleChampionRun.Add(SaleChampionRun);
        s.TalentOnRefreshShop.Add(OnRefreshShop);
    }

    /// <summary>Links the module to the match it serves; the talent list comes from the session state.</summary>
    public void Attach(GamePlayController gpc)
    {
        gamePlayController = gpc ?? throw new ArgumentNullException(nameof(gpc));
        talentArray = gpc.gameData?.AllTalents ?? [];
    }

    /// <summary>The record of talent <paramref name="id"/>, or null when the list has none.</summary>
    public Talent? Record(int id) => (uint)(id - 1) < (uint)talentArray.Length ? talentArray[id - 1] : null;

    bool Holds(int id) => gamePlayController is { } g && g.talentSet.Contains(id);

    static bool IsPlayer(ChampionController u) => u.teamID == ChampionController.TEAMID_PLAYER;

    static bool InGroup(Talent t, Champion? c)
    {
        if (c is null) return false;
        var group = t.groupCurrent;
        for (int i = 0; i < group.Length; i++)
            if (ReferenceEquals(group[i], c)) return true;
        return false;
    }

    static int GroupMatches(Talent t, Champion? c)
    {
        if (c is null) return 0;
        int n = 0;
        var group = t.groupCurrent;
        for (int i = 0; i < group.Length; i++)
            if (ReferenceEquals(group[i], c)) n++;
        return n;
    }

    static void AddGold(GamePlayController g, int amount) =>
        g.currentGold = (int)Math.Clamp((long)g.currentGold + amount, int.MinValue, GamePlayController.GoldCap);

    /// <summary>
    /// The cooldown a master skill gets after its use: talent 28 takes a round off, but never below
    /// one round, so a skill is used at most once per phase. The master skill calls this.
    /// </summary>
    public int MasterSkillCooldown(int baseRounds) => MasterSkillCooldown(baseRounds, Holds(28));

    public static int MasterSkillCooldown(int baseRounds, bool withTalent28) =>
        withTalent28 && baseRounds > 1 ? baseRounds - 1 : baseRounds;
}
