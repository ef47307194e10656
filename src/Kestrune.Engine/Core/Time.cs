namespace Kestrune.Engine;

/// <summary>One world's clock. Only <see cref="World.Step"/> moves it; nothing reads the wall clock.</summary>
internal sealed class Clock
{
    public double scaledTime;
    public double unscaledTotal;
    public float scale = 1f;
    public float deltaTime;
    public float unscaledDeltaTime;
    public int frameCount;
    public int targetFrameRate = 60;
    public float fixedDeltaTime = 0.02f;
    public float maximumDeltaTime = float.PositiveInfinity;

    public void Reset()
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

    public void Advance(float dt)
    {
        if (!(dt > 0f)) dt = 0f;
        if (dt > maximumDeltaTime) dt = maximumDeltaTime;
        frameCount++;
        unscaledDeltaTime = dt;
        deltaTime = dt * scale;
        scaledTime += deltaTime;
        unscaledTotal += dt;
    }
}

/// <summary>The clock of the current world (<see cref="World.Step"/> advances it; nothing reads the wall clock).</summary>
public static class Time
{
    private static Clock C => World.Active.clock;

    /// <summary>Scaled seconds of the current frame (0 while paused).</summary>
    public static float deltaTime => C.deltaTime;
    public static float unscaledDeltaTime => C.unscaledDeltaTime;
    /// <summary>Scaled seconds since the world started.</summary>
    public static float time => (float)C.scaledTime;
    public static double timeAsDouble => C.scaledTime;
    public static float unscaledTime => (float)C.unscaledTotal;
    public static double unscaledTimeAsDouble => C.unscaledTotal;
    /// <summary>Same as unscaled time; there is no other clock.</summary>
    public static float realtimeSinceStartup => (float)C.unscaledTotal;
    /// <summary>Frames stepped so far; the first step is frame 1.</summary>
    public static int frameCount => C.frameCount;
    /// <summary>Frames per second the window aims for; -1 = as fast as possible. Headless runs ignore it.</summary>
    public static int targetFrameRate { get => C.targetFrameRate; set => C.targetFrameRate = value; }
    public static float fixedDeltaTime { get => C.fixedDeltaTime; set => C.fixedDeltaTime = value; }
    /// <summary>Longest frame fed to the clock (no limit by default); the window may lower it so a stall does not jump the game ahead.</summary>
    public static float maximumDeltaTime { get => C.maximumDeltaTime; set => C.maximumDeltaTime = value; }

    /// <summary>Speed of scaled time; 0 pauses timers, delayed calls and waits for seconds.</summary>
    public static float timeScale
    {
        get => C.scale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "timeScale must be >= 0");
            C.scale = value;
        }
    }
}
