/*
 * Calls each component's frame, late-frame and physics-step methods through three lists, joined
 * only where its type overrides the matching method. Register also queues components that have not
 * started; RunPendingStarts drains that queue, and until it has, the Run passes skip them. Every
 * call goes through Guard, which hands exceptions to OnError.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Zarnith.Engine.Core;

/// <summary>
/// The active and enabled components that take frame, late-frame and physics-step calls, in the order they were
/// enabled. Removal marks a slot and compacts after the pass, so a pass never allocates or skips anyone.
/// </summary>
internal sealed class ComponentRegistry
{
    /// <summary>
    /// Static, so registries share one reflection result per type; concurrent because they may run
    /// on different threads.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, CallMask> Masks = new();

    private readonly CallList _update = new(c => c.OnUpdate());
    private readonly CallList _lateUpdate = new(c => c.OnLateUpdate());
    private readonly CallList _fixedUpdate = new(c => c.OnFixedUpdate());
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _startBuffer = new();

    public Action<Exception, Component>? OnError { get; set; }

    public void Register(Component c)
    {
        var mask = MaskOf(c.GetType());
        if ((mask & CallMask.Update) != 0) _update.Add(c);
        if ((mask & CallMask.LateUpdate) != 0) _lateUpdate.Add(c);
        if ((mask & CallMask.FixedUpdate) != 0) _fixedUpdate.Add(c);
        if (!c.IsStarted) _pendingStart.Add(c);
    }

    /// <summary>
    /// Leaves the pending queue alone: RunPendingStarts skips entries that are no longer active and
    /// enabled.
    /// </summary>
    public void Unregister(Component c)
    {
        var mask = MaskOf(c.GetType());
        if ((mask & CallMask.Update) != 0) _update.Remove(c);
        if ((mask & CallMask.LateUpdate) != 0) _lateUpdate.Remove(c);
        if ((mask & CallMask.FixedUpdate) != 0) _fixedUpdate.Remove(c);
    }

    /// <summary>First-frame calls for components enabled since the last pass, before any of their frame calls.</summary>
    public void RunPendingStarts()
    {
        // OnStart may enable further components; looping starts those in this same call.
        while (_pendingStart.Count > 0)
        {
            _startBuffer.Clear();
            // Iterates a copy, since a Register call from OnStart would otherwise change the list
            // under the foreach and throw.
            _startBuffer.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var c in _startBuffer)
            {
                // A component disabled and re-enabled before starting is queued twice; IsStarted
                // drops the second entry.
                if (c.IsStarted || !c.IsActiveAndEnabled) continue;
                // Set before the call, so an OnStart that throws is not retried.
                c.IsStarted = true;
                Guard(c, static x => x.OnStart());
            }
        }
        _startBuffer.Clear();
    }

    public void RunUpdate() => _update.Run(this);
    public void RunLateUpdate() => _lateUpdate.Run(this);
    public void RunFixedUpdate() => _fixedUpdate.Run(this);

    /// <summary>
    /// With no OnError set the filter fails, so the exception escapes and ends the running pass.
    /// </summary>
    internal void Guard(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e) when (OnError is not null)
        {
            OnError(e, c);
        }
    }

    private static CallMask MaskOf(Type type) => Masks.GetOrAdd(type, static t =>
    {
        CallMask m = CallMask.None;
        if (Overrides(t, nameof(Component.OnUpdate))) m |= CallMask.Update;
        if (Overrides(t, nameof(Component.OnLateUpdate))) m |= CallMask.LateUpdate;
        if (Overrides(t, nameof(Component.OnFixedUpdate))) m |= CallMask.FixedUpdate;
        return m;
    });

    private static bool Overrides(Type t, string name)
    {
        var method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        // An override keeps the base definition's declaring type but has its own, so the two
        // differ; an inherited, untouched method gives the same type twice.
        return method is not null && method.GetBaseDefinition().DeclaringType != method.DeclaringType;
    }

    [Flags]
    private enum CallMask
    {
        None = 0,
        Update = 1,
        LateUpdate = 2,
        FixedUpdate = 4,
    }

    private sealed class CallList
    {
        private readonly List<Component?> _items = new();
        /// <summary>
        /// Slot of each live component in _items, making removal a lookup instead of a search.
        /// </summary>
        private readonly Dictionary<Component, int> _index = new(ReferenceEqualityComparer.Instance);
        private readonly Action<Component> _call;
        private bool _dirty;

        public CallList(Action<Component> call) => _call = call;

        public int Count => _index.Count;

        public void Add(Component c)
        {
            if (_index.ContainsKey(c)) return;
            _index[c] = _items.Count;
            _items.Add(c);
        }

        public void Remove(Component c)
        {
            if (!_index.Remove(c, out int i)) return;
            // Nulling keeps other slots in place, so a Run in progress keeps its position.
            _items[i] = null;
            _dirty = true;
        }

        public void Run(ComponentRegistry owner)
        {
            // Fixed up front: components added during the pass land beyond count and wait for the
            // next one.
            int count = _items.Count;
            for (int i = 0; i < count; i++)
            {
                var c = _items[i];
                if (c is null || !c.IsStarted) continue;
                owner.Guard(c, _call);
            }
            if (_dirty) Compact();
        }

        private void Compact()
        {
            // Slides live entries down in order: [A, null, C] becomes [A, C], C's index goes from
            // 2 to 1, and one tail slot is cut.
            int w = 0;
            for (int r = 0; r < _items.Count; r++)
            {
                var c = _items[r];
                if (c is null) continue;
                _items[w] = c;
                _index[c] = w;
                w++;
            }
            _items.RemoveRange(w, _items.Count - w);
            _dirty = false;
        }
    }
}
