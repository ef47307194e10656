namespace Kestrune.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/>: keeps parameter values and the current state, advances time
/// and takes at most one transition per advance. Independent of the scene so it can be driven directly.
/// </summary>
public sealed class AnimatorPlayback
{
    CompiledController? c;
    float[] values = Array.Empty<float>();
    int current = -1;
    float stateTime;
    bool started;
    // a parameter changed or a state was entered since the transitions were last checked
    bool dirty = true;
    // the state playing, and whether all its ways out (any-state ones included) test parameters only
    AnimatorState? playing;
    bool parametersOnly;
    float playingFirstExit = float.PositiveInfinity;
    // the float a unit sets every frame: its slot, looked up once
    int floatHash, floatSlot = NoSlot;
    const int NoSlot = -2;

    public event Action<string>? OnStateEnter;
    public event Action<string>? OnStateExit;

    public AnimatorController? controller { get; private set; }

    public void SetController(AnimatorController? controller)
    {
        this.controller = controller;
        c = controller?.Compile();
        values = c == null ? Array.Empty<float>() : (float[])c.paramDefaults.Clone();
        current = -1;
        stateTime = 0f;
        started = false;
        dirty = true;
        playing = null;
        parametersOnly = false;
        floatSlot = NoSlot;
    }

    /// <summary>Back to the default state and default parameter values; the default state is entered on the next advance.</summary>
    public void Rebind() => SetController(controller);

    int Param(int hash, AnimatorParameterType expected)
    {
        if (c == null) return -1;
        int i = c.IndexOf(hash);
        if (i < 0) return -1;
        var t = c.paramTypes[i];
        if (t == expected) return i;
        // bools and triggers share storage; ints and floats too
        bool flagLike = expected is AnimatorParameterType.Bool or AnimatorParameterType.Trigger;
        bool isFlag = t is AnimatorParameterType.Bool or AnimatorParameterType.Trigger;
        return flagLike == isFlag ? i : -1;
    }

    public bool HasParameter(int hash) => c != null && c.paramIndex.ContainsKey(hash);

    // writing the value already held changes nothing, and nor does a new one that every condition on it reads
    // alike (a walking unit's speed changes each frame, but stays above the walk threshold): both leave the
    // transitions unchecked
    void Store(int i, float v)
    {
        if (i < 0) return;
        float old = values[i];
        if (BitConverter.SingleToInt32Bits(old) == BitConverter.SingleToInt32Bits(v)) return;
        values[i] = v;
        if (!dirty && !c!.SameOutcome(i, old, v)) dirty = true;
    }

    int FloatSlot(int hash)
    {
        if (floatSlot != NoSlot && hash == floatHash) return floatSlot;
        floatHash = hash;
        return floatSlot = Param(hash, AnimatorParameterType.Float);
    }

    public void SetFloat(int hash, float v) => Store(FloatSlot(hash), v);
    public float GetFloat(int hash) { int i = FloatSlot(hash); return i >= 0 ? values[i] : 0f; }
    public void SetInteger(int hash, int v) => Store(Param(hash, AnimatorParameterType.Int), v);
    public int GetInteger(int hash) { int i = Param(hash, AnimatorParameterType.Int); return i >= 0 ? (int)values[i] : 0; }
    public void SetBool(int hash, bool v) => Store(Param(hash, AnimatorParameterType.Bool), v ? 1f : 0f);
    public bool GetBool(int hash) { int i = Param(hash, AnimatorParameterType.Bool); return i >= 0 && values[i] != 0f; }
    public void SetTrigger(int hash) => Store(Param(hash, AnimatorParameterType.Trigger), 1f);
    public void ResetTrigger(int hash) => Store(Param(hash, AnimatorParameterType.Trigger), 0f);

    AnimatorState? CurrentState => c != null && current >= 0 ? c.states[current].source : null;

    public string currentStateName => CurrentState?.name ?? "";
    public string currentStateTag => CurrentState?.tag ?? "";
    public float currentClipLength => CurrentState?.length ?? 0f;
    /// <summary>Seconds of clip time played in the current state.</summary>
    public float stateSeconds => stateTime;

    public float normalizedTime
    {
        get
        {
            var s = CurrentState;
            if (s == null) return 0f;
            return s.length > 0f ? stateTime / s.length : 1f;
        }
    }

    /// <summary>Jumps to a state now (exit and enter hooks run). Unknown names are ignored.</summary>
    public void Play(string stateName, float normalized = 0f)
    {
        if (c == null || !c.stateIndex.TryGetValue(Animator.StringToHash(stateName), out int s)) return;
        if (!started) started = true;
        else if (current >= 0) OnStateExit?.Invoke(c.states[current].source.name);
        Enter(s, normalized * c.states[s].source.length);
    }

    void Enter(int state, float time)
    {
        current = state;
        stateTime = time;
        dirty = true;
        var compiled = c!.states[state];
        playing = compiled.source;
        parametersOnly = !compiled.waitsForExitTime && !c.anyStateWaitsForExitTime;
        playingFirstExit = compiled.firstExitTime;
        OnStateEnter?.Invoke(compiled.source.name);
    }

