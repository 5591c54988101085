namespace Zarnith.Engine.Core;

/// <summary>Destruction requests, carried out at the end of the frame (or once their delay has passed).</summary>
internal sealed class Destroyer
{
    private readonly EngineTime _time;
    private readonly List<(GameObject Obj, double At)> _objects = new();
    private readonly List<Component> _components = new();
    private readonly List<GameObject> _due = new();

    public Destroyer(EngineTime time) => _time = time;

    public void Schedule(GameObject obj, float delay) => _objects.Add((obj, _time.Time + Math.Max(0f, delay)));

    public void Schedule(Component component) => _components.Add(component);

    public void Flush()
    {
        double now = _time.Time;
        _due.Clear();
        for (int i = _objects.Count - 1; i >= 0; i--)
        {
            if (_objects[i].At > now) continue;
            _due.Add(_objects[i].Obj);
            _objects.RemoveAt(i);
        }
        for (int i = _due.Count - 1; i >= 0; i--) _due[i].DestroyNow();
        _due.Clear();
        foreach (var c in _components) c.RemoveFromObject();
        _components.Clear();
    }

    /// <summary>Drops pending requests for objects that are already gone (after a scene change).</summary>
    public void ForgetDestroyed() => _objects.RemoveAll(static e => e.Obj.IsDestroyed);
}
