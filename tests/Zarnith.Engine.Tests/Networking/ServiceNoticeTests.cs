/*
 * Checks that notices from the room service surface in the runtime's log, in a peer's recorded
 * problems and in callbacks. The first test feeds a lone session canned bytes through
 * ScriptedLink; the others run real peers against a PeerCluster server and provoke a refusal, a
 * kick and a drain. Listener keeps the callbacks in the order they came, so a test can check both
 * sequence and repetition. Expected problems are declared on the rig before the action that causes
 * them.
 */
using System.Numerics;
using Zarnith.Engine.Core;
using Zarnith.Engine.Hosting;
using Zarnith.Engine.Logging;
using Zarnith.Engine.Networking;
using Zarnith.Engine.Testing;
using Zarnith.Network.Client;
using Zarnith.Network.Protocol;
using Zarnith.Network.Server;
using Zarnith.Network.Transport;

namespace Zarnith.Engine.Tests.Networking;

/// <summary>What the room service says outside the room's flow reaches the runtime: the client's log, refusals, kicks.</summary>
public class ServiceNoticeTests
{
    private sealed class Marked : Component
    {
        /// <summary>
        /// The body is empty because the refusal test looks only at whether the server accepts the
        /// buffered call.
        /// </summary>
        [NetworkRpc]
        public void Hit(int amount) { }
    }

    private static void Setup(GameRuntime runtime) =>
        runtime.Templates.Register(new Template("Marked", o =>
        {
            o.AddComponent<NetworkView>();
            o.AddComponent<Marked>();
        }));

    /// <summary>A link to a server that answers the handshake with the bytes it is given.</summary>
    private sealed class ScriptedLink(params byte[][] fromServer) : IClientTransport
    {
        /// <summary>
        /// Makes the script play once: the first poll reports the connection and hands over the
        /// messages, and later polls return at once.
        /// </summary>
        private bool _connected;

        public void Connect() { }

        /// <summary>
        /// The connection is reported from here, not from Connect, so nothing reaches the client
        /// until a frame polls the link.
        /// </summary>
        public void Poll(ITransportHandler handler)
        {
            if (_connected) return;
            _connected = true;
            handler.OnPeerConnected(0);
            foreach (var message in fromServer) handler.OnReceive(0, message, Delivery.ReliableOrdered);
        }

        public void Send(ReadOnlySpan<byte> data, Delivery delivery) { }

        public void Disconnect() { }

        public void Flush() { }

        public void Dispose() { }
    }

    /// <summary>
    /// Only the kick, closing and leave callbacks are recorded; the rest are empty to satisfy the
    /// interfaces, so joins and failures never show up in Heard.
    /// </summary>
    private sealed class Listener : IServiceNoticeCallbacks, IMatchmakingCallbacks
    {
        public readonly List<string> Heard = new();

        public void OnKicked() => Heard.Add("kicked");
        public void OnServerClosing(float seconds, string message) => Heard.Add($"closing {seconds:0}: {message}");
        public void OnLeftRoom() => Heard.Add("left");
        public void OnJoinedRoom() { }
        public void OnJoinRoomFailed(ErrorCode code, string message) { }
        public void OnJoinRandomFailed(ErrorCode code, string message) { }
        public void OnCreateRoomFailed(ErrorCode code, string message) { }
    }

    [Fact]
    public void TheClientsLinesReachTheRuntimeLogAtTheirLevel()
    {
        var sink = new CapturingLogSink();
        var log = new EngineLog();
        log.AddSink(sink);
        var runtime = new GameRuntime(new RuntimeOptions { Log = log });
        // An error notice cut short after its id: the client cannot read it.
        var session = new NetworkSession(runtime, new RoomClientSettings()) { TransportFactory = () => new ScriptedLink([(byte)ServerMessageId.Error]) };

        Assert.True(session.ConnectUsingSettings());
        // This frame delivers the scripted bytes, which produce the malformed-message warning. The
        // frame after Disconnect lets the closing line reach the log as well.
        runtime.Loop.RunFrame(0.02f);
        session.Disconnect();
        runtime.Loop.RunFrame(0.02f);

        // Matches on level and prefix together, so a line logged at the wrong level fails the test
        // while the details after the prefix may vary.
        Assert.Contains(sink.Lines, l => l is { Level: LogLevel.Warning, Message: var m } && m.StartsWith("Network: client.malformed_from_server", StringComparison.Ordinal));
        Assert.Contains(sink.Lines, l => l is { Level: LogLevel.Info, Message: var m } && m.StartsWith("Network: client.disconnected", StringComparison.Ordinal));
    }

