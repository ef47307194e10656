/*
 * Starts the real window once for 30 frames and checks the screenshot and the console output it
 * leaves. The fixture holds the run result and the decoded image for the whole class. Tests reach
 * the picture through the Image property, which first asserts that the run succeeded.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Desktop.Tests;

/// <summary>Runs the real window once under a (virtual) screen and keeps the screenshot for the checks.</summary>
public sealed class ScreenshotFixture : IDisposable
{
    public string Folder { get; } = Directory.CreateTempSubdirectory("kestrune-shot-").FullName;
    /// <summary>
    /// The fixture creates Folder but not "nested", so the window program has to make the missing
    /// directory itself.
    /// </summary>
    public string ShotPath => Path.Combine(Folder, "nested", "shot.png");
    public RunResult Result { get; }
    public Png? Image { get; }

    public ScreenshotFixture()
    {
        Result = DesktopProcess.RunWithScreen("--screenshot", ShotPath, "--frames", "30");
        if (File.Exists(ShotPath)) Image = Png.Decode(File.ReadAllBytes(ShotPath));
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}

public class WindowTests : IClassFixture<ScreenshotFixture>
{
    readonly ScreenshotFixture shot;

    public WindowTests(ScreenshotFixture shot) => this.shot = shot;

    /// <summary>
    /// Fails with the exit code and output of the run when there is no usable picture, so a broken
    /// start does not surface as a null reference in each test.
    /// </summary>
    Png Image
    {
        get
        {
            Assert.True(shot.Result.ExitCode == 0, shot.Result.ToString());
            Assert.True(shot.Image != null, $"no PNG at {shot.ShotPath}\n{shot.Result}");
            return shot.Image!;
        }
    }

    [Fact]
    public void Screenshot_is_written_at_exactly_the_given_path_at_window_size()
    {
        var png = Image;
        Assert.Equal(GameWindow.ReferenceWidth, png.Width);
        Assert.Equal(GameWindow.ReferenceHeight, png.Height);
        Assert.Contains($"screenshot written to {shot.ShotPath}", shot.Result.StdOut);
    }

    [Fact]
    public void Board_region_is_drawn_with_many_colours()
    {
        var png = Image;
        var colours = new HashSet<int>();
        // Covers the middle half of the width and from 30 to 90 percent of the height. In a 1280
        // by 720 image that is x 320 to 959 and y 216 to 647.
        for (int y = png.Height * 3 / 10; y < png.Height * 9 / 10; y++)
            for (int x = png.Width / 4; x < png.Width * 3 / 4; x++)
                colours.Add(png.Rgb(x, y));
        Assert.True(colours.Count >= 16, $"only {colours.Count} distinct colours where the board should be");
    }

    [Fact]
    public void Font_loads_from_the_bundled_file_not_the_fallback()
    {
        // The picture is not used here; reading the property makes a failed run report its output
        // before the log text is searched.
        _ = Image;
        Assert.Contains("font KestruneSans.otf loaded", shot.Result.StdOut);
        Assert.DoesNotContain("font", shot.Result.StdErr);
    }

    /// <summary>The start button's label: ink in a sane share of the button, in two separate glyph groups at most.</summary>
    [Fact]
    public void Start_button_label_is_drawn_in_glyphs_not_boxes_or_nothing()
    {
        var png = Image;
        // the button of the game's own combat screen, in reference pixels (the window is at reference size)
        var button = new Kestrune.Engine.Rect(1090, 610, 180, 104);
        var startColor = new Kestrune.Engine.Color(0.78f, 0.36f, 0.16f, 1f);
        var ink = GlyphInk.Measure(png, button, startColor, 28);
        // The lower bound catches a label that was not drawn, the upper one a button largely
        // covered by solid shapes.
        Assert.True(ink.InkFraction is > 0.01 and < 0.5, $"ink covers {ink.InkFraction:P1} of the start button");
        Assert.True(ink.Words.Count is >= 1 and <= 2, $"found {ink.Words.Count} words on the start button");
    }
}
