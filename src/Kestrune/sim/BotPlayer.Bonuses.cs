namespace Kestrune;

// Team bonuses: the board is chosen by strength plus what its active bonuses add, counted by the
// game's own rule on a scratch board, and cards that reach or extend a bonus are worth more.
public sealed partial class BotPlayer
{
    /// <summary>An active bonus is worth this share of the strength of the units it applies to.</summary>
    public float bonusShare = 0.3f;
    /// <summary>A card whose type or job reaches or extends a bonus among the owned units is worth this much more cost per bonus.</summary>
    public float bonusCardWeight = 1f;
    /// <summary>Passes of single swaps (board unit for bench unit) after the greedy pick.</summary>
    public int swapPasses = 3;

    readonly ChampionController?[,] scratchGrid = new ChampionController?[Map.hexMapSizeX, Map.playerRows];
    readonly Dictionary<ChampionType, int> scratchCounts = new(24);
    readonly List<ChampionType> scratchActive = new(24);
    readonly List<ChampionController> bestPick = new(9);
    readonly List<ChampionController> trialPick = new(9);
    readonly List<ChampionType> reachable = new(24);

    /// <summary>Counts a set of units as a board would; the counts land in the scratch map and list.</summary>
    void CountAsBoard(List<ChampionController> set, bool terastal)
    {
        int w = scratchGrid.GetLength(0), cells = scratchGrid.Length;
        for (int i = 0; i < set.Count && i < cells; i++) scratchGrid[i % w, i / w] = set[i];
        BonusSystem.CountBoard(scratchGrid, scratchCounts, scratchActive, terastal);
        for (int i = 0; i < set.Count && i < cells; i++) scratchGrid[i % w, i / w] = null;
    }

    /// <summary>Bonuses the bot counts on: a Stellar record's own key and unreachable thresholds do nothing here.</summary>
    static bool Valued(ChampionType t) => t.displayName != BonusSystem.StellarTypeName && t.championBonus.championCount <= Map.hexMapSizeX + 2;

    /// <summary>Strength of a board plus the share its active bonuses add.</summary>
    float BoardScore(List<ChampionController> set)
    {
        float score = 0f;
        for (int i = 0; i < set.Count; i++) score += Strength(set[i]);
        CountAsBoard(set, terastal: true);
        for (int b = 0; b < scratchActive.Count; b++)
        {
            var t = scratchActive[b];
            if (!Valued(t)) continue;
            for (int i = 0; i < set.Count; i++)
                if (BonusSystem.BonusApplies(t, set[i])) score += bonusShare * Strength(set[i]);
        }
        return score;
    }

    bool Fieldable(ChampionController u, List<ChampionController> set)
    {
        if (u.isEgg || set.Contains(u)) return false;
        if (u.champion is not { cost: 5 }) return true;
        int gods = 0;
        for (int i = 0; i < set.Count; i++) if (set[i].champion is { cost: 5 }) gods++;
        return gods < gpc.godLimitCount;
    }

    /// <summary>Adds the unit that raises the score most until the set is full; the first of equals in scan order.</summary>
    void GreedyFill(List<ChampionController> set, int limit)
    {
        while (set.Count < limit)
        {
            ChampionController? best = null;
            float bestScore = float.MinValue;
            for (int i = 0; i < units.Count; i++)
            {
                var u = units[i];
                if (!Fieldable(u, set)) continue;
                set.Add(u);
                float s = BoardScore(set);
                set.RemoveAt(set.Count - 1);
                if (s > bestScore) { best = u; bestScore = s; }
            }
            if (best is null) return;
            set.Add(best);
        }
    }

    /// <summary>Swaps one chosen unit for one left out while that raises the score.</summary>
    float ImproveBySwaps(List<ChampionController> set)
    {
        float score = BoardScore(set);
        for (int pass = 0; pass < swapPasses; pass++)
        {
            bool changed = false;
            for (int k = 0; k < set.Count; k++)
            {
                var out_ = set[k];
                for (int i = 0; i < units.Count; i++)
                {
                    var u = units[i];
                    set.RemoveAt(k);
                    bool ok = Fieldable(u, set);
                    set.Insert(k, ok ? u : out_);
                    if (!ok) continue;
                    float s = BoardScore(set);
                    // a clear gain only, so equal boards do not churn
                    if (s > score + 0.01f) { score = s; out_ = u; changed = true; }
                    else set[k] = out_;
                }
            }
            if (!changed) break;
        }
        return score;
    }

    /// <summary>
    /// The board to field: the best of a greedy pick and, for each bonus the owned units can
    /// complete, a pick that starts from its strongest members; each improved by single swaps.
    /// </summary>
    void ChooseBoard(List<ChampionController> into, int limit)
    {
        into.Clear();
        GreedyFill(into, limit);
        float best = ImproveBySwaps(into);

        // Bonuses the owned units could complete, counted once per record as on a board; copied,
        // because scoring a trial board recounts into the scratch list.
        CountAsBoard(units, terastal: false);
        reachable.Clear();
        reachable.AddRange(scratchActive);
        for (int b = 0; b < reachable.Count; b++)
        {
            var t = reachable[b];
            int need = t.championBonus.championCount;
            if (!Valued(t) || need > limit) continue;
            trialPick.Clear();
            SeedWithMembers(trialPick, t, need);
            GreedyFill(trialPick, limit);
            float s = ImproveBySwaps(trialPick);
            if (s > best + 0.01f)
            {
                best = s;
                into.Clear();
                into.AddRange(trialPick);
            }
        }
        trialPick.Clear();
        reachable.Clear();
        scratchActive.Clear();
    }

    /// <summary>The strongest members of a bonus, one per record, until it would count <paramref name="need"/>.</summary>
    void SeedWithMembers(List<ChampionController> set, ChampionType t, int need)
    {
        while (set.Count < need)
        {
            ChampionController? best = null;
            for (int i = 0; i < units.Count; i++)
            {
                var u = units[i];
                if (!BonusSystem.BonusApplies(t, u) || !Fieldable(u, set) || HasRecord(set, u.champion)) continue;
                if (best is null || Strength(u) > Strength(best)) best = u;
            }
            if (best is null) return;
            set.Add(best);
        }
    }

    static bool HasRecord(List<ChampionController> set, Champion? c)
    {
        for (int i = 0; i < set.Count; i++) if (set[i].champion == c) return true;
        return false;
    }

    /// <summary>How many bonuses a card would reach or extend among the owned units (a copy adds none).</summary>
    int BonusGain(Champion card)
    {
        if (HasRecord(units, card)) return 0;
        CountAsBoard(units, terastal: false);
        int gain = Gains(card.type1) + Gains(card.type2) + Gains(card.job);
        scratchActive.Clear();
        return gain;
    }

    int Gains(ChampionType? t)
    {
        if (t is null || !Valued(t)) return 0;
        scratchCounts.TryGetValue(t, out int n);
        return n + 1 >= t.championBonus.championCount ? 1 : 0;
    }
}
