using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Desktop.Tests;

/// <summary>Runs the real window once under a (virtual) screen and keeps the screenshot for the checks.</summary>
public sealed class ScreenshotFixture : IDisposable
{
    public string Folder { get; } = Directory.CreateTempSubdirectory("kestrune-shot-").FullName;
    public string ShotPath => Path.Combine(Folder, "nested", "shot.png");
    public RunResult Result { get; }
    public Png? Image { get; }

    public ScreenshotFixture()
    {
        Result = DesktopProcess.RunWithScreen("--demo", "--screenshot", ShotPath, "--frames", "30");
        if (File.Exists(ShotPath)) Image = Png.Decode(File.ReadAllBytes(ShotPath));
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}

public class WindowTests : IClassFixture<ScreenshotFixture>
{
    readonly ScreenshotFixture shot;

    public WindowTests(ScreenshotFixture shot) => this.shot = shot;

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
        for (int y = png.Height * 3 / 10; y < png.Height * 9 / 10; y++)
            for (int x = png.Width / 4; x < png.Width * 3 / 4; x++)
                colours.Add(png.Rgb(x, y));
        Assert.True(colours.Count >= 16, $"only {colours.Count} distinct colours where the board should be");
    }

    /// <summary>Free cells land where the engine camera's own projection puts them: the drawn frame and the picking maths agree.</summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(6, 4)]
    [InlineData(6, 5)]
    [InlineData(0, 9)]
    [InlineData(6, 9)]
    public void Cell_centres_are_where_the_engine_camera_projects_them(int x, int z)
    {
        var png = Image;
        var at = Kestrune.Engine.Camera.WorldToScreenPoint(DemoScene.CellPosition(x, z), DemoScene.CameraPosition,
            DemoScene.CameraTarget, DemoScene.CameraFieldOfView, png.Width, png.Height);
        var expected = DemoScene.CellColor(x, z);
        var (r, g, b, _) = png[(int)at.X, (int)at.Y];
        int er = (int)(expected.r * 255 + 0.5f), eg = (int)(expected.g * 255 + 0.5f), eb = (int)(expected.b * 255 + 0.5f);
        Assert.True(Math.Abs(r - er) <= 8 && Math.Abs(g - eg) <= 8 && Math.Abs(b - eb) <= 8,
            $"cell ({x}, {z}) at pixel ({at.X:F0}, {at.Y:F0}) is RGB({r}, {g}, {b}), expected about RGB({er}, {eg}, {eb})");
    }

    [Fact]
    public void Font_loads_from_the_bundled_file_not_the_fallback()
    {
        _ = Image;
        Assert.Contains("font KestruneSans.otf loaded", shot.Result.StdOut);
        Assert.DoesNotContain("font", shot.Result.StdErr);
    }

    [Fact]
    public void Banner_holds_distinct_glyphs_not_boxes_or_nothing()
    {
        var png = Image;
        var ink = GlyphInk.Measure(png, DemoScene.BannerRect, DemoHud.BannerBackground);
        Assert.True(ink.InkFraction is > 0.04 and < 0.5, $"ink covers {ink.InkFraction:P1} of the banner");
        // Eight words; a box or "?" font draws every two-character word the same.
        Assert.True(ink.Words.Count == 8, $"found {ink.Words.Count} words in the banner, expected 8");
        var twoCharWords = ink.Words.Skip(1).ToList();
        for (int i = 0; i < twoCharWords.Count; i++)
            for (int j = i + 1; j < twoCharWords.Count; j++)
                Assert.True(GlyphInk.Difference(twoCharWords[i], twoCharWords[j]) > 0.15,
                    $"words {i + 2} and {j + 2} of the banner look alike: boxes instead of glyphs?");
    }
}
