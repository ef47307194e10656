/*
 * Covers the life of a player profile: creating it from content, writing it as JSON, reading it
 * back and sharing it with a session. Creation tests use the mini content, while the format tests
 * work on PlayerGameData alone. Together they fix the saved format: key order, defaults for absent
 * keys, the treatment of null, and a single exception type for text that can't be read. The last
 * tests check how ShareProfile links profile and session, and the defaults of newly built content
 * records.
 */
using System.Reflection;
using System.Text.Json;

namespace Kestrune.Tests.Data;

public class ProfileTests
{
    private static GameData MiniSession()
    {
        var gd = new GameData();
        ContentLoader.LoadInto(gd, RepoPaths.MiniFixture);
        return gd;
    }

    /// <summary>
    /// The comparison is by exact text, so adding, renaming or reordering a field, or changing a
    /// default, fails the test that uses this. The single 0 in stageDataProgress reflects the one
    /// stage of the mini content, and 361 is the version used when no server data is set.
    /// </summary>
    private const string NewProfileJson =
        "{\"version\":361,\"username\":\"玩家一\",\"level\":1,\"currentExp\":0,\"maxExp\":100,\"energy\":100,\"gold\":0," +
        "\"quality\":1,\"volume\":0.5,\"gameMode\":1,\"window\":1,\"availableToolsList\":[],\"availableMorvantList\":[]," +
        "\"combatMorvantList\":[0,2,2],\"availableShinyMorvantList\":[],\"combatShinyMorvantList\":[],\"stageDataProgress\":[0]," +
        "\"availableMasterList\":[0],\"currentMasterId\":0,\"endlessModeHighestWin\":0,\"endlessModeCurrentWin\":0," +
        "\"endlessModeCurrentHp\":100,\"endlessModeCurrentGold\":20,\"endlessModeCurrentMorvant\":[]," +
        "\"endlessModeCurrentMorvantLvl\":[],\"endlessModeCurrentMorvantAbility\":[],\"endlessModeCurrentMorvantType\":[]," +
        "\"usedCDKEYList\":[],\"finishedAchievementList\":[]}";

    [Fact]
    public void New_profile_is_written_exactly_and_reads_back_to_the_same_text()
    {
        var p = MiniSession().CreateNewProfile("玩家一");
        Assert.Equal(NewProfileJson, p.ToJson());
        Assert.Equal(NewProfileJson, PlayerGameData.FromJson(NewProfileJson).ToJson());
    }

    [Fact]
    public void New_profile_takes_the_server_version_when_known()
    {
        var gd = MiniSession();
        // 362 differs from the 361 used without server data, so the fallback can't pass this test
        // by chance.
        gd.currentServerData = new ServerData { version = 362 };
        Assert.Equal(362, gd.CreateNewProfile("a").version);
    }

    [Fact]
    public void Fully_unlocked_profile_owns_everything_and_round_trips()
    {
        var p = MiniSession().CreateFullyUnlockedProfile("max");
        Assert.Equal(100, p.level);
        Assert.Equal(999999, p.gold);
        // The lists are built from the content: tool 0 is left out, and the only stage gets three
        // stars. Both combat lists stay empty, so owning champions doesn't place them in a team.
        Assert.Equal([1], p.availableToolsList);
        Assert.Equal([0, 2], p.availableMorvantList);
        Assert.Empty(p.combatMorvantList);
        Assert.Equal([1, 2], p.availableShinyMorvantList);
        Assert.Empty(p.combatShinyMorvantList);
        Assert.Equal([3], p.stageDataProgress);
        Assert.Equal([0], p.availableMasterList);
        Assert.Equal(9999, p.endlessModeCurrentGold);
        Assert.Equal(100, p.endlessModeHighestWin);
        Assert.Equal(100, p.endlessModeCurrentWin);
        Assert.Equal(100, p.endlessModeCurrentHp);
        Assert.Equal(0.5f, p.volume);

        var text = p.ToJson();
        Assert.Equal(text, PlayerGameData.FromJson(text).ToJson());
    }

    [Fact]
    public void Keys_are_written_in_field_declaration_order()
    {
        // Reflection promises no order for GetFields, so the fields are sorted by metadata token,
        // which rises in declaration order within the type.
        var fields = typeof(PlayerGameData).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .OrderBy(f => f.MetadataToken).Select(f => f.Name).ToArray();
        using var doc = JsonDocument.Parse(new PlayerGameData().ToJson());
        Assert.Equal(fields, doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray());
    }

