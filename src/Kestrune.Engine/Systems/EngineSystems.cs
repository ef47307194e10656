namespace Kestrune.Engine;

/// <summary>
/// Frame hooks of the systems for the world's step: <see cref="BeginFrame"/> first thing in a step
/// (input edges, then widget pointer events, before any Update) and <see cref="Reset"/> when a new world starts.
/// Both are wired automatically: every new world runs Reset and calls BeginFrame from its frameStarted event;
/// a scene unload drops the screens' owner-less canvases.
/// </summary>
public static class EngineSystems
{
    static int lastFrame = int.MinValue;

    /// <summary>Input edges for this frame, then the widget event pass. Safe to call twice in one frame.</summary>
    public static void BeginFrame()
    {
        int f = Time.frameCount;
        if (f == lastFrame) return;
        lastFrame = f;
        Input.BeginFrame();
        EventSystem.Process();
    }

    /// <summary>Scene change: owner-less, non-persistent canvases go.</summary>
    public static void OnSceneUnload() => UI.OnSceneUnload();

    /// <summary>Forgets every registry (colliders, agents, obstacles, cameras, canvases) and the input state.</summary>
    public static void Reset()
    {
        lastFrame = int.MinValue;
        Physics.ResetRegistry();
        Navigation.ResetRegistry();
        Camera.ResetRegistry();
        UI.Reset();
        Input.Reset();
        LayerMask.ResetNames();
        AudioSource.masterVolume = 1f;
    }
}

static class EngineSystemsBootstrap
{
    static World? hooked;

    // Runs when the engine assembly loads: every new world then resets the systems and drives them each frame.
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void Init() => World.RegisterStaticReset(OnWorldReset);

    static void OnWorldReset()
    {
        EngineSystems.Reset();
        // the scene manager forgets its listeners on a reset, so subscribe again each time
        SceneManager.sceneUnloaded += static _ => EngineSystems.OnSceneUnload();
        var w = World.Current;
        if (w is null || ReferenceEquals(w, hooked)) return;
        hooked = w;
        w.frameStarted += EngineSystems.BeginFrame;
    }
}
