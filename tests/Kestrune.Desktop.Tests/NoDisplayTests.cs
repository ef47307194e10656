/*
 * Covers what the program does before a window opens: judging DISPLAY and reading the command
 * line. Parsing is tested in process through DisplayProbe and DesktopOptions, while DesktopProcess
 * starts the real executable to check exit codes and messages. Those runs need no screen, because
 * each is expected to stop early.
 */
namespace Kestrune.Desktop.Tests;

public class NoDisplayTests
{
    [Theory]
    [InlineData(null)]          // DISPLAY unset
    [InlineData("")]
    [InlineData(":97")]         // nothing listens there
    [InlineData("no-display")]  // not a display name at all
    public void Without_a_reachable_display_the_game_says_so_in_one_line_and_exits_2(string? display)
    {
        var r = DesktopProcess.RunWithDisplay(display);
        // Passing the whole result as the message puts both output streams into a failure report,
        // which comparing the codes alone would not.
        Assert.True(r.ExitCode == 2, r.ToString());
        // Single fails on zero lines as well as on several, so a stack trace beside the message
        // breaks the test.
        var line = Assert.Single(r.StdErrLines);
        Assert.Contains("display", line);
        Assert.Contains("xvfb-run", line);
        Assert.Equal("", r.StdOut.Trim());
    }

    /// <summary>
    /// A screen suffix is dropped, so "localhost:10.0" gives host "localhost" and number 10. A
    /// socket path before the colon gives an empty host.
    /// </summary>
    [Theory]
    [InlineData(":0", "", 0)]
    [InlineData(":99.0", "", 99)]
    [InlineData("unix:3", "unix", 3)]
    [InlineData("localhost:10.0", "localhost", 10)]
    [InlineData("/tmp/launch-abc/org.x:0", "", 0)]
    public void Display_names_parse(string display, string host, int number)
    {
        Assert.True(DisplayProbe.TryParse(display, out var h, out var n));
        Assert.Equal(host, h);
        Assert.Equal(number, n);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("nocolon")]
    [InlineData(":x")]
    [InlineData(":-1")]
    public void Malformed_display_names_are_refused(string? display)
        => Assert.False(DisplayProbe.TryParse(display, out _, out _));
}

public class OptionTests
{
    [Fact]
    public void Screenshot_frames_and_settings_are_read()
    {
        // The setting sits between known options to show that it is passed on whole, name and
        // value together, without disturbing the flag after it.
        var o = DesktopOptions.Parse(new[] { "--screenshot", "a/b.png", "--frames", "12", "--Kestrune:ServerHost=127.0.0.1", "--no-msaa" }, out var error);
        Assert.Null(error);
        Assert.Equal("run", o.Verb);
        Assert.Equal("a/b.png", o.ScreenshotPath);
        Assert.Equal(12, o.Frames);
        Assert.False(o.Msaa);
        Assert.Equal(new[] { "--Kestrune:ServerHost=127.0.0.1" }, o.SettingArgs);
    }

    /// <summary>
    /// Covers absent values, non-numbers and values out of range. "800x500" is refused while
    /// "800x600" passes in Window_size_is_read, so the least height lies above 500 and at most at
    /// 600.
    /// </summary>
    [Theory]
    [InlineData("--screenshot")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--size")]
    [InlineData("--size", "800")]
    [InlineData("--size", "640x480")]
    [InlineData("--size", "800x500")]
    [InlineData("--size", "1280x-720")]
    [InlineData("--size", "x720")]
    [InlineData("--master")]
    [InlineData("--master", "-1")]
    [InlineData("--master", "two")]
    public void Incomplete_options_are_errors(params string[] args)
    {
        DesktopOptions.Parse(args, out var error);
        Assert.NotNull(error);
    }

    /// <summary>
    /// The separator may be a small or a capital X.
    /// </summary>
    [Theory]
    [InlineData("800x600", 800, 600)]
    [InlineData("2560X1080", 2560, 1080)]
    public void Window_size_is_read(string size, int width, int height)
    {
        var o = DesktopOptions.Parse(new[] { "--size", size }, out var error);
        Assert.Null(error);
        Assert.Equal((width, height), (o.Width, o.Height));
    }

    [Fact]
    public void Bad_options_exit_with_usage_before_any_window()
    {
        // With DISPLAY removed, a program that probed the display before its options would
        // complain about that instead of naming --frames.
        var r = DesktopProcess.RunWithDisplay(null, "--frames", "zero");
        Assert.Equal(Commands.ExitUsage, r.ExitCode);
        Assert.Contains("--frames", r.StdErr);
    }
}
