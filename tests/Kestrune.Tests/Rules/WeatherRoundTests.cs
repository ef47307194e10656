using Kestrune.Tests.Match;
using MatchScene = Kestrune.Tests.Match.Match;

namespace Kestrune.Tests.Rules;

/// <summary>The weather through whole rounds of a match: chosen at each combat's start, reset after it.</summary>
[Collection(nameof(MatchWorld))]
public class WeatherRoundTests
{
    const int SunCaller = 1;

    static MatchScene Desert(bool sunCaller)
    {
        var stage = MatchScene.NormalStage(0);
        stage.mapNum = WeatherController.DesertMapNum;
        return new MatchScene(stage, gd =>
        {
            if (sunCaller) gd.allChampionsArray[MatchScene.Cost1].ability = new Ability { abilityID = SunCaller };
        });
    }

    /// <summary>Plays rounds and notes the weather each combat was fought in, and the weather shown after it.</summary>
    static List<(WeatherType fought, WeatherType after)> Play(MatchScene m, int rounds)
    {
        var w = m.hooks.weatherController!;
        var fought = new List<(WeatherType, WeatherType)>();
        WeatherType during = WeatherType.Night;
        m.hooks.match.WeatherBeforeCombate.Add(_ => during = w.currentWeather);
        for (int r = 0; r < rounds; r++)
        {
            during = WeatherType.Night;
            m.PlayCombat();
            fought.Add((during, w.currentWeather));
        }
        return fought;
    }

    [Fact]
    public void A_desert_stage_without_a_weather_caller_fights_every_round_in_Dust()
    {
        var m = Desert(sunCaller: false);
        Assert.Equal(WeatherType.Dust, m.hooks.weatherController!.currentWeather);
        m.OnBoard(MatchScene.Cost2, 3, 1);
        m.Opponent(MatchScene.Cost2, 3, 3);
        var rounds = Play(m, 3);
        Assert.All(rounds, r => Assert.Equal((WeatherType.Dust, WeatherType.Dust), r));
    }

    [Fact]
    public void A_requested_Sun_replaces_the_desert_Dust_for_its_combat_only()
    {
        var m = Desert(sunCaller: true);
        // The ability's side of the request, as the abilities module makes it.
        m.hooks.match.AbilityBeforeCombate.Add(u =>
        {
            if (u.AbilityId == SunCaller) m.hooks.weatherController!.RequestWeather(WeatherType.Sun);
        });
        var caller = m.OnBoard(MatchScene.Cost1, 3, 1);
        m.Opponent(MatchScene.Cost2, 3, 3);
        var rounds = Play(m, 2);
        Assert.All(rounds, r => Assert.Equal((WeatherType.Sun, WeatherType.Dust), r));

        // Without the caller on the board the desert's own weather comes back.
        m.gpc.RemoveChampionFromArray(caller.gridType, caller.gridPositionX, caller.gridPositionZ);
        m.gpc.currentChampionCount = m.gpc.GetChampionCountOnHexGrid();
        m.OnBoard(MatchScene.Cost2, 2, 1);
        Assert.Equal((WeatherType.Dust, WeatherType.Dust), Play(m, 1)[0]);
    }
}
