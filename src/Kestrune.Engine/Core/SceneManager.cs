namespace Kestrune.Engine;

/// <summary>A loaded (or registered) scene.</summary>
public readonly struct Scene : IEquatable<Scene>
{
    public readonly int buildIndex;
    public readonly string name;

    internal Scene(int buildIndex, string name)
    {
        this.buildIndex = buildIndex;
        this.name = name;
    }

    public bool isLoaded => buildIndex >= 0 && SceneManager.GetActiveScene().buildIndex == buildIndex;
    public bool IsValid() => buildIndex >= 0;
    public bool Equals(Scene o) => buildIndex == o.buildIndex && name == o.name;
    public override bool Equals(object? obj) => obj is Scene s && Equals(s);
    public override int GetHashCode() => HashCode.Combine(buildIndex, name);
    public static bool operator ==(Scene a, Scene b) => a.Equals(b);
    public static bool operator !=(Scene a, Scene b) => !a.Equals(b);
    public override string ToString() => $"{buildIndex} \"{name}\"";
}

public enum LoadSceneMode
{
    Single,
}

/// <summary>A scene load in progress. Yield it from a coroutine to wait for the load.</summary>
public sealed class AsyncOperation : CustomYieldInstruction
{
    internal readonly int buildIndex;

    internal AsyncOperation(int buildIndex) => this.buildIndex = buildIndex;

    /// <summary>0..0.9 while loading; stays at 0.9 while activation is held; 1 when done.</summary>
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    /// <summary>When false the load stops at 0.9 and the old scene stays until this turns true.</summary>
    public bool allowSceneActivation { get; set; } = true;
    public int priority { get; set; }
    /// <summary>Raised on the main thread when the scene has been activated.</summary>
    public event Action<AsyncOperation>? completed;
    public override bool keepWaiting => !isDone;

    internal void Complete()
    {
        progress = 1f;
        isDone = true;
        completed?.Invoke(this);
    }
}

/// <summary>
/// Scenes by number and name, each a builder that creates its objects; registrations and loads belong to the current
/// world. A load destroys every object not marked with DontDestroyOnLoad, then runs the builder. Loads happen at the end of a frame.
/// </summary>
public static class SceneManager
{
    private static SceneState S => World.Active.scenes;

    /// <summary>Frames a load takes to reach 0.9 (a stand-in for reading assets, so progress bars move).</summary>
    public static int loadFrames { get => S.loadFrames; set => S.loadFrames = value; }

    /// <summary>Raised after a scene's builder ran.</summary>
    public static event Action<Scene, LoadSceneMode>? sceneLoaded
    {
        add => S.sceneLoaded += value;
        remove => S.sceneLoaded -= value;
    }

    /// <summary>Raised just before the old scene's objects are destroyed.</summary>
    public static event Action<Scene>? sceneUnloaded
    {
        add => S.sceneUnloaded += value;
        remove => S.sceneUnloaded -= value;
    }

    /// <summary>Registers (or replaces) scene <paramref name="buildIndex"/> named <paramref name="name"/>.</summary>
    public static void AddScene(int buildIndex, string name, Action build) => S.AddScene(buildIndex, name, build);

    /// <summary>Forgets all registered scenes.</summary>
    public static void ClearScenes() => S.scenes.Clear();

    public static int sceneCountInBuildSettings => S.scenes.Count;

    public static Scene GetActiveScene() => S.active;

    public static Scene GetSceneByBuildIndex(int index) =>
        S.scenes.TryGetValue(index, out var e) ? new Scene(e.index, e.name) : new Scene(-1, "");

    /// <summary>Loads at the end of the current frame (at once when called outside a frame).</summary>
    public static void LoadScene(int buildIndex)
    {
        var w = World.Active;
        var s = w.scenes;
        var op = s.Enqueue(s.Resolve(buildIndex));
        op.progress = 0.9f;
        if (!ReferenceEquals(w, World.Current)) return;
        if (!w.IsStepping && s.queue.Count == 1) s.Activate(w, op);
    }

    public static void LoadScene(string name) => LoadScene(S.Resolve(name));

    /// <summary>Starts a load that advances over a few frames; hold it at 0.9 with <see cref="AsyncOperation.allowSceneActivation"/>.</summary>
    public static AsyncOperation LoadSceneAsync(int buildIndex)
    {
        var s = S;
        return s.Enqueue(s.Resolve(buildIndex));
    }

    public static AsyncOperation LoadSceneAsync(string name)
    {
        var s = S;
        return s.Enqueue(s.Resolve(name));
    }
}

/// <summary>One world's scene registrations, load queue and active scene.</summary>
internal sealed class SceneState
{
    internal sealed class Entry
    {
        public int index;
        public string name = "";
        public Action build = null!;
    }

    public readonly SortedDictionary<int, Entry> scenes = new();
    public readonly List<AsyncOperation> queue = new();
    public Scene active = new(-1, "");
    public int progressFrames;
    public int loadFrames = 3;
    public Action<Scene, LoadSceneMode>? sceneLoaded;
    public Action<Scene>? sceneUnloaded;

    public void AddScene(int buildIndex, string name, Action build)
    {
        ArgumentNullException.ThrowIfNull(build);
        if (buildIndex < 0) throw new ArgumentOutOfRangeException(nameof(buildIndex));
        foreach (var e in scenes.Values)
            if (e.index != buildIndex && e.name == name) throw new ArgumentException($"Scene name \"{name}\" is already scene {e.index}.");
        scenes[buildIndex] = new Entry { index = buildIndex, name = name ?? "", build = build };
    }

    public int Resolve(int index) =>
        scenes.ContainsKey(index) ? index : throw new ArgumentException($"No scene {index} is registered.");

    public int Resolve(string name)
    {
        foreach (var e in scenes.Values)
            if (e.name == name) return e.index;
        throw new ArgumentException($"No scene named \"{name}\" is registered.");
    }

    public AsyncOperation Enqueue(int index)
    {
        var op = new AsyncOperation(index);
        queue.Add(op);
        return op;
    }

    public void EndOfFrame(World world)
    {
        if (queue.Count == 0) return;
        var op = queue[0];
        if (op.progress < 0.9f)
        {
            progressFrames++;
            int frames = Math.Max(1, loadFrames);
            op.progress = progressFrames >= frames ? 0.9f : 0.9f * progressFrames / frames;
        }
        if (op.progress >= 0.9f && op.allowSceneActivation) Activate(world, op);
    }

    public void Activate(World world, AsyncOperation op)
    {
        queue.Remove(op);
        progressFrames = 0;
        var e = scenes[op.buildIndex];
        var old = active;
        if (old.IsValid())
        {
            // the screens' owner-less canvases go with the scene, before the game hears of it
            world.ui.OnSceneUnload();
            sceneUnloaded?.Invoke(old);
        }
        world.DestroySceneObjects();
        active = new Scene(e.index, e.name);
        e.build();
        sceneLoaded?.Invoke(active, LoadSceneMode.Single);
        op.Complete();
    }
}
