using System.Globalization;

namespace Kestrune.Desktop;

/// <summary>The command line: an optional verb, the window options, and settings.</summary>
public sealed class DesktopOptions
{
    public string Verb { get; private set; } = "run";
    public string? ScreenshotPath { get; private set; }
    public int Frames { get; private set; }
    /// <summary>Multisampling is wanted (off with --no-msaa); a software renderer still goes without unless <see cref="ForceMsaa"/>.</summary>
    public bool Msaa { get; private set; } = true;
    /// <summary>--msaa: multisampling even under a software renderer.</summary>
    public bool ForceMsaa { get; private set; }
    /// <summary>Prints the median and worst frame time at exit.</summary>
    public bool ReportFrameTimes { get; private set; }
    /// <summary>Buys and places with the bot, then starts the combat by itself.</summary>
    public bool AutoCombat { get; private set; }
    /// <summary>Fills both halves of the board before the first combat (measurements).</summary>
    public bool FullBoards { get; private set; }
    /// <summary>--replay FILE: plays a recorded match back in the window.</summary>
    public string? ReplayPath { get; private set; }
    /// <summary>--seed S: every match of the session starts from this seed instead of a fresh one.</summary>
    public int? Seed { get; private set; }
    /// <summary>--weather NAME: every combat (and preparation) in this weather, whatever the map and the abilities.</summary>
    public WeatherType? Weather { get; private set; }
    /// <summary>--master K: this session plays with master K instead of the profile's choice (the profile keeps its own).</summary>
    public int? Master { get; private set; }
    /// <summary>--electric-terrain: the electric terrain laid every round.</summary>
    public bool ElectricTerrain { get; private set; }
    /// <summary>--tools: every match starts with one of each tool in the bag (the profile keeps none of them).</summary>
    public bool AllTools { get; private set; }
    /// <summary>--home-page NAME: shows one home page over the match (for looking at it).</summary>
    public string? HomePage { get; private set; }
    /// <summary>--side-pages: controls that open the wishing and magic pages without their master skills.</summary>
    public bool SidePages { get; private set; }
    /// <summary>Starts the server and signs in even for a screenshot or a measurement.</summary>
    public bool Online { get; private set; }
    /// <summary>--quality LEVEL: the graphics quality (0 low, 1 medium, 2 high) until a profile's own choice is applied.</summary>
    public int? Quality { get; private set; }
    /// <summary>--size WxH: the window's inner size in pixels.</summary>
    public int Width { get; private set; } = DefaultWidth;
    public int Height { get; private set; } = DefaultHeight;

    public const int DefaultWidth = 1280, DefaultHeight = 720;
    /// <summary>The smallest window the match screen is laid out for.</summary>
    public const int MinWidth = 800, MinHeight = 540;

    /// <summary>--Kestrune:Key=Value settings, passed on untouched.</summary>
    public List<string> SettingArgs { get; } = new();
    /// <summary>Everything after the verb that is not a window option, for the verb to read.</summary>
    public List<string> VerbArgs { get; } = new();

