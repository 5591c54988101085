/*
 * Checks when objects and components come to life and go away, using Probe components that write
 * their calls to one shared list. The order of that list is what most tests compare, across
 * several objects where needed. Hooks on the probes create, destroy, switch off or throw in the
 * middle of a call, and stepping the host by 0.02 s frames then shows which effects are immediate
 * and which wait.
 */
using Zarnith.Engine.Core;
using Zarnith.Engine.Logging;
using Zarnith.Engine.Tests.Rendering;

namespace Zarnith.Engine.Tests.Core;

public sealed class ObjectLifetimeTests : IDisposable
{
    private readonly TestRuntime _t = new(0.02f);
    private readonly List<string> _log = new();

    [Fact]
    public void AnObjectMadeDuringAFrameStartsBeforeItsFirstFrameCallOnTheNextFrame()
    {
        var spawner = Probe.On(_t.Create("spawner"), _log, "s");
        spawner.OnUpdateDo = p =>
        {
            // The hook removes itself, because the spawner updates again in the second frame and
            // would make another child.
            p.OnUpdateDo = null;
            Probe.On(new GameObject("child"), _log, "c");
        };
        _t.Host.Step();
        // The child is created and enabled on the spot, inside the spawner's update, but gets no
        // start, update or late call in this frame.
        Assert.Equal(new[] { "s:create", "s:enable", "s:start", "s:update", "c:create", "c:enable", "s:late" }, _log);

        _log.Clear();
        _t.Host.Step();
        // The child's start comes before all updates of the frame, even that of the older spawner.
        Assert.Equal(new[] { "c:start", "s:update", "c:update", "s:late", "c:late" }, _log);
    }

    [Fact]
    public void DestructionWaitsForTheEndOfTheFrameAndTakesChildrenFirstWithCallsOnce()
    {
        var parent = _t.Create("parent");
        Probe.On(parent, _log, "p");
        var child = parent.CreateChild("child");
        Probe.On(child, _log, "c");
        var killer = Probe.On(_t.Create("killer"), _log, "k");
        killer.OnUpdateDo = _ =>
        {
            GameObject.Destroy(parent);
            GameObject.Destroy(child); // asked twice: still one set of calls
            // Destroy only marks the object; it stays alive until the frame ends.
            Assert.False(parent.IsDestroyed);
        };
        _t.Host.Step();

        Assert.Contains("p:late", _log); // the doomed objects still get their late calls
        Assert.Contains("c:late", _log);
        // The child goes completely, disable and then destroy, before its parent begins. These are
        // the last entries since destruction follows the late calls.
        Assert.Equal(new[] { "c:disable", "c:destroy", "p:disable", "p:destroy" }, _log.TakeLast(4));
        Assert.True(parent.IsDestroyed && child.IsDestroyed);
        Assert.DoesNotContain(parent, _t.Runtime.Scenes.ActiveScene.Roots);
    }

    [Fact]
    public void ADelayedDestroyWaitsItsTime()
    {
        var obj = _t.Create("late");
        // 0.1 s are 5 steps of 0.02 s; looking after 4 and after 6 keeps clear of rounding on the
        // fifth.
        GameObject.Destroy(obj, 0.1f);
        _t.Host.Step(4);
        Assert.False(obj.IsDestroyed);
        _t.Host.Step(2);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void ExceptionsInAnyCallAreLoggedAndTheFrameGoesOn()
    {
        var obj = _t.Create("faulty");
        var bad = Probe.On(obj, _log, "bad");
        bad.OnUpdateDo = _ => throw new InvalidOperationException("update");
        bad.OnDestroyedDo = _ => throw new InvalidOperationException("destroy");
        var created = new GameObject("faulty create");
        // The hook must be set before AddComponent, which runs the creation call; Probe.On would
        // attach the probe too early for that.
        var badCreate = new Probe { Id = "bc", Log = _log, OnCreateDo = _ => throw new InvalidOperationException("create") };
        created.AddComponent(badCreate);
        var good = Probe.On(_t.Create("good"), _log, "g");

        _t.Host.Step();
        GameObject.Destroy(obj);
        // Destruction comes at the end of this second frame, so the faulty update runs, and
        // throws, once more before it.
        _t.Host.Step();

        Assert.Contains("bc:enable", _log); // a failed creation call still leaves the component running
        Assert.Equal(2, _log.Count(l => l == "g:update"));
        Assert.Equal(2, _log.Count(l => l == "g:late"));
        Assert.True(obj.IsDestroyed);
        Assert.Equal(4, _t.Count(LogLevel.Error)); // create, update twice, destroy
    }

    [Fact]
    public void ActiveFlagsFollowTheHierarchy()
    {
        var root = _t.Create("root");
        var mid = root.CreateChild("mid");
        var leaf = mid.CreateChild("leaf");
        var probe = Probe.On(leaf, _log, "l");

        mid.SetActive(false);
        Assert.True(leaf.ActiveSelf);
        Assert.False(leaf.ActiveInHierarchy);
        Assert.False(probe.IsActiveAndEnabled);

        // Three changes, one callback: the leaf is already off when the root goes off, and stays
        // off when mid comes on. Just the last switch changes its state in the hierarchy, hence
        // the single second enable in the log.
        root.SetActive(false);
        mid.SetActive(true);
        Assert.False(leaf.ActiveInHierarchy); // the root still holds it down
        root.SetActive(true);
        Assert.True(leaf.ActiveInHierarchy);
        Assert.Equal(new[] { "l:create", "l:enable", "l:disable", "l:enable" }, _log);

        // Without a parent, the leaf depends on its own flag alone.
        leaf.Transform.SetParent(null);
        mid.SetActive(false);
        Assert.True(leaf.ActiveInHierarchy); // no longer under it
    }

    [Fact]
    public void SwitchingOffInsideACallbackIsSafe()
    {
        // The first component turns its object off while it is being switched on: the second must not wake.
        var obj = new GameObject("flip");
        var first = new Probe { Id = "a", Log = _log, OnEnabledDo = p => p.GameObject.SetActive(false) };
        var second = new Probe { Id = "b", Log = _log };
        // Components added to an inactive object get no creation call yet, so both wake up in the
        // SetActive(true) below, in the order they were added.
        obj.SetActive(false);
        obj.AddComponent(first);
        obj.AddComponent(second);
        obj.SetActive(true);
        Assert.False(obj.ActiveInHierarchy);
        // The first component's hook ran before the second one's turn, so the second is not even
        // created, let alone enabled.
        Assert.False(second.IsCreated);
        Assert.Equal(new[] { "a:create", "a:enable", "a:disable" }, _log);

        // A component disabled inside its own creation call gets neither enable nor disable.
        _log.Clear();
        Probe.On(_t.Create("quiet"), _log, "q");
        var quiet = new Probe { Id = "q2", Log = _log, OnCreateDo = p => p.Enabled = false };
        _t.Create("quiet2").AddComponent(quiet);
        Assert.Equal(new[] { "q:create", "q:enable", "q2:create" }, _log);
        // Enabling it later brings the enable call that was held back.
        quiet.Enabled = true;
        Assert.Equal("q2:enable", _log[^1]);
    }

    public void Dispose() => _t.Dispose();
}
