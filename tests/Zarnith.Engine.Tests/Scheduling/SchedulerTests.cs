/*
 * Checks delayed calls, routines and fixed steps against exact frame times. The host advances 0.1
 * seconds per step unless a test changes FrameSeconds, so each due time can be followed by
 * counting steps. Delayed calls are observed through Probe entries in _log, routines through the
 * Waiter's own list, and fixed steps through the loop's counter for the last frame.
 */
using System.Collections;
using Zarnith.Engine.Core;
using Zarnith.Engine.Logging;
using Zarnith.Engine.Scheduling;
using Zarnith.Engine.Tests.Core;
using Zarnith.Engine.Tests.Rendering;

namespace Zarnith.Engine.Tests.Scheduling;

public sealed class SchedulerTests : IDisposable
{
    private readonly TestRuntime _t = new(0.1f);
    private readonly List<string> _log = new();

    private sealed class Waiter : Component
    {
        public readonly List<string> Log = new();
        public IEnumerator Scaled() { Log.Add("scaled start"); yield return new WaitForSeconds(0.25f); Log.Add("scaled end"); }
        public IEnumerator Real() { yield return new WaitForRealSeconds(0.25f); Log.Add("real end"); }
        /// <summary>
        /// Endless by design: it ends only when the scheduler stops it, which makes it fit to show
        /// the effect of disabling the component.
        /// </summary>
        public IEnumerator EveryFrame() { while (true) { Log.Add("tick"); yield return null; } }
    }

    [Fact]
    public void DelayedCallsRunByNameAndCancelOneNameOrAll()
    {
        var p = Probe.On(_t.Create(), _log, "p");
        p.Invoke("Ping", 0.15f);
        p.Invoke("Pong", 0.15f);
        p.Invoke("Pong", 0.35f);
        Assert.True(p.IsInvoking("Pong"));

        _t.Host.Step(); // t=0.1
        Assert.DoesNotContain("p:ping", _log);
        _t.Host.Step(); // t=0.2
        Assert.Equal(1, _log.Count(l => l == "p:ping"));
        // Two calls to Pong were queued, and only the one due at 0.15 has run. The other waits for
        // 0.35 and is the one cancelled next.
        Assert.Equal(1, _log.Count(l => l == "p:pong"));

        p.CancelInvoke("Pong");
        Assert.False(p.IsInvoking("Pong"));
        p.Invoke("Ping", 0.1f);
        p.Invoke("Pong", 0.1f);
        p.CancelInvoke();
        // Runs to t=0.7, past the due times 0.3 and 0.35 of the cancelled calls, so unchanged
        // counts prove the cancelling.
        _t.Host.Step(5);
        Assert.Equal(1, _log.Count(l => l == "p:ping"));
        Assert.Equal(1, _log.Count(l => l == "p:pong"));

        p.Invoke("NoSuchMethod", 0f);
        // The unknown name is reported by Invoke itself; no step lies between the call and this
        // check.
        Assert.Equal(1, _t.Count(LogLevel.Error));
    }

    [Fact]
    public void RepeatingCallsKeepTheirRateUntilCancelledOrDestroyed()
    {
        var p = Probe.On(_t.Create(), _log, "p");
        p.InvokeRepeating("Ping", 0.1f, 0.2f); // due at 0.1, 0.3, 0.5, 0.7 ...
        _t.Host.Step(8); // to t=0.8
        Assert.Equal(4, _log.Count(l => l == "p:ping"));

        GameObject.Destroy(p.GameObject);
        _t.Host.Step(); // t=0.9: still alive until the end of this frame
        Assert.Equal(5, _log.Count(l => l == "p:ping"));
        _t.Host.Step(5);
        Assert.Equal(5, _log.Count(l => l == "p:ping"));
        // Calls of a destroyed component must leave the queue, not merely stay silent.
        Assert.Equal(0, _t.Runtime.Scheduler.PendingCalls);
    }

    [Fact]
    public void RoutinesWaitOnTheirClockAndStopWithTheirComponent()
    {
        var w = _t.Create().AddComponent<Waiter>();
        w.StartRoutine(w.Scaled());
        w.StartRoutine(w.Real());
        Assert.Equal(new[] { "scaled start" }, w.Log); // the first step runs at once

        _t.Runtime.Time.TimeScale = 0f; // paused: only real seconds pass
        // Five frames are 0.5 real seconds, enough for the 0.25 second real wait, while the scaled
        // clock stands still.
        _t.Host.Step(5);
        Assert.Equal(new[] { "scaled start", "real end" }, w.Log);
        _t.Runtime.Time.TimeScale = 1f;
        // Three frames give 0.3 scaled seconds, just past the 0.25 that the routine waits for.
        _t.Host.Step(3);
        Assert.Equal("scaled end", w.Log[^1]);

        w.Log.Clear();
        var ticking = w.StartRoutine(w.EveryFrame());
        _t.Host.Step(2);
        w.Enabled = false;
        _t.Host.Step(2);
        Assert.Equal(3, w.Log.Count); // once at start, then two frames
        Assert.False(ticking.IsRunning);
    }

    /// <summary>
    /// A fixed step is 0.02 seconds. In the first row 0.05 runs two steps and carries 0.01, which
    /// with 0.03 makes 0.04 and two more. In the second row 1.0 would be 50 steps, 8 run and the
    /// rest is dropped, so 0.03 gives a single step; a kept backlog would hit the cap again.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 2, 2)] // 2.5 steps of time: two now, the half step carried
    [InlineData(1.0f, 8, 1)]  // a slow frame: capped at 8, the backlog dropped
    public void FixedStepsCatchUpWithACap(float frame, int firstSteps, int secondSteps)
    {
        _t.Host.FrameSeconds = frame;
        _t.Host.Step();
        Assert.Equal(firstSteps, _t.Runtime.Loop.FixedStepsLastFrame);
        _t.Host.FrameSeconds = 0.03f; // carried time + 0.03 = second frame's steps
        _t.Host.Step();
        Assert.Equal(secondSteps, _t.Runtime.Loop.FixedStepsLastFrame);
    }

    public void Dispose() => _t.Dispose();
}
