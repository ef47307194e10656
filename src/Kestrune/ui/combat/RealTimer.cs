namespace Kestrune;

/// <summary>A countdown fed real (unscaled) seconds by the screen's frame.</summary>
public sealed class RealTimer
{
    float left;
    bool running;

    public bool IsRunning => running;

    public void Start(float seconds)
    {
        left = seconds;
        running = true;
    }

    public void Stop() => running = false;

    /// <summary>True once, on the frame the time runs out.</summary>
    public bool Tick(float realSeconds)
    {
        if (!running) return false;
        left -= realSeconds;
        if (left > 0f) return false;
        running = false;
        return true;
    }
}
