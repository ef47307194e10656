namespace Kestrune.Engine;

/// <summary>Plays sound for <see cref="AudioSource"/>s. The desktop sets one when an audio device is ready; headless there is none.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
    /// <summary>Volume or loop changed while playing.</summary>
    void Update(AudioSource source);
    /// <summary>Seconds of the clip, or 0 when unknown.</summary>
    float GetClipLength(string clip);
}

/// <summary>
/// A sound emitter. Without a backend it plays silently: <see cref="isPlaying"/> stays true for the clip's
/// length when known (<see cref="clipLength"/> or the backend), else until <see cref="Stop"/>; looping plays until stopped.
/// </summary>
public class AudioSource : Behaviour
{
    /// <summary>The current world's sound output; null plays silently.</summary>
    public static IAudioBackend? backend
    {
        get => World.Active.audio.backend;
        set => World.Active.audio.backend = value;
    }

    /// <summary>Master volume of the current world, applied on top of every source's volume.</summary>
    public static float masterVolume
    {
        get => World.Active.audio.masterVolume;
        set => World.Active.audio.masterVolume = value;
    }

    // a source plays through the world it lives in
    IAudioBackend? output => home.audio.backend;

    float _volume = 1f;
    bool _loop;
    public string clip = "";
    /// <summary>Known clip length in seconds; 0 = ask the backend.</summary>
    public float clipLength;
    public bool playOnAwake;
    public bool mute;
    public float pitch = 1f;

    public bool isPlaying { get; private set; }
    /// <summary>Seconds since Play.</summary>
    public float time { get; private set; }
    float playLength;

    /// <summary>Backend-owned handle (voice, sound id).</summary>
    public object? backendData;

    public float volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (isPlaying) output?.Update(this);
        }
    }

    public bool loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (isPlaying) output?.Update(this);
        }
    }

    public float effectiveVolume => mute ? 0f : _volume * Math.Clamp(home.audio.masterVolume, 0f, 1f);

    public override void Awake()
    {
        if (playOnAwake && clip.Length > 0) Play();
    }

    public void Play()
    {
        if (isPlaying) output?.Stop(this);
        isPlaying = true;
        time = 0f;
        playLength = clipLength > 0f ? clipLength : output?.GetClipLength(clip) ?? 0f;
        output?.Play(this);
    }

    public void PlayClip(string clipKey)
    {
        clip = clipKey;
        clipLength = 0f;
        Play();
    }

    public void Stop()
    {
        if (!isPlaying) return;
        isPlaying = false;
        output?.Stop(this);
    }

    public void Pause() => Stop();

    // Sound runs on real time: pausing the game does not cut a playing effect.
    public override void Update()
    {
        if (!isPlaying) return;
        time += Time.unscaledDeltaTime * MathF.Max(0f, pitch);
        if (!_loop && playLength > 0f && time >= playLength)
        {
            isPlaying = false;
            output?.Stop(this);
        }
    }

    public override void OnDisable() => Stop();
    public override void OnDestroy() => Stop();

    public override void CopyFrom(Behaviour source)
    {
        base.CopyFrom(source);
        isPlaying = false;
        backendData = null;
    }
}

/// <summary>One world's sound output and master volume.</summary>
internal sealed class AudioState
{
    public IAudioBackend? backend;
    public float masterVolume = 1f;
}
