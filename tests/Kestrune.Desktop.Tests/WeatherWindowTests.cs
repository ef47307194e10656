/*
 * Takes one screenshot of the real window under rain and one under sun, then compares the mean
 * brightness of the board and the pixels of the weather badge. The fixture makes both runs once,
 * in its constructor, and removes their folder when the class is done. Both runs use the same
 * frame count, so the forced weather is the only option that differs apart from the output path.
 */
namespace Kestrune.Desktop.Tests;

/// <summary>The real window under a forced rain and a forced sun: the light and the badge follow the weather.</summary>
public sealed class WeatherShotsFixture : IDisposable
{
    public string Folder { get; } = Directory.CreateTempSubdirectory("kestrune-weather-").FullName;
    public RunResult Rain { get; }
    public RunResult Sun { get; }
    public Png? RainImage { get; }
    public Png? SunImage { get; }

    public WeatherShotsFixture()
    {
        string rain = Path.Combine(Folder, "rain.png"), sun = Path.Combine(Folder, "sun.png");
        Rain = DesktopProcess.RunWithScreen("--screenshot", rain, "--frames", "60", "--weather", "Rain");
        Sun = DesktopProcess.RunWithScreen("--screenshot", sun, "--frames", "60", "--weather", "Sun");
        // A missing file leaves the image null, and the test then fails with the output of that
        // run.
        if (File.Exists(rain)) RainImage = Png.Decode(File.ReadAllBytes(rain));
        if (File.Exists(sun)) SunImage = Png.Decode(File.ReadAllBytes(sun));
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}

public class WeatherWindowTests(WeatherShotsFixture shots) : IClassFixture<WeatherShotsFixture>
{
    /// <summary>
    /// Mean channel value from 0 to 255 over red, green and blue alike; pure white gives 255 and
    /// pure red 85. The far edges are exclusive and the region must not be empty, as the sum is
    /// divided by its area.
    /// </summary>
    static double Brightness(Png png, int x0, int y0, int x1, int y1)
    {
        long sum = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int c = png.Rgb(x, y);
                sum += ((c >> 16) & 255) + ((c >> 8) & 255) + (c & 255);
            }
        return sum / (3.0 * (x1 - x0) * (y1 - y0));
    }

    [Fact]
    public void Rain_darkens_the_arena_and_sun_brightens_it_under_their_own_badges()
    {
        Assert.True(shots.Rain.ExitCode == 0 && shots.RainImage is not null, shots.Rain.ToString());
        Assert.True(shots.Sun.ExitCode == 0 && shots.SunImage is not null, shots.Sun.ToString());
        double rain = Brightness(shots.RainImage!, 420, 90, 860, 540), sun = Brightness(shots.SunImage!, 420, 90, 860, 540);
        // The gap of 40 is in the same 0 to 255 levels, so a barely visible tint is not enough.
        Assert.True(sun > rain + 40, $"board brightness: sun {sun:F0}, rain {rain:F0}");
        // The badge under the top bar shows another icon and name.
        var b = WeatherBadge.BadgeRect;
        // The badge rectangle has float edges; the casts cut them to whole pixels, and the same
        // bounds serve both images.
        int differ = 0;
        for (int y = (int)b.y; y < (int)(b.y + b.height); y++)
            for (int x = (int)b.x; x < (int)(b.x + b.width); x++)
                if (shots.RainImage!.Rgb(x, y) != shots.SunImage!.Rgb(x, y)) differ++;
        Assert.True(differ > 150, $"only {differ} badge pixels differ");
        Assert.DoesNotContain("Exception", shots.Rain.StdErr + shots.Sun.StdErr);
    }
}
