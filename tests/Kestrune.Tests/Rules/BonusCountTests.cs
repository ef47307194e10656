using Kestrune.Tests.Match;

namespace Kestrune.Tests.Rules;

[Collection(nameof(MatchWorld))]
public class BonusCountTests
{
    static readonly ChampionType Fire = T("火", MorvantType.Fire, 2);
    static readonly ChampionType Water = T("水", MorvantType.Water, 2);
    static readonly ChampionType Grass = T("草", MorvantType.Grass, 3);
    static readonly ChampionType Stellar = T("星晶", MorvantType.Stellar, 1);
    static readonly ChampionType Melee = T("近战", MorvantType.Warrior, 2, job: true);
    static readonly ChampionType Ranged = T("远程", MorvantType.Archer, 3, job: true);

    static ChampionType T(string name, MorvantType type, int threshold, bool job = false) => new()
    {
        displayName = name, isJob = job,
        championBonus = new ChampionBonus { morvantType = type, championCount = threshold },
    };

    /// <summary>
    /// A match whose roster has: F a Fire melee (two records, F and F2, the second ranged), S a Stellar melee,
    /// WG a Water/Grass ranged.
    /// </summary>
    static Kestrune.Tests.Match.Match NewMatch()
    {
        var m = new Kestrune.Tests.Match.Match();
        m.gpc.currentChampionLimit = 9;
        Set(m.Champ(Kestrune.Tests.Match.Match.Cost1), Fire, null, Melee);
        Set(m.Champ(Kestrune.Tests.Match.Match.Cost1b), Fire, null, Ranged);
        Set(m.Champ(Kestrune.Tests.Match.Match.Cost2), Stellar, null, Melee);
        Set(m.Champ(Kestrune.Tests.Match.Match.Cost3), Water, Grass, Ranged);
        return m;
    }

    static void Set(Champion c, ChampionType t1, ChampionType? t2, ChampionType job)
    {
        c.type1 = t1;
        c.type2 = t2;
        c.job = job;
    }

    static int Id(string token) => token switch
    {
        "F" => Kestrune.Tests.Match.Match.Cost1,
        "F2" => Kestrune.Tests.Match.Match.Cost1b,
        "S" => Kestrune.Tests.Match.Match.Cost2,
        _ => Kestrune.Tests.Match.Match.Cost3,
    };

    static ChampionType TypeOf(char c) => c switch { 'F' => Fire, 'W' => Water, 'G' => Grass, _ => Stellar };

    /// <summary>What the board counts, "name count" in first-counted order, with a * on the active ones.</summary>
    static string Counted(Dictionary<ChampionType, int> counts, List<ChampionType> active)
    {
        var parts = new List<string>();
        foreach (var (type, n) in counts) parts.Add(type.displayName + n + (active.Contains(type) ? "*" : ""));
        Assert.Equal(counts.Keys.Where(active.Contains), active);
        return string.Join(" ", parts);
    }

    // Units by token, in board order; "X>W" is X terastallised to Water, "b:X" stands on the bench.
    [Theory]
    [InlineData("F", "近战1 火1")]
    // the same champion twice counts once; another record of the same type counts again
    [InlineData("F F", "近战1 火1")]
    [InlineData("F F2", "近战1 火2* 远程1")]
    // a terastallised copy adds its tera type once more, without its job
    [InlineData("F F>W", "近战1 火1 水1")]
    [InlineData("F>W F>W", "近战1 水2*")]
    // a terastallised first copy counts its tera type instead of its own types
    [InlineData("F>W F", "近战1 水1")]
    // Stellar raises every elemental type already present, not the jobs, and makes no new keys
    [InlineData("S F2", "近战1 星晶1* 远程1 火2*")]
    [InlineData("S", "近战1 星晶1*")]
    [InlineData("WG S", "远程1 水2* 草2 近战1 星晶1*")]
    [InlineData("F>S", "近战1 星晶1*")]
    [InlineData("F>S WG", "近战1 星晶1* 远程1 水2* 草2")]
    // the bench does not count
    [InlineData("F b:F2 b:WG", "近战1 火1")]
    public void The_player_s_board_counts_distinct_champions_their_tera_types_and_stellar(string board, string expected)
    {
        var m = NewMatch();
        int x = 0;
        foreach (var token in board.Split(' '))
        {
            bool bench = token.StartsWith("b:");
            var name = bench ? token[2..] : token;
            var id = Id(name.Split('>')[0]);
            var u = bench ? m.OnBench(id) : m.OnBoard(id, x++, 0);
            if (name.Contains('>'))
            {
                u.isTerastal = true;
                u.terastalType = TypeOf(name[^1]);
            }
        }
        m.gpc.CalculateBonuses();
        Assert.Equal(expected, Counted(m.gpc.championTypeCount, m.gpc.activeBonusList));
    }

