/*
 * Checks how ContentLoader turns a folder of JSON files into linked objects and how it refuses a
 * folder with a fault in it. Tests of good content read the mini fixture in place. Tests that need
 * different content copy the fixture to a temporary folder, change one or more files there, load
 * the copy and delete it in a finally block. Refusals are judged by fragments of the
 * ContentException message, so the wording that names file, record and field is part of what is
 * tested. The LoadInto tests go one step further and look at the GameData that receives the
 * arrays.
 */
using System.Text.Json.Nodes;

namespace Kestrune.Tests.Data;

public class ContentLoaderTests
{
    /// <summary>
    /// Uses Assert.Same for references because identity matters: a loader that built an equal copy
    /// of a champion or type would pass Equal but fail here.
    /// </summary>
    [Fact]
    public void Mini_set_loads_with_references_resolved_to_the_same_objects()
    {
        var c = ContentLoader.Load(RepoPaths.MiniFixture);

        Assert.Equal(3, c.Champions.Length);
        Assert.Same(c.Champions[1], c.Champions[0].evolutionObject);
        Assert.Same(c.Types[0], c.Champions[0].type1);
        Assert.Same(c.Types[1], c.Champions[1].type2);
        Assert.Null(c.Champions[0].type2);
        Assert.Same(c.Types[3], c.Champions[2].job);
        Assert.Same(c.Skills[1], c.Champions[0].morvantSkill);
        Assert.Same(c.Abilities[0], c.Champions[1].ability);
        Assert.Same(c.Champions[2], c.Abilities[1].evolutionTemplate);
        Assert.Null(c.Champions[2].megaObject);
        Assert.Equal(AttackTarget.EnemyGroup, c.Skills[1].attackTarget);
        Assert.Equal(MorvantType.Dragon, c.Types[2].championBonus.morvantType);
        Assert.Equal([MorvantType.Dark], c.Types[0].championBonus.attackBuffBonus);
        Assert.Same(c.Champions[2], c.Tools[1].targetChampion[0]);
        // Equal on the two arrays compares element by element, so the order of the group must
        // follow the file as well as its members.
        Assert.Equal([c.Champions[0], c.Champions[2]], c.Talents[0].groupCurrent);

        var stage = c.Stages[0];
        Assert.Same(c.Masters[0], stage.unlockMaster);
        // -1 stands for no bonus here; a null toolBonus also reads as -1, as the test of comment
        // keys and nulls shows.
        Assert.Equal(-1, stage.toolBonus);
        Assert.Equal(-1, stage.morvantBonus);
        Assert.Same(c.Champions[2], stage.bossData[0].bossArray[0]);
        Assert.Same(c.Tools[0], stage.bossData[0].toolArray[1]);
        // An empty boss position stays in the array as a null entry, so later positions and the
        // matching tool entries keep their index. Lists such as targetChampion refuse null
        // instead.
        Assert.Null(stage.bossData[0].bossArray[2]);
        Assert.Null(stage.bossData[0].toolArray[2]);
        Assert.Equal(-1, c.Missions[0].triggerChampionId);
        Assert.Same(c.Tools[1], c.Missions[0].rewardTool);
        Assert.Same(c.Types[0], c.Missions[0].targetChampionType);

        Assert.Equal(361, c.Version);
        // Champion 2 is listed twice and must come back twice: the starting team is an ordered
        // list with repeats, not a set.
        Assert.Equal([c.Champions[0], c.Champions[2], c.Champions[2]], c.InitChampionArray);
        Assert.Equal(999, c.EndlessModeStageData!.id);
        Assert.True(c.TrainingModeStageData!.isTest);
        // The divisor is a float on purpose: 128 / 255f is about 0.502, while 128 / 255 in whole
        // numbers would give 0.
        Assert.Equal(new Kestrune.Engine.Color(0, 1, 0, 128 / 255f), c.AllTerastalColor[1]);
        Assert.Contains("silhouette", c.Champions[0].look);
    }

    /// <summary>
    /// LoadInto returns the same set whose arrays it places in the GameData, so the arrays are
    /// compared by identity. Champion ids must equal the array index afterwards.
    /// </summary>
    [Fact]
    public void LoadInto_swaps_content_in_and_assigns_champion_ids()
    {
        var gd = new GameData();
        var c = ContentLoader.LoadInto(gd, RepoPaths.MiniFixture);
        Assert.Same(c.Champions, gd.allChampionsArray);
        Assert.Same(c.Tools, gd.toolsArray);
        Assert.Same(c.Masters[0], gd.endlessMode_Master_Reward);
        for (int i = 0; i < gd.allChampionsArray.Length; i++)
            Assert.Equal(i, gd.allChampionsArray[i].id);
    }