    /// <summary>
    /// 0 marks a stage that is open but not won and -1 a locked one; five stages therefore give one
    /// 0 and four times -1.
    /// </summary>
    [Fact]
    public void New_profile_opens_only_stage_zero_with_one_entry_per_stage()
    {
        var p = PlayerGameData.NewProfile(1, "a", [], 5);
        Assert.Equal([0, -1, -1, -1, -1], p.stageDataProgress);
    }

    [Fact]
    public void Every_field_survives_a_round_trip()
    {
        // The quote and backslash in the name need escaping in JSON, repeated and negative list
        // entries must survive, and 0.25 has an exact binary form, so the float can be compared
        // without a tolerance.
        var p = new PlayerGameData
        {
            version = 7, username = "名\"字\\", level = 42, currentExp = 3, maxExp = 150, energy = 9, gold = 123456,
            quality = 0, volume = 0.25f, gameMode = 0, window = 2, currentMasterId = 4, endlessModeHighestWin = 8,
            endlessModeCurrentWin = 2, endlessModeCurrentHp = 55, endlessModeCurrentGold = 31,
            availableToolsList = [1, 14, 14], availableMorvantList = [5], combatMorvantList = [1, 2, 3],
            availableShinyMorvantList = [9], combatShinyMorvantList = [9], stageDataProgress = [3, 0, -1],
            availableMasterList = [0, 4], endlessModeCurrentMorvant = [10, 11], endlessModeCurrentMorvantLvl = [2, 3],
            endlessModeCurrentMorvantAbility = [-1, 4], endlessModeCurrentMorvantType = [-1, 2],
            usedCDKEYList = ["ABC", "码"], finishedAchievementList = [0, 2],
        };
        var text = p.ToJson();
        var back = PlayerGameData.FromJson(text);
        foreach (var f in typeof(PlayerGameData).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var a = f.GetValue(p);
            var b = f.GetValue(back);
            // A string is enumerable too, so it is excluded here and compared whole. Looping over
            // the fields by reflection brings a newly added public field into the check without
            // editing the loop.
            if (a is System.Collections.IEnumerable ea && a is not string)
                Assert.Equal(ea.Cast<object>(), ((System.Collections.IEnumerable)b!).Cast<object>());
            else
                Assert.Equal(a, b);
        }
        Assert.Equal(text, back.ToJson());
    }

    [Fact]
    public void Unknown_keys_are_ignored_and_absent_keys_keep_their_defaults()
    {
        // The unknown values are nested and stand before and between known keys. Reading gold
        // correctly shows that the reader skips a whole object or array and carries on at the
        // right place.
        var p = PlayerGameData.FromJson(
            "{\"level\":5,\"futureKey\":{\"a\":[1,{\"b\":null}]},\"other\":[1,2],\"gold\":7,\"note\":\"x\"}");
        Assert.Equal(5, p.level);
        Assert.Equal(7, p.gold);
        Assert.Equal(0, p.version);
        Assert.Equal("", p.username);
        Assert.Equal(0f, p.volume);
        Assert.Empty(p.endlessModeCurrentMorvant);
        Assert.Empty(p.usedCDKEYList);
    }

    [Fact]
    public void Null_lists_read_as_empty_and_are_written_as_arrays()
    {
        var p = PlayerGameData.FromJson("{\"combatMorvantList\":null,\"usedCDKEYList\":null,\"username\":null}");
        Assert.NotNull(p.combatMorvantList);
        Assert.Empty(p.combatMorvantList);
        Assert.Equal("", p.username);

        // Null is handled on the writing side as well: lists set to null in code must come out as
        // [], not as null.
        p.availableToolsList = null!;
        p.usedCDKEYList = null!;
        var text = p.ToJson();
        Assert.Contains("\"availableToolsList\":[]", text);
        Assert.Contains("\"usedCDKEYList\":[]", text);
    }

    /// <summary>
    /// A fraction part is accepted only when it is zero: 3.0 reads as 3, while 1.5 is among the
    /// refused texts below.
    /// </summary>
    [Fact]
    public void Whole_numbers_written_with_a_fraction_part_are_accepted()
    {
        Assert.Equal(3, PlayerGameData.FromJson("{\"level\":3.0}").level);
    }

