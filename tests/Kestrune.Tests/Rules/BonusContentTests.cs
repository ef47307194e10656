/*
 * Checks the authored type records against what the bonus code needs: one record per listed type,
 * a positive threshold, a visual and a well-formed text. The records come from the shared
 * RealContent fixture, and a failure names the type where a message is given.
 */
using Kestrune.Tests.Data;

namespace Kestrune.Tests.Rules;

/// <summary>The authored type records carry what the bonus rules and panels read.</summary>
public class BonusContentTests(RealContent content) : IClassFixture<RealContent>
{
    static readonly MorvantType[] WithEffects =
    [
        MorvantType.Bug, MorvantType.Dark, MorvantType.Dragon, MorvantType.Electric, MorvantType.Fairy, MorvantType.Fighting,
        MorvantType.Fire, MorvantType.Flying, MorvantType.Ghost, MorvantType.Grass, MorvantType.Ground, MorvantType.Ice,
        MorvantType.Normal, MorvantType.Poison, MorvantType.Psychic, MorvantType.Rock, MorvantType.Steel, MorvantType.Water,
        MorvantType.Shield, MorvantType.Warrior, MorvantType.Archer,
    ];

    [Fact]
    public void Every_bonus_row_has_one_record_a_threshold_a_visual_and_a_text_in_full_width_punctuation()
    {
        var types = content.Set.Types;
        foreach (var t in WithEffects)
        {
            // Single fails on a missing record as well as on a duplicate, and hands back the one
            // match for the checks below.
            var r = Assert.Single(types, x => x.championBonus.morvantType == t);
            Assert.True(r.championBonus.championCount > 0, t + " has no threshold");
            Assert.False(string.IsNullOrEmpty(r.championBonus.effectTemplate), t + " has no visual");
            var text = r.championBonus.bonusDetailInfo;
            // The text must open with the threshold itself, so changing championCount means
            // changing the text too.
            Assert.StartsWith(r.championBonus.championCount.ToString(), text);
            Assert.DoesNotContain(text, c => c is ',' or ':' or ';');
            Assert.DoesNotMatch(@"x\d", text);
        }
        Assert.Single(types, x => x.displayName == BonusSystem.StellarTypeName);
    }
}
