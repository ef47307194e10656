/*
 * Exercises the ways a unit takes another form or grows: evolution, mega, change, dynamax,
 * terastal, Z skill, candies, eggs and forms brought on by abilities. TransformMatch wraps one
 * running match, puts units on the bench or board, and works the info page through simulated
 * clicks, after which a test reads back the grid, the controller and the page. A form with its own
 * record arrives as a new controller in the old cell, so the unit has to be fetched again through
 * Cell or Selected. Plain dynamax, terastal and the candies alter the existing controller instead.
 * PlayRound carries a match through combat, where temporary forms end and lasting ones must
 * survive.
 */
using Kestrune.Engine;
using Kestrune.Tests.UI;

namespace Kestrune.Tests.Rules;

/// <summary>A match of the authored content, its units transformed through the info page and its choice pages.</summary>
sealed class TransformMatch
{
    /// <summary>
    /// The one match behind this helper. The properties below look things up in it on each read, so
    /// they follow the game's state as it changes.
    /// </summary>
    public readonly ScreenMatch m;
    public GamePlayController g => m.gpc;
    public UnitInfoPage page => m.ui.unitInfo;
    public Champion[] all => m.gameData.allChampionsArray;

    /// <summary>
    /// The setUp action is handed to ScreenMatch to alter the game data, for example to put a
    /// champion id into combatMorvantList.
    /// </summary>
    public TransformMatch(Action<GameData>? setUp = null)
    {
        m = new ScreenMatch(setUp: setUp);
        g.currentChampionLimit = 9;
        // Expected gold in the tests is counted from this 100, because Bench and Board add units
        // without spending any.
        g.currentGold = 100;
    }

    /// <summary>
    /// Adds the record at this index of the content array to the player's side and fails at once if
    /// no unit comes back. The step lets the match run one frame with the new unit before a test
    /// touches it.
    /// </summary>
    public ChampionController Bench(int id, int lvl = 1)
    {
        var u = g.AddChampion(all[id], lvl);
        Assert.NotNull(u);
        m.Step();
        return u!;
    }

    /// <summary>
    /// Starts from a benched unit and moves it to a hex cell by hand, doing directly what a drag on
    /// the screen would lead to.
    /// </summary>
    public ChampionController Board(int id, int x, int z, int lvl = 1)
    {
        var u = Bench(id, lvl);
        // The removal finds the bench slot through the unit's own grid fields, so it must run
        // while they still name that slot, before the unit is stored in its new cell.
        g.RemoveChampionFromArray(u.gridType, u.gridPositionX, u.gridPositionZ);
        g.StoreChampionInArray(Map.GRIDTYPE_HEXA_MAP, x, z, u);
        u.SetWorldPosition();
        // Unit count and bonuses are derived from the grid, so both are refreshed after the move;
        // otherwise the match would go on with figures from before it.
        g.currentChampionCount = g.GetChampionCountOnHexGrid();
        g.CalculateBonuses();
        m.Step();
        return u;
    }

    /// <summary>Taps the unit, as a person opens its info page.</summary>
    public void Tap(ChampionController u)
    {
        // A drag that ends where it began acts as a tap. It aims at the unit's present position,
        // so the unit must already stand where its cell is.
        m.Drag(u.transform.position, u.transform.position);
        Assert.Same(u, g.currentChampionController);
        Assert.True(page.IsShown);
    }

    public void Press(Button b) => m.Click(b);

    /// <summary>
    /// After a form change this is the new controller, not the one that was tapped. It must only be
    /// read while a unit is selected.
    /// </summary>
    public ChampionController Selected => g.currentChampionController!;

    /// <summary>
    /// Null means the message box is hidden, so a null check proves that no refusal was shown.
    /// </summary>
    public string? Message => page.championInfoMessage.active ? page.championInfoMessage.Find<Text>("text")!.text : null;

    public string Detail(Button b) => b.Find<Text>("detail/text")!.text;

    /// <summary>
    /// Looks only at the player's board, not the bench; null is an empty cell.
    /// </summary>
    public ChampionController? Cell(int x, int z) => g.gridChampionsArray[x, z];

    /// <summary>
    /// Plays one whole round from the start button to the end of combat, and checks that the round
    /// number has risen by exactly one.
    /// </summary>
    public void PlayRound()
    {
        int round = g.currentRound;
        m.Click(m.ui.shopPanel.startButton);
        Assert.Equal(GameStage.Combat, g.currentGameStage);
        // The guard stops after 60 * 120 = 7200 steps, so a fight that never ends fails at the
        // round check below instead of hanging the run.
        for (int guard = 0; g.currentGameStage == GameStage.Combat && guard < 60 * 120; guard++) m.Step();
        Assert.Equal(round + 1, g.currentRound);
    }

