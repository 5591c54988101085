using Zarnith.Engine.Core;
using Zarnith.Engine.Hosting;

namespace Zarnith.Engine.Scenes;

/// <summary>
/// Scenes by name. A load replaces the active scene at the end of a frame: the old scene's objects are destroyed
/// (persistent ones survive in their own scene), then the new scene is built, stage by stage on later frames for
/// an asynchronous load.
/// </summary>
public sealed class SceneManager
{
    private readonly GameRuntime _runtime;
    private readonly Dictionary<string, SceneDefinition> _definitions = new(StringComparer.Ordinal);
    private PendingLoad? _pending;
    private Scene? _building;

    internal SceneManager(GameRuntime runtime)
    {
        _runtime = runtime;
        Persistent = new Scene("Persistent", runtime) { IsLoaded = true };
        ActiveScene = new Scene("Empty", runtime) { IsLoaded = true };
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects that survive scene loads.</summary>
    public Scene Persistent { get; }

    public bool IsLoading => _pending is not null;

    /// <summary>Raised after a new scene became active (and its build finished).</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised just before the active scene's objects are destroyed by a load.</summary>
    public event Action<Scene>? SceneUnloading;

    public void Register(SceneDefinition definition) => _definitions[definition.Name] = definition;

    public bool IsRegistered(string name) => _definitions.ContainsKey(name);

    /// <summary>Loads a scene at the end of this frame, all at once.</summary>
    public SceneLoadOperation? LoadScene(string name) => Begin(name, async: false);

    /// <summary>Loads a scene over several frames, reporting progress.</summary>
    public SceneLoadOperation? LoadSceneAsync(string name) => Begin(name, async: true);

    internal void MakePersistent(GameObject obj)
    {
        var root = obj;
        while (root.Transform.Parent is not null) root = root.Transform.Parent.GameObject;
        Persistent.AddRoot(root);
        SetSceneRecursive(root, Persistent);
    }

    private static void SetSceneRecursive(GameObject obj, Scene scene)
    {
        obj.Scene = scene;
        for (int i = 0; i < obj.Transform.ChildCount; i++) SetSceneRecursive(obj.Transform.GetChild(i).GameObject, scene);
    }

    private SceneLoadOperation? Begin(string name, bool async)
    {
        if (!_definitions.TryGetValue(name, out var definition))
        {
            _runtime.Log.Error($"Scene \"{name}\" is not registered.");
            return null;
        }
        var op = new SceneLoadOperation(name);
        _pending = new PendingLoad(definition, op, async);
        return op;
    }

    /// <summary>Where new objects go: the scene being built during a build stage, else the active scene.</summary>
    public Scene CreationScene => _building ?? ActiveScene;

    /// <summary>
    /// Advances a pending load; called at the end of every frame. The old scene stays active (a loading screen
    /// keeps running) while the new one is built; the new scene's objects wake up only when it becomes active.
    /// </summary>
    internal void Advance()
    {
        // The stage lambdas capture the load: kept in their own method so a frame without a load allocates nothing.
        if (_pending is not { } load) return;
        try
        {
            Advance(load);
        }
        catch (Exception e)
        {
            // A broken builder must not take the game down: the old scene stays, the half-built one goes.
            _runtime.Log.Error($"Building scene \"{load.Definition.Name}\" failed: {e}");
            if (_pending == load) _pending = null;
            if (load.Scene is not null && load.Scene != ActiveScene) load.Scene.DestroyAll();
        }
    }

    private void Advance(PendingLoad load)
    {
        if (load.Stages is null)
        {
            load.Scene = new Scene(load.Definition.Name, _runtime);
            load.Stages = RunStage(load, () => load.Definition.Build(load.Scene).GetEnumerator());
            load.Operation.Progress = 0.1f;
            if (load.Async) return;
        }
        while (!load.Built)
        {
            bool more = RunStage(load, () => load.Stages!.MoveNext());
            if (!more)
            {
                load.Built = true;
                load.Operation.Progress = 0.9f;
                break;
            }
            load.Operation.Progress = Math.Clamp(0.1f + 0.8f * load.Stages!.Current, 0.1f, 0.9f);
            if (load.Async) return;
        }
        if (!load.Operation.AllowActivation) return;
        Activate(load);
    }

    private T RunStage<T>(PendingLoad load, Func<T> stage)
    {
        _building = load.Scene;
        try
        {
            return stage();
        }
        finally
        {
            _building = null;
        }
    }

    private void Activate(PendingLoad load)
    {
        var scene = load.Scene!;
        SceneUnloading?.Invoke(ActiveScene);
        ActiveScene.DestroyAll();
        ActiveScene.IsLoaded = false;
        _runtime.Destroyer.ForgetDestroyed();
        ActiveScene = scene;
        scene.IsLoaded = true;
        _pending = null;
        scene.WakeSuspended();
        load.Operation.Complete();
        SceneLoaded?.Invoke(scene);
    }

    private sealed class PendingLoad
    {
        public PendingLoad(SceneDefinition definition, SceneLoadOperation operation, bool async)
        {
            Definition = definition;
            Operation = operation;
            Async = async;
        }

        public SceneDefinition Definition { get; }
        public SceneLoadOperation Operation { get; }
        public bool Async { get; }
        public Scene? Scene { get; set; }
        public IEnumerator<float>? Stages { get; set; }
        public bool Built { get; set; }
    }
}
