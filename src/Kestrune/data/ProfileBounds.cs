namespace Kestrune;

/// <summary>
/// Brings a loaded profile's record numbers inside the session's content, keeping the rest of it:
/// a number that names no record is dropped, a star level or a stage result out of range is
/// clamped. A profile stored by an older build, edited by hand or damaged in transit must not
/// make the game index outside its arrays.
/// </summary>
public static class ProfileBounds
{
    public const int MinStarLevel = 1;
    /// <summary>Three by combining or experience, four by the extreme upgrade.</summary>
    public const int MaxStarLevel = 4;
    /// <summary>-1 locked, 0 open, 1 to 3 stars.</summary>
    public const int MinStageProgress = -1;
    public const int MaxStageProgress = 3;

    /// <summary>Repairs a profile just read (sign-in, save file) and logs each repair.</summary>
    public static void Repair(PlayerGameData p, GameData content)
    {
        foreach (var note in KeepWithin(p, content))
            Kestrune.Engine.Debug.LogWarning("profile repaired: " + note);
    }

    /// <summary>Repairs <paramref name="p"/> in place; one line per repair (empty when it was sound).</summary>
    public static List<string> KeepWithin(PlayerGameData p, GameData content)
    {
        ArgumentNullException.ThrowIfNull(p);
        ArgumentNullException.ThrowIfNull(content);
        var notes = new List<string>();
        int champions = content.allChampionsArray.Length;
        // Without content there is nothing to check against, and dropping everything would lose
        // the profile at its next upload.
        if (champions == 0) return notes;

        // Lists a damaged text left null read as empty, as absent ones do.
        p.availableToolsList ??= [];
        p.availableMorvantList ??= [];
        p.combatMorvantList ??= [];
        p.availableShinyMorvantList ??= [];
        p.combatShinyMorvantList ??= [];
        p.stageDataProgress ??= [];
        p.availableMasterList ??= [];
        p.endlessModeCurrentMorvant ??= [];
        p.endlessModeCurrentMorvantLvl ??= [];
        p.endlessModeCurrentMorvantAbility ??= [];
        p.endlessModeCurrentMorvantType ??= [];
        p.usedCDKEYList ??= [];
        p.finishedAchievementList ??= [];

        // Tool 0 is the placeholder that stands for no tool; nobody owns it.
        DropOutside(p.availableToolsList, 1, content.toolsArray.Length, "availableToolsList", "tool", notes);
        DropOutside(p.availableMorvantList, 0, champions, "availableMorvantList", "champion", notes);
        DropOutside(p.combatMorvantList, 0, champions, "combatMorvantList", "champion", notes);
        DropOutside(p.availableShinyMorvantList, 0, champions, "availableShinyMorvantList", "champion", notes);
        DropOutside(p.combatShinyMorvantList, 0, champions, "combatShinyMorvantList", "champion", notes);
        DropOutside(p.availableMasterList, 0, content.allMasterArray.Length, "availableMasterList", "master", notes);
        // Claimed achievements are only looked up, never indexed: an unknown one stays claimed for
        // the content version that has it.

        if ((uint)p.currentMasterId >= (uint)content.allMasterArray.Length)
        {
            notes.Add($"currentMasterId: master {p.currentMasterId} does not exist, master 0 chosen");
            p.currentMasterId = 0;
        }

        KeepStageProgress(p.stageDataProgress, content.allStageData.Length, notes);
        KeepEndlessUnits(p.endlessModeCurrentMorvant, p.endlessModeCurrentMorvantLvl, champions, notes);
        // built champions pair with the carried units one to one; lists that no longer pair are dropped
        int carried = p.endlessModeCurrentMorvant.Count;
        bool none = p.endlessModeCurrentMorvantAbility.Count == 0 && p.endlessModeCurrentMorvantType.Count == 0;
        if (!none && (p.endlessModeCurrentMorvantAbility.Count != carried || p.endlessModeCurrentMorvantType.Count != carried))
        {
            notes.Add("endlessModeCurrentMorvantAbility/Type: not one entry per carried unit, dropped");
            p.endlessModeCurrentMorvantAbility.Clear();
            p.endlessModeCurrentMorvantType.Clear();
        }
        return notes;
    }

    private static void DropOutside(List<int> list, int first, int count, string key, string noun, List<string> notes)
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (list[i] >= first && list[i] < count) continue;
            notes.Add($"{key}: {noun} {list[i]} does not exist, dropped");
            list.RemoveAt(i);
        }
    }

    /// <summary>
    /// One entry per stage: results clamped; entries missing at the end are added as they would
    /// stand (open after a won stage, else locked). Entries past the last stage are kept: they
    /// index nothing here and a later content version may have that stage.
    /// </summary>
    private static void KeepStageProgress(List<int> progress, int stages, List<string> notes)
    {
        for (int i = 0; i < progress.Count; i++)
        {
            int v = Math.Clamp(progress[i], MinStageProgress, MaxStageProgress);
            if (v == progress[i]) continue;
            notes.Add($"stageDataProgress: stage {i} result {progress[i]} out of range, {v} kept");
            progress[i] = v;
        }
        if (progress.Count >= stages) return;
        notes.Add($"stageDataProgress: {stages - progress.Count} missing stage entries added");
        while (progress.Count < stages)
        {
            int i = progress.Count;
            progress.Add(i == 0 || progress[i - 1] > 0 ? 0 : -1);
        }
    }

    /// <summary>
    /// The carried units and their star levels are read pairwise: a unit naming no champion goes
    /// with its level, a level out of 1..4 is clamped, a missing level is 1, a level with no unit is dropped.
    /// </summary>
    private static void KeepEndlessUnits(List<int> ids, List<int> lvls, int champions, List<string> notes)
    {
        if (lvls.Count > ids.Count)
        {
            notes.Add($"endlessModeCurrentMorvantLvl: {lvls.Count - ids.Count} levels without a unit dropped");
            lvls.RemoveRange(ids.Count, lvls.Count - ids.Count);
        }
        if (lvls.Count < ids.Count)
        {
            notes.Add($"endlessModeCurrentMorvantLvl: {ids.Count - lvls.Count} missing levels read as {MinStarLevel}");
            while (lvls.Count < ids.Count) lvls.Add(MinStarLevel);
        }
        for (int i = ids.Count - 1; i >= 0; i--)
        {
            if ((uint)ids[i] >= (uint)champions)
            {
                notes.Add($"endlessModeCurrentMorvant: champion {ids[i]} does not exist, dropped with its level");
                ids.RemoveAt(i);
                lvls.RemoveAt(i);
                continue;
            }
            int lvl = Math.Clamp(lvls[i], MinStarLevel, MaxStarLevel);
            if (lvl == lvls[i]) continue;
            notes.Add($"endlessModeCurrentMorvantLvl: star level {lvls[i]} of unit {i} out of range, {lvl} kept");
            lvls[i] = lvl;
        }
    }
}