    /// <summary>Health, attack and defence of a record at a star level, with the extra attack.</summary>
    public static (float h, float d, float f) Stats(Champion r, int lvl, float extra = 0f) => lvl switch
    {
        1 => (r.health, r.damage + extra, r.defend),
        2 => (2 * r.health, 2 * r.damage + extra, 1.5f * r.defend),
        3 => (4 * r.health, 4 * r.damage + extra, 2 * r.defend),
        _ => (ChampionController.ExtremeFactor(r.cost) * r.health, ChampionController.ExtremeFactor(r.cost) * r.damage + extra, 2.5f * r.defend),
    };

    /// <summary>
    /// Compares a unit with its record's figures to three decimals. Current health is held to the
    /// full maximum, so this suits only an unhurt unit. Extra attack is added after the star
    /// factor: a damage of 10 at level 2 with 10 extra gives 2 * 10 + 10 = 30, not 40.
    /// </summary>
    public static void AssertStats(ChampionController u, Champion r, int lvl, float extra = 0f)
    {
        var (h, d, f) = Stats(r, lvl, extra);
        Assert.Equal(h, u.maxHealth, 3);
        Assert.Equal(h, u.currentHealth, 3);
        Assert.Equal(d, u.currentDamage, 3);
        Assert.Equal(f, u.currentDefend, 3);
    }
}

/// <summary>
/// Each test builds its own match, so gold, points, tools and the once-a-round flags start afresh.
/// </summary>
public class TransformationTests
{
    // ---- evolution ----

    [Fact]
    public void A_gold_evolution_keeps_place_level_tool_power_and_extra_attack()
    {
        var t = new TransformMatch();
        var u = t.Board(0, 3, 1, lvl: 2);
        u.toolID = 20;
        // The bonus is written to both fields, since currentDamage is the total that already
        // includes extraAttack. The evolved unit must have it added once to its new base.
        u.extraAttack = 10;
        u.currentDamage += 10;
        u.currentPP = 7;
        t.Tap(u);
        var into = t.all[0].evolutionObject!;
        // At star level 2 the price is three times the gap in cost: going from cost 1 to cost 2
        // takes 3 * (2 - 1) = 3 gold and leaves 97.
        int price = 3 * (into.cost - t.all[0].cost);
        Assert.True(t.page.evolutionButton.activeInHierarchy);
        Assert.Equal("消耗" + price + "金币", t.Detail(t.page.evolutionButton));
        t.Press(t.page.evolutionButton);

        var n = t.Cell(3, 1)!;
        Assert.Same(into, n.champion);
        // The old controller converts to false once it has been replaced, which shows that the
        // evolved unit is a different object.
        Assert.False(u);
        Assert.Same(n, t.Selected);
        Assert.Equal((Map.GRIDTYPE_HEXA_MAP, 3, 1), (n.gridType, n.gridPositionX, n.gridPositionZ));
        Assert.Equal(ChampionController.TEAMID_PLAYER, n.teamID);
        Assert.Equal(2, n.lvl);
        Assert.Equal(20, n.toolID);
        Assert.Equal(7f, n.currentPP);
        TransformMatch.AssertStats(n, into, 2, 10f);
        Assert.Equal(100 - price, t.g.currentGold);
        // An evolution is lasting, so no record is kept to turn back to. Forms that end with
        // combat do fill this field.
        Assert.Null(n.originalChampion);
    }

    [Fact]
    public void Without_the_gold_the_evolution_is_refused_and_nothing_changes()
    {
        var t = new TransformMatch();
        var u = t.Bench(0);
        t.g.currentGold = 0;
        t.Tap(u);
        t.Press(t.page.evolutionButton);
        Assert.Equal("金币不足", t.Message);
        // A refusal must leave the same controller selected, not an equal copy of it.
        Assert.Same(u, t.Selected);
        Assert.Same(t.all[0], u.champion);
        Assert.Equal(0, t.g.currentGold);
    }

