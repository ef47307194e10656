namespace Kestrune.Engine;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public sealed class AnimatorParameter
{
    public string name = "";
    public AnimatorParameterType type;
    public float defaultFloat;
    public bool defaultBool;
}

public struct AnimatorCondition
{
    public string parameter;
    public AnimatorConditionMode mode;
    public float threshold;

    public AnimatorCondition(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        this.parameter = parameter;
        this.mode = mode;
        this.threshold = threshold;
    }
}

public sealed class AnimatorTransition
{
    /// <summary>Name of the state to go to.</summary>
    public string destination = "";
    public List<AnimatorCondition> conditions = new();
    /// <summary>When set, the transition waits until the state's normalized time reaches <see cref="exitTime"/>.</summary>
    public bool hasExitTime;
    public float exitTime = 1f;
    /// <summary>Any-state transitions only: may re-enter the state already playing.</summary>
    public bool canTransitionToSelf;

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition WhenTrue(string parameter) => When(parameter, AnimatorConditionMode.If);
    public AnimatorTransition WhenFalse(string parameter) => When(parameter, AnimatorConditionMode.IfNot);

    public AnimatorTransition AfterExitTime(float normalized = 1f)
    {
        hasExitTime = true;
        exitTime = normalized;
        return this;
    }
}

public sealed class AnimatorState
{
    public string name = "";
    /// <summary>Clip length in seconds at speed 1.</summary>
    public float length = 1f;
    public bool loop;
    /// <summary>State's own speed factor (multiplies the animator's).</summary>
    public float speed = 1f;
    /// <summary>Free label for grouping states (e.g. "attack").</summary>
    public string tag = "";
    public List<AnimatorTransition> transitions = new();

    public AnimatorTransition AddTransition(string destination)
    {
        var t = new AnimatorTransition { destination = destination };
        transitions.Add(t);
        return t;
    }
}

/// <summary>
/// Data description of a state machine: parameters, states with clip lengths, transitions.
/// Shared by every animator that uses it; animators keep their own parameter values and state.
/// </summary>
public sealed class AnimatorController
{
    public string name = "";
    public List<AnimatorParameter> parameters = new();
    public List<AnimatorState> states = new();
    public List<AnimatorTransition> anyStateTransitions = new();
    /// <summary>State entered first; the first state when empty.</summary>
    public string defaultState = "";

    internal CompiledController? compiled;

    public AnimatorParameter AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        var p = new AnimatorParameter { name = name, type = type, defaultFloat = defaultValue, defaultBool = defaultValue != 0f };
        parameters.Add(p);
        compiled = null;
        return p;
    }

    public AnimatorState AddState(string name, float length, bool loop = false)
    {
        var s = new AnimatorState { name = name, length = length, loop = loop };
        states.Add(s);
        if (defaultState.Length == 0) defaultState = name;
        compiled = null;
        return s;
    }

    public AnimatorTransition AddAnyStateTransition(string destination)
    {
        var t = new AnimatorTransition { destination = destination };
        anyStateTransitions.Add(t);
        compiled = null;
        return t;
    }

    public AnimatorState? FindState(string stateName)
    {
        foreach (var s in states) if (s.name == stateName) return s;
        return null;
    }

    /// <summary>Turns names into indices once, so playback never looks up strings. Throws on dangling names.</summary>
    internal CompiledController Compile()
    {
        if (compiled != null) return compiled;
        var c = new CompiledController();
        c.paramHashes = new int[parameters.Count];
        c.paramTypes = new AnimatorParameterType[parameters.Count];
        c.paramDefaults = new float[parameters.Count];
        for (int i = 0; i < parameters.Count; i++)
        {
            var p = parameters[i];
            int h = Animator.StringToHash(p.name);
            if (c.paramIndex.ContainsKey(h)) throw new InvalidOperationException($"Animator controller '{name}': parameter '{p.name}' is declared twice.");
            c.paramIndex[h] = i;
            c.paramHashes[i] = h;
            c.paramTypes[i] = p.type;
            c.paramDefaults[i] = p.type == AnimatorParameterType.Bool || p.type == AnimatorParameterType.Trigger
                ? (p.defaultBool ? 1f : 0f) : p.defaultFloat;
        }
        c.states = new CompiledState[states.Count];
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            c.stateIndex[Animator.StringToHash(s.name)] = i;
        }
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            c.states[i] = new CompiledState
            {
                source = s,
                transitions = CompileTransitions(c, s.transitions, $"state '{s.name}'"),
            };
            c.states[i].waitsForExitTime = HasExitTime(c.states[i].transitions);
        }
        c.anyState = CompileTransitions(c, anyStateTransitions, "any state");
        c.paramThresholds = Thresholds(c);
        c.anyStateWaitsForExitTime = HasExitTime(c.anyState);
        foreach (var st in c.states) st.firstExitTime = MathF.Min(FirstExitTime(st.transitions), FirstExitTime(c.anyState));
        c.defaultState = states.Count == 0 ? -1
            : c.stateIndex.TryGetValue(Animator.StringToHash(defaultState), out int d) ? d : 0;
        // published whole: controllers are shared content, and worlds on other threads may compile the same one
        Volatile.Write(ref compiled, c);
        return c;
    }

    // every value each parameter is compared with (0 for the flag tests)
    static float[][] Thresholds(CompiledController c)
    {
        var sets = new List<float>[c.paramTypes.Length];
        for (int i = 0; i < sets.Length; i++) sets[i] = new List<float>();
        void Collect(CompiledTransition[] list)
        {
            foreach (var t in list)
                foreach (var cond in t.conditions)
                {
                    float th = cond.mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot ? 0f : cond.threshold;
                    if (!sets[cond.param].Contains(th)) sets[cond.param].Add(th);
                }
        }
        Collect(c.anyState);
        foreach (var s in c.states) Collect(s.transitions);
        var result = new float[sets.Length][];
        for (int i = 0; i < sets.Length; i++) result[i] = sets[i].ToArray();
        return result;
    }

    static float FirstExitTime(CompiledTransition[] list)
    {
        float first = float.PositiveInfinity;
        foreach (var t in list) if (t.hasExitTime && t.exitTime < first) first = t.exitTime;
        return first;
    }

    static bool HasExitTime(CompiledTransition[] list)
    {
        foreach (var t in list) if (t.hasExitTime) return true;
        return false;
    }

    CompiledTransition[] CompileTransitions(CompiledController c, List<AnimatorTransition> list, string where)
    {
        var result = new CompiledTransition[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (!c.stateIndex.TryGetValue(Animator.StringToHash(t.destination), out int dest))
                throw new InvalidOperationException($"Animator controller '{name}': transition from {where} goes to unknown state '{t.destination}'.");
            var conds = new CompiledCondition[t.conditions.Count];
            for (int k = 0; k < conds.Length; k++)
            {
                var cond = t.conditions[k];
                if (!c.paramIndex.TryGetValue(Animator.StringToHash(cond.parameter), out int pi))
                    throw new InvalidOperationException($"Animator controller '{name}': transition from {where} uses unknown parameter '{cond.parameter}'.");
                conds[k] = new CompiledCondition { param = pi, mode = cond.mode, threshold = cond.threshold };
            }
            result[i] = new CompiledTransition
            {
                destination = dest,
                conditions = conds,
                hasExitTime = t.hasExitTime,
                exitTime = t.exitTime,
                canTransitionToSelf = t.canTransitionToSelf,
            };
        }
        return result;
    }
}

