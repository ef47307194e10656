/*
 * Checks how DesktopOptions.Parse reads --weather: a name in any letter case is taken, and
 * anything else gives an error that lists the valid names, of which PrimordialSea is looked for.
 */
namespace Kestrune.Desktop.Tests;

public class WeatherOptionTests
{
    [Theory]
    [InlineData("rain", WeatherType.Rain)]
    [InlineData("PrimordialSea", WeatherType.PrimordialSea)]
    [InlineData("DUST", WeatherType.Dust)]
    public void A_weather_is_named_in_any_case(string name, WeatherType expected)
    {
        var o = DesktopOptions.Parse(new[] { "--weather", name, "--electric-terrain" }, out var error);
        Assert.Null(error);
        Assert.Equal(expected, o.Weather);
        Assert.True(o.ElectricTerrain);
    }

    /// <summary>
    /// Enum.TryParse accepts numbers and comma-separated lists, so "3", "-1" and "Sun,Rain" have to
    /// be refused by a stricter check.
    /// </summary>
    [Theory]
    [InlineData("--weather")]
    [InlineData("--weather", "fog")]
    [InlineData("--weather", "3")]
    [InlineData("--weather", "-1")]
    [InlineData("--weather", "Sun,Rain")]
    [InlineData("--weather", "")]
    public void Anything_but_a_weather_name_is_an_error(params string[] args)
    {
        DesktopOptions.Parse(args, out var error);
        Assert.NotNull(error);
        Assert.Contains("PrimordialSea", error);
    }
}
