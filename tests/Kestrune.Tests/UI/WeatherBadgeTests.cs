/*
 * Checks that the weather badge on screen agrees with the weather controller and with the light
 * and effect objects in the world. One test reads the state a fresh match starts with on three
 * stages; the other has a hook request rain and electric terrain, then runs the combat out.
 */
namespace Kestrune.Tests.UI;

public class WeatherBadgeTests
{
    // Stages of the authored content by their map: 0 a meadow, 2 the snow map, 3 the desert.
    [Theory]
    [InlineData(0, WeatherType.Cloud, "多云", 1f)]
    [InlineData(2, WeatherType.Snow, "下雪", 1f)]
    [InlineData(3, WeatherType.Dust, "沙暴", 1f)]
    public void The_combat_screen_shows_the_arena_weather_by_icon_and_name(int stage, WeatherType weather, string name, float light)
    {
        var m = new ScreenMatch(stage);
        var w = RuleHooks.Of(m.world).weatherController!;
        var badge = m.ui.weatherBadge;
        Assert.Equal(weather, w.currentWeather);
        Assert.Equal(weather, badge.Shown);
        Assert.Single(badge.icons, i => i.active);
        // The icons are indexed by the numeric value of WeatherType, so the order of the enum and
        // the order of the icons must stay the same.
        Assert.Equal(name, badge.icons[(int)weather].Find<Kestrune.Engine.Text>("name")!.text);
        Assert.Equal(light, w.light!.intensity);
        Assert.Equal(weather == WeatherType.Snow, w.snow!.activeSelf);
        Assert.Equal(weather == WeatherType.Dust, w.dust!.activeSelf);
        Assert.False(badge.electricTerrainIcon.active);
    }

    [Fact]
    public void A_combat_under_a_requested_weather_shows_it_and_the_terrain_until_the_round_ends()
    {
        var m = new ScreenMatch(3);
        var hooks = RuleHooks.Of(m.world);
        var w = hooks.weatherController!;
        // Asked for by whatever unit's ability, before the weather changes.
        hooks.match.TalentBeforeCombateRun.Add(u =>
        {
            // The hook also runs with a null unit. Acting on that call alone keeps the request
            // independent of which units are on the board.
            if (u is not null) return;
            w.RequestWeather(WeatherType.Rain);
            w.ShowElectricTerrain();
        });
        // No step follows this call, so the weather, the light and the badge must all have changed
        // by the time it returns.
        m.gpc.OnGameStageComplate();
        Assert.Equal(WeatherType.Rain, m.ui.weatherBadge.Shown);
        Assert.Equal(0.5f, w.light!.intensity);
        Assert.True(w.rain!.activeSelf);
        Assert.False(w.dust!.activeSelf);
        Assert.True(w.electricTerrain!.activeSelf);
        Assert.True(m.ui.weatherBadge.electricTerrainIcon.active);

        // Four seconds beyond the combat length carry the match back to preparation, where the
        // desert's own dust replaces the requested rain.
        m.StepSeconds(m.gpc.CombatStageDuration + 4);
        Assert.Equal(GameStage.Preparation, m.gpc.currentGameStage);
        Assert.Equal(WeatherType.Dust, m.ui.weatherBadge.Shown);
        Assert.False(w.electricTerrain.activeSelf);
        Assert.False(m.ui.weatherBadge.electricTerrainIcon.active);
    }
}