    [Fact]
    public void A_tool_paid_evolution_takes_the_tool_and_no_gold()
    {
        var t = new TransformMatch();
        var u = t.Bench(7);
        var into = t.all[7].evolutionObject!;
        int tool = into.needUseToolId;
        // Guards the choice of record 7: the rest of the test only makes sense while its target is
        // paid for with a tool.
        Assert.True(tool > 0);
        // With no gold at all, success further down can only come from the tool.
        t.g.currentGold = 0;
        t.Tap(u);
        Assert.Equal("消耗" + t.m.gameData.toolsArray[tool].uiname, t.Detail(t.page.evolutionButton));
        t.Press(t.page.evolutionButton);
        Assert.Equal(t.m.gameData.toolsArray[tool].uiname + "不足", t.Message);
        Assert.Same(t.all[7], u.champion);

        t.g.currentTools[tool] = 1;
        // The page stays open after the refusal, so the same button works as soon as the tool is
        // in stock.
        t.Press(t.page.evolutionButton);
        Assert.Same(into, t.Selected.champion);
        Assert.Equal(0, t.g.currentTools[tool]);
        // gold never goes below 0 for a tool-paid evolution
        Assert.Equal(0, t.g.currentGold);
    }

    [Fact]
    public void A_target_with_tool_number_below_0_offers_no_evolution_and_charges_nothing()
    {
        var t = new TransformMatch();
        var baseRecord = t.all[0];
        // Built by hand because the case needs a target with a negative tool number; it goes
        // through AddChampion directly since Bench takes only an index into the content.
        var odd = new Champion
        {
            id = baseRecord.id, uiname = baseRecord.uiname, cost = 1, job = baseRecord.job, type1 = baseRecord.type1,
            health = 100, damage = 10, defend = 5, attackRange = 1, size = 1,
            evolutionObject = new Champion { id = 1, uiname = "x", cost = 2, health = 100, damage = 10, defend = 5, needUseToolId = -1 },
        };
        var u = t.g.AddChampion(odd, 1)!;
        t.m.Step();
        t.Tap(u);
        Assert.False(t.page.evolutionButton.activeInHierarchy);
        // Calling the controller directly passes by the hidden button, so the rule is checked in
        // the game logic as well as on the page.
        t.g.Evolution();
        Assert.Same(odd, t.Selected.champion);
        Assert.Equal(100, t.g.currentGold);
        // The stock is keyed by tool number, so even a charge against tool -1 would show up as a
        // new key.
        Assert.False(t.g.currentTools.ContainsKey(-1));
    }

    [Fact]
    public void The_branching_evolution_pays_at_the_choice_and_closing_pays_nothing()
    {
        var t = new TransformMatch();
        var u = t.Bench(1);
        var c = t.all[1];
        int tool = c.evolutionObject!.needUseToolId;
        // A stock of exactly one tells the three cases apart: still 1 after opening the page,
        // still 1 after closing it, and 0 after a choice.
        t.g.currentTools[tool] = 1;
        t.Tap(u);
        t.Press(t.page.evolutionButton);
        var choice = t.m.ui.choiceEvolutionPage;
        Assert.True(choice.IsShown);
        // The keyboard is barred while the choice is open. Closing and choosing must both release
        // it, which is checked on each way out.
        Assert.True(t.g.isBanKeyboard);
        Assert.Equal(1, t.g.currentTools[tool]);

        t.m.Click(choice.page.Find<Button>("close")!);
        Assert.False(choice.IsShown);
        Assert.False(t.g.isBanKeyboard);
        Assert.Equal(1, t.g.currentTools[tool]);
        Assert.Equal(100, t.g.currentGold);
        Assert.Same(c, u.champion);

        t.Press(t.page.evolutionButton);
        // The entries count from 0, so index 1 is the second branch, evolutionObject2.
        t.m.Click(choice.entries[1]);
        Assert.Same(c.evolutionObject2, t.Selected.champion);
        Assert.Equal(0, t.g.currentTools[tool]);
        Assert.Equal(100, t.g.currentGold);
        Assert.False(t.g.isBanKeyboard);
    }

    // ---- mega, once a round for a point ----

