/*
 * Drives two peers that share one room and checks what a NetworkView carries between them:
 * instantiation data, RPCs, streamed state, destruction and scene loads. Setup, handed to
 * TwoPeerRoom, registers the Probe template and the Arena scene, and each Probe records what
 * reached it so that the tests can compare both sides. Effects on the other peer need frames, so a
 * test acts on one peer, runs the rig until the other shows the result, then asserts. Instantiate
 * and Destroy are called inside the acting peer's Runtime.Enter() scope.
 */
using System.Numerics;
using Zarnith.Engine.Core;
using Zarnith.Engine.Hosting;
using Zarnith.Engine.Networking;
using Zarnith.Engine.Scenes;
using Zarnith.Engine.Testing;
using Zarnith.Network.Client;
using Zarnith.Network.Protocol;

namespace Zarnith.Engine.Tests.Networking;

public class NetworkBridgeTests
{
    private sealed class Probe : Component, INetworkStreamed
    {
        public readonly List<string> Calls = new();
        public object?[] DataSeenAtCreate = [];
        public bool MineAtCreate;
        public float Value;
        public readonly List<double> ReceivedSendTimes = new();

        /// <summary>
        /// Copies the view's data and ownership during creation, so the tests can prove both were
        /// already set at that point and not filled in later.
        /// </summary>
        protected internal override void OnCreate()
        {
            var view = GetComponent<NetworkView>()!;
            DataSeenAtCreate = view.InstantiationData;
            MineAtCreate = view.IsMine;
        }

        /// <summary>
        /// Callers pass only the amount. The RpcInfo is supplied on delivery, and its actor number
        /// lets a test tell who sent the call.
        /// </summary>
        [NetworkRpc]
        public void Hit(int amount, RpcInfo info) => Calls.Add($"Hit {amount} from {info.SenderActorNumber}");

        // Not marked: must never run from the network.
        public void Secret() => Calls.Add("Secret");

        /// <summary>
        /// One method serves both directions: the owner's view writes and the copies read. The read
        /// must mirror the write, here a single float, and the send time is kept for the grid test.
        /// </summary>
        public void OnNetworkStream(NetworkStream stream, RpcInfo info)
        {
            if (stream.IsWriting) stream.SendNext(Value);
            else
            {
                Value = stream.ReceiveFloat();
                ReceivedSendTimes.Add(info.SendTime);
            }
        }
    }

    private static void Setup(GameRuntime runtime)
    {
        runtime.Templates.Register(new Template("Probe", o =>
        {
            // Twenty sends a second gives the 50 ms period that the grid test computes with, so
            // the two must change together.
            o.AddComponent<NetworkView>().StreamRate = 20;
            o.AddComponent<Probe>();
        }));
        runtime.Scenes.Register(new SceneDefinition("Arena", scene =>
        {
            // Two objects of the same make let the scene test show that an RPC reaches the
            // addressed view and leaves its neighbour alone.
            var a = scene.CreateObject("SceneThingA");
            a.AddComponent<NetworkView>();
            a.AddComponent<Probe>();
            var b = scene.CreateObject("SceneThingB");
            b.AddComponent<NetworkView>();
            b.AddComponent<Probe>();
        }));
    }

    /// <summary>
    /// Null means the peer has no Probe in its active scene, which serves as the wait condition for
    /// both arrival and destruction. It does not say whose Probe it found, so tests with several
    /// select by IsMine.
    /// </summary>
    private static Probe? FindProbe(PeerCluster.Peer peer) => peer.Runtime.Scenes.ActiveScene.FindComponent<Probe>();

