using System.Numerics;
using Zarnith.Engine.Core;
using Zarnith.Engine.Networking;
using Zarnith.Network.Protocol;

namespace Zarnith.Engine.Tests.Networking;

public class RpcWarmUpTests
{
    private class Armed : Component
    {
        public float Sum;

        [NetworkRpc]
        public void Fire(Vector2 at, int power) => Sum += at.X + power;
    }

    // Its own handler and the one it inherits under another name; an unmarked method is no handler.
    private sealed class Turret : Armed
    {
        [NetworkRpc]
        public void Aim(Vector2 at, int step) => Sum += at.Y * step;

        public void Reload(Vector2 at, int rounds) => Sum += rounds;
    }

    // Types with calls of the same shape.
    private sealed class Sensor : Component
    {
        [NetworkRpc]
        public void Ping(Vector2 at, int strength) => _ = at.X + strength;
    }

    private sealed class OtherSensor : Component
    {
        [NetworkRpc]
        public void Ping(Vector2 at, int strength) => _ = at.X + strength;
    }

    private abstract class Unfinished : Component
    {
        [NetworkRpc]
        public void Fire(Vector2 at) => _ = at;
    }

    [Fact]
    public void PreparedOnAnotherThreadTheFirstCallOfAnRpcFindsItsHandlerBuilt()
    {
        using var t = new Rendering.TestRuntime();
        var sensor = t.Create("sensor").AddComponent<NetworkView>();
        var other = t.Create("other").AddComponent<NetworkView>();
        other.GameObject.AddComponent<OtherSensor>();
        sensor.GameObject.AddComponent<Sensor>();
        var turret = t.Create("turret").AddComponent<Turret>();
        var view = turret.GameObject.AddComponent<NetworkView>();
        // The typed send path's own first use, for calls of this shape.
        sensor.Rpc("Ping", RpcTarget.All, new Vector2(1, 0), 1);

        int names = 0;
        var worker = new Thread(() => names = RpcWarmUp.Prepare(typeof(Turret)));
        worker.Start();
        worker.Join();
        long prepared = AllocatedBy(() => view.Rpc("Fire", RpcTarget.All, new Vector2(2, 0), 3));
        long unprepared = AllocatedBy(() => other.Rpc("Ping", RpcTarget.All, new Vector2(1, 0), 1));
        view.Rpc("Aim", RpcTarget.All, new Vector2(0, 5), 2);

        Assert.Equal(2, names);
        // Finding a handler and building its call allocates over 10 kB; what is left of a prepared one's first
        // call (the runtime compiling the built call) about 1 kB.
        Assert.True(prepared * 4 < unprepared, $"first call allocated {prepared} B prepared, {unprepared} B not");
        Assert.Equal(2 + 3 + 5 * 2, turret.Sum);
        Assert.Equal(0, t.Count(Logging.LogLevel.Warning));
    }

    private static long AllocatedBy(Action call)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        call();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void TypesThatCannotTakeRpcsAreLeftAlone()
    {
        Assert.Equal(0, RpcWarmUp.Prepare(typeof(Unfinished)));
        Assert.Equal(0, RpcWarmUp.Prepare(typeof(string)));
        Assert.Equal(0, RpcWarmUp.Prepare(typeof(Component)));
    }
}