    [Fact]
    public void Mega_costs_a_point_marks_the_form_and_reverts_after_combat()
    {
        var t = new TransformMatch();
        var u = t.Board(2, 3, 0);
        var mega = t.all[2].megaObject!;
        t.Tap(u);
        t.Press(t.page.megaButton);
        var n = t.Cell(3, 0)!;
        Assert.Same(mega, n.champion);
        Assert.True(n.isMega);
        // The record from before the mega is kept here, and it is what the unit returns to after
        // combat.
        Assert.Same(t.all[2], n.originalChampion);
        // This flag belongs to the player's round, while the one on the unit marks the form. The
        // round's flag is what bars a second unit below.
        Assert.True(t.g.isMega);
        Assert.Equal(GamePlayController.MaxTransformPoints - 1, t.g.currentPP);
        Assert.False(t.page.megaButton.activeInHierarchy);

        // A second, untouched unit with the same record shows that the limit is per round and not
        // per unit.
        var other = t.Bench(2);
        t.Tap(other);
        Assert.False(t.page.megaButton.activeInHierarchy);
        t.g.Mega();
        Assert.Equal("本回合已使用超进化", t.Message);
        Assert.Same(t.all[2], other.champion);

        t.PlayRound();
        // Reverting swaps the controller again, so the cell is read anew instead of reusing n.
        var back = t.Cell(3, 0)!;
        Assert.Same(t.all[2], back.champion);
        Assert.False(back.isMega);
        Assert.Null(back.originalChampion);
        Assert.False(t.g.isMega);
    }

    [Fact]
    public void With_no_point_left_every_transformation_says_so()
    {
        var t = new TransformMatch();
        var u = t.Bench(2);
        t.g.currentPP = 0;
        t.Tap(u);
        // All four draw on the same pool, g.currentPP. They are called on the controller directly,
        // so the refusal does not depend on which buttons the page shows for this record.
        foreach (var press in new Action[] { t.g.Mega, t.g.Dynamax, t.g.Terastal, t.g.ZSkill })
        {
            press();
            Assert.Equal("能量不足,需要消耗1点能量", t.Message);
        }
        Assert.Same(u, t.Selected);
        Assert.False(u.isDynamax || u.isTerastal || u.isMega);
        Assert.False(t.m.ui.choiceTerastalPage.IsShown);
    }

    [Fact]
    public void Two_mega_forms_open_the_choice_and_the_choice_pays_the_point()
    {
        var t = new TransformMatch();
        var u = t.Bench(26);
        var c = t.all[26];
        t.Tap(u);
        t.Press(t.page.megaButton);
        var choice = t.m.ui.choiceMegaPage;
        Assert.True(choice.IsShown);
        // Opening the choice costs nothing; the point is taken and the round marked as used only
        // when a form is picked.
        Assert.Equal(GamePlayController.MaxTransformPoints, t.g.currentPP);
        Assert.Null(t.Message);
        t.m.Click(choice.entries[1]);
        Assert.Same(c.megaObject2, t.Selected.champion);
        Assert.True(t.Selected.isMega);
        Assert.True(t.g.isMega);
        Assert.Equal(GamePlayController.MaxTransformPoints - 1, t.g.currentPP);
        Assert.False(t.g.isBanKeyboard);
    }

    [Fact]
    public void A_held_tool_mega_with_two_forms_alternates_by_round()
    {
        var t = new TransformMatch();
        var c = t.all[71];
        var u = t.Board(71, 3, 0);
        // Holding the tool is the whole trigger: no button is pressed and the form comes when
        // combat starts.
        u.toolID = c.megaObject!.needBringToolId;
        Assert.True(u.toolID > 0);
        t.m.Click(t.m.ui.shopPanel.startButton);
        var odd = t.Cell(3, 0)!;
        Assert.Same(c.megaObject, odd.champion);
        // The replacement happens as the fight begins, so the new controller must be entered among
        // the fighters or it would stand idle.
        Assert.Contains(odd, t.g.currentCombatChampionList);
        // Stepped by hand instead of with PlayRound, because the form had to be inspected between
        // the start and the end of combat.
        for (int guard = 0; t.g.currentGameStage == GameStage.Combat && guard < 60 * 120; guard++) t.m.Step();
        Assert.Same(c, t.Cell(3, 0)!.champion);
        Assert.Equal(u.toolID, t.Cell(3, 0)!.toolID);

        t.m.Click(t.m.ui.shopPanel.startButton);
        // The first fight was round 1 and took megaObject; this one is round 2 and takes
        // megaObject2.
        Assert.Equal(2, t.g.currentRound);
        Assert.Same(c.megaObject2, t.Cell(3, 0)!.champion);
    }

    // ---- change ----

