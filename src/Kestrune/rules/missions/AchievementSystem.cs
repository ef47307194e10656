using Kestrune.HomeScreen;

namespace Kestrune;

/// <summary>
/// Whether the profile has reached an achievement and how far along it is, for the home screen's
/// achievement page (which pays out and records the claim). Keeps nothing of its own.
/// </summary>
public sealed class AchievementSystem : IAchievementProgress
{
    public const int Collection = 0, StagesCleared = 1, Stars = 2, EndlessStreak = 3;

    public GameData gameData;

    public AchievementSystem(GameData gameData) => this.gameData = gameData ?? throw new ArgumentNullException(nameof(gameData));

    /// <summary>The progress value of achievement <paramref name="id"/>, or null for an id without one.</summary>
    public int? Progress(int id)
    {
        var p = gameData.currentPlayerGameData;
        if (p is null) return null;
        switch (id)
        {
            case Collection: return p.availableMorvantList.Count + p.combatMorvantList.Count;
            case StagesCleared:
            {
                int n = 0;
                foreach (int s in p.stageDataProgress) if (s > 0) n++;
                return n;
            }
            case Stars:
            {
                // locked stages (-1) must not lower the total
                int n = 0;
                foreach (int s in p.stageDataProgress) if (s > 0) n += s;
                return n;
            }
            case EndlessStreak: return p.endlessModeHighestWin;
            default: return null;
        }
    }

    AchievementData? Record(int id)
    {
        var all = gameData.allAchievementDataArray;
        return (uint)id < (uint)all.Length ? all[id] : null;
    }

    public bool IsFinished(int id) => Progress(id) is { } v && Record(id) is { } a && v >= a.targetCount;

    /// <summary>"progress / target" (for example 12 / 30); empty for ids without progress.</summary>
    public string GetProgress(int id)
        => Progress(id) is { } v && Record(id) is { } a ? Num.I(v) + " / " + Num.I(a.targetCount) : "";
}
