/*
 * Checks which handlers sit in a world's rule hooks and when a match calls them. SlotCounts turns
 * the hooks into a map from slot name to handler count, which shows whether scene builds leave
 * extra handlers behind. The other tests add counting or recording handlers beside those already
 * present, play a combat and compare the totals or the order. Hooks belong to a world and not to a
 * scene, so they outlive a scene load, and two worlds do not share them.
 */
using System.Collections;
using System.Reflection;
using Kestrune.Engine;

namespace Kestrune.Tests.Match;

[Collection(nameof(MatchWorld))]
public class RuleHooksTests
{
    /// <summary>Every slot of a world's hooks with the number of handlers in it.</summary>
    static Dictionary<string, int> SlotCounts(RuleHooks hooks)
    {
        // Keys are the group's type name, a dot and the field name, as in
        // "MatchHooks.WeatherChange", so renaming a hook type or field breaks the literal lookup
        // further down.
        var counts = new Dictionary<string, int>();
        foreach (var group in new object[] { hooks.combat, hooks.match, hooks.shop })
        {
            foreach (var f in group.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                var v = f.GetValue(group);
                string name = group.GetType().Name + "." + f.Name;
                // A list slot gives its length and a single-delegate slot gives 1 when set or 0
                // when null. Fields of other types are left out of the map, and so is a list field
                // that is null.
                if (v is IList list) counts[name] = list.Count;
                else if (f.FieldType.IsSubclassOf(typeof(Delegate))) counts[name] = v is null ? 0 : 1;
            }
        }
        return counts;
    }

    [Fact]
    public void Every_slot_is_served_by_one_module_handler()
    {
        var m = new Match();
        var counts = SlotCounts(m.hooks);
        // Assert.All passes on an empty collection, so this keeps the check below from succeeding
        // when reflection finds no slots.
        Assert.NotEmpty(counts);
        Assert.All(counts, c => Assert.True(c.Value == 1, c.Key + " holds " + c.Value));
    }

    [Fact]
    public void A_retry_and_the_next_stage_run_each_hook_once_per_event()
    {
        var world = new World(5);
        var gd = new GameObject("GameData").AddComponent<GameData>();
        gd.allChampionsArray = Match.Roster();
        gd.allStageData = [Match.NormalStage(0), Match.NormalStage(1)];
        var profile = PlayerGameData.NewProfile(1, "t", [], 2);
        for (int i = 0; i < 7; i++) profile.combatMorvantList.Add(i);
        gd.ShareProfile(profile);
        gd.currentStageData = gd.allStageData[0];
        var hooks = RuleHooks.Of(world);
        int combatStarts = 0, restocks = 0, builds = 0;
        // What a module does: add its handlers when the scene is built.
        StageScene.Register(p =>
        {
            // Runs once per scene build and adds to the same hooks object each time. Handlers of
            // the previous build must therefore be gone by then, or they would raise the shared
            // counters twice per event.
            builds++;
            StageScene.AttachScreen(p, new ScreenRecorder());
            hooks.match.WeatherChange.Add(() => combatStarts++);
            hooks.shop.TalentOnRefreshShop.Add(() => restocks++);
        }, new FakeUploader());

        GamePlayController Load(int stage)
        {
            // The stage is chosen before the load and a frame is stepped before the controller is
            // read, so the caller gets the new scene's controller.
            gd.currentStageData = gd.allStageData[stage];
            SceneManager.LoadScene(StageScene.SceneName);
            world.Step(Match.Frame);
            return gd.currentGamePlayController!;
        }

        void PlayCombat(GamePlayController gpc)
        {
            gpc.OnGameStageComplate();
            // Stops after 7200 steps, so a combat that never ends fails the assertion below
            // instead of hanging the run.
            for (int guard = 0; gpc.currentGameStage == GameStage.Combat && guard < 60 * 120; guard++) world.Step(Match.Frame);
            Assert.Equal(GameStage.Preparation, gpc.currentGameStage);
        }

        var first = Load(0);
        var modules = SlotCounts(hooks);
        // One handler was there already and one comes from the callback above.
        Assert.Equal(2, modules["MatchHooks.WeatherChange"]);
        PlayCombat(first);
        // One combat start, and two restocks: one from loading the scene and one from the combat.
        Assert.Equal((1, 2), (combatStarts, restocks));

        first.RestartGame();
        PlayCombat(first);
        // The retry builds no scene. Restart and combat together add one start and one restock,
        // taking (1, 2) to (2, 3).
        Assert.Equal((2, 3), (combatStarts, restocks));

        var next = Load(1);
        Assert.NotSame(first, next);
        Assert.Equal(2, builds);
        // The new scene's first restock plus the combat's: one each, not one per build so far.
        PlayCombat(next);
        // From (2, 3) the new scene adds one start and two restocks. Had the first build's
        // handlers stayed, the result would be (4, 7).
        Assert.Equal((3, 5), (combatStarts, restocks));
        Assert.Equal(modules, SlotCounts(hooks));
    }