    [Fact]
    public void InstantiatedObjectExistsAtOnceForTheCreatorAndArrivesElsewhereWithItsData()
    {
        var (rig, a, b) = TwoPeerRoom.Create(Setup);
        // A deconstruction cannot itself be a using declaration, so this second variable is what
        // disposes the rig when the test ends.
        using var _ = rig;
        GameObject? mine;
        using (a.Runtime.Enter()) mine = a.Session.Instantiate("Probe", new Vector3(3, 4, 0), 0f, 0, new object?[] { 7, "x" });
        Assert.NotNull(mine);
        var probeA = mine!.GetComponent<Probe>()!;
        Assert.True(probeA.MineAtCreate);
        Assert.Equal(new object?[] { 7, "x" }, probeA.DataSeenAtCreate);

        rig.RunUntil(() => FindProbe(b) is not null, "B sees the object");
        var probeB = FindProbe(b)!;
        Assert.False(probeB.MineAtCreate);
        Assert.Equal(new object?[] { 7, "x" }, probeB.DataSeenAtCreate);
        Assert.Equal(new Vector3(3, 4, 0), probeB.Transform.Position);
        // Extra frames give a duplicate time to appear before the roots are counted.
        rig.Run(10);
        Assert.Single(a.Runtime.Scenes.ActiveScene.Roots); // the echo did not make a second copy
    }

    [Fact]
    public void RpcToAllRunsOnceOnTheSenderAtOnceAndOnlyMarkedMethodsRunFromTheNetwork()
    {
        var (rig, a, b) = TwoPeerRoom.Create(Setup);
        using var _ = rig;
        GameObject mine;
        using (a.Runtime.Enter()) mine = a.Session.Instantiate("Probe", Vector3.Zero)!;
        rig.RunUntil(() => FindProbe(b) is not null, "B sees the object");
        var view = mine.GetComponent<NetworkView>()!;
        // The mismatched "Hit" is reported twice today: its arguments do not fit, and then no handler ran.
        rig.ExpectProblem("No handler for RPC");
        rig.ExpectProblem("do not fit");

        // The target All runs the handler on the sender inside the call, so both entries are
        // checked below before any frame has run.
        view.Rpc("Hit", RpcTarget.All, 5);
        view.Rpc("Hit", RpcTarget.AllBuffered, 6);
        var sent = new[] { "Hit 5 from 1", "Hit 6 from 1" };
        Assert.Equal(sent, mine.GetComponent<Probe>()!.Calls);
        // Sent through the client by view id because the refusal under test is the receiver's: B
        // must report the unmarked name and not run it.
        a.Session.Client.SendRpc(view.ViewId, "Secret", RpcTarget.Others);
        // Others keeps the bad argument away from A's own handler, so the mismatch shows up in B's
        // problems only.
        view.Rpc("Hit", RpcTarget.Others, "not an int");
        rig.Run(20);

        Assert.Equal(sent, mine.GetComponent<Probe>()!.Calls); // no second copy came back
        Assert.Empty(a.Problems);
        Assert.Equal(sent, FindProbe(b)!.Calls);
        Assert.Contains(b.Problems, w => w.Contains("Secret"));
        Assert.Contains(b.Problems, w => w.Contains("do not fit"));
    }

    [Fact]
    public void StateStreamReachesCopiesAndDestructionRemovesThem()
    {
        var (rig, a, b) = TwoPeerRoom.Create(Setup);
        using var _ = rig;
        GameObject mine;
        using (a.Runtime.Enter()) mine = a.Session.Instantiate("Probe", Vector3.Zero)!;
        rig.RunUntil(() => FindProbe(b) is not null, "B sees the object");
        // 42.5 has an exact float form, so the wait can compare with == after the trip.
        mine.GetComponent<Probe>()!.Value = 42.5f;
        rig.RunUntil(() => FindProbe(b)!.Value == 42.5f, "the streamed value arrives");

        using (a.Runtime.Enter()) a.Session.Destroy(mine);
        rig.RunUntil(() => FindProbe(b) is null, "the copy is destroyed");
    }