    [Fact]
    public void The_change_costs_2_gold_and_lasts()
    {
        var t = new TransformMatch();
        var u = t.Board(53, 2, 0);
        var into = t.all[53].changedObject!;
        // One gold is just short of the fixed price of 2. With 5 the change goes through and
        // leaves 3.
        t.g.currentGold = 1;
        t.Tap(u);
        Assert.Equal("消耗2金币", t.Detail(t.page.changedButton));
        t.Press(t.page.changedButton);
        Assert.Equal("金币不足", t.Message);
        Assert.Equal(1, t.g.currentGold);

        t.g.currentGold = 5;
        t.Press(t.page.changedButton);
        Assert.Same(into, t.Cell(2, 0)!.champion);
        Assert.Equal(3, t.g.currentGold);
        // The change is paid in gold alone and leaves the points for the other transformations.
        Assert.Equal(GamePlayController.MaxTransformPoints, t.g.currentPP);
        t.PlayRound();
        Assert.Same(into, t.Cell(2, 0)!.champion);
    }

    // ---- dynamax ----

    [Fact]
    public void Dynamax_doubles_health_and_size_until_the_end_of_combat()
    {
        var t = new TransformMatch();
        var u = t.Board(0, 3, 0);
        // Read before the transformation, because the same controller is changed in place and its
        // own maximum is overwritten.
        float h = u.maxHealth;
        t.Tap(u);
        t.Press(t.page.dynamaxButton);
        Assert.Same(u, t.Cell(3, 0));
        Assert.True(u.isDynamax);
        Assert.Equal(2 * h, u.maxHealth);
        Assert.Equal(2 * h, u.currentHealth);
        Assert.Equal(new System.Numerics.Vector3(2f), u.transform.localScale);
        Assert.True(t.g.isDynamax);
        Assert.Equal(GamePlayController.MaxTransformPoints - 1, t.g.currentPP);
        Assert.False(t.page.dynamaxButton.activeInHierarchy);
        Assert.False(t.page.terastalButton.activeInHierarchy);
        // Another direct call must be refused before it touches the unit; a repeated doubling
        // would show as 4 * h in the last check of this block.
        t.g.Dynamax();
        Assert.Equal("本回合已使用极巨化", t.Message);
        Assert.Equal(GamePlayController.MaxTransformPoints - 1, t.g.currentPP);
        Assert.Equal(2 * h, u.maxHealth);

        t.PlayRound();
        Assert.False(u.isDynamax);
        Assert.Equal(System.Numerics.Vector3.One, u.transform.localScale);
        Assert.Equal(h, u.maxHealth);
    }

    [Fact]
    public void With_champion_209_in_the_team_dynamax_takes_the_giant_form()
    {
        // The key champion's id is put into the data's list, so no such unit has to stand on the
        // board.
        var t = new TransformMatch(g => g.combatMorvantList.Add(RuleIds.Champions.GiantKey));
        var c = t.all[5];
        var u = t.Board(5, 1, 1);
        t.Tap(u);
        t.Press(t.page.dynamaxButton);
        var giant = t.Cell(1, 1)!;
        Assert.Same(c.dynamaxObject, giant.champion);
        // The giant form has its own record, so it is swapped in and marked like a mega, and the
        // plain dynamax flag stays off. Code that asks whether a unit is dynamaxed must not expect
        // it to be set here.
        Assert.True(giant.isMega);
        Assert.False(giant.isDynamax);
        Assert.Same(c, giant.originalChampion);
        t.PlayRound();
        Assert.Same(c, t.Cell(1, 1)!.champion);
    }

    // ---- terastal ----

    [Fact]
    public void The_tera_page_sets_the_type_and_the_unit_counts_by_it()
    {
        var t = new TransformMatch();
        var u = t.Board(0, 3, 0);
        t.Tap(u);
        t.Press(t.page.terastalButton);
        var tera = t.m.ui.choiceTerastalPage;
        Assert.True(tera.IsShown);
        Assert.True(tera.items.active);
        Assert.False(tera.star.active);
        Assert.True(t.g.isBanKeyboard);
        // The type is looked up by display name because buttons are named by position in this
        // array, so a reordered array doesn't break the test.
        int fire = Array.FindIndex(t.m.gameData.allChampionType, x => x.displayName == "火");
        t.m.Click(tera.items.Find<Button>("type" + fire)!);
        Assert.True(u.isTerastal);
        Assert.Equal("火", u.terastalType!.displayName);
        Assert.Equal(0.5f, u.skillBuff);
        Assert.True(t.g.isTerastal);
        Assert.False(t.g.isBanKeyboard);
        Assert.Equal(GamePlayController.MaxTransformPoints - 1, t.g.currentPP);
        Assert.Equal("火", t.page.type1Image.Find<Text>("detail/text")!.text);
        // The unit stands on the board for this check: the type counts have to be rebuilt with its
        // tera type once the choice is made.
        Assert.Contains(t.g.championTypeCount.Keys, k => k.displayName == "火");
        Assert.True(u.terastalGem!.activeSelf);

        t.PlayRound();
        Assert.False(u.isTerastal);
        Assert.False(u.terastalGem!.activeSelf);
    }

