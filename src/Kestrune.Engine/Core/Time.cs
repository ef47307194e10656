namespace Kestrune.Engine;

/// <summary>The one clock. <see cref="World.Step"/> advances it; nothing reads the wall clock.</summary>
public static class Time
{
    private static double scaledTime;
    private static double unscaledTotal;
    private static float scale = 1f;

    /// <summary>Scaled seconds of the current frame (0 while paused).</summary>
    public static float deltaTime { get; private set; }
    public static float unscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since the world started.</summary>
    public static float time => (float)scaledTime;
    public static double timeAsDouble => scaledTime;
    public static float unscaledTime => (float)unscaledTotal;
    public static double unscaledTimeAsDouble => unscaledTotal;
    /// <summary>Same as unscaled time; there is no other clock.</summary>
    public static float realtimeSinceStartup => (float)unscaledTotal;
    /// <summary>Frames stepped so far; the first step is frame 1.</summary>
    public static int frameCount { get; private set; }
    /// <summary>Frames per second the window aims for; -1 = as fast as possible. Headless runs ignore it.</summary>
    public static int targetFrameRate { get; set; } = 60;
    public static float fixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Longest frame fed to the clock (no limit by default); the window may lower it so a stall does not jump the game ahead.</summary>
    public static float maximumDeltaTime { get; set; } = float.PositiveInfinity;

    /// <summary>Speed of scaled time; 0 pauses timers, delayed calls and waits for seconds.</summary>
    public static float timeScale
    {
        get => scale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "timeScale must be >= 0");
            scale = value;
        }
    }

    internal static void Advance(float dt)
    {
        if (!(dt > 0f)) dt = 0f;
        if (dt > maximumDeltaTime) dt = maximumDeltaTime;
        frameCount++;
        unscaledDeltaTime = dt;
        deltaTime = dt * scale;
        scaledTime += deltaTime;
        unscaledTotal += dt;
    }

    internal static void Reset()
    {
        scaledTime = 0;
        unscaledTotal = 0;
        scale = 1f;
        deltaTime = 0f;
        unscaledDeltaTime = 0f;
        frameCount = 0;
        targetFrameRate = 60;
        fixedDeltaTime = 0.02f;
        maximumDeltaTime = float.PositiveInfinity;
    }
}
