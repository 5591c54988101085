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

    /// <summary>Destroys what is due; destruction calls may ask for more, which is carried out in the same pass.</summary>
    public void Flush()
    {
        double now = _time.Time;
        while (CollectDue(now) > 0 || _components.Count > 0)
        {
            // In the order asked for (collected backwards); each object takes its children down first.
            for (int i = _due.Count - 1; i >= 0; i--) _due[i].DestroyNow();
            _due.Clear();
            for (int i = 0; i < _components.Count; i++) _components[i].RemoveFromObject();
            _components.Clear();
        }
    }

    private int CollectDue(double now)
    {
        _due.Clear();
        for (int i = _objects.Count - 1; i >= 0; i--)
        {
            if (_objects[i].At > now) continue;
            _due.Add(_objects[i].Obj);
            _objects.RemoveAt(i);
        }
        return _due.Count;
    }

    /// <summary>Drops pending requests for objects that are already gone (after a scene change).</summary>
    public void ForgetDestroyed() => _objects.RemoveAll(static e => e.Obj.IsDestroyed);
}
