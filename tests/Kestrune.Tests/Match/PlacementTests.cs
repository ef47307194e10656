/*
 * Checks where units may stand and how the player moves, sells and combines them. A test builds a
 * Match, puts units on the bench or board, and then acts through the static Input: Drag and
 * PointAt work the mouse at a cell's world position, PressKey a shortcut, and Step lets the
 * controller react. The outcome is read from the two own-unit arrays, the controller's counters
 * and the texts in screen.details. StageSceneTests at the end loads the stage scene itself,
 * without the Match helper.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Tests.Match;

[Collection(nameof(MatchWorld))]
public class PlacementTests
{
    /// <summary>
    /// Columns run 3 apart towards negative X, rows 2.5 apart towards negative Z, and odd rows
    /// shift by 1.5. Cell (2, 3) thus lies at -6 + 1.5 = -4.5 and -7.5 from MapStart.
    /// </summary>
    [Fact]
    public void Board_geometry_offsets_odd_rows_by_half_a_cell()
    {
        var m = new Match();
        var p = m.map.mapGridPositions;
        Assert.Equal((7, 10), (p.GetLength(0), p.GetLength(1)));
        for (int x = 0; x < 7; x++)
        {
            for (int z = 0; z < 10; z++)
            {
                var expected = StageScene.MapStart + new Vector3(-3f * x + 1.5f * (z % 2), 0f, -2.5f * z);
                Assert.True(Vector3.Distance(expected, p[x, z]) < 1e-4f, $"cell {x},{z}");
            }
        }
        Assert.Equal(3f, p[0, 0].X - p[1, 0].X, 4);
        Assert.Equal(2.5f, p[0, 0].Z - p[0, 1].Z, 4);
        Assert.Equal(1.5f, p[0, 1].X - p[0, 0].X, 4);
        Assert.Equal(-2.5f, m.map.ownInventoryGridPositions[1].X - m.map.ownInventoryGridPositions[0].X, 4);
    }

    /// <summary>
    /// The pointer finds a cell through its trigger volume, so type, indices, size and layer all
    /// matter. Bench slots form a single row and carry gridZ -1.
    /// </summary>
    [Fact]
    public void Cells_carry_trigger_volumes_on_the_triggers_layer()
    {
        var m = new Match();
        int layer = LayerMask.NameToLayer("Triggers");
        for (int i = 0; i < 9; i++)
        {
            var t = m.map.ownTriggerArray[i]!;
            Assert.Equal((Map.GRIDTYPE_OWN_INVENTORY, i, -1), (t.gridType, t.gridX, t.gridZ));
            var box = t.GetComponent<BoxCollider>()!;
            Assert.True(box.isTrigger);
            Assert.Equal(new Vector3(2f, 0.5f, 2f), box.size);
            Assert.Equal(layer, t.gameObject.layer);
        }
        for (int x = 0; x < 7; x++)
        {
            for (int z = 0; z < 5; z++)
            {
                var t = m.map.mapGridTriggerArray[x, z]!;
                Assert.Equal((Map.GRIDTYPE_HEXA_MAP, x, z), (t.gridType, t.gridX, t.gridZ));
                Assert.Equal(1.4f, t.GetComponent<SphereCollider>()!.radius);
                Assert.Equal(m.map.mapGridPositions[x, z], t.transform.position);
            }
        }
        Assert.False(m.map.indicatorContainer!.activeSelf);
    }

    [Fact]
    public void The_pointer_finds_the_cell_under_it()
    {
        var m = new Match();
        m.PointAt(m.Cell(3, 2));
        Assert.Equal((Map.GRIDTYPE_HEXA_MAP, 3, 2), (m.parts.inputController.triggerInfo!.gridType, m.parts.inputController.triggerInfo.gridX, m.parts.inputController.triggerInfo.gridZ));
        m.PointAt(m.Bench(4));
        Assert.Equal((Map.GRIDTYPE_OWN_INVENTORY, 4), (m.parts.inputController.triggerInfo!.gridType, m.parts.inputController.triggerInfo.gridX));
        // Row 7 has a position, but the pointer finds no trigger there, so the far half of the map
        // cannot be a drop target.
        m.PointAt(m.Cell(3, 7));
        Assert.Null(m.parts.inputController.triggerInfo);
    }

    /// <summary>
    /// A move has to change three things together: the two arrays, the unit's own grid fields and
    /// the board count. If they disagreed, later drags and sales would look in the wrong cell.
    /// </summary>
    [Fact]
    public void A_unit_dragged_from_the_bench_to_the_board_moves_and_is_counted()
    {
        var m = new Match();
        var u = m.OnBench(Match.Cost2);
        m.Drag(m.Bench(0), m.Cell(2, 1));
        Assert.Same(u, m.gpc.gridChampionsArray[2, 1]);
        Assert.Null(m.gpc.ownChampionInventoryArray[0]);
        Assert.Equal((Map.GRIDTYPE_HEXA_MAP, 2, 1), (u.gridType, u.gridPositionX, u.gridPositionZ));
        Assert.Equal(1, m.gpc.currentChampionCount);
        Assert.False(u.IsDragged);
        Assert.Null(m.gpc.draggedChampion);
        Assert.False(m.screen.infoShown);
    }

    /// <summary>
    /// A press and release on one cell works as a click, which also makes the unit the current one
    /// for actions such as selling.
    /// </summary>
    [Fact]
    public void Dropping_a_unit_on_its_own_cell_opens_its_info_page_and_changes_nothing()
    {
        var m = new Match();
        var u = m.OnBench(Match.Cost1);
        m.Drag(m.Bench(0), m.Bench(0));
        Assert.Same(u, m.gpc.ownChampionInventoryArray[0]);
        Assert.True(m.screen.infoShown);
        Assert.Same(u, m.screen.infoUnit);
        Assert.Same(u, m.gpc.currentChampionController);
    }

    /// <summary>
    /// Both arrays and the displaced unit's own grid fields must change, or the unit sent down
    /// would still claim its board cell.
    /// </summary>
    [Fact]
    public void Swapping_a_bench_unit_with_a_board_unit_exchanges_their_places()
    {
        var m = new Match();
        var a = m.OnBench(Match.Cost1);
        var b = m.OnBoard(Match.Cost2, 4, 3);
        m.Drag(m.Bench(0), m.Cell(4, 3));
        Assert.Same(a, m.gpc.gridChampionsArray[4, 3]);
        Assert.Same(b, m.gpc.ownChampionInventoryArray[0]);
        Assert.Equal((Map.GRIDTYPE_OWN_INVENTORY, 0), (b.gridType, b.gridPositionX));
    }

    [Fact]
    public void An_egg_cannot_enter_the_board()
    {
        var m = new Match();
        var egg = m.OnBench(Match.Egg);
        m.Drag(m.Bench(0), m.Cell(0, 0));
        Assert.Same(egg, m.gpc.ownChampionInventoryArray[0]);
        Assert.Equal([GamePlayController.EggNotAllowed], m.screen.details);

        // Nor by a swap that would send it up from the bench.
        m.screen.details.Clear();
        // Here the dragged unit is no egg, so the rule has to look at the unit that would come up
        // in exchange as well.
        var up = m.OnBoard(Match.Cost1, 1, 0);
        m.Drag(m.Cell(1, 0), m.Bench(0));
        Assert.Same(up, m.gpc.gridChampionsArray[1, 0]);
        Assert.Equal([GamePlayController.EggNotAllowed], m.screen.details);
    }

    /// <summary>
    /// godLimitCount starts at 1. The refused unit is still in slot 1 afterwards, which is why the
    /// same drag can succeed once the limit is 2.
    /// </summary>
    [Fact]
    public void A_second_cost_5_unit_is_refused_until_the_limit_is_raised()
    {
        var m = new Match();
        m.OnBench(Match.Cost5);
        m.OnBench(Match.Cost5b);
        m.Drag(m.Bench(0), m.Cell(0, 0));
        Assert.Equal(1, m.gpc.currentGodCount);

        m.Drag(m.Bench(1), m.Cell(1, 0));
        Assert.Null(m.gpc.gridChampionsArray[1, 0]);
        Assert.Equal([GamePlayController.GodLimitReached], m.screen.details);

        m.gpc.godLimitCount = 2;
        m.Drag(m.Bench(1), m.Cell(1, 0));
        Assert.NotNull(m.gpc.gridChampionsArray[1, 0]);
        Assert.Equal(2, m.gpc.currentGodCount);
    }

    /// <summary>
    /// One cost-5 unit goes down as the other comes up, so the count stays at 1. A check that
    /// ignored the leaving unit would refuse this at the limit.
    /// </summary>
    [Fact]
    public void A_cost_5_swap_between_bench_and_board_is_always_allowed()
    {
        var m = new Match();
        var onBoard = m.OnBoard(Match.Cost5, 0, 0);
        var onBench = m.OnBench(Match.Cost5b);
        m.Drag(m.Bench(0), m.Cell(0, 0));
        Assert.Same(onBench, m.gpc.gridChampionsArray[0, 0]);
        Assert.Same(onBoard, m.gpc.ownChampionInventoryArray[0]);
        Assert.Empty(m.screen.details);
        Assert.Equal(1, m.gpc.GetChampionCountOnHexGrid());
        Assert.Equal(1, m.gpc.currentGodCount);
    }

    /// <summary>
    /// The counterpart of the even swap: a cost-1 unit leaves and a cost-5 unit arrives, which
    /// would make two against a limit of 1.
    /// </summary>
    [Fact]
    public void Swapping_a_cheap_board_unit_for_a_cost_5_bench_unit_obeys_the_limit()
    {
        var m = new Match();
        m.OnBoard(Match.Cost5, 0, 0);
        var cheap = m.OnBoard(Match.Cost1, 1, 0);
        m.OnBench(Match.Cost5b);
        // Board unit dropped on the bench: the cost-5 bench unit would come up.
        m.Drag(m.Cell(1, 0), m.Bench(0));
        Assert.Same(cheap, m.gpc.gridChampionsArray[1, 0]);
        Assert.Equal([GamePlayController.GodLimitReached], m.screen.details);
    }

    /// <summary>
    /// The starting limit is 3, and three units already stand on the board. The refusal is silent,
    /// unlike those for eggs and cost-5 units.
    /// </summary>
    [Fact]
    public void A_full_board_takes_no_more_units_from_the_bench_and_says_nothing()
    {
        var m = new Match();
        m.OnBoard(Match.Cost1, 0, 0);
        m.OnBoard(Match.Cost1b, 1, 0);
        var third = m.OnBoard(Match.Cost2, 2, 0);
        var waiting = m.OnBench(Match.Cost3);
        m.Drag(m.Bench(0), m.Cell(3, 0));
        Assert.Null(m.gpc.gridChampionsArray[3, 0]);
        Assert.Same(waiting, m.gpc.ownChampionInventoryArray[0]);
        Assert.Empty(m.screen.details);

        // A board unit may still move within the board.
        m.Drag(m.Cell(2, 0), m.Cell(5, 4));
        Assert.Same(third, m.gpc.gridChampionsArray[5, 4]);
    }

    [Fact]
    public void During_combat_the_bench_can_be_rearranged_but_nothing_enters_or_leaves_the_board()
    {
        var m = new Match();
        // A unit on the board keeps combat from being cut short as it is on an empty one, and
        // serves later as the unit that must not be dragged off.
        var fighter = m.OnBoard(Match.Cost2, 3, 0);
        var a = m.OnBench(Match.Cost1);
        m.gpc.OnGameStageComplate();
        Assert.Equal(GameStage.Combat, m.gpc.currentGameStage);

        m.Drag(m.Bench(0), m.Bench(6));
        Assert.Same(a, m.gpc.ownChampionInventoryArray[6]);

        m.Drag(m.Bench(6), m.Cell(0, 0));
        Assert.Null(m.gpc.gridChampionsArray[0, 0]);
        Assert.Same(a, m.gpc.ownChampionInventoryArray[6]);

        // The fighter is not even picked up: no unit is held after the drag, and slot 2 stays
        // empty.
        m.Drag(m.Cell(3, 0), m.Bench(2));
        Assert.Null(m.gpc.ownChampionInventoryArray[2]);
        Assert.Null(m.gpc.draggedChampion);
        Assert.Same(fighter, m.gpc.gridChampionsArray[3, 0]);
    }

    [Fact]
    public void Starting_combat_cancels_a_running_drag()
    {
        var m = new Match();
        var u = m.OnBench(Match.Cost1);
        // The press is built by hand rather than with Drag, because combat has to start while the
        // button is still down.
        Input.SetMouse(Vector2.Zero, false);
        m.PointAt(m.Bench(0));
        Input.SetMouse(Input.mousePosition, true);
        m.Step();
        Assert.Same(u, m.gpc.draggedChampion);
        m.gpc.OnGameStageComplate();
        Assert.Null(m.gpc.draggedChampion);
        Assert.False(u.IsDragged);
        // The release comes after the drag has been cancelled, so there is no unit left to drop.
        Input.SetMouse(Input.mousePosition, false);
        m.Step();
    }

    /// <summary>
    /// The price is cost times star level, as in 3 x 2 = 6. Gold starts at 0 so that the result is
    /// the price alone.
    /// </summary>
    [Theory]
    [InlineData(Match.Cost3, 2, 6)]
    [InlineData(Match.Cost1, 1, 1)]
    [InlineData(Match.Cost5, 3, 15)]
    public void Selling_returns_cost_times_star_level(int id, int lvl, int gold)
    {
        var m = new Match();
        var u = m.OnBench(id);
        u.lvl = lvl;
        m.gpc.currentGold = 0;
        m.gpc.currentChampionController = u;
        m.gpc.RemoveChampion();
        Assert.Equal(gold, m.gpc.currentGold);
        Assert.Null(m.gpc.ownChampionInventoryArray[0]);
        // The slot is empty at once, but the unit is compared with null only after a step, when
        // its destruction has taken effect.
        m.Step();
        Assert.True(u == null);
    }

    /// <summary>
    /// A sale from the board must undo all that the unit took up: its tool goes back to the bag,
    /// and both the unit count and the cost-5 count fall to 0.
    /// </summary>
    [Fact]
    public void Selling_a_board_unit_returns_its_tool_and_frees_a_cost_5_place()
    {
        var m = new Match();
        var u = m.OnBoard(Match.Cost5, 0, 0);
        u.toolID = 4;
        m.gpc.currentChampionController = u;
        m.gpc.RemoveChampion();
        Assert.Equal(1, m.gpc.currentTools[4]);
        Assert.Equal(0, m.gpc.currentGodCount);
        Assert.Equal(0, m.gpc.currentChampionCount);
    }

    [Fact]
    public void A_fighting_unit_cannot_be_sold()
    {
        var m = new Match();
        var u = m.OnBoard(Match.Cost2, 0, 0);
        // The same sale would go through in preparation; combat is what blocks it, leaving both
        // gold and cell untouched.
        m.gpc.OnGameStageComplate();
        m.gpc.currentChampionController = u;
        int gold = m.gpc.currentGold;
        m.gpc.RemoveChampion();
        Assert.Equal(gold, m.gpc.currentGold);
        Assert.Same(u, m.gpc.gridChampionsArray[0, 0]);
    }

    [Fact]
    public void Key_S_on_an_opponent_units_info_page_sells_nothing()
    {
        var m = new Match();
        var theirs = m.Opponent(Match.Cost4, 0, 0);
        var mine = m.OnBench(Match.Cost1);
        // Gives the opponent's unit the grid position of the player's bench slot 0. A sale that
        // went by position alone would remove the player's own unit there.
        theirs.SetGridPosition(Map.GRIDTYPE_OWN_INVENTORY, 0, -1);
        m.gpc.currentChampionController = theirs;
        m.screen.ShowUnitInfo(theirs);
        int gold = m.gpc.currentGold;
        Input.PressKey(KeyCode.S);
        m.Step();
        Assert.Equal(gold, m.gpc.currentGold);
        Assert.Same(mine, m.gpc.ownChampionInventoryArray[0]);
        Assert.Same(theirs, m.parts.aIopponent.gridChampionsArray[0, 0]);
    }

    /// <summary>
    /// The key is tried three times: with the page closed, with the page open but the keyboard
    /// banned, and with both conditions met. Only the last sells, for 2 x 1 gold.
    /// </summary>
    [Fact]
    public void Key_S_sells_the_selected_unit_only_while_its_info_page_is_open()
    {
        var m = new Match();
        var u = m.OnBench(Match.Cost2);
        m.gpc.currentChampionController = u;
        Input.PressKey(KeyCode.S);
        m.Step();
        Assert.Same(u, m.gpc.ownChampionInventoryArray[0]);

        m.screen.ShowUnitInfo(u);
        m.gpc.isBanKeyboard = true;
        Input.PressKey(KeyCode.S);
        m.Step();
        Assert.Same(u, m.gpc.ownChampionInventoryArray[0]);

        m.gpc.isBanKeyboard = false;
        int gold = m.gpc.currentGold;
        Input.PressKey(KeyCode.S);
        m.Step();
        Assert.Null(m.gpc.ownChampionInventoryArray[0]);
        Assert.Equal(gold + 2, m.gpc.currentGold);
        Assert.False(m.screen.infoShown);
    }

    /// <summary>
    /// The sale happens between press and release. If the held unit were not let go as well, the
    /// release would write a sold unit into cell (2, 1) and count it.
    /// </summary>
    [Fact]
    public void A_unit_sold_while_held_is_not_dropped_into_a_cell()
    {
        var m = new Match();
        var held = m.OnBench(Match.Cost2);
        m.screen.ShowUnitInfo(held);
        Input.SetMouse(Vector2.Zero, false);
        m.PointAt(m.Bench(0));
        Input.SetMouse(Input.mousePosition, true);
        m.Step();
        Assert.Same(held, m.gpc.draggedChampion);

        Input.PressKey(KeyCode.S);
        m.Step();
        m.PointAt(m.Cell(2, 1));
        Input.SetMouse(Input.mousePosition, false);
        m.Step();

        Assert.Null(m.gpc.gridChampionsArray[2, 1]);
        Assert.Null(m.gpc.ownChampionInventoryArray[0]);
        Assert.Null(m.gpc.draggedChampion);
        Assert.Equal(0, m.gpc.currentChampionCount);
    }

    [Fact]
    public void A_unit_put_on_the_bench_is_counted_by_the_missions_before_it_combines()
    {
        var m = new Match();
        var seen = new List<(ChampionController unit, bool stored)>();
        // Records for each call whether the unit already stands in its slot, since a mission may
        // look it up there.
        m.hooks.shop.MissionOnAddChampion.Add(u => seen.Add((u, m.gpc.ownChampionInventoryArray[u.gridPositionX] == u)));
        m.OnBench(Match.Cost1);
        m.OnBench(Match.Cost1);
        m.OnBench(Match.Cost1);
        Assert.Equal(3, seen.Count);
        Assert.All(seen, s => Assert.True(s.stored));
        // Single proves that the three copies have become one unit. Had they combined before the
        // hook ran, the third would not have been seen in its slot.
        Assert.Equal(2, m.gpc.ownChampionInventoryArray.Single(u => u is not null)!.lvl);
    }

    /// <summary>
    /// refreshCount stands for the request to the shop. Escape opens and closes the same page, and
    /// isBanKeyboard stops the refresh key.
    /// </summary>
    [Fact]
    public void Key_D_asks_for_a_paid_refresh_and_escape_toggles_the_pause_page()
    {
        var m = new Match();
        int before = m.parts.championShop.refreshCount;
        Input.PressKey(KeyCode.D);
        m.Step();
        Assert.Equal(before + 1, m.parts.championShop.refreshCount);

        Input.PressKey(KeyCode.Escape);
        m.Step();
        Assert.True(m.screen.paused);
        Input.PressKey(KeyCode.Escape);
        m.Step();
        Assert.False(m.screen.paused);

        m.gpc.isBanKeyboard = true;
        Input.PressKey(KeyCode.D);
        m.Step();
        Assert.Equal(before + 1, m.parts.championShop.refreshCount);
    }

    [Fact]
    public void A_full_bench_adds_nothing_and_says_so()
    {
        var m = new Match();
        // Taking i modulo 8 gives the ids 0 to 7 and then 0 again. No champion appears three
        // times, so nothing combines and all nine slots stay taken.
        for (int i = 0; i < 9; i++) m.OnBench(i % 8);
        Assert.Null(m.gpc.AddChampion(m.Champ(Match.Cost1), 1));
        Assert.Equal([GamePlayController.BenchFull], m.screen.details);
    }

    /// <summary>
    /// The copy added last is the one that stays and rises to level 2, so slots 0 and 1 are emptied
    /// and slot 2 is kept.
    /// </summary>
    [Fact]
    public void Three_copies_on_the_bench_combine_into_one_a_star_level_higher()
    {
        var m = new Match();
        m.OnBench(Match.Cost1);
        m.OnBench(Match.Cost1);
        m.OnBench(Match.Cost1);
        m.Step();
        Assert.Null(m.gpc.ownChampionInventoryArray[0]);
        Assert.Null(m.gpc.ownChampionInventoryArray[1]);
        Assert.Equal(2, m.gpc.ownChampionInventoryArray[2]!.lvl);
    }

    /// <summary>
    /// The search covers the board and returns null for a champion the player does not have. The
    /// experience needed depends on the star level: 2 at level 1, and 6 at level 2.
    /// </summary>
    [Fact]
    public void Experience_mode_units_find_their_copy_and_start_with_two_points_to_go()
    {
        var m = new Match(null, gd => gd.isSingleton = true);
        var b = m.OnBoard(Match.Cost3, 6, 4);
        Assert.Same(b, m.gpc.SearchExpChampion(m.Champ(Match.Cost3)));
        Assert.Null(m.gpc.SearchExpChampion(m.Champ(Match.Cost4)));
        Assert.Equal((0, 2), (b.currentExp, b.maxExp));
        var two = m.gpc.AddChampion(m.Champ(Match.Cost4), 2)!;
        Assert.Equal((0, 6), (two.currentExp, two.maxExp));
    }

    [Fact]
    public void A_temporary_unit_joins_the_fight_with_the_stats_it_extends()
    {
        var m = new Match();
        var src = m.OnBoard(Match.Cost3, 0, 0);
        m.gpc.OnGameStageComplate();
        // Changed after combat has begun, so 77 and 555 can only reach the temporary unit from
        // this source and not from its own champion data.
        src.currentDamage = 77;
        src.maxHealth = 555;
        var temp = m.gpc.AddCombatChampion(m.Champ(Match.Cost2), 2, Map.GRIDTYPE_HEXA_MAP, 1, 1, false, src);
        Assert.True(temp.isTemp);
        Assert.Contains(temp, m.gpc.currentCombatChampionList);
        Assert.Equal((77f, 555f), (temp.currentDamage, temp.maxHealth));
        // A temporary unit fights and counts as alive but takes no place in the player's board
        // array, so it is not one of the units kept there for the next round.
        Assert.Null(m.gpc.gridChampionsArray[1, 1]);
        Assert.Equal(2, m.gpc.GetChampionAliveCount());
    }
}

/// <summary>
/// Covers the wiring of the real stage scene. The GameData with its profile and current stage, and
/// the screen and uploader given to Register, are prepared before the scene is loaded, because the
/// scene takes them up as it starts.
/// </summary>
[Collection(nameof(MatchWorld))]
public class StageSceneTests
{
    [Fact]
    public void Loading_scene_2_builds_Scripts_with_the_board_first_and_starts_the_match()
    {
        var world = new World(3);
        var gd = new GameObject("GameData").AddComponent<GameData>();
        gd.allChampionsArray = Match.Roster();
        gd.allStageData = [Match.NormalStage()];
        gd.ShareProfile(PlayerGameData.NewProfile(1, "t", [], 1));
        gd.currentStageData = gd.allStageData[0];
        var screen = new ScreenRecorder();
        StageScene.Register(p => StageScene.AttachScreen(p, screen), new FakeUploader());
        SceneManager.LoadScene(StageScene.SceneName);
        // The objects are looked up only after this step, which gives the loaded scene time to
        // build and start.
        world.Step(Match.Frame);

        var scripts = GameObject.Find("Scripts")!;
        var all = new List<Behaviour>();
        scripts.GetComponents(all);
        // GetComponents returns components in the order they were added, so the indices show that
        // the board comes before the controller and the controller before the shop.
        Assert.IsType<Map>(all[0]);
        Assert.IsType<GamePlayController>(all[1]);
        Assert.IsType<ChampionShop>(all[2]);
        var gpc = scripts.GetComponent<GamePlayController>()!;
        Assert.Same(gpc, gd.currentGamePlayController);
        Assert.Same(screen, gpc.uIController);
        Assert.Equal(5, scripts.GetComponent<AIopponent>()!.gridChampionsArray.GetLength(1));
        Assert.True(screen.redraws > 0);
    }
}