    public static DesktopOptions Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new DesktopOptions();
        error = null;
        int i = 0;
        if (args.Count > 0 && !args[0].StartsWith('-'))
        {
            o.Verb = args[0];
            i = 1;
        }
        for (; i < args.Count; i++)
        {
            string a = args[i];
            if (a.StartsWith("--Kestrune:", StringComparison.OrdinalIgnoreCase)
                || a.StartsWith("--Kestrune__", StringComparison.OrdinalIgnoreCase))
            {
                o.SettingArgs.Add(a);
                // "--Kestrune:Key Value" form: the value rides along.
                if (!a.Contains('=') && i + 1 < args.Count && !args[i + 1].StartsWith("--"))
                    o.SettingArgs.Add(args[++i]);
                continue;
            }
            switch (a)
            {
                case "--screenshot":
                    if (i + 1 >= args.Count) { error = "--screenshot needs a file name"; return o; }
                    o.ScreenshotPath = args[++i];
                    break;
                case "--frames":
                    if (i + 1 >= args.Count
                        || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n)
                        || n < 1)
                    {
                        error = "--frames needs a whole number of frames, 1 or more";
                        return o;
                    }
                    o.Frames = n;
                    i++;
                    break;
                case "--no-msaa":
                    o.Msaa = false;
                    o.ForceMsaa = false;
                    break;
                case "--msaa":
                    o.Msaa = true;
                    o.ForceMsaa = true;
                    break;
                case "--frame-times":
                    o.ReportFrameTimes = true;
                    break;
                case "--auto-combat":
                    o.AutoCombat = true;
                    break;
                case "--full-boards":
                    o.FullBoards = true;
                    break;
                case "--replay":
                    if (i + 1 >= args.Count) { error = "--replay needs a replay file"; return o; }
                    o.ReplayPath = args[++i];
                    break;
                case "--seed":
                    if (i + 1 >= args.Count
                        || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int seed))
                    {
                        error = "--seed needs a whole number, 0 or more";
                        return o;
                    }
                    o.Seed = seed;
                    i++;
                    break;
                case "--weather":
                    if (i + 1 >= args.Count || !TryParseWeather(args[i + 1], out var weather))
                    {
                        error = "--weather needs one of " + string.Join(", ", Enum.GetNames<WeatherType>());
                        return o;
                    }
                    o.Weather = weather;
                    i++;
                    break;
                case "--electric-terrain":
                    o.ElectricTerrain = true;
                    break;
                case "--master":
                    if (i + 1 >= args.Count || !int.TryParse(args[i + 1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int master))
                    {
                        error = "--master needs a master number, 0 or more";
                        return o;
                    }
                    o.Master = master;
                    i++;
                    break;
                case "--tools":
                    o.AllTools = true;
                    break;
                case "--side-pages":
                    o.SidePages = true;
                    break;
                case "--size":
                    if (i + 1 >= args.Count || !TryParseSize(args[i + 1], out int w, out int h))
                    {
                        error = $"--size needs the window size as WIDTHxHEIGHT, at least {MinWidth}x{MinHeight}, such as 1280x720";
                        return o;
                    }
                    o.Width = w;
                    o.Height = h;
                    i++;
                    break;
                case "--quality":
                    if (i + 1 >= args.Count || !RenderQuality.TryParseLevel(args[i + 1], out int quality))
                    {
                        error = "--quality needs low, medium or high (or 0, 1, 2)";
                        return o;
                    }
                    o.Quality = quality;
                    i++;
                    break;
                case "--online":
                    o.Online = true;
                    break;
                case "--home-page":
                    if (i + 1 >= args.Count || !HomePagePreview.Names.Contains(args[i + 1]))
                    {
                        error = "--home-page needs a page: " + string.Join(", ", HomePagePreview.Names);
                        return o;
                    }
                    o.HomePage = args[++i];
                    break;
                case "-h":
                case "--help":
                    o.Verb = "help";
                    break;
                default:
                    o.VerbArgs.Add(a);
                    break;
            }
        }
        if (o.ScreenshotPath != null && o.Frames == 0) o.Frames = 30;
        return o;
    }

    /// <summary>A weather by its name, in any case; numbers are refused.</summary>
    public static bool TryParseWeather(string text, out WeatherType weather)
    {
        weather = default;
        return text.Length > 0 && text.All(char.IsAsciiLetter) && Enum.TryParse(text, ignoreCase: true, out weather);
    }

    static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        int x = text.IndexOfAny(['x', 'X']);
        return x > 0
            && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width >= MinWidth && height >= MinHeight && width <= 16384 && height <= 16384;
    }

    public const string Usage =
        "usage: Kestrune.Desktop [--screenshot FILE] [--frames N] [--msaa | --no-msaa] [--frame-times] [--auto-combat] [--full-boards] [--replay FILE] [--seed S] [--size WxH] [--quality LEVEL] [--weather NAME] [--electric-terrain] [--tools] [--side-pages] [--master K] [--home-page NAME] [--online] [--Kestrune:Key=Value ...]\n" +
        "  --screenshot FILE  render N frames (default 30), write the window as PNG to FILE, exit\n" +
        "  --frames N         stop after N frames\n" +
        "  --msaa             4x multisampling even under a software renderer (it is off there by default)\n" +
        "  --no-msaa          turn multisampling off\n" +
        "  --frame-times      run unthrottled and print the median, 95th percentile and worst frame time at exit (after 10 warm-up frames)\n" +
        "  --auto-combat      buy and place by itself, then start the combat\n" +
        "  --full-boards      fill every cell of both halves before the combat\n" +
        "  --replay FILE      play a recorded match back in the window\n" +
        "  --seed S           start every match from seed S instead of a fresh one\n" +
        "  --quality LEVEL    graphics quality low, medium or high until the profile's choice applies (at home)\n" +
        "  --weather NAME     fight every round in this weather (Cloud, Night, Sun, Rain, Dust, Snow, Wind, PrimordialSea, DesolateLand)\n" +
        "  --electric-terrain lay the electric terrain every round\n" +
        "  --tools            start every match with one of each tool in the bag\n" +
        "  --side-pages       show controls that open the wishing and magic pages directly\n" +
        "  --master K         play this session with master K (the profile keeps its own choice)\n" +
        "  --size WxH         the window's size in pixels (default 1280x720, at least 800x540)\n" +
        "  --home-page NAME   show one home page over the match: master, shop, achievement, gift, endless, training, exercise, settings, icons\n" +
        "  --online           sign in to the server even with --screenshot or --frame-times\n" +
        "  --Kestrune:Key=V   a setting (the same keys as the settings file and Kestrune__Key variables)\n" +
        "  simulate ...       headless matches with the bot player (simulate --help)\n" +
        "  replay FILE        play a recorded match again headless and print its result line\n" +
        "  balance ...        win rates per stage and per champion, and a chart (balance --help)";
}
