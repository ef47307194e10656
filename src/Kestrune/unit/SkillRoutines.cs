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

    // Casts waiting for their effect to arrive. One routine lands them all, so a cast costs no routine of its own
    // (a fight casts thousands); each lands in the routine pass once its delay is over, as its own routine would.
    struct Pending
    {
        public ChampionController caster;
        public MorvantSkill skill;
        public int round;
        public double due;
        public int frame;
    }

    const double Epsilon = 1e-6;
    readonly List<Pending> pending = new(64);
    readonly List<Pending> landing = new(16);
    bool running;

    static SkillRoutines Runner()
    {
        var slot = PerWorld<Slot>.Current;
        var current = slot.runner;
        if (current is null || !current)
        {
            current = new GameObject("SkillRoutines").AddComponent<SkillRoutines>();
            slot.runner = current;
        }
        return current;
    }

    /// <summary>Starts a routine on the scene's runner, making the runner when the scene has none yet.</summary>
    public static Coroutine Run(IEnumerator routine) => Runner().StartCoroutine(routine);

    /// <summary>Lands <paramref name="caster"/>'s cast after <paramref name="delay"/> seconds (at once without one).</summary>
    public static void Land(ChampionController caster, float delay, MorvantSkill skill, int round)
    {
        if (delay <= 0f)
        {
            caster.LandSkill(skill, round);
            return;
        }
        var r = Runner();
        r.pending.Add(new Pending
        {
            caster = caster, skill = skill, round = round, due = Time.timeAsDouble + delay, frame = Time.frameCount,
        });
        if (r.running) return;
        r.running = true;
        r.StartCoroutine(r.LandDue());
    }

    IEnumerator LandDue()
    {
        try
        {
            while (true)
            {
                yield return null;
                LandWhatIsDue();
            }
        }
        finally
        {
            // a cast that threw ends this routine (the world reports it); the casts still waiting get a new one
            running = false;
            if (pending.Count > 0 && this && isActiveAndEnabled)
            {
                running = true;
                StartCoroutine(LandDue());
            }
        }
    }

    void LandWhatIsDue()
    {
        int frame = Time.frameCount;
        double now = Time.timeAsDouble + Epsilon;
        // take out what is due first: a landing cast may start another
        int w = 0;
        for (int i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            if (p.frame < frame && p.due <= now) landing.Add(p);
            else pending[w++] = p;
        }
        pending.RemoveRange(w, pending.Count - w);
        Exception? failed = null;
        for (int i = 0; i < landing.Count; i++)
        {
            var p = landing[i];
            // one failing cast must not keep the others from landing
            try { p.caster.LandSkill(p.skill, p.round); }
            catch (Exception e) { failed ??= e; }
        }
        landing.Clear();
        if (failed is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failed);
    }
}
