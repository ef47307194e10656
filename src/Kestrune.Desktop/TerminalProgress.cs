using System.Diagnostics;
using System.Globalization;

namespace Kestrune.Desktop;

/// <summary>
/// One self-overwriting status line on stderr for long work: done of total, the rate and the time
/// left. It writes only when stderr is a terminal, so piped or captured output never changes.
/// </summary>
public sealed class TerminalProgress
{
    /// <summary>How often the line is redrawn at most.</summary>
    const double RedrawSeconds = 0.25;

    readonly TextWriter? err;
    readonly string label;
    readonly string unit;
    readonly long total;
    readonly Func<double> clock;
    double lastDraw = double.NegativeInfinity;
    int drawnWidth;

    /// <summary>A progress line on <paramref name="err"/>; writes nothing when <paramref name="enabled"/> is false.</summary>
    public TerminalProgress(TextWriter err, bool enabled, string label, string unit, long total, Func<double>? clock = null)
    {
        this.err = enabled ? err : null;
        this.label = label;
        this.unit = unit;
        this.total = total;
        if (clock is null)
        {
            var watch = Stopwatch.StartNew();
            clock = () => watch.Elapsed.TotalSeconds;
        }
        this.clock = clock;
    }

    /// <summary>
    /// The console's stderr when it is a terminal and the caller left the writer to us; a writer the
    /// caller hands in (a test, a log) never gets the line.
    /// </summary>
    public static TerminalProgress ForCommand(TextWriter? callerStderr, string label, string unit, long total) =>
        new(callerStderr ?? Console.Error, callerStderr is null && !Console.IsErrorRedirected, label, unit, total);

    public bool Enabled => err is not null;

    /// <summary>Redraws the line now and then; cheap to call after every piece of work.</summary>
    public void Report(long done)
    {
        if (err is null) return;
        double now = clock();
        if (done < total && now - lastDraw < RedrawSeconds) return;
        lastDraw = now;
        Draw(Line(label, unit, done, total, now));
    }

    /// <summary>Clears the line so what follows on stderr starts clean.</summary>
    public void Finish()
    {
        if (err is null || drawnWidth == 0) return;
        err.Write('\r' + new string(' ', drawnWidth) + '\r');
        err.Flush();
        drawnWidth = 0;
    }

    void Draw(string line)
    {
        int pad = Math.Max(0, drawnWidth - line.Length);
        err!.Write('\r' + line + new string(' ', pad));
        err.Flush();
        drawnWidth = line.Length;
    }

    /// <summary>"simulate: 120/1000 matches, 35.2/s, 25 s left".</summary>
    public static string Line(string label, string unit, long done, long total, double elapsedSeconds)
    {
        double rate = elapsedSeconds > 0 ? done / elapsedSeconds : 0;
        string left = rate > 0 ? Duration((total - done) / rate) : "?";
        return string.Create(CultureInfo.InvariantCulture,
            $"{label}: {done}/{total} {unit}, {rate:F1}/s, {left} left");
    }

    static string Duration(double seconds)
    {
        if (seconds < 0) seconds = 0;
        long s = (long)Math.Ceiling(seconds);
        if (s < 60) return s.ToString(CultureInfo.InvariantCulture) + " s";
        if (s < 3600) return string.Create(CultureInfo.InvariantCulture, $"{s / 60} min {s % 60:D2} s");
        return string.Create(CultureInfo.InvariantCulture, $"{s / 3600} h {s / 60 % 60:D2} min");
    }
}