    [Fact]
    public void With_champion_223_in_the_team_only_Stellar_is_offered()
    {
        var t = new TransformMatch(g => g.combatMorvantList.Add(RuleIds.Champions.StellarOnly));
        var u = t.Bench(0);
        t.Tap(u);
        t.Press(t.page.terastalButton);
        var tera = t.m.ui.choiceTerastalPage;
        Assert.False(tera.items.active);
        Assert.True(tera.star.active);
        int fire = Array.FindIndex(t.m.gameData.allChampionType, x => x.displayName == "火");
        // Passing an ordinary type straight to the controller must fail too, so the restriction
        // doesn't rest on the page hiding those buttons.
        t.g.ChoiceTerastal(fire);
        Assert.False(u.isTerastal);
        t.Press(t.page.terastalButton);
        // Single fails on none as well as on several, so it also proves that exactly one type is
        // offered.
        var button = Assert.Single(tera.star.children.OfType<Button>());
        t.m.Click(button);
        Assert.Equal("星晶", u.terastalType!.displayName);
        Assert.True(u.stellarGem!.activeSelf);
    }

    [Fact]
    public void A_mega_unit_cannot_terastallise()
    {
        var t = new TransformMatch();
        t.Tap(t.Bench(2));
        t.Press(t.page.megaButton);
        t.g.Terastal();
        Assert.Equal("不支持太晶化", t.Message);
        Assert.False(t.m.ui.choiceTerastalPage.IsShown);
        // A refused attempt must not use up the round's terastal, which another unit may still
        // want.
        Assert.False(t.g.isTerastal);
    }

    // ---- Z skill ----

    [Fact]
    public void The_Z_skill_arms_for_a_point_and_the_page_shows_it()
    {
        var t = new TransformMatch();
        var c = t.all[151];
        var u = t.Bench(151);
        t.Tap(u);
        t.Press(t.page.zSkillButton);
        // As with mega, the unit and the round carry separate flags: one arms the skill, the other
        // stops a second use this round.
        Assert.True(u.isUseZSkill);
        Assert.True(t.g.isUseZSkill);
        Assert.Equal(GamePlayController.MaxTransformPoints - 1, t.g.currentPP);
        Assert.Equal(c.zSkill!.name, t.page.infoSkill.text);
        t.g.ZSkill();
        Assert.Equal("本回合已使用Z招式", t.Message);
    }

    // ---- candies ----

    [Fact]
    public void The_candy_raises_a_star_level_and_is_spent()
    {
        var t = new TransformMatch();
        var u = t.Bench(0);
        // Removing the key, not setting it to 0, checks that a tool missing from the stock counts
        // as none.
        t.g.currentTools.Remove(RuleIds.Tools.Candy);
        t.Tap(u);
        t.Press(t.page.UpgradeLevelButton);
        Assert.Equal("神奇糖果不足", t.Message);
        Assert.Equal(1, u.lvl);
        t.g.currentTools[RuleIds.Tools.Candy] = 2;
        t.Press(t.page.UpgradeLevelButton);
        Assert.Equal(2, u.lvl);
        TransformMatch.AssertStats(u, t.all[0], 2);
        Assert.Equal(1, t.g.currentTools[RuleIds.Tools.Candy]);
        // The button was there earlier with no candy in stock, so it is the new star level that
        // hides it.
        Assert.False(t.page.UpgradeLevelButton.activeInHierarchy);
    }

    [Fact]
    public void In_experience_mode_the_candy_gives_three_points()
    {
        var t = new TransformMatch(g => g.isSingleton = true);
        var u = t.Bench(0);
        t.g.currentTools[RuleIds.Tools.Candy] = 1;
        t.Tap(u);
        // At 0 of 2, three points pass the mark and raise the level. The count then starts at 0 of
        // 6, so the point beyond the mark isn't carried over.
        Assert.Equal((0, 2), (u.currentExp, u.maxExp));
        t.Press(t.page.addExpButton);
        Assert.Equal(2, u.lvl);
        Assert.Equal((0, 6), (u.currentExp, u.maxExp));
        Assert.Equal(0, t.g.currentTools[RuleIds.Tools.Candy]);
    }

