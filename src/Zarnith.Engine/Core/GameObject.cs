using System.Numerics;
using Zarnith.Engine.Hosting;
using Zarnith.Engine.Scenes;

namespace Zarnith.Engine.Core;

/// <summary>
/// A node of the scene tree: a name, tag, layer, active flag, a transform and a list of components.
/// New objects join the active scene of the current runtime as roots.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer = Layers.Default;
    private bool _activeInHierarchy;
    private int _buildDepth;

    public GameObject(string name = "GameObject") : this(name, GameRuntime.Current.Scenes.CreationScene)
    {
    }

    internal GameObject(string name, Scene scene)
    {
        Name = name;
        Transform = new Transform(this);
        Scene = scene;
        Runtime = scene.Runtime;
        scene.AddRoot(this);
        _activeInHierarchy = true;
        if (!scene.IsLoaded)
        {
            _activeInHierarchy = false;
            _buildDepth = 1;
            scene.Suspend(this);
        }
    }

    public string Name { get; set; }
    public string Tag { get; set; } = Tags.Untagged;
    /// <summary>0 to 31; physics uses it for the collision matrix and query masks.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Layers are 0 to 31.");
    }
    public Transform Transform { get; }
    public Scene Scene { get; internal set; }
    public GameRuntime Runtime { get; }
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public bool IsDestroyed { get; private set; }
    internal bool IsBuilding => _buildDepth > 0;
    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Creates a child object directly under this one (inactive while this object is being built).</summary>
    public GameObject CreateChild(string name)
    {
        var child = new GameObject(name, Scene);
        child.Transform.SetParent(Transform, keepWorld: false);
        return child;
    }

    /// <summary>Adds a component; its creation call runs at once when the object is active in the hierarchy.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AddComponent(component);
        return component;
    }

    public Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        component.Attach(this);
        _components.Add(component);
        if (_activeInHierarchy) component.Activate();
        return component;
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        RefreshActive();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Appends every component of type T on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>This object first, then its descendants depth first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(results);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).GameObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>This object first, then its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Keeps this root object (and its children) alive across scene loads.</summary>
    public void DontDestroyOnLoad() => Runtime.Scenes.MakePersistent(this);

    internal void BeginBuild()
    {
        _buildDepth++;
        RefreshActive();
    }

    internal void EndBuild()
    {
        _buildDepth--;
        if (_buildDepth == 0) RefreshActive();
    }

    internal void OnParentChanged()
    {
        if (Transform.Parent is null) Scene.AddRoot(this);
        else
        {
            Scene.RemoveRoot(this);
            // A child lives and dies with its parent's scene.
            if (Transform.Parent.GameObject.Scene != Scene) SetSceneOfTree(Transform.Parent.GameObject.Scene);
        }
        RefreshActive();
    }

    internal void RefreshActive()
    {
        bool parentActive = Transform.Parent?.GameObject.ActiveInHierarchy ?? true;
        bool now = _activeSelf && parentActive && !IsBuilding && !IsDestroyed;
        if (now == _activeInHierarchy)
        {
            // Children may still differ (e.g. a child finishing its own build).
            if (now) RefreshChildren();
            return;
        }
        _activeInHierarchy = now;
        // A callback may flip this object again (SetActive, destroy, re-parent); the inner refresh then did the
        // work and this pass stops.
        if (now)
        {
            for (int i = 0; i < _components.Count && _activeInHierarchy; i++) _components[i].Activate();
            if (_activeInHierarchy) RefreshChildren();
        }
        else
        {
            RefreshChildren();
            for (int i = 0; i < _components.Count && !_activeInHierarchy; i++) _components[i].Deactivate();
        }
    }

    private void RefreshChildren()
    {
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.RefreshActive();
    }

    private void SetSceneOfTree(Scene scene)
    {
        Scene = scene;
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.SetSceneOfTree(scene);
    }

    /// <summary>Runs the destruction calls of this object and its descendants and detaches it. End of frame only.</summary>
    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        for (int i = Transform.ChildCount - 1; i >= 0; i--) Transform.GetChild(i).GameObject.DestroyNow();
        bool wasActive = _activeInHierarchy;
        _activeInHierarchy = false;
        for (int i = 0; i < _components.Count; i++)
        {
            if (wasActive) _components[i].Deactivate();
            _components[i].DestroyNow();
        }
        IsDestroyed = true;
        if (Transform.Parent is not null) Transform.SetParent(null, keepWorld: false);
        Scene.RemoveRoot(this);
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    public override string ToString() => Name;

    /// <summary>Creates an object from a template at a position and rotation, optionally under a parent.</summary>
    public static GameObject Instantiate(Template template, Vector3 position, float rotation = 0f, Transform? parent = null) =>
        GameRuntime.Current.Templates.Instantiate(template, position, rotation, parent);

    /// <summary>Destroys an object at the end of the frame, or after <paramref name="delay"/> seconds.</summary>
    public static void Destroy(GameObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.Runtime.Destroyer.Schedule(obj, delay);
    }
}
