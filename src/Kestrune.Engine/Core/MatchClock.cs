namespace Kestrune.Engine;

/// <summary>
/// Starts the clock again from zero inside a running world, so a match begun after boot frames
/// (or after an earlier match) sees the same times as the same match in a fresh world.
/// </summary>
public static class MatchClock
{
    public static void Restart() => World.Active.clock.Reset();
}