    /// <summary>Advances by clip seconds (already multiplied by the playback speed).</summary>
    public void Advance(float dt)
    {
        var src = playing;
        if (src is not null)
        {
            stateTime += dt * src.speed;
            // conditions on parameters alone give the same answer as last time until something changes, and so do
            // the ways out that wait for a clip time not reached yet (an attack playing out)
            if (!dirty && (parametersOnly || (src.length > 0f && stateTime / src.length < playingFirstExit))) return;
            dirty = false;
            if (TryTransitions(c!.anyState, true)) return;
            TryTransitions(c.states[current].transitions, false);
            return;
        }
        if (c == null || c.states.Length == 0) return;
        if (!started)
        {
            // the default state starts at time 0 in the first frame it plays
            started = true;
            Enter(c.defaultState, 0f);
            return;
        }
    }

    bool TryTransitions(CompiledTransition[] list, bool anyState)
    {
        var src = c!.states[current].source;
        float norm = src.length > 0f ? stateTime / src.length : float.PositiveInfinity;
        for (int i = 0; i < list.Length; i++)
        {
            var t = list[i];
            if (anyState && t.destination == current && !t.canTransitionToSelf) continue;
            if (t.hasExitTime && norm < t.exitTime) continue;
            if (!ConditionsHold(t.conditions)) continue;
            // triggers used by the transition are spent by it
            for (int k = 0; k < t.conditions.Length; k++)
            {
                int p = t.conditions[k].param;
                if (c.paramTypes[p] == AnimatorParameterType.Trigger) values[p] = 0f;
            }
            float carry = 0f;
            if (t.hasExitTime && src.length > 0f)
                carry = MathF.Max(0f, stateTime - t.exitTime * src.length);
            OnStateExit?.Invoke(src.name);
            Enter(t.destination, carry);
            return true;
        }
        return false;
    }

    bool ConditionsHold(CompiledCondition[] conds)
    {
        for (int k = 0; k < conds.Length; k++)
        {
            ref readonly var cond = ref conds[k];
            float v = values[cond.param];
            bool ok = cond.mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > cond.threshold,
                AnimatorConditionMode.Less => v < cond.threshold,
                AnimatorConditionMode.Equals => v == cond.threshold,
                AnimatorConditionMode.NotEqual => v != cond.threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }
}

/// <summary>
/// Animation state machine on a model. Advances after every behaviour's Update each frame, by
/// Time.deltaTime × <see cref="speed"/>; disabled, it stays frozen where it is.
/// </summary>
public class Animator : Behaviour
{
    AnimatorPlayback playback = new();

    /// <summary>Playback speed factor (1 = clip lengths as authored).</summary>
    public float speed = 1f;

    public event Action<string>? OnStateEnter
    {
        add => playback.OnStateEnter += value;
        remove => playback.OnStateEnter -= value;
    }

    public event Action<string>? OnStateExit
    {
        add => playback.OnStateExit += value;
        remove => playback.OnStateExit -= value;
    }

    public AnimatorController? runtimeAnimatorController
    {
        get => playback.controller;
        set => playback.SetController(value);
    }

    /// <summary>Stable name hash (FNV-1a); look names up once and pass the hash in per-frame code.</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char ch in name) { h ^= ch; h *= 16777619; }
            return (int)h;
        }
    }

    public void SetBool(string name, bool value) => playback.SetBool(StringToHash(name), value);
    public void SetBool(int id, bool value) => playback.SetBool(id, value);
    public bool GetBool(string name) => playback.GetBool(StringToHash(name));
    public bool GetBool(int id) => playback.GetBool(id);
    public void SetFloat(string name, float value) => playback.SetFloat(StringToHash(name), value);
    public void SetFloat(int id, float value) => playback.SetFloat(id, value);
    public float GetFloat(string name) => playback.GetFloat(StringToHash(name));
    public float GetFloat(int id) => playback.GetFloat(id);
    public void SetInteger(string name, int value) => playback.SetInteger(StringToHash(name), value);
    public void SetInteger(int id, int value) => playback.SetInteger(id, value);
    public int GetInteger(string name) => playback.GetInteger(StringToHash(name));
    public int GetInteger(int id) => playback.GetInteger(id);
    public void SetTrigger(string name) => playback.SetTrigger(StringToHash(name));
    public void SetTrigger(int id) => playback.SetTrigger(id);
    public void ResetTrigger(string name) => playback.ResetTrigger(StringToHash(name));
    public void ResetTrigger(int id) => playback.ResetTrigger(id);
    public bool HasParameter(string name) => playback.HasParameter(StringToHash(name));

    public string GetCurrentStateName() => playback.currentStateName;
    public string GetCurrentStateTag() => playback.currentStateTag;
    public bool IsInState(string stateName) => playback.currentStateName == stateName;
    public float normalizedTime => playback.normalizedTime;
    public float GetCurrentClipLength() => playback.currentClipLength;

    public void Play(string stateName, float normalized = 0f) => playback.Play(stateName, normalized);
    public void Rebind() => playback.Rebind();

    /// <summary>Advances by <paramref name="seconds"/> of game time (scaled by <see cref="speed"/>).</summary>
    public void Tick(float seconds) => playback.Advance(seconds * speed);

    public override void LateUpdate() => Tick(frameDeltaTime);

    public override void CopyFrom(Behaviour source)
    {
        base.CopyFrom(source);
        // a clone plays on its own: fresh state, own parameters, no listeners of the template
        var ctrl = ((Animator)source).runtimeAnimatorController;
        playback = new AnimatorPlayback();
        playback.SetController(ctrl);
    }
}
