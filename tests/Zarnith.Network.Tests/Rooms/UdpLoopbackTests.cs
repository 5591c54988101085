/*
 * Runs a UDP room server on loopback and drives clients against it from the test thread. The tests
 * cover a full session between two clients, the refusal of a client with another game version, and
 * property writes too large to be accepted. After Start the server needs no help from the test,
 * while the clients are advanced by ServiceUntil, which calls Service on them until a condition
 * holds. Each step waits for the state the next one depends on, so the order of the waits matters.
 */
using System.Diagnostics;
using System.Numerics;
using Zarnith.Network.Client;
using Zarnith.Network.Protocol;
using Zarnith.Network.Server;

namespace Zarnith.Network.Tests.Rooms;

/// <summary>The real server thread and real sockets on loopback, with a free port.</summary>
public class UdpLoopbackTests
{
    private static RoomClient NewClient(string nickName, string version = "0.1") =>
        new(new RoomClientSettings { NickName = nickName, GameVersion = version });

    /// <summary>
    /// The condition is tested before any servicing and again after each round, so it sees what the
    /// handlers of the last round did. Only the clients passed in are serviced, so one left out
    /// receives nothing during the wait. After 10 seconds it throws with the text in what, which
    /// keeps a lost message from hanging the run.
    /// </summary>
    private static void ServiceUntil(Func<bool> condition, string what, params RoomClient[] clients)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10)) throw new Xunit.Sdk.XunitException($"Timed out waiting until {what}.");
            foreach (var client in clients) client.Service();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void TwoClientsMeetInARoomOverUdpAndExchangePropertiesRpcsAndStates()
    {
        var log = new RecordingLog();
        using var server = RoomServer.CreateUdp(new RoomServerOptions { Port = 0, BindAddress = "127.0.0.1", Log = log });
        server.Start();
        // Port 0 was asked for, so a nonzero value shows that the property reports the port
        // actually bound, which both Connect calls rely on.
        Assert.NotEqual(0, server.Port);
        using var ann = NewClient("ann");
        using var bob = NewClient("bob");
        ann.Connect("127.0.0.1", server.Port);
        bob.Connect("127.0.0.1", server.Port);
        ServiceUntil(() => ann.State == ClientState.ConnectedToMaster && bob.State == ClientState.ConnectedToMaster, "both connect", ann, bob);

        ann.CreateRoom("udp", new RoomOptions { MaxPlayers = 2 });
        ServiceUntil(() => ann.InRoom, "ann creates", ann, bob);
        bob.JoinRoom("udp");
        // Both sides are checked because ann learns of the join separately from bob, and her own
        // count must reach 2 before the exchange starts.
        ServiceUntil(() => bob.InRoom && ann.CurrentRoom!.PlayerCount == 2, "bob joins", ann, bob);

        var rpcs = new List<RpcEvent>();
        var states = new List<StateEvent>();
        // The lists are read after the handlers have returned, so the events are stored with
        // copied arguments and payloads.
        bob.RpcReceived += rpc => rpcs.Add(rpc with { Args = rpc.CopyArgs() });
        bob.StateReceived += state => states.Add(state with { Payload = state.CopyPayload() });
        int view = ann.Instantiate("Player", new Vector3(1, 0, 0), Quaternion.Identity, data: [0, -1]);
        ann.SetPlayerProperties(1, new PropertyTable { ["score"] = -1 });
        // The RPC and the state both refer to the view, so bob must know it before they are sent.
        ServiceUntil(() => bob.Views.ContainsKey(view) && bob.CurrentRoom!.Players[1].CustomProperties.ContainsKey("score"), "bob sees the view and props", ann, bob);
        ann.SendRpc(view, "Shoot", RpcTarget.All, new Vector3(1, 2, 0), new Vector2(1, 1), Vector2.Zero);
        ServiceUntil(() => rpcs.Count == 1, "the rpc", ann, bob);
        ann.SendState(view, new Vector2(3, 4), Vector2.Zero, Vector2.Zero, true, false, 0f);
        // The count must be exactly 1 when checked, so two events arriving in one round would end
        // in a timeout.
        ServiceUntil(() => states.Count == 1, "the state", ann, bob);
        Assert.Equal(new Vector2(3, 4), states[0].Payload[0]);

        // Let the quick pings after connecting and a few regular ones settle both clocks.
        var settle = Stopwatch.StartNew();
        // The condition only watches the time. Going through ServiceUntil instead of sleeping
        // keeps both clients serviced for the 1.5 seconds.
        ServiceUntil(() => settle.Elapsed > TimeSpan.FromSeconds(1.5), "the clocks settle", ann, bob);
        Assert.InRange(Math.Abs(ann.ServerTime - bob.ServerTime), 0, 0.025); // within about a frame: a busy machine delays loopback pings by a few ms
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void AClientOfAnotherVersionIsRefusedOverUdpWithTheServersMessage()
    {
        using var server = RoomServer.CreateUdp(new RoomServerOptions { Port = 0, BindAddress = "127.0.0.1", GameVersion = "0.1" });
        server.Start();
        using var client = NewClient("old", version: "0.0");
        string? message = null;
        // Cause and text are joined into one string, so the assertion below checks both the
        // Refused cause and the server's wording.
        client.Disconnected += (cause, m) => message = $"{cause} {m}";
        client.Connect("127.0.0.1", server.Port);
        ServiceUntil(() => message is not null, "the refusal", client);
        Assert.StartsWith("Refused Game version 0.0", message);
    }

    [Fact]
    public void OversizedMessagesAreDroppedByTransportOrCodecRefusedToTheSenderAndTheConnectionGoesOn()
    {
        var log = new RecordingLog();
        using var server = RoomServer.CreateUdp(new RoomServerOptions { Port = 0, BindAddress = "127.0.0.1", Log = log });
        server.Start();
        using var ann = NewClient("ann");
        var errors = new List<ErrorCode>();
        ann.OperationFailed += (code, _) => errors.Add(code);
        ann.Connect("127.0.0.1", server.Port);
        ServiceUntil(() => ann.State == ClientState.ConnectedToMaster, "connect", ann);
        ann.CreateRoom("big", new RoomOptions());
        ServiceUntil(() => ann.InRoom, "in room", ann);

        // About 40 KB: beyond the server's fragment limit, so its transport never reassembles it, and says so.
        ann.SetRoomProperties(Table("huge", 60));
        // About 10 KB: reassembled, then refused by the codec's message-size limit and reported back.
        ann.SetRoomProperties(Table("mid", 20));
        // Sent last on the same connection, so its arrival shows that the two refused writes did
        // not stop later ones.
        ann.SetRoomProperties(new PropertyTable { ["small"] = 1 });
        ServiceUntil(() => ann.CurrentRoom!.CustomProperties.ContainsKey("small") && errors.Count > 1, "the small write and the refusals", ann);

        Assert.True(ann.InRoom);
        // The comparison covers order and count, so a third failure, such as one for the small
        // write, would fail here too.
        Assert.Equal([ErrorCode.MessageTooLarge, ErrorCode.MalformedMessage], errors);
        Assert.DoesNotContain(ann.CurrentRoom!.CustomProperties.Keys, k => k.StartsWith("huge", StringComparison.Ordinal) || k.StartsWith("mid", StringComparison.Ordinal));
        Assert.Contains(log.Warnings, w => w.StartsWith("client.malformed", StringComparison.Ordinal) && w.Contains("exceeds", StringComparison.Ordinal));
        Assert.Contains(log.Warnings, w => w.StartsWith("client.refused_operation", StringComparison.Ordinal) && w.Contains("op=oversized_message", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each value has 500 characters, so 20 entries carry 10,000 characters plus keys such as mid0
    /// to mid19. The shared prefix lets the test look for leftovers of a refused table.
    /// </summary>
    private static PropertyTable Table(string prefix, int entries)
    {
        var table = new PropertyTable();
        for (int i = 0; i < entries; i++) table[prefix + i] = new string('x', 500);
        return table;
    }
}
