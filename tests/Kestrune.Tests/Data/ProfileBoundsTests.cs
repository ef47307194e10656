/*
 * Checks that ProfileBounds.KeepWithin brings a player profile back within the ranges of the
 * loaded content and leaves the rest alone. Each damage case starts from a fresh sound profile,
 * breaks one thing, repairs it and compares both the damaged fields and the untouched ones.
 * Further tests cover a profile with nothing to repair, a session without content, and the sign-in
 * path, where the same repair must reach a downloaded profile.
 */
namespace Kestrune.Tests.Data;

public class ProfileBoundsTests
{
    /// <summary>The mini content (3 champions, tools 0..1, 1 master) with three stages.</summary>
    private static GameData Session()
    {
        var gd = new GameData();
        ContentLoader.LoadInto(gd, RepoPaths.MiniFixture);
        // The stage list is widened to three so that won, open and locked entries (3, 0, -1) can
        // stand side by side in the sound profile.
        gd.allStageData = [gd.allStageData[0], new StageData { id = 1 }, new StageData { id = 2 }];
        return gd;
    }

    /// <summary>A sound profile of that content: nothing in it may change.</summary>
    private static PlayerGameData Sound() => new()
    {
        version = 361, username = "玩家", level = 7, gold = 50, currentMasterId = 0,
        availableToolsList = [1, 1], availableMorvantList = [1], combatMorvantList = [0, 2, 2],
        availableShinyMorvantList = [2], combatShinyMorvantList = [2], stageDataProgress = [3, 0, -1],
        availableMasterList = [0], endlessModeCurrentMorvant = [0, 2], endlessModeCurrentMorvantLvl = [4, 1],
        usedCDKEYList = ["K"], finishedAchievementList = [0],
    };

    /// <summary>
    /// Each row holds a name, the damage, how to read the result and the expected value. Star
    /// levels are clamped to 1..4, so 0 becomes 1 and 7 becomes 4. A unit that names no champion
    /// goes together with its level: units [3, 2] with levels [4, 1] end as [2] and [1]. Missing
    /// stage entries are filled by progress: [2] becomes [2, 0, -1], as a won stage opens the next.
    /// Unknown achievements and entries past the last stage are kept.
    /// </summary>
    public static TheoryData<string, Action<PlayerGameData>, Func<PlayerGameData, object>, object> Damaged => new()
    {
        { "star level 0", p => p.endlessModeCurrentMorvantLvl[0] = 0, p => p.endlessModeCurrentMorvantLvl, new List<int> { 1, 1 } },
        { "star level -1", p => p.endlessModeCurrentMorvantLvl[1] = -1, p => p.endlessModeCurrentMorvantLvl, new List<int> { 4, 1 } },
        { "star level 7", p => p.endlessModeCurrentMorvantLvl[0] = 7, p => p.endlessModeCurrentMorvantLvl, new List<int> { 4, 1 } },
        { "carried unit names no champion", p => p.endlessModeCurrentMorvant[0] = 3,
            p => (p.endlessModeCurrentMorvant, p.endlessModeCurrentMorvantLvl), (new List<int> { 2 }, new List<int> { 1 }) },
        { "carried unit with a negative number", p => p.endlessModeCurrentMorvant[1] = -2,
            p => (p.endlessModeCurrentMorvant, p.endlessModeCurrentMorvantLvl), (new List<int> { 0 }, new List<int> { 4 }) },
        { "level missing for a carried unit", p => p.endlessModeCurrentMorvantLvl.RemoveAt(1),
            p => p.endlessModeCurrentMorvantLvl, new List<int> { 4, 1 } },
        { "level without a carried unit", p => p.endlessModeCurrentMorvantLvl.Add(3),
            p => p.endlessModeCurrentMorvantLvl, new List<int> { 4, 1 } },
        { "team entry names no champion", p => p.combatMorvantList.Insert(1, 99), p => p.combatMorvantList, new List<int> { 0, 2, 2 } },
        { "owned champion out of range", p => p.availableMorvantList.Add(-1), p => p.availableMorvantList, new List<int> { 1 } },
        { "shiny entries out of range", p => { p.availableShinyMorvantList.Add(3); p.combatShinyMorvantList.Add(40); },
            p => (p.availableShinyMorvantList, p.combatShinyMorvantList), (new List<int> { 2 }, new List<int> { 2 }) },
        { "tool that does not exist", p => p.availableToolsList.Add(2), p => p.availableToolsList, new List<int> { 1, 1 } },
        { "the placeholder tool", p => p.availableToolsList.Add(0), p => p.availableToolsList, new List<int> { 1, 1 } },
        { "master that does not exist", p => p.availableMasterList.Add(5), p => p.availableMasterList, new List<int> { 0 } },
        { "chosen master out of range", p => p.currentMasterId = 5, p => p.currentMasterId, 0 },
        { "chosen master negative", p => p.currentMasterId = -1, p => p.currentMasterId, 0 },
        { "claimed achievement this content lacks", p => p.finishedAchievementList.Add(5), p => p.finishedAchievementList, new List<int> { 0, 5 } },
        { "stage result above three stars", p => p.stageDataProgress[0] = 9, p => p.stageDataProgress, new List<int> { 3, 0, -1 } },
        { "stage result below locked", p => p.stageDataProgress[2] = -5, p => p.stageDataProgress, new List<int> { 3, 0, -1 } },
        { "stage entries missing after a won stage", p => p.stageDataProgress = [2], p => p.stageDataProgress, new List<int> { 2, 0, -1 } },
        { "no stage entries at all", p => p.stageDataProgress.Clear(), p => p.stageDataProgress, new List<int> { 0, -1, -1 } },
        { "entries past the last stage are kept", p => p.stageDataProgress.Add(1), p => p.stageDataProgress, new List<int> { 3, 0, -1, 1 } },
        { "a list left null", p => p.combatMorvantList = null!, p => p.combatMorvantList, new List<int>() },
    };

