/*
 * Runs deferred work for components from a single per-frame Run. Invoke turns a method name into a
 * cached delegate and queues it with a due time, while Start takes an enumerator, runs its first
 * step at once and keeps it if it has more to do. Run handles the due calls first and then the
 * routines whose wait is over. Cancelling and stopping only set flags, and Run removes the flagged
 * entries after its loops, so the code being run may cancel or schedule work itself. Exceptions
 * from that code go to the error callback.
 */
using System.Collections;
using System.Reflection;
using Zarnith.Engine.Core;

namespace Zarnith.Engine.Scheduling;

/// <summary>
/// Delayed calls by method name and timed routines, run once per frame after the frame calls.
/// Delayed calls end when their component is destroyed; routines also end when it is disabled or its object
/// deactivated.
/// </summary>
public sealed class Scheduler
{
    /// <summary>
    /// Shared by all schedulers in the process, hence the lock in Resolve. A null value records a
    /// failed lookup, so the search is not repeated.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = new();

    private readonly EngineTime _time;
    private readonly List<DelayedCall> _calls = new();
    private readonly Stack<DelayedCall> _freeCalls = new();
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _routineBuffer = new();
    private readonly Action<Exception, Component> _onError;

    internal Scheduler(EngineTime time, Action<Exception, Component> onError)
    {
        _time = time;
        _onError = onError;
    }

    /// <summary>
    /// A cancelled call is still counted until the next Run sweeps the list.
    /// </summary>
    public int PendingCalls => _calls.Count;

    internal void Invoke(Component owner, string methodName, float delay, float repeatRate)
    {
        var method = Resolve(owner.GetType(), methodName);
        if (method is null)
        {
            owner.Runtime.Log.Error($"{owner.GetType().Name} has no parameterless method \"{methodName}\" to call later.");
            return;
        }
        var call = _freeCalls.Count > 0 ? _freeCalls.Pop() : new DelayedCall();
        // A negative delay counts as zero. A repeat rate of zero or less makes the call run once.
        call.Set(owner, methodName, ActionFor(owner, method), _time.Time + Math.Max(0f, delay), repeatRate);
        _calls.Add(call);
    }

    internal void Cancel(Component owner, string methodName)
    {
        // Only flagged, not removed: Run may be walking this list by index when a called method
        // cancels something.
        for (int i = _calls.Count - 1; i >= 0; i--)
            if (_calls[i].Owner == owner && _calls[i].Name == methodName) _calls[i].Cancelled = true;
    }

    internal void CancelAll(Component owner)
    {
        for (int i = _calls.Count - 1; i >= 0; i--)
            if (_calls[i].Owner == owner) _calls[i].Cancelled = true;
    }

    internal bool IsPending(Component owner, string methodName)
    {
        foreach (var c in _calls)
            if (!c.Cancelled && c.Owner == owner && c.Name == methodName) return true;
        return false;
    }

