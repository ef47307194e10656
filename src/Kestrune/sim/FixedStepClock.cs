namespace Kestrune;

/// <summary>
/// Turns real frame times into whole simulation steps of 1/60 s: the time owed is kept between
/// frames, so any frame rate runs the same steps. After a stall at most <see cref="MaxCatchUpSteps"/>
/// run in one frame and the rest is dropped: the game slows down instead of leaping ahead.
/// </summary>
public sealed class FixedStepClock
{
    public const double StepSeconds = 1.0 / 60;
    // Frame times that are a hair short of a step (rounding of 1/60) still count as a whole step.
    const double Tolerance = 1e-6;

    public int MaxCatchUpSteps { get; }
    double owed;

    /// <summary>Steps dropped after stalls so far.</summary>
    public long DroppedSteps { get; private set; }

    public FixedStepClock(int maxCatchUpSteps = 5)
    {
        if (maxCatchUpSteps < 1) throw new ArgumentOutOfRangeException(nameof(maxCatchUpSteps), maxCatchUpSteps, "at least one step");
        MaxCatchUpSteps = maxCatchUpSteps;
    }

    /// <summary>Adds a frame's real time and returns how many steps are due now.</summary>
    public int Advance(double realSeconds)
    {
        if (!(realSeconds > 0)) return 0; // NaN, negative or nothing
        owed += realSeconds;
        double due = Math.Floor((owed + Tolerance) / StepSeconds);
        if (due > MaxCatchUpSteps)
        {
            DroppedSteps += (long)Math.Min(due - MaxCatchUpSteps, int.MaxValue);
            owed = 0;
            return MaxCatchUpSteps;
        }
        int steps = (int)due;
        owed = Math.Max(0, owed - steps * StepSeconds);
        return steps;
    }
}
