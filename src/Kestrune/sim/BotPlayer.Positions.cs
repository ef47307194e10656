namespace Kestrune;

// Where the chosen units stand: melee units in front, the toughest first and centre out; ranged
// units in the back rows, the strongest in the middle.
public sealed partial class BotPlayer
{
    /// <summary>A unit whose record's attack range is at least this stands at the back.</summary>
    public float rangedFrom = 6f;

    readonly List<(int x, int z)> backCells = new(35);
    readonly List<(int x, int z)> targetCells = new(9);
    readonly List<ChampionController> ordered = new(9);

    bool IsRanged(ChampionController u) => u.champion is { } c && c.attackRange >= rangedFrom;

    static float Toughness(ChampionController u)
    {
        var c = u.champion;
        if (c is null) return 0f;
        float stars = u.lvl switch { 1 => 1f, 2 => 1.8f, 3 => 3.24f, _ => 5.8f };
        return (c.health + 10f * c.defend) * stars;
    }

    /// <summary>
    /// Orders <paramref name="set"/> as it should stand and gives each unit its cell in <see cref="targetCells"/>:
    /// melee by toughness into the front cells, ranged by strength into the back cells.
    /// </summary>
    void AssignCells(List<ChampionController> set)
    {
        ordered.Clear();
        targetCells.Clear();
        int front = 0, back = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            bool ranged = pass == 1;
            while (true)
            {
                ChampionController? best = null;
                for (int i = 0; i < set.Count; i++)
                {
                    var u = set[i];
                    if (IsRanged(u) != ranged || ordered.Contains(u)) continue;
                    if (best is null || (ranged ? Strength(u) > Strength(best) : Toughness(u) > Toughness(best))) best = u;
                }
                if (best is null) break;
                ordered.Add(best);
                targetCells.Add(ranged ? NextFree(backCells, ref back) : NextFree(frontCells, ref front));
            }
        }
        set.Clear();
        set.AddRange(ordered);
        ordered.Clear();
    }

    /// <summary>The next cell of a list that no earlier unit was given.</summary>
    (int x, int z) NextFree(List<(int x, int z)> cells, ref int next)
    {
        while (next < cells.Count && targetCells.Contains(cells[next])) next++;
        return next < cells.Count ? cells[next++] : cells[^1];
    }
}