    [Fact]
    public void The_extreme_candy_takes_star_level_3_to_4()
    {
        var t = new TransformMatch();
        var u = t.Bench(0, lvl: 3);
        t.Tap(u);
        t.Press(t.page.extremeUpgradeLevelButton);
        Assert.Equal("七彩糖果不足", t.Message);
        t.g.currentTools[RuleIds.Tools.ExtremeCandy] = 1;
        t.Press(t.page.extremeUpgradeLevelButton);
        Assert.Equal(4, u.lvl);
        // Level 4 multiplies health and attack by a factor that depends on the record's cost,
        // while defence is always 2.5 times the base.
        TransformMatch.AssertStats(u, t.all[0], 4);
        Assert.Equal(0, t.g.currentTools[RuleIds.Tools.ExtremeCandy]);
        Assert.False(t.page.extremeUpgradeLevelButton.activeInHierarchy);
    }

    // ---- eggs ----

    [Fact]
    public void A_granted_egg_hatches_on_the_bench_after_its_rounds()
    {
        var t = new TransformMatch();
        var target = t.all[3];
        // The egg is a record of its own that points to the unit inside through eggChampion; its
        // health of 100 must not carry over to the hatched unit.
        var eggRecord = new Champion
        {
            id = target.id, uiname = "蛋", template = t.m.gameData.eggTemplate, avatar = target.avatar, cost = 2,
            job = target.job, type1 = target.type1, type2 = target.type2, ability = target.ability, health = 100,
            morvantSkill = target.morvantSkill, size = 0.5f, isEgg = true, needUseToolId = -1, needBringToolId = -1,
            eggChampion = target,
        };
        var egg = t.g.AddChampion(eggRecord, 2)!;
        // Hatching replaces the controller, so the slot is remembered to find the newborn later.
        int slot = egg.gridPositionX;
        Assert.True(egg.isEgg);
        // The egg stays on the bench, so another unit is fielded to fight the rounds.
        t.Board(0, 3, 0);
        t.PlayRound();
        Assert.Same(egg, t.g.ownChampionInventoryArray[slot]);
        // One round has been counted and the egg is still the same object; it hatches at the end
        // of the second.
        Assert.Equal(1f, egg.eggTime);
        t.PlayRound();
        var born = t.g.ownChampionInventoryArray[slot]!;
        Assert.Same(target, born.champion);
        Assert.False(born.isEgg);
        Assert.Equal(2, born.lvl);
        Assert.Equal((Map.GRIDTYPE_OWN_INVENTORY, ChampionController.TEAMID_PLAYER), (born.gridType, born.teamID));
        TransformMatch.AssertStats(born, target, 2);
    }

    // ---- forms by abilities ----

    [Fact]
    public void Ability_40_changes_form_mid_fight_in_place_and_back_after()
    {
        var t = new TransformMatch();
        var c = t.all[133];
        var u = t.Board(133, 3, 4);
        t.m.Click(t.m.ui.shopPanel.startButton);
        // Lowered by hand to 40 percent of the maximum, so the ability's condition is met without
        // waiting for real hits. The time stepped next gives the match a chance to react.
        u.currentHealth = u.maxHealth * 0.4f;
        t.m.StepSeconds(1.1f);
        var n = t.Cell(3, 4)!;
        Assert.Same(c.ability!.evolutionTemplate, n.champion);
        Assert.Contains(n, t.g.currentCombatChampionList);
        // The old controller must leave the list as the new one enters, or the fight would go on
        // with a unit that has been replaced.
        Assert.DoesNotContain(u, t.g.currentCombatChampionList);
        Assert.True(n.isInCombat);
        Assert.Equal(ChampionController.TEAMID_PLAYER, n.teamID);
        Assert.Same(c, n.originalChampion);
        for (int guard = 0; t.g.currentGameStage == GameStage.Combat && guard < 60 * 120; guard++) t.m.Step();
        Assert.Same(c, t.Cell(3, 4)!.champion);
    }

    [Fact]
    public void Ability_44_copies_attack_and_defence_but_keeps_its_own_health()
    {
        var t = new TransformMatch();
        var c = t.all[163];
        var u = t.Board(163, 3, 4);
        t.m.Step();
        var theirs = t.m.parts.aIopponent.currentCombatChampionList;
        Assert.NotEmpty(theirs);
        t.m.Click(t.m.ui.shopPanel.startButton);
        var n = t.Cell(3, 4)!;
        // Which opponent is copied is left open: any record from the other side's fighters will
        // do.
        Assert.Contains(theirs, o => ReferenceEquals(o.champion, n.champion));
        // Health comes from the unit's own record at star level 1, even though its record is now
        // the opponent's.
        Assert.Equal(c.health, n.maxHealth);
        Assert.Same(c, n.originalChampion);
        for (int guard = 0; t.g.currentGameStage == GameStage.Combat && guard < 60 * 120; guard++) t.m.Step();
        Assert.Same(c, t.Cell(3, 4)!.champion);
    }
}

