/*
 * Fills both sides' type counts by hand and reads the bonus panels back as short text. The theory
 * shows that preparation lists types below their threshold too, while combat keeps only active
 * bonuses. Clearing the counts must empty the opponent's list.
 */
using Kestrune.Engine;

namespace Kestrune.Tests.UI;

public class BonusPanelTests
{
    static ChampionType Type(string name, int need) => new()
    {
        displayName = name,
        championBonus = new ChampionBonus { championCount = need, bonusDetailInfo = name + " detail" },
    };

    /// <summary>
    /// Turns the visible panels into text such as "乙3/3*": name, count, threshold, and a star when
    /// the background has the active colour. Hidden panels are skipped.
    /// </summary>
    static string Listed(Widget[] panels) => string.Join(" ", panels.Where(p => p.active).Select(p =>
        p.Find<Text>("name")!.text + p.Find<Text>("current")!.text + "/" + p.Find<Text>("limit")!.text
        + (p.Find<Image>("bg")!.color.Equals(ScreenKit.ActiveBonusColor) ? "*" : "")));

    [Theory]
    [InlineData(GameStage.Preparation, "甲1/2 乙3/3*", "丙2/2* 丁0/4")]
    [InlineData(GameStage.Combat, "乙3/3*", "丙2/2*")]
    public void Both_sides_list_their_counts_and_light_the_active_bonuses(GameStage stage, string mine, string theirs)
    {
        var m = new ScreenMatch();
        var g = m.gpc;
        var ai = m.parts.aIopponent;
        g.championTypeCount.Clear();
        g.championTypeCount[Type("甲", 2)] = 1;
        g.championTypeCount[Type("乙", 3)] = 3;
        ai.championTypeCount.Clear();
        ai.championTypeCount[Type("丙", 2)] = 2;
        ai.championTypeCount[Type("丁", 4)] = 0;
        // The stage is set directly, without starting a fight, so the panels have to be refreshed
        // by hand afterwards.
        g.currentGameStage = stage;
        m.ui.UpdateBonusPanels();
        Assert.Equal(mine, Listed(m.ui.bonusList.bonusPanels));
        Assert.Equal(theirs, Listed(m.ui.bonusList.opponentBonusPanels));
        g.currentGameStage = GameStage.Preparation;
        g.championTypeCount.Clear();
        ai.championTypeCount.Clear();
        m.ui.UpdateBonusPanels();
        Assert.Equal("", Listed(m.ui.bonusList.opponentBonusPanels));
    }
}
