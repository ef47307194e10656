using System.Collections;
using Kestrune.Engine;

namespace Kestrune;

/// <summary>
/// Runs the units' skill resolutions. A fallen unit is hidden and a hidden object's routines stop,
/// but a cast already under way must still land, so the routines live on this never-hidden object.
/// </summary>
public sealed class SkillRoutines : Behaviour
{
    /// <summary>The running world's runner.</summary>
    sealed class Slot
    {
        public SkillRoutines? runner;
    }

    /// <summary>Starts a routine on the scene's runner, making the runner when the scene has none yet.</summary>
    public static Coroutine Run(IEnumerator routine)
    {
        var slot = PerWorld<Slot>.Current;
        var current = slot.runner;
        if (current is null || !current)
        {
            current = new GameObject("SkillRoutines").AddComponent<SkillRoutines>();
            slot.runner = current;
        }
        return current.StartCoroutine(routine);
    }
}