internal sealed class CompiledController
{
    public readonly Dictionary<int, int> paramIndex = new();
    public readonly Dictionary<int, int> stateIndex = new();
    public int[] paramHashes = Array.Empty<int>();
    public AnimatorParameterType[] paramTypes = Array.Empty<AnimatorParameterType>();
    public float[] paramDefaults = Array.Empty<float>();
    /// <summary>Per parameter, the values its conditions compare it with.</summary>
    public float[][] paramThresholds = Array.Empty<float[]>();
    public CompiledState[] states = Array.Empty<CompiledState>();
    public CompiledTransition[] anyState = Array.Empty<CompiledTransition>();
    public bool anyStateWaitsForExitTime;
    public int defaultState = -1;

    /// <summary>
    /// True when every condition on parameter <paramref name="i"/> reads the same of <paramref name="a"/> as of
    /// <paramref name="b"/>: on the same side of each value it is compared with (below, equal, above, or NaN).
    /// </summary>
    public bool SameOutcome(int i, float a, float b)
    {
        var th = paramThresholds[i];
        for (int k = 0; k < th.Length; k++)
            if (Side(a, th[k]) != Side(b, th[k])) return false;
        return true;
    }

    static int Side(float v, float t) => v < t ? 0 : v > t ? 2 : v == t ? 1 : 3;

    /// <summary>Slot of a parameter hash, or -1. A unit has a handful of parameters: a scan beats hashing.</summary>
    public int IndexOf(int hash)
    {
        var h = paramHashes;
        if (h.Length <= 8)
        {
            for (int i = 0; i < h.Length; i++) if (h[i] == hash) return i;
            return -1;
        }
        return paramIndex.TryGetValue(hash, out int s) ? s : -1;
    }
}

internal sealed class CompiledState
{
    public AnimatorState source = null!;
    public CompiledTransition[] transitions = Array.Empty<CompiledTransition>();
    /// <summary>Some way out waits for the clip time, so it must be looked at every advance.</summary>
    public bool waitsForExitTime;
    /// <summary>The earliest normalized time any way out (any-state ones included) waits for; infinite when none waits.</summary>
    public float firstExitTime = float.PositiveInfinity;
}

internal struct CompiledCondition
{
    public int param;
    public AnimatorConditionMode mode;
    public float threshold;
}

internal sealed class CompiledTransition
{
    public int destination;
    public CompiledCondition[] conditions = Array.Empty<CompiledCondition>();
    public bool hasExitTime;
    public float exitTime;
    public bool canTransitionToSelf;
}
