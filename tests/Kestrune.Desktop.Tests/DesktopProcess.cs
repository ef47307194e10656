/*
 * Launches Kestrune.Desktop.dll through a dotnet host in a child process and returns its exit code
 * and both output streams as a RunResult. RunWithScreen and RunWithDisplay decide which DISPLAY
 * the child sees, and both end in Start, which owns the process from launch to exit. DllPath only
 * looks for the assembly, so it has to be built before the tests run.
 */
using System.Diagnostics;

namespace Kestrune.Desktop.Tests;

public sealed record RunResult(int ExitCode, string StdOut, string StdErr)
{
    /// <summary>
    /// Trimming also removes the '\r' of Windows line ends, and blank lines vanish: "a\r\n\r\nb\n"
    /// gives two entries.
    /// </summary>
    public string[] StdErrLines =>
        StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{StdOut}\n--- stderr\n{StdErr}";
}

/// <summary>Starts the built desktop executable as its own process, the way a player would.</summary>
public static class DesktopProcess
{
    static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    /// <summary>The Desktop build output of the same configuration as this test build (or $KESTRUNE_DESKTOP_DLL).</summary>
    public static string DllPath()
    {
        // Lets a packaged build be tested in place.
        string? overridePath = Environment.GetEnvironmentVariable("KESTRUNE_DESKTOP_DLL");
        if (!string.IsNullOrEmpty(overridePath)) return overridePath;
        // The last two folder names, as in bin/Release/net10.0, supply the framework and
        // configuration used to find the matching desktop build.
        var testDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = testDir.Name;                     // net10.0
        string configuration = testDir.Parent?.Name ?? "Debug"; // Debug or Release
        for (var dir = testDir; dir != null; dir = dir.Parent)
        {
            // The nearest folder holding Kestrune.sln ends the climb even when the DLL is absent
            // there, so a build from an enclosing checkout is not picked up.
            if (!File.Exists(Path.Combine(dir.FullName, "Kestrune.sln"))) continue;
            string dll = Path.Combine(dir.FullName, "src", "Kestrune.Desktop", "bin", configuration, framework, "Kestrune.Desktop.dll");
            if (File.Exists(dll)) return dll;
            break;
        }
        throw new FileNotFoundException("cannot find the built Kestrune.Desktop.dll beside the repository's src/Kestrune.Desktop");
    }

    public static string? FindOnPath(string program)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            // An empty PATH entry would combine to the bare program name, which File.Exists
            // resolves against the current directory.
            if (dir.Length == 0) continue;
            string candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Runs the window under the current display, or under xvfb-run when there is none.</summary>
    public static RunResult RunWithScreen(params string[] args)
    {
        if (DisplayProbe.IsDisplayReachable(Environment.GetEnvironmentVariable("DISPLAY")))
            return Run(null, args);
        string? xvfb = FindOnPath("xvfb-run");
        Assert.True(xvfb != null,
            "the window test needs an X display or xvfb-run: apt-get install -y --no-install-recommends xvfb xauth (bash .ci/run does it)");
        // With -a, xvfb-run picks a free server number, so parallel runs do not collide; the host
        // and DLL after the options are the command it runs.
        var wrapped = new List<string> { "-a", "-s", "-screen 0 1280x720x24", DotnetHost(), DllPath() };
        wrapped.AddRange(args);
        return Start(xvfb!, wrapped, env => env.Remove("DISPLAY"));
    }

    /// <summary>Runs the executable directly, with DISPLAY set to the given value or removed when null.</summary>
    public static RunResult RunWithDisplay(string? display, params string[] args)
        => Run(display, args, setDisplay: true);

    /// <summary>
    /// The flag tells "inherit DISPLAY" apart from "remove it", since display is null in both
    /// cases.
    /// </summary>
    static RunResult Run(string? display, string[] args, bool setDisplay = false)
    {
        var all = new List<string> { DllPath() };
        all.AddRange(args);
        return Start(DotnetHost(), all, env =>
        {
            if (!setDisplay) return;
            if (display == null) env.Remove("DISPLAY");
            else env["DISPLAY"] = display;
        });
    }

    static string DotnetHost()
    {
        // The dotnet CLI sets this variable for its children, so the game runs on the same host as
        // the tests. Failing that, PATH is searched, and finally the bare name is left for the
        // system to resolve.
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        return FindOnPath("dotnet") ?? "dotnet";
    }

    static RunResult Start(string fileName, IEnumerable<string> args, Action<IDictionary<string, string?>> editEnv)
    {
        var psi = new ProcessStartInfo(fileName)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args) psi.ArgumentList.Add(a);
        editEnv(psi.Environment);
        using var p = Process.Start(psi)!;
        // Both reads begin before the wait: a child that filled an undrained pipe would block on
        // writing and not exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Timeout))
        {
            // Under xvfb-run the game is a descendant of the started process, so killing only the
            // top one would leave it running.
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{fileName} did not finish within {Timeout.TotalSeconds} s");
        }
        p.WaitForExit();
        // Result blocks until each stream ends, so text written just before exit is included.
        return new RunResult(p.ExitCode, stdout.Result, stderr.Result);
    }
}
