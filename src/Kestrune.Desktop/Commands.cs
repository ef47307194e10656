namespace Kestrune.Desktop;

/// <summary>
/// The verbs of the executable. Verbs that need no window (such as headless matches)
/// run before the display check; only the window verb needs X.
/// </summary>
public static class Commands
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitNoDisplay = 2;
    public const int ExitUsage = 64;

    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "simulate") return SimulateCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "replay") return ReplayCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "balance") return BalanceCommand.Run(args[1..]);
        var options = DesktopOptions.Parse(args, out string? error);
        if (error != null)
        {
            Console.Error.WriteLine($"Kestrune: {error}");
            Console.Error.WriteLine(DesktopOptions.Usage);
            return ExitUsage;
        }
        switch (options.Verb)
        {
            case "help":
                Console.WriteLine(DesktopOptions.Usage);
                return ExitOk;
            case "run":
                return RunWindow(options);
            default:
                Console.Error.WriteLine($"Kestrune: unknown command '{options.Verb}'");
                Console.Error.WriteLine(DesktopOptions.Usage);
                return ExitUsage;
        }
    }

    static int RunWindow(DesktopOptions options)
    {
        // Before any raylib call: GLFW crashes the process when no X server answers.
        if (!DisplayProbe.IsDisplayReachable(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine(DisplayProbe.NeedDisplayMessage);
            return ExitNoDisplay;
        }
        return GameWindow.Run(options);
    }
}