    /// <summary>
    /// Rows of fault name, file to damage, change to its parsed JSON, and fragments the message
    /// must contain. Records are counted from 0, and most dangling rows use a number just outside
    /// or well past the fixture's list: with 3 champions, numbers 0 to 2 exist, so 3 dangles.
    /// Talents differ in that their number is index + 1, so record 0 must say 1.
    /// </summary>
    public static TheoryData<string, string, Action<JsonNode>, string[]> Faults => new()
    {
        { "number not its index", "champions.json", n => n[1]!["id"] = 5, ["champions.json", "record 1 (\"乙\")", "\"id\"", "expected 1"] },
        { "number missing", "tools.json", n => n[1]!.AsObject().Remove("toolID"), ["tools.json", "record 1", "\"toolID\"", "missing"] },
        { "talent number is index + 1", "talents.json", n => n[0]!["abilityID"] = 0, ["talents.json", "record 0", "\"abilityID\"", "expected 1"] },
        { "type number inside its bonus", "types.json", n => n[1]!["championBonus"]!["morvantType"] = "Bug", ["types.json", "record 1", "championBonus.morvantType"] },
        { "dangling champion", "champions.json", n => n[0]!["evolutionObject"] = 3, ["champions.json", "record 0", "\"evolutionObject\"", "dangling", "champion 3"] },
        { "dangling type name", "champions.json", n => n[2]!["type2"] = "光", ["champions.json", "record 2", "\"type2\"", "\"光\""] },
        { "dangling skill", "champions.json", n => n[2]!["morvantSkill"] = 7, ["champions.json", "record 2", "\"morvantSkill\"", "skill 7"] },
        { "dangling ability", "champions.json", n => n[2]!["ability"] = -1, ["champions.json", "\"ability\"", "ability -1"] },
        { "dangling boss tool", "stages.json", n => n[0]!["bossData"]![0]!["toolArray"]![1] = 9, ["stages.json", "record 0", "bossData[0].toolArray", "tool 9"] },
        { "dangling pool champion", "stages.json", n => n[0]!["opponentChampionsArray"]![0] = 40, ["stages.json", "opponentChampionsArray", "champion 40"] },
        { "dangling master", "stages.json", n => n[0]!["unlockMaster"] = 1, ["stages.json", "\"unlockMaster\"", "master 1"] },
        { "dangling master skill", "masters.json", n => n[0]!["skillId"] = 4, ["masters.json", "\"skillId\"", "master skill 4"] },
        { "dangling mission trigger", "missions.json", n => n[0]!["triggerChampionId"] = 3, ["missions.json", "\"triggerChampionId\"", "champion 3"] },
        { "dangling init champion", "settings.json", n => n["initChampionArray"]![0] = 3, ["settings.json", "settings", "\"initChampionArray\""] },
        { "endless stage number", "settings.json", n => n["endlessModeStageData"]!["id"] = 5, ["settings.json", "endlessModeStageData.id", "999"] },
        { "duplicate type name", "types.json", n => n[1]!["displayName"] = "虫", ["types.json", "record 1", "\"displayName\"", "more than one"] },
        { "unknown key", "champions.json", n => n[0]!["evolutionObjet"] = 1, ["champions.json", "record 0", "\"evolutionObjet\"", "unknown key"] },
        { "unknown nested key", "types.json", n => n[0]!["championBonus"]!["count"] = 1, ["types.json", "record 0", "championBonus.count", "unknown key"] },
        { "text where a number belongs", "champions.json", n => n[0]!["cost"] = "1", ["champions.json", "record 0", "\"cost\"", "whole number"] },
        { "fraction where a whole number belongs", "stages.json", n => n[0]!["opponentHP"] = 2.5, ["stages.json", "\"opponentHP\"", "whole number"] },
        { "unknown enumeration name", "skills.json", n => n[1]!["attackType"] = "Smash", ["skills.json", "record 1", "\"attackType\"", "\"Smash\""] },
        { "numeric text for an enumeration", "skills.json", n => n[1]!["type"] = "3", ["skills.json", "\"type\""] },
        { "bad colour", "settings.json", n => n["allTerastalColor"]![0] = "red", ["settings.json", "\"allTerastalColor\"", "\"red\""] },
        { "record not an object", "abilities.json", n => n[1] = 4, ["abilities.json", "record 1", "JSON object"] },
        { "file not an array", "missions.json", _ => { }, ["missions.json", "array"] },
        { "required setting missing", "settings.json", n => n.AsObject().Remove("version"), ["settings.json", "\"version\"", "missing"] },
        { "nested record of the wrong kind", "types.json", n => n[0]!["championBonus"] = 5, ["types.json", "record 0", "\"championBonus\"", "expected an object"] },
        { "boss wave not an object", "stages.json", n => n[0]!["bossData"]![0] = 5, ["stages.json", "\"bossData\"", "entry 0", "expected an object"] },
        { "unknown key in a boss wave", "stages.json", n => n[0]!["bossData"]![0]!["bosses"] = 1, ["stages.json", "bossData[0].bosses", "unknown key"] },
        { "null in a list without empty positions", "tools.json", n => n[1]!["targetChampion"] = new JsonArray(null, 0), ["tools.json", "\"targetChampion\"", "entry 0", "found null"] },
        { "bad entry in a list of type names", "settings.json", n => n["allChampionType"]![0] = "光", ["settings.json", "\"allChampionType\"", "entry 0", "\"光\""] },
        { "look inside a nested record", "types.json", n => n[0]!["championBonus"]!["look"] = "x", ["types.json", "championBonus.look", "unknown key"] },
    };

