using Zarnith.Engine.Core;
using Zarnith.Engine.Hosting;

namespace Zarnith.Engine.Scenes;

/// <summary>One loaded scene: its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name, GameRuntime runtime)
    {
        Name = name;
        Runtime = runtime;
    }

    public string Name { get; }
    public GameRuntime Runtime { get; }
    public IReadOnlyList<GameObject> Roots => _roots;
    public bool IsLoaded { get; internal set; }

    /// <summary>Creates a root object in this scene.</summary>
    public GameObject CreateObject(string name) => new(name, this);

    /// <summary>The first root object with this name, or a descendant by path "root/child".</summary>
    public GameObject? Find(string path)
    {
        int slash = path.IndexOf('/');
        string rootName = slash < 0 ? path : path[..slash];
        foreach (var root in _roots)
        {
            if (root.Name != rootName) continue;
            if (slash < 0) return root;
            var t = root.Transform.Find(path[(slash + 1)..]);
            if (t is not null) return t.GameObject;
        }
        return null;
    }

    /// <summary>Every component of type T in the scene (active ones unless asked), in tree order.</summary>
    public void FindComponents<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var root in _roots) root.GetComponentsInChildren(results, includeInactive);
    }

    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in _roots)
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    internal void AddRoot(GameObject obj)
    {
        if (obj.Scene != this)
        {
            obj.Scene.RemoveRoot(obj);
            obj.Scene = this;
        }
        if (!_roots.Contains(obj)) _roots.Add(obj);
    }

    internal void RemoveRoot(GameObject obj) => _roots.Remove(obj);

    internal void MoveRoot(GameObject obj, int index)
    {
        if (!_roots.Remove(obj)) return;
        _roots.Insert(Math.Min(index, _roots.Count), obj);
    }

    private readonly List<GameObject> _suspended = new();

    /// <summary>Objects made while the scene is being built wait, inactive, until it becomes active.</summary>
    internal void Suspend(GameObject obj) => _suspended.Add(obj);

    /// <summary>True while the objects built into this scene wake up, right after it became active.</summary>
    public bool IsWaking { get; private set; }

    internal void WakeSuspended()
    {
        IsWaking = true;
        try
        {
            for (int i = 0; i < _suspended.Count; i++)
                if (!_suspended[i].IsDestroyed) _suspended[i].EndBuild();
        }
        finally
        {
            IsWaking = false;
            _suspended.Clear();
        }
    }

    /// <summary>Destroys every root, also those that destruction calls create on the way out.</summary>
    internal void DestroyAll()
    {
        while (_roots.Count > 0)
        {
            var last = _roots[^1];
            last.DestroyNow();
            _roots.Remove(last);
        }
    }

    public override string ToString() => Name;
}