    [Fact]
    public void Two_worlds_keep_their_own_hooks()
    {
        var a = new Match();
        int inA = 0;
        a.hooks.match.WeatherChange.Add(() => inA++);
        var b = new Match();
        Assert.NotSame(a.hooks, b.hooks);
        b.PlayCombat();
        Assert.Equal(0, inA);
        // Building b came last, so a's world has to be made current again before its combat is
        // played.
        a.world.MakeCurrent();
        a.PlayCombat();
        Assert.Equal(1, inA);
    }

    [Fact]
    public void Start_and_end_of_combat_run_the_module_steps_in_order()
    {
        var m = new Match();
        var fire = new ChampionType { displayName = "火" };
        var armed = m.Champ(Match.Cost2);
        // Unit A gets a type, an ability, a skill and a tool, while B gets none of these, so the
        // expected order also shows which steps skip a unit that lacks the matching part.
        armed.type1 = fire;
        armed.ability = new Ability { abilityID = 5 };
        armed.morvantSkill = new MorvantSkill { id = 1, consumePP = 999 };
        var a = m.OnBoard(Match.Cost2, 0, 0);
        a.toolID = 3;
        var b = m.OnBoard(Match.Cost3, 1, 0);
        m.gpc.activeBonusList.Add(fire);
        m.gpc.talentSet.Add(1);
        m.gpc.isUsedMasterSkill = true;

        var order = new List<string>();
        // A null unit means the step runs for the whole team. Any unit other than A and B is
        // labelled "O", which the comparison below filters out.
        string L(ChampionController? u) => u is null ? "team" : ReferenceEquals(u, a) ? "A" : ReferenceEquals(u, b) ? "B" : "O";
        var h = m.hooks.match;
        h.TransformationBeforeCombate.Add(u => order.Add("form " + L(u)));
        h.TalentBeforeCombateEvolving.Add(u => order.Add("evolve " + L(u)));
        h.BonusCalculateBonuses.Add(() => order.Add("count"));
        h.BonusBeforeCombate.Add((t, u) => order.Add("bonus " + L(u)));
        h.AbilityBeforeCombate.Add(u => order.Add("ability " + L(u)));
        h.ToolBeforeCombate.Add(u => order.Add("tool " + L(u)));
        h.TalentBeforeCombateRun.Add(u => order.Add("talent " + L(u)));
        h.MasterBeforeCombate.Add(u => order.Add("master " + L(u)));
        h.MasterSkillBeforeCombate.Add(() => order.Add("masterSkill"));
        h.WeatherChange.Add(() => order.Add("weather"));
        h.WeatherBeforeCombate.Add(u => order.Add("weatherStep " + L(u)));
        h.AbilityOnWeatherBuff.Add(u => order.Add("abilityWeather " + L(u)));
        h.SkillOnWeatherBuff.Add((u, k) => order.Add("skillWeather " + L(u)));
        h.AbilityAfterCombate.Add(u => order.Add("abilityAfter " + L(u)));
        h.ToolAfterCombate.Add(u => order.Add("toolAfter " + L(u)));
        h.TalentAfterCombateRun.Add(() => order.Add("talentAfter"));
        h.WeatherReset.Add(() => order.Add("weatherReset"));
        h.AbilityClearRound.Add(() => order.Add("clearRound"));

        m.PlayCombat();

        // Forming and evolving alternate unit by unit before bonuses are counted. Then A runs
        // through its whole chain before B starts, and B has only the talent and master steps. The
        // team-wide steps and the weather follow. The second "count" belongs to the end of combat,
        // ahead of the clean-up steps.
        string[] expected =
        [
            "form A", "evolve A", "form B", "evolve B", "count",
            "bonus A", "ability A", "tool A", "talent A", "master A",
            "talent B", "master B",
            "talent team", "masterSkill", "weather",
            "weatherStep A", "abilityWeather A", "skillWeather A", "weatherStep B", "abilityWeather B",
            "count", "abilityAfter A", "toolAfter A", "talentAfter", "weatherReset", "clearRound",
        ];
        Assert.Equal(expected, order.Where(s => !s.EndsWith(" O")));
        // The opponent's units get their weather steps after the player's.
        int lastPlayer = order.LastIndexOf("abilityWeather B");
        // The equality above guarantees that B's entry exists, so lastPlayer is a real index and
        // not -1.
        Assert.All(order.Select((s, i) => (s, i)).Where(p => p.s.StartsWith("weatherStep O")), p => Assert.True(p.i > lastPlayer));
    }
}