    /// <summary>
    /// The cases cover empty text, a root that is no object, text cut short, a trailing comma,
    /// wrong value types, a number beyond the int range (99999999999 against 2147483647) and extra
    /// text after the object.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData("{")]
    [InlineData("{\"level\":1")]
    [InlineData("{\"level\":1,}")]
    [InlineData("{\"level\":\"1\"}")]
    [InlineData("{\"level\":1.5}")]
    [InlineData("{\"gold\":99999999999}")]
    [InlineData("{\"volume\":\"loud\"}")]
    [InlineData("{\"username\":5}")]
    [InlineData("{\"combatMorvantList\":[1,\"2\"]}")]
    [InlineData("{\"combatMorvantList\":5}")]
    [InlineData("{\"usedCDKEYList\":[1]}")]
    [InlineData("{\"stageDataProgress\":[0,-1}")]
    [InlineData("{\"level\":1}{\"level\":2}")]
    [InlineData("{\"level\":1} x")]
    public void Malformed_profile_is_refused_with_a_clear_error(string text)
    {
        // Assert.Throws wants this exact type, so a parser or overflow exception that escapes
        // unwrapped fails the test.
        var e = Assert.Throws<ProfileFormatException>(() => PlayerGameData.FromJson(text));
        Assert.StartsWith("Malformed profile: ", e.Message);
    }

    [Fact]
    public void Sharing_a_profile_shares_its_lists_and_copies_gold()
    {
        var gd = MiniSession();
        var p = gd.CreateNewProfile("a");
        p.gold = 77;
        // Game mode 0 must leave isSingleton false; the second ShareProfile call below, with mode
        // 1, must turn it true.
        p.gameMode = 0;
        gd.ShareProfile(p);

        Assert.Same(p.availableMorvantList, gd.availableMorvantList);
        Assert.Same(p.combatMorvantList, gd.combatMorvantList);
        Assert.Same(p.availableShinyMorvantList, gd.availableShinyMorvantList);
        Assert.Same(p.combatShinyMorvantList, gd.combatShinyMorvantList);
        Assert.Same(p.stageDataProgress, gd.stageDataProgress);
        Assert.Same(p.availableMasterList, gd.availableMasterList);
        Assert.Same(p.availableToolsList, gd.availableToolsList);
        Assert.Same(p, gd.currentPlayerGameData);
        Assert.Equal(77, gd.gold);
        Assert.False(gd.isSingleton);
        Assert.Same(gd.allMasterArray[0], gd.currentMaster);

        // Because session and profile hold the same list object, a champion added through the
        // session appears in the saved text with no copying back. Replacing the session's list
        // with a new one would break that link.
        gd.availableMorvantList.Add(1);
        Assert.Contains("\"availableMorvantList\":[1]", p.ToJson());

        p.gameMode = 1;
        gd.ShareProfile(p);
        Assert.True(gd.isSingleton);
    }

    [Fact]
    public void A_master_number_out_of_range_falls_back_to_master_zero()
    {
        var gd = MiniSession();
        var p = gd.CreateNewProfile("a");
        // The mini content has only master 0, so 40 would run past the array if it were used as an
        // index directly.
        p.currentMasterId = 40;
        gd.ShareProfile(p);
        Assert.Same(gd.allMasterArray[0], gd.currentMaster);
    }

    /// <summary>
    /// Indexes start at 0, so a default of 0 would point at the first champion or tool; -1 keeps
    /// "not set" apart from a real entry.
    /// </summary>
    [Fact]
    public void Construction_defaults()
    {
        Assert.Equal(-1, new Champion().id);
        Assert.Equal("name", new ChampionType().displayName);
        Assert.Null(new Champion().type2);
        Assert.Equal(-1, new StageData().toolBonus);
        Assert.Equal(-1, new StageData().morvantBonus);
        Assert.Null(new StageData().unlockMaster);
        Assert.Equal(-1, new MissionData().triggerChampionId);
        var cell = new TriggerInfo();
        Assert.Equal((-1, -1, -1), (cell.gridType, cell.gridX, cell.gridZ));
    }
}
