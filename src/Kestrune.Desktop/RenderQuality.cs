namespace Kestrune.Desktop;

/// <summary>
/// What the renderers draw at one graphics quality level (0 low, 1 medium, 2 high; the settings
/// page's two choices are medium and high). Only looks change: nothing here reaches the simulation.
/// </summary>
public readonly record struct RenderQuality(
    string name,
    // The sun from above the camera; without it every shape is drawn flat in its own colours.
    bool lighting,
    // Trees, stones and drifts around the board.
    bool props,
    // The part of each weather's particles drawn (1 all of them).
    float particleShare,
    // Splashes where rain lands, the glow around sparks and the sun's corner glow.
    bool glow,
    // The sandstorm's haze over the screen.
    bool haze,
    // A soft shadow under every unit.
    bool shadows)
{
    public static readonly RenderQuality Low = new("Low", lighting: false, props: false, particleShare: 0.25f, glow: false, haze: false, shadows: false);
    public static readonly RenderQuality Medium = new("Medium", lighting: true, props: true, particleShare: 0.5f, glow: false, haze: true, shadows: false);
    public static readonly RenderQuality High = new("High", lighting: true, props: true, particleShare: 1f, glow: true, haze: true, shadows: true);

    /// <summary>The settings of an engine quality level; levels out of range take the nearest one.</summary>
    public static RenderQuality For(int level) => level <= 0 ? Low : level == 1 ? Medium : High;

    /// <summary>How many of <paramref name="count"/> particles this level draws (at least one).</summary>
    public int Share(int count) => Math.Clamp((int)(count * particleShare + 0.5f), 1, count);

    /// <summary>A --quality value: low, medium, high (any case) or 0, 1, 2.</summary>
    public static bool TryParseLevel(string text, out int level)
    {
        level = text.ToLowerInvariant() switch
        {
            "low" or "0" => 0,
            "medium" or "1" => 1,
            "high" or "2" => 2,
            _ => -1,
        };
        return level >= 0;
    }
}
