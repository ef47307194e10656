namespace Kestrune;

// The bot's talents: a fixed liking, no reroll and no randomness of its own.
public sealed partial class BotPlayer
{
    /// <summary>
    /// Talents the bot likes best first: plain fighting strength, then economy. Those that risk the
    /// match (hit points to 1, the whole team swapped, no more talents) come last, so it takes them
    /// only when nothing else is offered.
    /// </summary>
    static readonly int[] TalentLiking =
    [
        3, 4, 18, 29, 17, 22, 2, 12, 23, 27, 5, 16, 13, 8, 26, 31, 44, 6, 7, 14, 11, 28, 32, 33, 34, 36,
        10, 21, 19, 20, 41, 42, 15, 35, 37, 38, 39, 40, 43, 46, 1, 25, 30, 9, 24, 45,
    ];

    static int Liking(int talentId)
    {
        int i = Array.IndexOf(TalentLiking, talentId);
        return i < 0 ? TalentLiking.Length : i;
    }

    /// <summary>While the talent page is open, takes the offered talent it likes best.</summary>
    void ChooseTalents()
    {
        var talents = RuleHooks.Current.talentSystem;
        // each choice closes the page or opens the next queued one; the guard only bounds a page that never closes
        for (int guard = 0; talents is { isOfferOpen: true } && guard < 16; guard++)
        {
            int best = 0;
            for (int i = 1; i < talents.offerCount; i++)
                if (Liking(talents.currentSelectTalent[i]!.abilityID) < Liking(talents.currentSelectTalent[best]!.abilityID)) best = i;
            if (!talents.SelectTalent(best)) break;
        }
    }
}
