/*
 * Runs the real window twice, once in preparation and once in combat, and judges the screenshots
 * by their pixels. The fixture does both runs in its constructor and xUnit shares it across the
 * class, so the slow part happens once and the tests only read its results. Each test passes a run
 * through Checked before it counts colours or compares pixels.
 */
namespace Kestrune.Desktop.Tests;

/// <summary>Two runs of the real window on the match: the preparation phase, and a combat the window starts by itself.</summary>
public sealed class StageShotsFixture : IDisposable
{
    public string Folder { get; } = Directory.CreateTempSubdirectory("kestrune-stage-").FullName;
    public RunResult Prep { get; }
    public RunResult Combat { get; }
    public Png? PrepImage { get; }
    public Png? CombatImage { get; }

    public StageShotsFixture()
    {
        string prep = Path.Combine(Folder, "prep.png"), combat = Path.Combine(Folder, "combat.png");
        Prep = DesktopProcess.RunWithScreen("--screenshot", prep, "--frames", "60");
        // 20 frames to buy and place, the start, then about five seconds of fighting.
        Combat = DesktopProcess.RunWithScreen("--screenshot", combat, "--frames", "360", "--auto-combat");
        // A run that wrote no file leaves the image null instead of throwing here, so Checked can
        // fail with the output of the run.
        if (File.Exists(prep)) PrepImage = Png.Decode(File.ReadAllBytes(prep));
        if (File.Exists(combat)) CombatImage = Png.Decode(File.ReadAllBytes(combat));
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}

public class StageWindowTests : IClassFixture<StageShotsFixture>
{
    readonly StageShotsFixture shots;

    public StageWindowTests(StageShotsFixture shots) => this.shots = shots;

    /// <summary>
    /// The exit code is tested first, so a crash is reported with its own output rather than as a
    /// missing picture. The size must match exactly because the regions below are fixed pixel
    /// coordinates.
    /// </summary>
    static Png Checked(RunResult run, Png? image)
    {
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(image != null, run.ToString());
        Assert.Equal(GameWindow.ReferenceWidth, image!.Width);
        Assert.Equal(GameWindow.ReferenceHeight, image.Height);
        return image;
    }

    /// <summary>
    /// The far edges x1 and y1 are exclusive. Equal colours collapse in the set, so a flat area
    /// counts as 1 however large it is.
    /// </summary>
    static int Colours(Png png, int x0, int y0, int x1, int y1)
    {
        var set = new HashSet<int>();
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                set.Add(png.Rgb(x, y));
        return set.Count;
    }

    [Theory]
    [InlineData("board", 420, 90, 860, 540, 24)]
    [InlineData("shop cards", 330, 565, 1080, 710, 40)]
    [InlineData("top bar", 0, 0, 1280, 56, 8)]
    public void Preparation_shows_board_shop_and_top_bar(string area, int x0, int y0, int x1, int y1, int atLeast)
    {
        var png = Checked(shots.Prep, shots.PrepImage);
        int n = Colours(png, x0, y0, x1, y1);
        Assert.True(n >= atLeast, $"{area}: only {n} distinct colours");
    }

    [Fact]
    public void A_combat_in_progress_differs_from_preparation_on_the_board_and_in_the_top_bar()
    {
        var prep = Checked(shots.Prep, shots.PrepImage);
        var combat = Checked(shots.Combat, shots.CombatImage);
        // A blank board would also differ from the preparation picture, so the combat board must
        // first show enough colours of its own.
        Assert.True(Colours(combat, 420, 90, 860, 540) >= 24, "the combat board is nearly blank");
        int boardDiff = 0, titleDiff = 0;
        for (int y = 90; y < 540; y++)
            for (int x = 420; x < 860; x++)
                if (prep.Rgb(x, y) != combat.Rgb(x, y)) boardDiff++;
        // The stage title gives way to the combat countdown.
        for (int y = 4; y < 52; y++)
            for (int x = 440; x < 840; x++)
                if (prep.Rgb(x, y) != combat.Rgb(x, y)) titleDiff++;
        // The limits are small shares of what is compared: 300 of 440 * 450 = 198000 board pixels,
        // and 100 of 400 * 48 = 19200 title pixels.
        Assert.True(boardDiff > 300, $"only {boardDiff} board pixels changed: no units, bars or numbers?");
        Assert.True(titleDiff > 100, $"only {titleDiff} top-bar pixels changed: no countdown?");
        Assert.DoesNotContain("Exception", shots.Combat.StdErr);
    }
}
