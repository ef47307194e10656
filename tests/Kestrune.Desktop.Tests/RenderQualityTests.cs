/*
 * Tests render quality in process and in the real window. RenderQualityTests checks the presets,
 * the particle share, the arena props and the --quality option. QualityWindowTests compares a low
 * and a high run, made by QualityRunsFixture, using counts the program prints, so the wording of
 * that output line must stay in step with the pattern in Counts.
 */
using System.Text.RegularExpressions;
using Kestrune.Engine;

namespace Kestrune.Desktop.Tests;

public class RenderQualityTests
{
    /// <summary>
    /// Levels outside 0 to 2 take the nearest preset: -1 gives Low and 7 gives High.
    /// </summary>
    [Theory]
    [InlineData(-1, "Low", false, false, 0.25f, false, false, false)]
    [InlineData(0, "Low", false, false, 0.25f, false, false, false)]
    [InlineData(1, "Medium", true, true, 0.5f, false, true, false)]
    [InlineData(2, "High", true, true, 1f, true, true, true)]
    [InlineData(7, "High", true, true, 1f, true, true, true)]
    public void Each_level_gives_the_renderers_its_settings(int level, string name, bool lighting, bool props, float share, bool glow, bool haze, bool shadows)
    {
        var q = RenderQuality.For(level);
        Assert.Equal(new RenderQuality(name, lighting, props, share, glow, haze, shadows), q);
    }

    [Fact]
    public void The_settings_page_choices_draw_differently()
    {
        var standard = RenderQuality.For(HomeScreen.SettingsPage.QualityLevel(0));
        var fine = RenderQuality.For(HomeScreen.SettingsPage.QualityLevel(1));
        Assert.NotEqual(standard, fine);
        Assert.True(standard.Share(900) < fine.Share(900));
    }

    /// <summary>
    /// A share of 0.25 gives 0.75 for 3 particles and 0.25 for 1, yet both must yield 1, so that a
    /// small effect does not vanish.
    /// </summary>
    [Theory]
    [InlineData(900, 0.25f, 225)]
    [InlineData(12, 0.5f, 6)]
    [InlineData(3, 0.25f, 1)]
    [InlineData(1, 0.25f, 1)]
    [InlineData(140, 1f, 140)]
    public void A_share_of_the_particles_is_drawn_and_never_none(int count, float share, int expected)
    {
        var q = RenderQuality.High with { particleShare = share };
        Assert.Equal(expected, q.Share(count));
    }

    [Fact]
    public void The_scenery_left_out_at_low_quality_is_the_arena_props()
    {
        MatchHarness.NewWorld(1);
        foreach (int map in new[] { 0, 1, 2 })
        {
            // The props are looked up by the name SceneRenderer exposes, so the arena builder must
            // use that same name, and the child must hold something to draw on each of these maps.
            var arena = StageDressing.BuildArena(map);
            var props = arena.transform.Find(SceneRenderer.PropsName);
            Assert.NotNull(props);
            Assert.NotEmpty(props!.gameObject.GetComponent<MeshRenderer>()!.primitives);
        }
    }

    [Theory]
    [InlineData("low", 0)]
    [InlineData("Medium", 1)]
    [InlineData("HIGH", 2)]
    [InlineData("2", 2)]
    public void The_quality_option_takes_a_name_or_a_level(string text, int level)
    {
        var o = DesktopOptions.Parse(new[] { "--quality", text }, out var error);
        Assert.Null(error);
        Assert.Equal(level, o.Quality);
    }

    /// <summary>
    /// The option is stricter than RenderQuality.For: 3 is refused here, whereas For accepts 7 as
    /// High. The message must list the accepted names.
    /// </summary>
    [Theory]
    [InlineData("--quality")]
    [InlineData("--quality", "3")]
    [InlineData("--quality", "ultra")]
    public void Anything_else_is_an_error(params string[] args)
    {
        DesktopOptions.Parse(args, out var error);
        Assert.Contains("low, medium or high", error);
    }
}

/// <summary>The real window in the rain at low and at high quality.</summary>
public sealed class QualityRunsFixture
{
    /// <summary>
    /// The two command lines differ only in the quality, so that differences in the counts can be
    /// put down to it. Both runs happen while the fixture is being constructed.
    /// </summary>
    public RunResult Low { get; } = DesktopProcess.RunWithScreen("--frames", "40", "--frame-times", "--weather", "Rain", "--quality", "low");
    public RunResult High { get; } = DesktopProcess.RunWithScreen("--frames", "40", "--frame-times", "--weather", "Rain", "--quality", "high");
}

/// <summary>
/// xUnit builds the fixture once for the class and passes it in, so further tests here can reuse
/// the same two runs.
/// </summary>
public class QualityWindowTests(QualityRunsFixture runs) : IClassFixture<QualityRunsFixture>
{
    /// <summary>
    /// The exit code is checked before the pattern, so a crashed run is reported as such and not as
    /// missing text. Both failures print the full output.
    /// </summary>
    static (string name, int calls, int triangles, int particles, int shadows) Counts(RunResult run)
    {
        Assert.True(run.ExitCode == 0, run.ToString());
        var m = Regex.Match(run.StdOut, @"quality (\w+), last frame (\d+) draw calls, (\d+) triangles, (\d+) weather particles, (\d+) shadows");
        Assert.True(m.Success, run.ToString());
        return (m.Groups[1].Value, int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value), int.Parse(m.Groups[4].Value), int.Parse(m.Groups[5].Value));
    }

    [Fact]
    public void Low_quality_draws_fewer_objects_and_particles_than_high()
    {
        var low = Counts(runs.Low);
        var high = Counts(runs.High);
        Assert.Equal("Low", low.name);
        Assert.Equal("High", high.name);
        Assert.True(low.calls < high.calls, $"draw calls: low {low.calls}, high {high.calls}");
        Assert.True(low.triangles < high.triangles, $"triangles: low {low.triangles}, high {high.triangles}");
        // The presets draw shares of 0.25 and 1, a ratio of about 4; asking for more than 3 leaves
        // some margin. With 100 particles at low, high needs at least 301.
        Assert.True(low.particles * 3 < high.particles, $"particles: low {low.particles}, high {high.particles}");
        Assert.Equal(0, low.shadows);
        Assert.True(high.shadows > 0, "no unit shadows at high quality");
    }
}
