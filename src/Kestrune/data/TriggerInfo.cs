using Kestrune.Engine;

namespace Kestrune;

/// <summary>Names the board or bench cell of the trigger volume it sits on.</summary>
public class TriggerInfo : Behaviour
{
    public int gridType = -1;
    public int gridX = -1;
    public int gridZ = -1;
}