    [Fact]
    public void ARefusedOperationIsAWarningNamingTheServersReason()
    {
        // Room for the object and one buffered call.
        using var rig = new PeerCluster(new RoomServerOptions { MaxCachedEventsPerRoom = 2 });
        var a = rig.AddPeer("A", Setup);
        var b = rig.AddPeer("B", Setup);
        a.Session.CreateRoom("r", new RoomOptions { MaxPlayers = 4 });
        rig.RunUntil(() => a.Session.InRoom, "A is in the room");
        b.Session.JoinRoom("r");
        rig.RunUntil(() => b.Session.InRoom, "B is in the room");
        GameObject mine;
        // The object takes the first of the room's two cached events, which leaves one for a
        // buffered call.
        using (a.Runtime.Enter()) mine = a.Session.Instantiate("Marked", Vector3.Zero)!;
        var view = mine.GetComponent<NetworkView>()!;

        rig.ExpectProblem("op=buffered_rpc");
        rig.ExpectProblem("op=kick_a_player");
        rig.ExpectProblem("client.server_error");
        // This call fills the second and last place, so the next one is the call the server
        // refuses.
        view.Rpc("Hit", RpcTarget.AllBuffered, 1);
        view.Rpc("Hit", RpcTarget.AllBuffered, 2);
        b.Session.Kick(1); // only the master client may
        rig.Run(10);

        // Exactly one problem on A proves that the first buffered call was accepted and only the
        // second refused.
        var refusal = Assert.Single(a.Problems);
        Assert.StartsWith("Network: client.server_error", refusal);
        Assert.Contains("This buffered RPC was not sent: the room keeps at most 2 events", refusal);
        Assert.Contains(b.Problems, p => p.StartsWith("Network: client.server_error", StringComparison.Ordinal) && p.Contains(nameof(ErrorCode.NotAllowed)));
        // A refused kick must cost the caller nothing but the warning, so B is still in the room.
        Assert.True(b.Session.InRoom);
    }

    [Fact]
    public void AKickedPlayerHearsItThenLeavesAndItsLogSaysWho()
    {
        var (rig, a, b) = TwoPeerRoom.Create(Setup);
        using var _ = rig;
        var listener = new Listener();
        // Registered before the kick, since the listener has to be in place to hear both
        // callbacks.
        b.Session.AddCallbackTarget(listener);

        rig.ExpectProblem("removed this player from room");
        a.Session.Kick(b.Session.LocalPlayer!.ActorNumber);
        rig.RunUntil(() => !b.Session.InRoom, "B is out of the room");
        // Leaves time for a repeated callback or log line, which the exact lists below would
        // catch.
        rig.Run(5);

        // The order matters: a handler of the kick hears the reason before it is told that the
        // room is gone.
        Assert.Equal(["kicked", "left"], listener.Heard);
        Assert.Equal(["The master client (actor 1) removed this player from room \"r\"."], b.Problems);
        // The kick ends the stay in the room, not the connection, so the session can still be
        // used.
        Assert.True(b.Session.IsReady);
        Assert.Empty(a.Problems);
    }

    [Fact]
    public void EveryPlayerHearsOnceThatTheServerIsShuttingDownAndStaysInItsRoom()
    {
        var (rig, a, b) = TwoPeerRoom.Create(Setup);
        using var _ = rig;
        var listener = new Listener();
        b.Session.AddCallbackTarget(listener);

        rig.ExpectProblem("The server is shutting down");
        // The 90 seconds given here come back twice in the expected text, once as the callback's
        // argument and once inside the server's message.
        rig.Server.BeginDrain(90);
        rig.RunUntil(() => listener.Heard.Count > 0, "B hears the drain");
        // More frames after the first notice show that it is not repeated, because Heard must
        // still hold a single entry.
        rig.Run(5);

        Assert.Equal(["closing 90: The server is shutting down; running matches end within 90 s."], listener.Heard);
        // A has no listener, so its log line is the evidence that the notice reached the other
        // player too.
        Assert.Contains(a.Problems, p => p.StartsWith("The server is shutting down", StringComparison.Ordinal));
        Assert.True(b.Session.InRoom);
    }
}
