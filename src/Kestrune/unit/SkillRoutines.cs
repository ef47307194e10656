using System.Collections;
using Kestrune.Engine;

namespace Kestrune;

/// <summary>
/// Runs the units' skill resolutions. A fallen unit is hidden and a hidden object's routines stop,
/// but a cast already under way must still land, so the routines live on this never-hidden object.
/// </summary>
public sealed class SkillRoutines : Behaviour
{
    static SkillRoutines? current;
    static World? currentWorld;

    /// <summary>Starts a routine on the scene's runner, making the runner when the scene has none yet.</summary>
    public static Coroutine Run(IEnumerator routine)
    {
        if (current is null || !current || !ReferenceEquals(currentWorld, World.Current))
        {
            current = new GameObject("SkillRoutines").AddComponent<SkillRoutines>();
            currentWorld = World.Current;
        }
        return current.StartCoroutine(routine);
    }
}
