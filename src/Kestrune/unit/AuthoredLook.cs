using Kestrune.Engine;

namespace Kestrune;

/// <summary>The parsed look of a record: which body, its two colours, the shiny two, and its form.</summary>
public sealed record AuthoredLook(string silhouette, Color main, Color accent, Color shinyMain, Color shinyAccent, string form);