    [Fact]
    public void EveryPeerStreamsOnTheSameGridOfServerTime()
    {
        var (rig, a, b) = TwoPeerRoom.Create(Setup);
        using var _ = rig;
        using (a.Runtime.Enter()) a.Session.Instantiate("Probe", Vector3.Zero);
        // 0.37 s is seven 50 ms periods plus 20 ms. Peers that counted from their own first send
        // would therefore stream out of step with each other.
        rig.RunSeconds(0.37f); // B's first send lands at another phase of its own frames
        using (b.Runtime.Enter()) b.Session.Instantiate("Probe", Vector3.Zero);
        rig.RunUntil(() => a.Runtime.Scenes.ActiveScene.Roots.Count == 2 && b.Runtime.Scenes.ActiveScene.Roots.Count == 2, "both see both");
        // Each peer now holds its own object and one copy; only the copy receives, so it is picked
        // by not being owned.
        var copyOnA = a.Runtime.Scenes.ActiveScene.Roots.Select(o => o.GetComponent<Probe>()!).Single(p => !p.GetComponent<NetworkView>()!.IsMine);
        var copyOnB = b.Runtime.Scenes.ActiveScene.Roots.Select(o => o.GetComponent<Probe>()!).Single(p => !p.GetComponent<NetworkView>()!.IsMine);
        rig.RunSeconds(1f); // the peers' estimates of server time settle
        // Drops the times gathered while the clocks settled, leaving only the next two seconds to
        // be judged.
        copyOnA.ReceivedSendTimes.Clear();
        copyOnB.ReceivedSendTimes.Clear();

        rig.RunSeconds(2f);

        const long periodMs = 1000 / 20;
        // A send may trail its grid point by up to one frame, plus 2 ms of tolerance. For example,
        // a send time of 12.007 s is 12007 ms, and 12007 % 50 gives a phase of 7.
        double frameMs = rig.FrameSeconds * 1000;
        foreach (var times in new[] { copyOnA.ReceivedSendTimes, copyOnB.ReceivedSendTimes })
        {
            // Two seconds at 50 ms make 40 sends; the range allows for those that fall at the
            // edges of the window.
            Assert.InRange(times.Count, 38, 41); // the view's rate is kept
            // Each send goes out in the first frame after a grid point. Send times travel to the millisecond, so the
            // phase is taken in whole milliseconds: in seconds, a clock near 1.8e9 leaves a send right on a grid point
            // a rounding error below it (-2e-7 or 0.04999).
            Assert.All(times, t => Assert.InRange((long)Math.Round(t * 1000) % periodMs, 0, frameMs + 2));
        }
    }

    [Fact]
    public void MasterLoadsTheSceneForTheRoomAndSceneViewsAgree()
    {
        var (rig, a, b) = TwoPeerRoom.Create(Setup);
        using var _ = rig;
        // Only A asks for the scene; B has to follow through the room.
        Assert.True(a.Session.LoadScene("Arena"));
        rig.RunUntil(() => a.Runtime.Scenes.ActiveScene.Name == "Arena" && b.Runtime.Scenes.ActiveScene.Name == "Arena", "both load the scene");

        var viewOnA = a.Runtime.Scenes.ActiveScene.Find("SceneThingB")!.GetComponent<NetworkView>()!;
        var viewOnB = b.Runtime.Scenes.ActiveScene.Find("SceneThingB")!.GetComponent<NetworkView>()!;
        // Equal ids are what let a call made on B's view find the matching object on A.
        Assert.Equal(viewOnA.ViewId, viewOnB.ViewId);
        Assert.True(viewOnA.IsMine);   // scene objects belong to the master client
        Assert.False(viewOnB.IsMine);

        // Called on the peer that does not own the view, so the recorded sender must be actor 2,
        // not the owner.
        viewOnB.Rpc("Hit", RpcTarget.AllViaServer, 9);
        rig.RunUntil(() => viewOnA.GetComponent<Probe>()!.Calls.Count == 1, "the RPC reaches A's scene object");
        Assert.Equal("Hit 9 from 2", viewOnA.GetComponent<Probe>()!.Calls[0]);
        Assert.Empty(a.Runtime.Scenes.ActiveScene.Find("SceneThingA")!.GetComponent<Probe>()!.Calls);
    }
}
