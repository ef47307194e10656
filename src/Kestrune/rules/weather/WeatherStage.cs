using System.Numerics;
using Kestrune.Engine;

namespace Kestrune;

/// <summary>
/// The weather's scene objects: the main light, one object per particle kind (the desktop draws the
/// particles of those shown), and the electric terrain laid over the board's cells.
/// </summary>
public static class WeatherStage
{
    public static readonly Color TerrainEdge = new(1f, 0.9f, 0.25f, 0.9f);
    public static readonly Color TerrainFill = new(1f, 0.86f, 0.2f, 0.22f);

    /// <summary>Builds the objects and gives them to <paramref name="weather"/>; the badge's icons too when there is one.</summary>
    public static void Build(WeatherController weather, WeatherBadge? badge = null)
    {
        ArgumentNullException.ThrowIfNull(weather);
        var root = new GameObject("Weather");
        var lightGo = new GameObject("Directional Light", root.transform);
        lightGo.transform.eulerAngles = new Vector3(50f, -30f, 0f);
        weather.light = lightGo.AddComponent<Light>();
        weather.light.intensity = weather.lightIntensity;
        weather.rain = Hidden("rain", root);
        weather.snow = Hidden("snow", root);
        weather.dust = Hidden("dust", root);
        weather.wind = Hidden("wind", root);
        weather.electricTerrain = ElectricTerrain(root);
        badge?.Attach(weather);
    }

    static GameObject Hidden(string name, GameObject root)
    {
        var go = new GameObject(name, root.transform);
        go.SetActive(false);
        return go;
    }

    /// <summary>A glowing frame and a faint fill on every cell of both halves, just above the floor.</summary>
    static GameObject ElectricTerrain(GameObject root)
    {
        var go = new GameObject("electricTerrain", root.transform);
        var r = go.AddComponent<MeshRenderer>();
        for (int x = 0; x < Map.hexMapSizeX; x++)
        {
            for (int z = 0; z < Map.hexMapSizeZ; z++)
            {
                var p = StageScene.MapStart + Map.CellOffset(x, z) + new Vector3(0f, 0.02f, 0f);
                r.Add(PrimitiveKind.HexCell, p, new Vector3(StageDressing.CellRadius * 0.96f, 1f, StageDressing.CellRadius * 0.96f), TerrainFill);
                r.Add(PrimitiveKind.HexCell, p + new Vector3(0f, 0.02f, 0f), new Vector3(StageDressing.CellRadius * 0.9f, 1f, StageDressing.CellRadius * 0.9f), TerrainEdge, wire: true);
            }
        }
        go.SetActive(false);
        return go;
    }
}
