/*
 * Checks the object pool that effects and projectiles are spawned from: copies made in advance,
 * reuse, growth, parenting, lookup by name and timed return. A copy is free while it is inactive,
 * so deactivating it is all it takes to give it back. Each test describes its pools with Pool,
 * starts them through Pooler, and then spawns inside the runtime's scope. Errors logged by the
 * engine are collected in a sink, so the test of an unknown name can read them.
 */
using System.Numerics;
using Zarnith.Engine.Core;
using Zarnith.Engine.Hosting;
using Zarnith.Engine.Logging;
using Zarnith.Engine.Testing;

namespace Zarnith.Game.Tests.Weapons;

public class ObjectPoolerTests
{
    /// <summary>
    /// Keeps error lines only, so lower log levels do not disturb the count in the tests.
    /// </summary>
    private sealed class Errors : ILogSink
    {
        public readonly List<string> Lines = new();
        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Error) Lines.Add(message);
        }
    }

    private readonly Errors _errors = new();
    private readonly HeadlessHost _host;
    /// <summary>
    /// With disableOnly the component deactivates the copy instead of destroying it, which leaves
    /// it in the pool for reuse.
    /// </summary>
    private readonly Template _thing = new("Thing", o => o.AddComponent<AutoDestroy>().disableOnly = true);

    public ObjectPoolerTests()
    {
        var log = new EngineLog();
        log.AddSink(_errors);
        _host = new HeadlessHost(new GameRuntime(new RuntimeOptions { Log = log }));
    }

    /// <summary>
    /// The pools must be assigned before the step, because the starting copies are made during it;
    /// on return the pools are filled.
    /// </summary>
    private ObjectPooler Pooler(params ObjectPooler.Pool[] pools)
    {
        using var _ = _host.Runtime.Enter();
        var pooler = new GameObject("Pooler").AddComponent<ObjectPooler>();
        pooler.pools = pools;
        _host.Step();
        return pooler;
    }

    private ObjectPooler.Pool Pool(string name, int quantity, Transform? parent = null) =>
        new() { poolName = name, poolTemplate = _thing, startingQuantity = quantity, startingParent = parent };

    [Fact]
    public void StartingCopiesAreMadeInactiveAndReusedInOrder()
    {
        var pool = Pool("Dust", 3);
        var pooler = Pooler(pool);
        Assert.Equal(3, pool.pooledObjects.Count);
        Assert.All(pool.pooledObjects, o => Assert.False(o.ActiveSelf));

        using var _ = _host.Runtime.Enter();
        var first = pooler.Spawn("Dust", new Vector3(1, 2, 0), 30f);
        // The search goes through the list from the front, so the first free copy is index 0.
        Assert.Same(pool.pooledObjects[0], first);
        Assert.True(first!.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 0), first.Transform.Position);
        Assert.Equal(30f, first.Transform.Rotation);

        first.SetActive(false); // whoever deactivates a pooled object returns it
        // The copy just freed is again the first inactive one. Its rotation of 30 must be
        // overwritten by the default of 0, or old state would leak into the new use.
        Assert.Same(first, pooler.Spawn("Dust", Vector3.Zero));
        Assert.Equal(0f, first.Transform.Rotation);
        Assert.Equal(3, pool.pooledObjects.Count);
    }

    [Fact]
    public void WhenEveryCopyIsBusyThePoolGrowsByOnePerCallAndKeepsTheNewCopies()
    {
        var pool = Pool("Shot", 0);
        var pooler = Pooler(pool);
        using var _ = _host.Runtime.Enter();
        var a = pooler.Spawn("Shot", new Vector3(5, 0, 0));
        var b = pooler.Spawn("Shot", new Vector3(6, 0, 0));
        Assert.NotSame(a, b);
        // With no starting copies each spawn appends one, so the list keeps the order of creation.
        Assert.Equal(new[] { a, b }, pool.pooledObjects);
        Assert.Equal(new Vector3(6, 0, 0), b!.Transform.Position);
        Assert.Null(b.Transform.Parent);
        b.SetActive(false);
        Assert.Same(b, pooler.Spawn("Shot", Vector3.Zero));
        Assert.Equal(2, pool.pooledObjects.Count);
    }

    [Fact]
    public void AReusedCopyUnderItsStartingParentIsPlacedInTheParentsSpace()
    {
        GameObject parent;
        using (_host.Runtime.Enter())
        {
            parent = new GameObject("Holder");
            parent.Transform.Position = new Vector3(10, 0, 0);
        }
        var pool = Pool("Fx", 1, parent.Transform);
        var pooler = Pooler(pool);
        using var _ = _host.Runtime.Enter();
        var reused = pooler.Spawn("Fx", new Vector3(1, 1, 0))!;
        Assert.Same(parent.Transform, reused.Transform.Parent);
        // The position is taken as local to the parent: 10 + 1 gives x = 11 in the world.
        Assert.Equal(new Vector3(11, 1, 0), reused.Transform.Position);
        var grown = pooler.Spawn("Fx", new Vector3(1, 1, 0))!;
        // The only starting copy is busy, so this one is newly made; it gets no parent and the
        // same argument is a world position.
        Assert.Null(grown.Transform.Parent);
        Assert.Equal(new Vector3(1, 1, 0), grown.Transform.Position);
    }

    [Fact]
    public void OnlyTheFirstOfTwoPoolsWithOneNameIsUsedAndAnUnknownNameIsReported()
    {
        var first = Pool("Same", 1);
        var second = Pool("Same", 1);
        var pooler = Pooler(first, second);
        using var _ = _host.Runtime.Enter();
        pooler.Spawn("Same", Vector3.Zero);
        // The first pool's single copy is taken, so this call grows that pool from 1 to 2 and
        // leaves the second pool's free copy alone.
        pooler.Spawn("Same", Vector3.Zero);
        Assert.Equal(2, first.pooledObjects.Count);
        Assert.All(second.pooledObjects, o => Assert.False(o.ActiveSelf));

        Assert.Null(pooler.Spawn("same", Vector3.Zero)); // names are compared exactly
        // Exactly one line also shows that the two spawns above logged no error.
        var error = Assert.Single(_errors.Lines);
        Assert.Contains("There's no pool named \"same\"! Check the spelling or add a new pool with this name.", error);
    }

    [Fact]
    public void AutoDestroyReturnsTheCopyAfterItsDelayAndReactivationRestartsIt()
    {
        var pool = Pool("Timed", 1);
        // Replaced before the pooler starts, since the starting copy is made from whatever
        // template is set then.
        pool.poolTemplate = new Template("Timed", o =>
        {
            var auto = o.AddComponent<AutoDestroy>();
            auto.disableOnly = true;
            auto.delay = 0.5f;
        });
        var pooler = Pooler(pool);
        GameObject copy;
        using (_host.Runtime.Enter()) copy = pooler.Spawn("Timed", Vector3.Zero)!;
        _host.StepSeconds(0.3f);
        copy.SetActive(false);
        copy.SetActive(true);
        // 0.6 s have passed since the spawn but only 0.3 s since reactivation, so with a delay of
        // 0.5 s the copy is still active; the next 0.3 s end it.
        _host.StepSeconds(0.3f);
        Assert.True(copy.ActiveSelf);
        _host.StepSeconds(0.3f);
        Assert.False(copy.ActiveSelf);
    }
}
