using System.Collections;
using System.Numerics;
using Zarnith.Engine.Hosting;
using Zarnith.Engine.Physics;
using Zarnith.Engine.Scheduling;

namespace Zarnith.Engine.Core;

/// <summary>
/// Behaviour attached to a game object. Override the calls you need; the runtime only dispatches frame calls to
/// types that override them. Order for one component: created (once, when first active), enabled, first frame
/// (before its first frame call), then frame / late-frame / physics-step calls while active and enabled,
/// disabled, destroyed (once).
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("The component is not attached to an object.");
    public Transform Transform => GameObject.Transform;
    public GameRuntime Runtime => GameObject.Runtime;
    public EngineTime Time => GameObject.Runtime.Time;

    public bool IsCreated { get; private set; }
    public bool IsStarted { get; internal set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>True while the object is active in the hierarchy and the component is enabled.</summary>
    public bool IsActiveAndEnabled { get; private set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject is null || !_gameObject.ActiveInHierarchy || IsDestroyed) return;
            // Inside its own creation call a component is not enabled yet: only flip what really ran.
            if (value) Activate();
            else if (IsActiveAndEnabled) Disable();
        }
    }

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnFixedUpdate() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this component after a delay.</summary>
    public void Invoke(string methodName, float delay) => Runtime.Scheduler.Invoke(this, methodName, delay, -1f);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="delay"/>, then every <paramref name="rate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float rate) => Runtime.Scheduler.Invoke(this, methodName, delay, rate);

    public void CancelInvoke(string methodName) => Runtime.Scheduler.Cancel(this, methodName);

    public void CancelInvoke() => Runtime.Scheduler.CancelAll(this);

    public bool IsInvoking(string methodName) => Runtime.Scheduler.IsPending(this, methodName);

    /// <summary>Runs a timed routine; it yields null (next frame), <see cref="WaitForSeconds"/> or <see cref="WaitForRealSeconds"/>.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Scheduler.Start(this, routine);

    public GameObject Instantiate(Template template, Vector3 position, float rotation = 0f, Transform? parent = null) =>
        Runtime.Templates.Instantiate(template, position, rotation, parent);

    public static void Destroy(GameObject? obj, float delay = 0f) => GameObject.Destroy(obj, delay);

    /// <summary>Removes this component at the end of the frame.</summary>
    public void DestroySelf() => Runtime.Destroyer.Schedule(this);

    internal void Attach(GameObject gameObject) => _gameObject = gameObject;

    internal void Activate()
    {
        if (IsDestroyed) return;
        if (!IsCreated)
        {
            IsCreated = true;
            Runtime.Components.Guard(this, static c => c.OnCreate());
            // The creation call may have deactivated the object or disabled this component.
            if (IsDestroyed || !GameObject.ActiveInHierarchy) return;
        }
        if (_enabled && !IsActiveAndEnabled) Enable();
    }

    internal void Deactivate()
    {
        if (IsActiveAndEnabled) Disable();
    }

    private void Enable()
    {
        IsActiveAndEnabled = true;
        Runtime.Components.Register(this);
        Runtime.Components.Guard(this, static c => c.OnEnabled());
    }

    private void Disable()
    {
        IsActiveAndEnabled = false;
        Runtime.Components.Unregister(this);
        Runtime.Scheduler.StopAll(this);
        Runtime.Components.Guard(this, static c => c.OnDisabled());
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        Deactivate();
        IsDestroyed = true;
        Runtime.Scheduler.CancelAll(this);
        Runtime.Scheduler.Forget(this);
        if (IsCreated) Runtime.Components.Guard(this, static c => c.OnDestroyed());
    }

    internal void RemoveFromObject()
    {
        DestroyNow();
        _gameObject?.RemoveComponent(this);
    }
}