    // The opponent counts each record once, tera or not, and always by its own types.
    [Theory]
    [InlineData("F F", "近战1 火1")]
    [InlineData("F F>W", "近战1 火1")]
    [InlineData("S S F2", "近战1 星晶1* 远程1 火2*")]
    public void The_opponent_counts_each_record_once_by_its_own_types(string board, string expected)
    {
        var m = NewMatch();
        var ai = m.parts.aIopponent;
        for (int x = 0; x < ai.gridChampionsArray.GetLength(0); x++)
            for (int z = 0; z < ai.gridChampionsArray.GetLength(1); z++)
                ai.gridChampionsArray[x, z] = null;
        int i = 0;
        foreach (var token in board.Split(' '))
        {
            var u = m.Opponent(Id(token.Split('>')[0]), i++, 1);
            if (token.Contains('>'))
            {
                u.isTerastal = true;
                u.terastalType = TypeOf(token[^1]);
            }
        }
        ai.CalculateBonuses();
        Assert.Equal(expected, Counted(ai.championTypeCount, ai.activeBonusList));
    }

    [Fact]
    public void Moving_a_unit_onto_or_off_the_board_selling_it_and_restarting_recount()
    {
        var m = NewMatch();
        m.OnBoard(Kestrune.Tests.Match.Match.Cost1, 0, 0);
        var second = m.OnBench(Kestrune.Tests.Match.Match.Cost1b);
        m.gpc.CalculateBonuses();
        Assert.DoesNotContain(Fire, m.gpc.activeBonusList);

        m.Drag(m.Bench(second.gridPositionX), m.Cell(3, 2));
        Assert.Equal(Map.GRIDTYPE_HEXA_MAP, second.gridType);
        Assert.Contains(Fire, m.gpc.activeBonusList);

        m.Drag(m.Cell(3, 2), m.Bench(4));
        Assert.DoesNotContain(Fire, m.gpc.activeBonusList);

        m.Drag(m.Bench(4), m.Cell(3, 2));
        Assert.Contains(Fire, m.gpc.activeBonusList);
        m.gpc.currentChampionController = second;
        m.gpc.RemoveChampion();
        Assert.DoesNotContain(Fire, m.gpc.activeBonusList);
        Assert.Equal(1, m.gpc.championTypeCount[Fire]);

        // a restart empties the board and its count
        m.gpc.RestartGame();
        Assert.Empty(m.gpc.championTypeCount);
        Assert.Empty(m.gpc.activeBonusList);
    }

    [Fact]
    public void The_start_of_combat_gives_the_counted_bonuses_to_the_units_that_qualify()
    {
        var m = NewMatch();
        var fighting = T("格斗", MorvantType.Fighting, 2);
        m.Champ(Kestrune.Tests.Match.Match.Cost1).type1 = fighting;
        m.Champ(Kestrune.Tests.Match.Match.Cost1b).type1 = fighting;
        var f = m.OnBoard(Kestrune.Tests.Match.Match.Cost1, 0, 0);
        var f2 = m.OnBoard(Kestrune.Tests.Match.Match.Cost1b, 1, 0);
        var wg = m.OnBoard(Kestrune.Tests.Match.Match.Cost3, 2, 0);
        float crit = f.criticalHitRate, wgCrit = wg.criticalHitRate;

        m.gpc.OnGameStageComplate();
        Assert.Equal(GameStage.Combat, m.gpc.currentGameStage);
        Assert.Contains(fighting, m.gpc.activeBonusList);
        // count 2 at threshold 2: +20, once each
        Assert.Equal(crit + 20, f.criticalHitRate);
        Assert.Equal(crit + 20, f2.criticalHitRate);
        Assert.Equal(wgCrit, wg.criticalHitRate);
    }
}
