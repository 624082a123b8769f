using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Routines;

namespace Ashfields.Engine.Scenes;

/// <summary>A scene the game can load: a name, a build index and the code that builds its objects.</summary>
public sealed record SceneDefinition(string Name, int BuildIndex, Action<World> Build);

/// <summary>An asynchronous load: progress climbs to 0.9 while loading and reaches 1 when the scene is active.</summary>
public sealed class SceneLoadOperation : IRoutineWait
{
    internal SceneLoadOperation(SceneDefinition scene) => Scene = scene;

    public SceneDefinition Scene { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }

    /// <summary>While false the load stops at 0.9 and the old scene stays.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public event Action<SceneLoadOperation>? Completed;

    bool IRoutineWait.KeepWaiting => !IsDone;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}

/// <summary>
/// Scenes of one world. A load replaces every object except those kept across loads; all <c>Awake</c>
/// moments of the new scene run before any <c>Start</c>.
/// </summary>
public sealed class SceneManager
{
    /// <summary>Frames an asynchronous load spends before its scene can become active.</summary>
    const int AsyncLoadFrames = 3;

    readonly World world;
    readonly Dictionary<string, SceneDefinition> byName = new(StringComparer.Ordinal);
    readonly List<SceneDefinition> byIndex = [];
    SceneDefinition? pending;
    SceneLoadOperation? pendingAsync;
    int asyncFrames;

    internal SceneManager(World world) => this.world = world;

    public SceneDefinition? ActiveScene { get; private set; }
    public string ActiveSceneName => ActiveScene?.Name ?? "";
    public int ActiveSceneBuildIndex => ActiveScene?.BuildIndex ?? -1;
    public int SceneCount => byIndex.Count;
    public bool IsLoading => pending != null || pendingAsync != null;

    /// <summary>Raised after a scene's objects are built and awake.</summary>
    public event Action<SceneDefinition>? SceneLoaded;

    /// <summary>Raised before the objects of the old scene are destroyed.</summary>
    public event Action<SceneDefinition?>? SceneUnloading;

    /// <summary>Registers a scene; its build index is the order of registration.</summary>
    public SceneDefinition Register(string name, Action<World> build)
    {
        if (byName.ContainsKey(name))
        {
            throw new InvalidOperationException($"Scene '{name}' is already registered.");
        }
        var def = new SceneDefinition(name, byIndex.Count, build);
        byName[name] = def;
        byIndex.Add(def);
        return def;
    }

    public bool Exists(string name) => byName.ContainsKey(name);

    public SceneDefinition? Get(string name) => byName.GetValueOrDefault(name);

    public SceneDefinition? Get(int buildIndex) => buildIndex >= 0 && buildIndex < byIndex.Count ? byIndex[buildIndex] : null;

    /// <summary>Loads a scene: at the end of the current frame while the world is stepping, at once otherwise.</summary>
    public bool Load(string name)
    {
        var def = Get(name);
        if (def == null)
        {
            Log.Error($"Scene '{name}' is not registered");
            return false;
        }
        return Load(def);
    }

    public bool Load(int buildIndex)
    {
        var def = Get(buildIndex);
        if (def == null)
        {
            Log.Error($"No scene has build index {buildIndex}");
            return false;
        }
        return Load(def);
    }

    bool Load(SceneDefinition def)
    {
        pendingAsync = null;
        if (world.IsStepping)
        {
            pending = def;
        }
        else
        {
            Apply(def);
        }
        return true;
    }

    public SceneLoadOperation? LoadAsync(string name)
    {
        var def = Get(name);
        if (def == null)
        {
            Log.Error($"Scene '{name}' is not registered");
            return null;
        }
        pending = null;
        pendingAsync = new SceneLoadOperation(def);
        asyncFrames = 0;
        return pendingAsync;
    }

    internal void AdvanceAsync()
    {
        if (pendingAsync is { } op && asyncFrames < AsyncLoadFrames)
        {
            asyncFrames++;
            op.Progress = 0.9f * asyncFrames / AsyncLoadFrames;
        }
    }

    internal void ApplyPending()
    {
        if (pending != null)
        {
            var def = pending;
            pending = null;
            Apply(def);
        }
        else if (pendingAsync is { } op && asyncFrames >= AsyncLoadFrames && op.AllowSceneActivation)
        {
            pendingAsync = null;
            Apply(op.Scene);
            op.Complete();
        }
    }

    void Apply(SceneDefinition def)
    {
        SceneUnloading?.Invoke(ActiveScene);
        world.DestroySceneObjects();
        ActiveScene = def;
        world.BuildScene(def);
        Log.Info($"Scene loaded: {def.Name}");
        SceneLoaded?.Invoke(def);
    }
}
