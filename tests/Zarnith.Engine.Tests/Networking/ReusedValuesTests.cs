using System.Numerics;
using Zarnith.Engine.Core;
using Zarnith.Engine.Hosting;
using Zarnith.Engine.Networking;
using Zarnith.Network.Client;
using Zarnith.Network.Protocol;

namespace Zarnith.Engine.Tests.Networking;

// Streams and typed RPCs reuse their arrays and boxes; these cases would show values that were rewritten while
// someone still held them.
public class ReusedValuesTests
{
    private sealed class Counter : Component, INetworkStreamed
    {
        public int Sends;
        public readonly List<(int N, Vector2 Slow, bool Odd)> Received = new();

        public void OnNetworkStream(NetworkStream stream, RpcInfo info)
        {
            if (stream.IsWriting)
            {
                Sends++;
                // The count goes boxed by the caller; the others through the typed path. The vector changes only
                // every fourth message, so it is left out of some messages and must still be right in each.
                stream.SendNext((object)Sends);
                stream.SendNext(new Vector2(Sends / 4, -(Sends / 4)));
                stream.SendNext(Sends % 2 == 1);
                return;
            }
            Received.Add((stream.ReceiveNext(0), stream.ReceiveVector2(), stream.ReceiveBool()));
        }
    }

    /// <summary>Streams a count and a vector that both change every message; the reader keeps what it was given.</summary>
    private sealed class Keeper : Component, INetworkStreamed
    {
        public int Sends;
        public readonly List<(int N, Vector2 V)> Seen = new();
        public readonly List<(object? N, object? V)> Kept = new();

        public void OnNetworkStream(NetworkStream stream, RpcInfo info)
        {
            if (stream.IsWriting)
            {
                Sends++;
                stream.SendNext(Sends);
                stream.SendNext(new Vector2(Sends, -Sends));
                return;
            }
            object? n = stream.ReceiveNext(), v = stream.ReceiveNext();
            Kept.Add((n, v));
            Seen.Add(((int)n!, (Vector2)v!));
        }
    }

    private sealed class Target : Component
    {
        public readonly List<string> Calls = new();
        public readonly List<object> Kept = new();
        public NetworkView? View;

        [NetworkRpc]
        public void Pair(int a, Vector2 b)
        {
            Calls.Add($"Pair {a} {b.X}");
            // Sent (by the sender only) while this call's own arguments wait for the second handler below.
            if (a == 1 && View is not null) View.Rpc("Pair", RpcTarget.All, 2, new Vector2(20, 0));
        }

        [NetworkRpc]
        public void Keep(object value) => Kept.Add(value);
    }

    private sealed class SecondTarget : Component
    {
        public readonly List<string> Calls = new();

        [NetworkRpc]
        public void Pair(int a, Vector2 b) => Calls.Add($"Pair {a} {b.X}");
    }

    private static void Setup(GameRuntime runtime)
    {
        runtime.Templates.Register(new Template("Counter", o =>
        {
            o.AddComponent<NetworkView>().StreamRate = 60;
            o.AddComponent<Counter>();
            o.AddComponent<Target>();
            o.AddComponent<SecondTarget>();
        }));
        runtime.Templates.Register(new Template("Keeper", o =>
        {
            o.AddComponent<NetworkView>().StreamRate = 60;
            o.AddComponent<Keeper>();
        }));
    }

    [Fact]
    public void EveryStreamedMessageArrivesWithItsOwnValues()
    {
        var (rig, a, b) = TwoPeerRoom.Create(Setup);
        using var _ = rig;
        using (a.Runtime.Enter()) a.Session.Instantiate("Counter", Vector3.Zero);
        rig.RunUntil(() => b.Runtime.Scenes.ActiveScene.FindComponent<Counter>() is { Received.Count: >= 60 }, "B reads 60 messages");

        var received = b.Runtime.Scenes.ActiveScene.FindComponent<Counter>()!.Received;
        foreach (var (n, slow, odd) in received)
        {
            Assert.Equal(new Vector2(n / 4, -(n / 4)), slow);
            Assert.Equal(n % 2 == 1, odd);
        }
        Assert.True(received.Select(r => r.N).Distinct().Count() >= 60);
    }

