/*
 * Checks that game records of each listed kind get a usable icon without opening a window. Keys
 * made by IconKeys from a session's records are parsed back into kind and number, which
 * RecordIcons.Describe turns into a look. Describe is given no session, and the tests call Session
 * before it.
 */
namespace Kestrune.Desktop.Tests;

/// <summary>Every record a home page shows has an icon made from it; checked without a window.</summary>
public class RecordIconTests
{
    public static TheoryData<string> Kinds => new()
    {
        IconKeys.StageKind, IconKeys.MasterSkillKind, IconKeys.ToolKind, IconKeys.TypeKind,
        IconKeys.TalentKind, IconKeys.MissionKind, IconKeys.AchievementKind,
    };

    static GameData Session()
    {
        MatchHarness.NewWorld(1);
        var content = ContentLoader.Load(ContentLoader.FindContentFolder() ?? throw new InvalidOperationException("content/ not found"));
        return MatchHarness.NewSession(content);
    }

    /// <summary>
    /// The first tool entry is skipped, in line with "icon:tool:0" naming no record below. A kind
    /// added to Kinds without an arm here would fall through to achievement keys and fail the kind
    /// comparison in the test.
    /// </summary>
    static IEnumerable<string> KeysOf(GameData gd, string kind) => kind switch
    {
        IconKeys.StageKind => gd.allStageData.Select(IconKeys.Stage),
        IconKeys.MasterSkillKind => gd.allMasterSkillArray.Select(IconKeys.MasterSkill),
        IconKeys.ToolKind => gd.toolsArray.Skip(1).Select(IconKeys.Tool),
        IconKeys.TypeKind => gd.TypesByNumber.Select((t, i) => IconKeys.Type(t, i)),
        IconKeys.TalentKind => gd.AllTalents.Select(IconKeys.Talent),
        IconKeys.MissionKind => gd.allMissionData.Select(IconKeys.Mission),
        _ => gd.allAchievementDataArray.Select(IconKeys.Achievement),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_record_of_a_kind_has_its_own_icon(string kind)
    {
        var gd = Session();
        var looks = new List<RecordIcons.Look>();
        foreach (var key in KeysOf(gd, kind))
        {
            Assert.True(IconKeys.TryParse(key, out var k, out int n), key);
            Assert.Equal(kind, k);
            var look = RecordIcons.Describe(k, n);
            Assert.True(look.HasValue, key);
            looks.Add(look!.Value);
        }
        // With no records the loop and the distinct count would both pass, so emptiness is checked
        // on its own.
        Assert.NotEmpty(looks);
        // Made from the record: different records look different (their names differ).
        Assert.Equal(looks.Count, looks.Select(l => l.seed).Distinct().Count());
        // The same record gives the same key object from the cache.
        var first = KeysOf(gd, kind).First();
        // KeysOf runs afresh each time and Same compares references, so an equal but newly built
        // string would fail.
        Assert.Same(first, KeysOf(gd, kind).First());
    }

    /// <summary>
    /// A key may be refused by the parser or, if it parses, by Describe finding nothing; either
    /// outcome passes.
    /// </summary>
    [Theory]
    [InlineData("icon:stage:99")]
    [InlineData("icon:tool:0")]
    [InlineData("icon:nothing:1")]
    [InlineData("portrait:1")]
    public void A_key_naming_no_record_has_no_look(string key)
    {
        Session();
        Assert.False(IconKeys.TryParse(key, out var kind, out int n) && RecordIcons.Describe(kind, n).HasValue);
    }
}
