using Kestrune.Tests.Data;

namespace Kestrune.Tests.Sim;

public class BotPolicyTests
{
    static readonly Lazy<ContentSet> Content = new(() => ContentLoader.Load(RepoPaths.Content));

    /// <summary>Records the bot may be handed without its transformations changing them.</summary>
    static IEnumerable<Champion> Plain() => Content.Value.Champions.Where(c =>
        c is { isEgg: false, isHidden: false, megaObject: null, changedObject: null, dynamaxObject: null }
        && c.type1 is { displayName: not BonusSystem.StellarTypeName } && c.type2?.displayName != BonusSystem.StellarTypeName);

    static IEnumerable<ChampionType?> TypesOf(Champion c) => [c.type1, c.type2, c.job];

    static bool ShareAny(Champion a, Champion b) => TypesOf(a).Any(t => t is not null && TypesOf(b).Contains(t));

    /// <summary>A match at its first preparation with the given units on the bench and no gold, so the bot buys nothing.</summary>
    static (GamePlayController gpc, BotPlayer bot, ChampionController[] units) Fixture(params Champion[] bench)
    {
        var run = new MatchSimulator(Content.Value).Build(0, 1);
        var gpc = run.gpc;
        var units = bench.Select(c => gpc.AddChampion(c, 1)!).ToArray();
        gpc.currentGold = 0;
        Assert.Equal(2, gpc.currentChampionLimit);
        return (gpc, new BotPlayer(run.parts), units);
    }

    static bool OnBoard(ChampionController u) => u && u.gridType == Map.GRIDTYPE_HEXA_MAP;

    [Fact]
    public void Long_matches_climb_to_level_six_and_never_lose_a_level()
    {
        var sim = new MatchSimulator(Content.Value);
        // the first ten seeds whose matches last 20 rounds; which ones depends on the content
        var found = new List<MatchResult>();
        for (int seed = 1; seed <= 80 && found.Count < 10; seed++)
        {
            var r = sim.Play(5, seed, 30);
            if (r.roundLog.Count >= 20) found.Add(r);
        }
        Assert.Equal(10, found.Count);
        foreach (var r in found)
        {
            var levels = r.roundLog.Select(e => e.playerLevel).ToArray();
            for (int i = 1; i < levels.Length; i++) Assert.True(levels[i] >= levels[i - 1]);
        }
        double mean = found.Average(r => r.roundLog[19].playerLevel);
        // the old bot stood at about 4.7 there
        Assert.True(mean >= 5.5, $"mean level by round 20: {mean}");
    }

    [Fact]
    public void The_bot_fields_a_bonus_pair_over_a_slightly_stronger_unit()
    {
        // two cost-2 records sharing a type whose bonus needs 2, and a cost-3 record sharing nothing with them
        var pair = (from t in Content.Value.Types
                    where t.championBonus.championCount == 2 && !t.isJob && t.displayName != BonusSystem.StellarTypeName
                    let members = Plain().Where(c => c.cost == 2 && (c.type1 == t || c.type2 == t)).Take(2).ToArray()
                    where members.Length == 2
                    select members).First();
        var loner = Plain().First(c => c.cost == 3 && !ShareAny(c, pair[0]) && !ShareAny(c, pair[1]));
        var (gpc, bot, units) = Fixture(loner, pair[0], pair[1]);

        bot.PlayPreparation();

        Assert.False(OnBoard(units[0]));
        Assert.True(OnBoard(units[1]) && OnBoard(units[2]));
        Assert.NotEmpty(gpc.activeBonusList);

        // without bonus awareness the stronger unit plays
        (gpc, bot, units) = Fixture(loner, pair[0], pair[1]);
        bot.bonusShare = 0f;
        bot.PlayPreparation();
        Assert.True(OnBoard(units[0]));
    }

    [Fact]
    public void A_ranged_unit_stands_behind_a_melee_one()
    {
        // the ranged unit is the stronger, so strength alone would put it in front
        var melee = Plain().First(c => c.cost == 1 && c.attackRange < 6f);
        var ranged = Plain().First(c => c.cost == 3 && c.attackRange >= 6f && !ShareAny(c, melee));
        var (_, bot, units) = Fixture(ranged, melee);

        bot.PlayPreparation();

        Assert.True(OnBoard(units[0]) && OnBoard(units[1]));
        // row 4 faces the opponent
        Assert.True(units[0].gridPositionZ < units[1].gridPositionZ,
            $"ranged row {units[0].gridPositionZ}, melee row {units[1].gridPositionZ}");
    }
}
