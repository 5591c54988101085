/*
 * A component for lifetime tests that logs its calls and can act inside some of them. The log
 * entry is written before the hook runs, so a hook that throws or switches the object off still
 * leaves its trace.
 */
using Zarnith.Engine.Core;

namespace Zarnith.Engine.Tests.Core;

/// <summary>Writes each call it receives, tagged with its id, to a shared list; hooks let a test act inside a call.</summary>
internal sealed class Probe : Component
{
    public List<string> Log = new();
    public string Id = "";
    public Action<Probe>? OnCreateDo, OnEnabledDo, OnUpdateDo, OnDestroyedDo;

    protected internal override void OnCreate() { Log.Add(Id + ":create"); OnCreateDo?.Invoke(this); }
    protected internal override void OnEnabled() { Log.Add(Id + ":enable"); OnEnabledDo?.Invoke(this); }
    protected internal override void OnStart() => Log.Add(Id + ":start");
    protected internal override void OnUpdate() { Log.Add(Id + ":update"); OnUpdateDo?.Invoke(this); }
    protected internal override void OnLateUpdate() => Log.Add(Id + ":late");
    protected internal override void OnDisabled() => Log.Add(Id + ":disable");
    protected internal override void OnDestroyed() { Log.Add(Id + ":destroy"); OnDestroyedDo?.Invoke(this); }

    public void Ping() => Log.Add(Id + ":ping");
    public void Pong() => Log.Add(Id + ":pong");

    /// <summary>
    /// Id and list are set before the probe is attached, since an active object makes the creation
    /// call during AddComponent. A creation or enable hook needs a probe built by hand in the same
    /// way.
    /// </summary>
    public static Probe On(GameObject obj, List<string> log, string id)
    {
        var p = new Probe { Log = log, Id = id };
        obj.AddComponent(p);
        return p;
    }
}
