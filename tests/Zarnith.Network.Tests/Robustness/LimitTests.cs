/*
 * Checks that the server refuses or drops clients that exceed its limits and tells them why. The
 * two connection tests go through ConnectInTurn, which runs a real UDP server on loopback, so its
 * clients share one address, and reports one outcome per client. The byte rate test uses
 * RoomHarness instead, with a second client in the room to show that the room outlives the
 * offender.
 */
using System.Diagnostics;
using System.Numerics;
using Zarnith.Network.Client;
using Zarnith.Network.Protocol;
using Zarnith.Network.Server;
using Zarnith.Network.Tests.Rooms;

namespace Zarnith.Network.Tests.Robustness;

public class LimitTests
{
    /// <summary>
    /// Services all the given clients between checks, so those connected earlier are kept going
    /// while a later one settles. Gives up after 10 seconds.
    /// </summary>
    private static void ServiceUntil(Func<bool> condition, string what, IEnumerable<RoomClient> clients)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10)) throw new Xunit.Sdk.XunitException($"Timed out waiting until {what}.");
            foreach (var client in clients) client.Service();
            Thread.Sleep(1);
        }
    }

    /// <summary>Connects clients one after the other and returns how each one ended: null when it got in, else the message it was given.</summary>
    private static List<string?> ConnectInTurn(RoomServerOptions options, int count)
    {
        // The caller's Port and BindAddress are overridden: port 0 lets the system pick a free
        // port, which server.Port then reports.
        using var server = RoomServer.CreateUdp(options with { Port = 0, BindAddress = "127.0.0.1" });
        server.Start();
        var clients = new List<RoomClient>();
        var outcomes = new List<string?>();
        try
        {
            for (int i = 0; i < count; i++)
            {
                var client = new RoomClient(new RoomClientSettings { NickName = "c" + i });
                string? refusal = null;
                client.Disconnected += (_, message) => refusal = message;
                clients.Add(client);
                client.Connect("127.0.0.1", server.Port);
                ServiceUntil(() => client.State is ClientState.ConnectedToMaster or ClientState.Disconnected, $"client {i} settles", clients);
                // Null is kept for success alone, so a disconnect that came without a message is
                // stored as an empty string.
                outcomes.Add(client.State == ClientState.Disconnected ? refusal ?? "" : null);
            }
        }
        finally
        {
            // Clients stay open until the last one has been tried, because a limit on concurrent
            // clients is only reached while the earlier ones hold their places. They go before the
            // server, which is disposed when the method returns.
            foreach (var client in clients) client.Dispose();
        }
        return outcomes;
    }

    [Fact]
    public void ClientsBeyondThePerAddressLimitAreRefusedWithTheReasonAndLoggedOnce()
    {
        var log = new RecordingLog();
        var outcomes = ConnectInTurn(new RoomServerOptions { MaxClientsPerAddress = 2, Log = log }, 4);
        Assert.Null(outcomes[0]);
        Assert.Null(outcomes[1]);
        Assert.Contains("Too many clients from this address", outcomes[2]);
        Assert.Contains("Too many clients from this address", outcomes[3]);
        // The operator sees the refusal once per address and minute, not once per attempt.
        var refusal = Assert.Single(log.Warnings, w => w.StartsWith("connection.refused", StringComparison.Ordinal));
        Assert.Contains("address=127.0.0.1", refusal);
        Assert.Contains("Too many clients from this address", refusal);
    }

    [Fact]
    public void ConnectionAttemptsBeyondThePerMinuteLimitAreRefusedWithTheReason()
    {
        // Each client stays connected, so only the attempt count can refuse the third.
        var outcomes = ConnectInTurn(new RoomServerOptions { MaxConnectAttemptsPerAddressPerMinute = 2 }, 3);
        Assert.Equal([null, null], outcomes.Take(2));
        Assert.Contains("Too many connection attempts from this address", outcomes[2]);
    }

    [Fact]
    public void AClientOverItsByteRateIsWarnedThenDisconnectedWithTheReason()
    {
        // The message limit is set far out of reach so that the byte limit is the one that trips.
        using var h = new RoomHarness(new RoomServerOptions { MaxBytesPerSecond = 4_000, MaxStrikes = 2, MaxMessagesPerSecond = 100_000 });
        h.ExpectProblem("client.rate_limited");
        h.ExpectProblem("code=RateLimited");
        h.ExpectProblem("reason=misbehaviour");
        var ann = h.Connect("ann");
        var bob = h.Connect("bob");
        h.CreateRoom(ann, "r");
        h.Join(bob, "r");
        int view = bob.Client.Instantiate("Player", default, Quaternion.Identity);
        h.Run(0.1);
        var failures = new List<ErrorCode>();
        string? reason = null;
        bob.Client.OperationFailed += (code, _) => failures.Add(code);
        bob.Client.Disconnected += (_, message) => reason = message;
        string big = new('x', 400);
        for (int second = 0; second < 4 && reason is null; second++)
        {
            // Forty texts of 400 characters come to at least 16,000 bytes for each second run,
            // four times the 4,000 allowed. The loop ends early once the disconnect has set a
            // reason.
            for (int i = 0; i < 40; i++) bob.Client.SendRpc(view, "Chat", RpcTarget.Others, big);
            h.Run(1);
        }
        Assert.Contains(ErrorCode.RateLimited, failures);
        Assert.Contains("too many bytes per second", reason);
        // The room carries on for the others.
        Assert.Equal(1, ann.Client.CurrentRoom!.PlayerCount);
        Assert.Contains(h.Log.Warnings, w => w.Contains("over=bytes", StringComparison.Ordinal));
    }
}