    /// <summary>
    /// An inactive owner still gets a Routine back, already marked as not running, and its body is
    /// never stepped.
    /// </summary>
    internal Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (!owner.IsActiveAndEnabled)
        {
            owner.Runtime.Log.Warning($"A routine of {owner.GetType().Name} on \"{owner.GameObject.Name}\" was not started: the component is inactive.");
            routine.IsRunning = false;
            return routine;
        }
        // The first step runs at once, like a call.
        if (Advance(routine)) _routines.Add(routine);
        return routine;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.IsRunning = false;
    }

    /// <summary>Runs the due delayed calls (in due order) and resumes routines whose wait is over.</summary>
    internal void Run()
    {
        double now = _time.Time;
        // Calls scheduled during this pass wait for the next frame even with no delay.
        int count = _calls.Count;
        for (int i = 0; i < count; i++)
        {
            var call = _calls[i];
            if (call.Cancelled || call.DueAt > now) continue;
            // Rescheduled or retired before the action runs, so a method that cancels itself is
            // not overridden afterwards. The next time counts from the due time, not from now, so
            // repeats don't drift. A call due at 1.0 with rate 0.5 that runs at 2.2 is next due at
            // 1.5, and so catches up by one run per frame.
            if (call.RepeatRate > 0f) call.DueAt += call.RepeatRate;
            else call.Cancelled = true;
            try
            {
                call.Action();
            }
            catch (Exception e)
            {
                _onError(e, call.Owner);
            }
        }
        RemoveFinishedCalls();

        // Iterates over a copy, because a resumed routine may start another and so change
        // _routines. The new one is first checked in the next Run.
        _routineBuffer.Clear();
        _routineBuffer.AddRange(_routines);
        foreach (var r in _routineBuffer)
        {
            // An earlier call or routine in this same pass may have stopped it.
            if (!r.IsRunning) continue;
            bool due;
            try
            {
                due = IsDue(r);
            }
            catch (Exception e)
            {
                _onError(e, r.Owner);
                r.IsRunning = false;
                continue;
            }
            if (due && !Advance(r)) r.IsRunning = false;
        }
        _routines.RemoveAll(static r => !r.IsRunning);
        // Emptied again so the buffer doesn't keep finished routines alive between frames.
        _routineBuffer.Clear();
    }

    /// <summary>Finished entries go back to the pool, so one-off delayed calls cost nothing in a steady frame.</summary>
    private void RemoveFinishedCalls()
    {
        // Compacts in place: w is the next slot to keep, and survivors move down in their order.
        // For keep, drop, keep, w ends at 2 and the last slot is cut off.
        int w = 0;
        for (int r = 0; r < _calls.Count; r++)
        {
            var call = _calls[r];
            if (call.Cancelled || call.Owner.IsDestroyed)
            {
                call.Clear();
                _freeCalls.Push(call);
                continue;
            }
            _calls[w++] = call;
        }
        _calls.RemoveRange(w, _calls.Count - w);
    }

    private bool IsDue(Routine r)
    {
        // A condition takes precedence over the clock. If it throws, Run reports the error and
        // ends the routine.
        if (r.Until is not null) return r.Until.Condition();
        return (r.RealTime ? _time.UnscaledTime : _time.Time) >= r.ResumeAt;
    }

    /// <summary>
    /// Steps the body once and records what it now waits for. False means the routine is over: it
    /// finished, threw, or was stopped during the step.
    /// </summary>
    private bool Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e)
        {
            _onError(e, r.Owner);
            return false;
        }
        if (!more || !r.IsRunning) return false;
        // IsDue looks at Until first, so a condition left from the previous wait would hide the
        // new timed one.
        r.Until = null;
        switch (r.Body.Current)
        {
            case WaitForSeconds w:
                r.RealTime = false;
                r.ResumeAt = _time.Time + w.Seconds;
                break;
            case WaitForRealSeconds w:
                r.RealTime = true;
                r.ResumeAt = _time.UnscaledTime + w.Seconds;
                break;
            case WaitUntil u:
                r.Until = u;
                break;
            default:
                // null or anything else: the next frame.
                r.RealTime = false;
                // Due as soon as it is checked again, even if scaled time stands still, because
                // IsDue accepts equality.
                r.ResumeAt = _time.Time;
                break;
        }
        return true;
    }

    /// <summary>
    /// Keeps one delegate per component and method, so repeated Invoke calls reuse it. The keys
    /// hold the components alive until Forget is called.
    /// </summary>
    private readonly Dictionary<(Component, MethodInfo), Action> _actions = new();

    private Action ActionFor(Component owner, MethodInfo method)
    {
        if (!_actions.TryGetValue((owner, method), out var action))
        {
            action = method.CreateDelegate<Action>(owner);
            _actions[(owner, method)] = action;
        }
        return action;
    }

    /// <summary>
    /// Drops only the cached delegates. Calls already queued hold their own reference and are ended
    /// by CancelAll or by the sweep.
    /// </summary>
    internal void Forget(Component owner)
    {
        if (_actions.Count == 0) return;
        List<(Component, MethodInfo)>? stale = null;
        foreach (var key in _actions.Keys)
            if (key.Item1 == owner) (stale ??= new()).Add(key);
        if (stale is null) return;
        foreach (var key in stale) _actions.Remove(key);
    }

    private static MethodInfo? Resolve(Type type, string name)
    {
        lock (MethodCache)
        {
            if (MethodCache.TryGetValue((type, name), out var cached)) return cached;
            MethodInfo? found = null;
            // Walks up the base types because reflection on a derived type does not return private
            // methods of its bases. The nearest declaration wins.
            for (var t = type; t is not null && found is null; t = t.BaseType)
                found = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            // Must return void to fit an Action. A non-void match ends the search, even if a base
            // type has a suitable method.
            if (found is not null && found.ReturnType != typeof(void)) found = null;
            MethodCache[(type, name)] = found;
            return found;
        }
    }

    private sealed class DelayedCall
    {
        public Component Owner { get; private set; } = null!;
        public string Name { get; private set; } = "";
        public Action Action { get; private set; } = null!;
        public double DueAt { get; set; }
        public float RepeatRate { get; private set; }
        public bool Cancelled { get; set; }

        public void Set(Component owner, string name, Action action, double dueAt, float repeatRate)
        {
            Owner = owner;
            Name = name;
            Action = action;
            DueAt = dueAt;
            RepeatRate = repeatRate;
            Cancelled = false;
        }

        /// <summary>
        /// Releases the component and delegate, so a pooled entry doesn't keep them alive. Set
        /// overwrites the other fields on reuse.
        /// </summary>
        public void Clear()
        {
            Owner = null!;
            Action = null!;
        }
    }
}
