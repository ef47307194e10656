using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>Opens the sound device; the engine's audio plays through it only when the device is ready.</summary>
public sealed class DesktopAudio : IDisposable
{
    public bool Ready { get; private set; }

    public static DesktopAudio Open()
    {
        var a = new DesktopAudio();
        // With no sound card and no sound server, ALSA floods stderr while raylib probes; skip the probe.
        if (!SoundMayExist()) return a;
        Raylib.InitAudioDevice();
        a.Ready = Raylib.IsAudioDeviceReady();
        if (a.Ready) Kestrune.Engine.AudioSource.backend = new SilentAudioBackend();
        return a;
    }

    static bool SoundMayExist()
    {
        if (Directory.Exists("/dev/snd")) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime)
               && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    public void Dispose()
    {
        if (Ready)
        {
            Kestrune.Engine.AudioSource.backend = null;
            Raylib.CloseAudioDevice();
        }
        Ready = false;
    }
}

/// <summary>The sound device is open but the game has no sound assets yet: sources play silently.</summary>
sealed class SilentAudioBackend : Kestrune.Engine.IAudioBackend
{
    public void Play(Kestrune.Engine.AudioSource source) { }
    public void Stop(Kestrune.Engine.AudioSource source) { }
    public void Update(Kestrune.Engine.AudioSource source) { }
    public float GetClipLength(string clip) => 0f;
}