public class TransformationFaultTests
{
    [Fact]
    public void An_evolution_asked_for_without_the_page_charges_the_price_of_the_units_level()
    {
        var t = new TransformMatch();
        var u = t.Bench(0, lvl: 2);
        // the page never wrote a price into this unit
        Assert.Equal(0, u.evolutionGold);
        // Selected without a tap, so the page never runs for this unit and the controller has to
        // work out the price itself.
        t.g.currentChampionController = u;
        t.g.Evolution();
        var into = t.all[0].evolutionObject!;
        Assert.Same(into, t.Selected.champion);
        Assert.Equal(100 - 3 * (into.cost - t.all[0].cost), t.g.currentGold);
    }

    [Fact]
    public void A_held_tool_changed_form_is_never_bought_with_the_change()
    {
        var t = new TransformMatch();
        var c = t.all[121];
        // Makes sure the content still ties this form to a held tool, which is the case under
        // test.
        Assert.True(c.changedObject!.needBringToolId > 0);
        var u = t.Bench(121);
        t.g.currentGold = 1;
        t.Tap(u);
        Assert.False(t.page.changedButton.activeInHierarchy);
        t.g.Change();
        Assert.Same(c, t.Selected.champion);
        Assert.Equal(1, t.g.currentGold);
    }

    [Fact]
    public void An_opponent_unit_changing_form_keeps_its_side_entry_and_fight_and_turns_back()
    {
        var t = new TransformMatch();
        t.Board(0, 3, 0);
        var ai = t.m.parts.aIopponent;
        var grid = ai.gridChampionsArray;
        // The opponent's own units are cleared so that the one placed below is its only fighter.
        // The object and its grid entry both go, since a cell left filled would still refer to a
        // destroyed unit.
        for (int x = 0; x < grid.GetLength(0); x++)
            for (int z = 0; z < grid.GetLength(1); z++)
                if (grid[x, z] is { } old) { EngineObject.Destroy(old.gameObject); grid[x, z] = null; }
        var c = t.all[133];
        var o = GamePlayController.CreateUnit(c, ChampionController.TEAMID_AI, false, 7);
        grid[2, 0] = o;
        // The opponent's grid counts its rows from 0, while positions on the map run on after the
        // player's rows: row 0 here is map row Map.playerRows.
        o.SetGridPosition(Map.GRIDTYPE_HEXA_MAP, 2, Map.playerRows);
        o.SetWorldPosition();
        t.m.Step();
        t.m.Click(t.m.ui.shopPanel.startButton);
        o.currentHealth = o.maxHealth * 0.4f;
        t.m.StepSeconds(1.1f);
        var n = grid[2, 0]!;
        Assert.Same(c.ability!.evolutionTemplate, n.champion);
        Assert.Equal(ChampionController.TEAMID_AI, n.teamID);
        Assert.Contains(n, ai.currentCombatChampionList);
        // The change must respect the side: entered in the player's list, the unit would fight for
        // the wrong team.
        Assert.DoesNotContain(n, t.g.currentCombatChampionList);
        Assert.True(n.isInCombat);
        for (int guard = 0; t.g.currentGameStage == GameStage.Combat && guard < 60 * 120; guard++) t.m.Step();
        var back = grid[2, 0];
        Assert.NotNull(back);
        Assert.Same(c, back!.champion);
        Assert.Null(back.originalChampion);
    }

    [Fact]
    public void Both_targets_of_a_branching_evolution_cost_what_the_first_costs()
    {
        // A check of the content, not of the play: a branching evolution shows one price before a
        // branch is chosen, so both targets must agree on tool and cost. Records without two
        // targets are skipped.
        var content = new TransformMatch().all;
        foreach (var c in content)
        {
            if (c.evolutionObject is not { } e || c.evolutionObject2 is not { } e2) continue;
            // The text names the record and both targets, so a failure points straight to the
            // entry to correct.
            Assert.True(e.needUseToolId == e2.needUseToolId, $"{c.id}: {e.id} takes tool {e.needUseToolId}, {e2.id} tool {e2.needUseToolId}");
            Assert.True(e.cost == e2.cost, $"{c.id}: {e.id} costs {e.cost}, {e2.id} {e2.cost}");
        }
    }
}
