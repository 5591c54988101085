/*
 * Checks what happens to objects, singletons and the active scene when scenes change. Each test
 * registers scene builders or creates objects on a headless runtime, then steps the host, since
 * loads and destruction take effect during a frame and not at the call. Probe components write
 * entries such as "k:create" into the shared _log, which shows which objects woke and how often.
 */
using Zarnith.Engine.Core;
using Zarnith.Engine.Scenes;
using Zarnith.Engine.Tests.Core;
using Zarnith.Engine.Tests.Rendering;

namespace Zarnith.Engine.Tests.Scenes;

public sealed class SceneLoadTests : IDisposable
{
    private readonly TestRuntime _t = new(0.02f);
    private readonly List<string> _log = new();

    [Fact]
    public void ALoadReplacesTheSceneAndKeepsPersistentObjects()
    {
        _t.Runtime.Scenes.Register(new SceneDefinition("Next", s => Probe.On(s.CreateObject("fresh"), _log, "n")));
        var keeper = _t.Create("keeper");
        var keeperChild = keeper.CreateChild("child");
        Probe.On(keeperChild, _log, "k");
        // Called on the child, yet the assertions expect the parent "keeper" to survive as well.
        keeperChild.DontDestroyOnLoad(); // takes its root along
        var old = _t.Create("old");
        var dying = Probe.On(old, _log, "o");
        // Made while the old scene is torn down: must not outlive it.
        dying.OnDestroyedDo = _ => new GameObject("straggler");

        _t.Runtime.Scenes.LoadScene("Next");
        // LoadScene only requests the change; the old scene is still whole until the host steps.
        Assert.False(old.IsDestroyed); // at the end of the frame
        _t.Host.Step();

        var scene = _t.Runtime.Scenes.ActiveScene;
        Assert.Equal("Next", scene.Name);
        Assert.True(old.IsDestroyed);
        Assert.Null(scene.Find("straggler"));
        Assert.False(keeper.IsDestroyed);
        Assert.Same(_t.Runtime.Scenes.Persistent, keeperChild.Scene);
        Assert.NotNull(scene.Find("fresh"));
        Assert.Contains("n:enable", _log);

        _t.Runtime.Scenes.LoadScene("Next");
        _t.Host.Step();
        Assert.False(keeper.IsDestroyed);
        // A second load must leave the kept object alone. Another "k:create" entry would mean that
        // it had been woken again.
        Assert.Equal(1, _log.Count(l => l == "k:create"));
    }

    [Fact]
    public void AnAsyncLoadReportsProgressAndWakesItsObjectsOnlyWhenActive()
    {
        Probe? built = null;
        _t.Runtime.Scenes.Register(new SceneDefinition("Big", Stages));
        // An iterator, so nothing in it runs when it is registered. The object is built while the
        // load advances, which is why built starts as null.
        IEnumerable<float> Stages(Scene s)
        {
            built = Probe.On(s.CreateObject("first"), _log, "b");
            yield return 0.5f;
            s.CreateObject("second");
            yield return 1f;
        }

        var op = _t.Runtime.Scenes.LoadSceneAsync("Big")!;
        op.AllowActivation = false;
        var progress = new List<float>();
        // Six frames are more than the two stages need, so the load is finished but held back by
        // AllowActivation.
        for (int i = 0; i < 6; i++)
        {
            _t.Host.Step();
            progress.Add(op.Progress);
        }
        Assert.Equal("Empty", _t.Runtime.Scenes.ActiveScene.Name); // the old scene keeps running
        Assert.False(built!.IsCreated);
        // Comparing with a sorted copy proves that progress never falls, while equal neighbours
        // are allowed.
        Assert.Equal(progress.OrderBy(p => p), progress);
        // The builder has reported 1, but progress stays at 0.9 until activation is allowed.
        Assert.Equal(0.9f, progress[^1]);

        op.AllowActivation = true;
        _t.Host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Big", _t.Runtime.Scenes.ActiveScene.Name);
        Assert.True(built.IsActiveAndEnabled);
        // An unregistered name gives null instead of an operation.
        Assert.Null(_t.Runtime.Scenes.LoadScene("Missing"));
    }

    [Fact]
    public void ABuilderThatThrowsIsLoggedAndTheOldSceneStays()
    {
        _t.Runtime.Scenes.Register(new SceneDefinition("Broken", s =>
        {
            Probe.On(s.CreateObject("half"), _log, "h");
            throw new InvalidOperationException("missing map");
        }));
        var survivor = _t.Create("survivor");

        _t.Runtime.Scenes.LoadScene("Broken");
        // Two frames leave room for a repeated attempt; the single error expected below shows that
        // the builder is not retried.
        _t.Host.Step(2);

        Assert.Equal("Empty", _t.Runtime.Scenes.ActiveScene.Name);
        Assert.False(survivor.IsDestroyed);
        Assert.False(_t.Runtime.Scenes.IsLoading);
        Assert.Empty(_log); // the half-built object never woke
        Assert.Equal(1, _t.Count(Zarnith.Engine.Logging.LogLevel.Error));
    }

    [Fact]
    public void ASecondCopyOfASingletonDestroysItself()
    {
        var first = _t.Create("a").AddComponent<Probe>();
        var second = _t.Create("b").AddComponent<Probe>();

        Assert.True(Singletons.Claim(first));
        // The refused claim also schedules the destruction of the second object, which is complete
        // only after the next step.
        Assert.False(Singletons.Claim(second));
        _t.Host.Step();

        Assert.True(second.GameObject.IsDestroyed);
        Assert.Same(first, Singletons.Get<Probe>(_t.Runtime));
        // The successful claim moved the object to the persistent scene, although the test never
        // asked for that itself.
        Assert.Same(_t.Runtime.Scenes.Persistent, first.GameObject.Scene);
    }

    public void Dispose() => _t.Dispose();
}