    [Fact]
    public void StatesOfOneViewDeliveredInOneServiceEachCarryTheirOwnValuesAndKeptValuesStay()
    {
        var (rig, a, b) = TwoPeerRoom.Create(Setup);
        using var _ = rig;
        GameObject mine;
        using (a.Runtime.Enter()) mine = a.Session.Instantiate("Keeper", Vector3.Zero)!;
        var sender = mine.GetComponent<Keeper>()!;
        rig.RunUntil(() => b.Runtime.Scenes.ActiveScene.FindComponent<Keeper>() is { Seen.Count: >= 3 }, "B reads the stream");
        var copy = b.Runtime.Scenes.ActiveScene.FindComponent<Keeper>()!;

        // B holds its messages while A sends several; they then all arrive in one frame's Service.
        b.Session.IsMessageQueueRunning = false;
        int sends = sender.Sends;
        rig.RunUntil(() => sender.Sends >= sends + 4, "A sends four more");
        rig.Run(10);
        int before = copy.Seen.Count;
        b.Session.IsMessageQueueRunning = true;
        rig.Step();
        Assert.InRange(copy.Seen.Count - before, 4, 20);

        rig.Run(30);
        Assert.All(copy.Seen, s => Assert.Equal(new Vector2(s.N, -s.N), s.V));
        // Each message came with a count of its own, one after the other (none lost on the in-memory link).
        Assert.Equal(Enumerable.Range(copy.Seen[0].N, copy.Seen.Count), copy.Seen.Select(s => s.N));
        // What the reader kept is still what it was given, after every later message.
        Assert.Equal(copy.Seen.Select(s => ((object?)s.N, (object?)s.V)), copy.Kept);
        Assert.Empty(b.Problems);
    }

    [Fact]
    public void TypedRpcsInOneFrameEachDeliverTheirOwnValuesToEveryHandler()
    {
        var (rig, a, b) = TwoPeerRoom.Create(Setup);
        using var _ = rig;
        GameObject mine;
        using (a.Runtime.Enter()) mine = a.Session.Instantiate("Counter", Vector3.Zero)!;
        rig.RunUntil(() => b.Runtime.Scenes.ActiveScene.FindComponent<Target>() is not null, "B sees the object");
        var view = mine.GetComponent<NetworkView>()!;
        var target = mine.GetComponent<Target>()!;
        target.View = view;

        using (a.Runtime.Enter())
        {
            view.Rpc("Pair", RpcTarget.All, 1, new Vector2(10, 0));
            view.Rpc("Pair", RpcTarget.All, 3, new Vector2(30, 0));
            view.Rpc("Keep", RpcTarget.All, new Vector2(5, 6));
            view.Rpc("Keep", RpcTarget.All, new Vector2(7, 8));
            // Primitive boxes are rewritten in place too (GetObjectValue would hand them on uncopied).
            view.Rpc("Keep", RpcTarget.All, 9);
            view.Rpc("Keep", RpcTarget.All, 10);
        }
        rig.Run(20);

        // The nested call runs inside the first one, before the first one reaches the second handler.
        string[] local = ["Pair 1 10", "Pair 2 20", "Pair 3 30"];
        Assert.Equal(local, target.Calls);
        Assert.Equal(["Pair 2 20", "Pair 1 10", "Pair 3 30"], mine.GetComponent<SecondTarget>()!.Calls);
        object[] kept = [new Vector2(5, 6), new Vector2(7, 8), 9, 10];
        Assert.Equal(kept, target.Kept);
        var copy = b.Runtime.Scenes.ActiveScene.FindComponent<Target>()!;
        Assert.Equal(local, copy.Calls);
        Assert.Empty(b.Problems);
        Assert.Equal(kept, copy.Kept);
    }

    private sealed class Shots : Component
    {
        public float Sum;

        [NetworkRpc]
        public void Shoot(Vector3 aim, Vector2 at, Vector2 velocity) => Sum += aim.X + at.X + velocity.X;

        [NetworkRpc]
        public void Hurt(int from, int damage, bool melee) => Sum += from + damage + (melee ? 1 : 0);
    }

    [Fact]
    public void TypedRpcsOfDifferentSignaturesWithTheSameCountSentInTurnAllocateNothing()
    {
        using var t = new Rendering.TestRuntime();
        var obj = t.Create("shooter");
        var view = obj.AddComponent<NetworkView>();
        var shots = obj.AddComponent<Shots>();
        void Round(int i)
        {
            view.Rpc("Shoot", RpcTarget.All, new Vector3(i, 0, 0), new Vector2(1, 0), new Vector2(2, 0));
            view.Rpc("Hurt", RpcTarget.All, 1, i, false);
        }
        Round(0);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i <= 100; i++) Round(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Every call ran with its own values: 5050 from each signature, plus 3 and 1 per round.
        Assert.Equal(2 * 5050f + 400f + 3f + 1f, shots.Sum);
    }
}