    /// <summary>
    /// The name is not just a label: the row called "file not an array" is recognised by it and
    /// gets special treatment when the file is written, so renaming that row means changing the
    /// comparison too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_file_is_refused_naming_file_record_and_field(string name, string file, Action<JsonNode> change, string[] expected)
    {
        // Works on a copy because the fixture is shared with tests that expect it to load; a
        // change written in place would break them.
        var dir = RepoPaths.CopyToTemp(RepoPaths.MiniFixture);
        try
        {
            var path = Path.Combine(dir, file);
            // Parse returns null only for the JSON text null, so the null-forgiving mark holds as
            // long as the fixture file has an array or object at its root.
            var node = JsonNode.Parse(File.ReadAllText(path))!;
            change(node);
            // "file not an array": wrap the array in an object.
            File.WriteAllText(path, name == "file not an array" ? new JsonObject { ["list"] = node }.ToJsonString() : node.ToJsonString());

            // Only the load sits inside Throws, so an error while preparing the damaged file fails
            // the test instead of passing for a refusal.
            var e = Assert.Throws<ContentException>(() => ContentLoader.Load(dir));
            // Fragments are looked up one by one, which leaves the order and the words between
            // them free to change.
            foreach (var part in expected)
                Assert.Contains(part, e.Message);
        }
        finally
        {
            // The second argument deletes the files inside as well; without it, Delete throws on a
            // folder that is not empty.
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The damage is done on the raw text because a JsonObject holds each key once and so cannot
    /// write a duplicate. The three cases cover a record, a nested record and the settings object.
    /// </summary>
    [Theory]
    [InlineData("champions.json", "\"cost\":", "\"cost\": 9, \"cost\":", "record 0")]
    [InlineData("types.json", "\"championCount\":", "\"championCount\": 9, \"championCount\":", "championBonus.championCount")]
    [InlineData("settings.json", "\"version\":", "\"version\": 1, \"version\":", "\"version\"")]
    public void A_key_written_twice_is_refused(string file, string key, string twice, string expected)
    {
        var dir = RepoPaths.CopyToTemp(RepoPaths.MiniFixture);
        try
        {
            var path = Path.Combine(dir, file);
            var text = File.ReadAllText(path);
            // Finds the first occurrence, which is why the champions case expects record 0. The
            // key must be in the file exactly as spelled, with no space before the colon;
            // otherwise IndexOf gives -1 and the slice below throws.
            int at = text.IndexOf(key, StringComparison.Ordinal);
            // Replaces the key with the doubled form and leaves the old value after it: "version":
            // 361 becomes "version": 1, "version": 361.
            File.WriteAllText(path, text[..at] + twice + text[(at + key.Length)..]);

            var e = Assert.Throws<ContentException>(() => ContentLoader.Load(dir));
            Assert.Contains(expected, e.Message);
            Assert.Contains("appears twice", e.Message);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Covers three reading rules together: keys starting with an underscore are skipped, a null
    /// value leaves the field at its default, and look is stored as JSON text without being
    /// interpreted.
    /// </summary>
    [Fact]
    public void Comment_keys_and_nulls_are_absent_and_a_look_keeps_its_raw_text()
    {
        var dir = RepoPaths.CopyToTemp(RepoPaths.MiniFixture);
        try
        {
            Edit(dir, "champions.json", n =>
            {
                // An underscore key may hold an object or plain text; neither may trigger the
                // unknown key error that a misspelled field gets.
                n[1]!["_why"] = new JsonObject { ["a"] = 1 };
                n[1]!["_and"] = "x";
                n[1]!["cost"] = null;
                n[1]!["uiname"] = null;
                n[1]!["look"] = "round";
            });
            // Repeats the underscore rule one level down, where keys of a nested record are
            // checked separately.
            Edit(dir, "types.json", n => n[0]!["championBonus"]!["_note"] = 1);
            Edit(dir, "stages.json", n => n[0]!["toolBonus"] = null);

            var c = ContentLoader.Load(dir);
            // The default depends on the field: null gives 0 for cost, an empty string for uiname
            // and -1 for toolBonus.
            Assert.Equal(0, c.Champions[1].cost);
            Assert.Equal("", c.Champions[1].uiname);
            // The quotes belong to the stored value: the JSON text "round" is 7 characters long,
            // not 5.
            Assert.Equal("\"round\"", c.Champions[1].look);
            Assert.Equal(-1, c.Stages[0].toolBonus);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Rewrites one file of a temporary copy through its JSON tree. Formatting is lost on writing,
    /// so a test that depends on exact text must edit the string itself.
    /// </summary>
    private static void Edit(string dir, string file, Action<JsonNode> change)
    {
        var path = Path.Combine(dir, file);
        var node = JsonNode.Parse(File.ReadAllText(path))!;
        change(node);
        File.WriteAllText(path, node.ToJsonString());
    }

    [Theory]
    [InlineData("champions.json", "[{\"id\": 0,", "line")]
    [InlineData("settings.json", "{\"version\": 361,}", "line 1")]
    [InlineData("stages.json", "[] // note", "line 1")]
    [InlineData("tools.json", "", "not valid JSON")]
    public void Malformed_json_is_refused_with_the_file_and_position(string file, string text, string expected)
    {
        var dir = RepoPaths.CopyToTemp(RepoPaths.MiniFixture);
        try
        {
            File.WriteAllText(Path.Combine(dir, file), text);
            var e = Assert.Throws<ContentException>(() => ContentLoader.Load(dir));
            // StartsWith is stricter than Contains: the file name has to lead the message, so that
            // the reader sees first where to look.
            Assert.StartsWith(file, e.Message);
            Assert.Contains(expected, e.Message);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_missing_file_is_refused_by_name()
    {
        var dir = RepoPaths.CopyToTemp(RepoPaths.MiniFixture);
        try
        {
            File.Delete(Path.Combine(dir, "masterSkills.json"));
            var e = Assert.Throws<ContentException>(() => ContentLoader.Load(dir));
            // Compares the File property exactly, so callers can rely on it holding the bare file
            // name, without the folder.
            Assert.Equal("masterSkills.json", e.File);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// LoadInto must be all or nothing. A good load fills the GameData, a second load from a
    /// damaged copy is refused, and the arrays from the first load must still be in place.
    /// </summary>
    [Fact]
    public void A_refused_load_leaves_the_session_content_untouched()
    {
        var gd = new GameData();
        ContentLoader.LoadInto(gd, RepoPaths.MiniFixture);
        // These references are taken before the refused load; comparing them by identity
        // afterwards reveals even a swap for equal content.
        var champions = gd.allChampionsArray;
        var first = champions[0];
        var stages = gd.allStageData;

        var dir = RepoPaths.CopyToTemp(RepoPaths.MiniFixture);
        try
        {
            // Everything before the last file is fine; only the settings are broken.
            var path = Path.Combine(dir, "settings.json");
            // Relies on the exact spelling, including the space after the colon. If the fixture
            // were reformatted, Replace would change nothing, the load would succeed and Throws
            // would fail.
            File.WriteAllText(path, File.ReadAllText(path).Replace("\"version\": 361", "\"version\": \"x\""));
            Assert.Throws<ContentException>(() => ContentLoader.LoadInto(gd, dir));
        }
        finally
        {
            Directory.Delete(dir, true);
        }

        Assert.Same(champions, gd.allChampionsArray);
        Assert.Same(first, gd.allChampionsArray[0]);
        Assert.Same(stages, gd.allStageData);
        // The identity checks above would miss a champion overwritten in place, so a field value
        // is checked as well.
        Assert.Equal("甲", first.uiname);
    }

    /// <summary>
    /// A folder that exists comes back as a full path. A path that does not exist gives null,
    /// without an exception and without falling back to some other folder.
    /// </summary>
    [Fact]
    public void Content_folder_is_found_from_an_explicit_path_or_not_at_all()
    {
        Assert.Equal(Path.GetFullPath(RepoPaths.MiniFixture), ContentLoader.FindContentFolder(RepoPaths.MiniFixture));
        Assert.Null(ContentLoader.FindContentFolder(Path.Combine(RepoPaths.Root, "no-such-folder")));
    }
}
