/*
 * Reads the font located by ContentTests and checks FontCmap both ways: sample characters must be
 * covered, two code points without a standard character must not.
 */
namespace Kestrune.Tests.Data;

public class FontCmapTests
{
    [FontFact]
    public void Bundled_font_maps_ascii_and_common_hanzi_but_not_unassigned_code_points()
    {
        var cmap = FontCmap.Read(File.ReadAllBytes(ContentTests.FontFile()!));
        foreach (var c in "Aa0%，。中的龙")
            Assert.True(cmap.Covers(c), $"'{c}'");
        Assert.False(cmap.Covers(0x0378)); // unassigned in Unicode
        Assert.False(cmap.Covers(0xE000)); // private use
    }
}