    /// <summary>
    /// The reader runs after the repair, so a case holds whether KeepWithin edits a list in place
    /// or puts a new one in the field.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_number_is_dropped_or_clamped_and_the_rest_of_the_profile_kept(
        string name, Action<PlayerGameData> damage, Func<PlayerGameData, object> read, object expected)
    {
        var gd = Session();
        var p = Sound();
        damage(p);

        ProfileBounds.KeepWithin(p, gd);

        Assert.Equal(expected, read(p));
        // Every field the damage did not touch reads as in the sound profile (the carried units
        // and their levels are one pair).
        var sound = Sound();
        // The same damage goes on a second fresh profile that is not repaired. Comparing it with
        // the sound one shows which fields the damage itself changed; using the repaired profile
        // would hide unwanted changes by counting them as damage.
        var damaged = Sound();
        damage(damaged);
        foreach (var f in typeof(PlayerGameData).GetFields())
        {
            // The shared prefix ties unit and level lists together. When only a unit number is
            // damaged, its level is rightly removed too, and without the group that would be
            // reported as an unwanted change.
            string group = f.Name.StartsWith("endlessModeCurrentMorvant") ? "endlessModeCurrentMorvant" : f.Name;
            bool touched = false;
            foreach (var g in typeof(PlayerGameData).GetFields())
                if (g.Name.StartsWith(group) && Text(g, damaged) != Text(g, sound)) touched = true;
            if (!touched) Assert.True(Text(f, p) == Text(f, sound), $"{name}: {f.Name} changed");
        }
    }

    /// <summary>
    /// Comparing as JSON text compares lists by content instead of by reference. A null list gives
    /// "null", which differs from "[]", so setting a list to null counts as damage.
    /// </summary>
    private static string Text(System.Reflection.FieldInfo f, PlayerGameData p) => System.Text.Json.JsonSerializer.Serialize(f.GetValue(p));

    [Fact]
    public void A_sound_profile_is_left_exactly_as_it_was()
    {
        var p = Sound();
        // An empty result from KeepWithin means it reported no repair; the JSON comparison then
        // confirms that nothing changed unreported.
        Assert.Empty(ProfileBounds.KeepWithin(p, Session()));
        Assert.Equal(Sound().ToJson(), p.ToJson());
    }

    /// <summary>
    /// A session with no content loaded has no champions to check against. Judging by it would drop
    /// every champion number, so even 40 has to stay.
    /// </summary>
    [Fact]
    public void Without_content_nothing_is_dropped()
    {
        var p = Sound();
        p.combatMorvantList.Add(40);
        Assert.Empty(ProfileBounds.KeepWithin(p, new GameData()));
        Assert.Equal([0, 2, 2, 40], p.combatMorvantList);
    }

    [Fact]
    public void A_downloaded_profile_is_repaired_at_sign_in()
    {
        var gd = Session();
        gd.currentServerData = new ServerData { version = 361 };
        var stored = Sound();
        stored.combatMorvantList.Add(7);
        stored.endlessModeCurrentMorvantLvl[0] = 7;
        // The reply body is the profile's JSON, encrypted with the key that ReadLoginReply is
        // expected to read it with. Champion 7 lies outside 0..2 and must go, level 7 must come
        // down to 4, and the gold of 50 shows that the rest came through.
        var body = StringEncryption.EncryptDES(stored.ToJson(), StringEncryption.KEY)!;

        var result = new LoginResult();
        HttpRequest.ReadLoginReply(gd, stored.username, ReplyClass.Success, body, result);

        Assert.Equal(LoginOutcome.Downloaded, result.outcome);
        Assert.Equal([0, 2, 2], result.profile!.combatMorvantList);
        Assert.Equal([4, 1], result.profile.endlessModeCurrentMorvantLvl);
        Assert.Equal(50, result.profile.gold);
    }
}
