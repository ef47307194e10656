namespace Kestrune.Engine;

/// <summary>
/// Frame hooks of the systems for the world's step: <see cref="BeginFrame"/> first thing in a step
/// (input edges, then widget pointer events, before any Update). Every world calls it from its frameStarted
/// event, and a scene unload drops the screens' owner-less canvases; nothing needs wiring by hand.
/// </summary>
public static class EngineSystems
{
    /// <summary>Input edges for this frame, then the widget event pass. Safe to call twice in one frame.</summary>
    public static void BeginFrame()
    {
        var w = World.Active;
        int f = w.clock.frameCount;
        if (f == w.systemsFrame) return;
        w.systemsFrame = f;
        w.input.BeginFrame();
        EventSystem.Process();
    }

    /// <summary>Scene change: owner-less, non-persistent canvases go.</summary>
    public static void OnSceneUnload() => UI.OnSceneUnload();

    /// <summary>Forgets the current world's registries (colliders, cameras, canvases), input and layer names.</summary>
    public static void Reset()
    {
        var w = World.Active;
        w.systemsFrame = int.MinValue;
        var physics = w.physics;
        for (int i = 0; i < physics.colliders.Count; i++) physics.colliders[i].registered = false;
        physics.colliders.Clear();
        physics.version++;
        physics.groundHeight = 0f;
        PhysicsState.DefaultNames(physics.layerNames);
        Navigation.ResetRegistry();
        w.cameras.all.Clear();
        w.cameras.explicitMain = null;
        w.ui.Reset();
        w.input.Reset();
        w.audio.masterVolume = 1f;
    }
}
