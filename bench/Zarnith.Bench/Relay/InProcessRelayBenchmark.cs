using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Zarnith.Network.Protocol;
using Zarnith.Network.Server;
using Zarnith.Network.Testing;
using Zarnith.Network.Transport;

namespace Zarnith.Bench.Relay;

/// <summary>
/// The room server's CPU per arriving message, in process and on one thread: rooms of six, each client one 8-float
/// state a round (16 rounds a second of server time) and an RPC every 8th round, fed over a transport that only counts
/// what goes out. No sockets and no other threads, so the figure is the decoding, checking and relaying alone, and
/// it moves far less with a busy machine than the relay sweep's latencies. Messages are written with the writer's
/// primitives and ids only, so the same build runs against another version of Zarnith.Network.dll put in its place.
/// </summary>
internal static class InProcessRelayBenchmark
{
    public const string Usage = "relay-cpu [--rooms R] [--rounds N]";
    private const int PerRoom = RelayBenchmark.PlayersPerRoom;

    public static int Run(string[] args)
    {
        int rooms = Options.Int(args, "--rooms", 100);
        int rounds = Options.Int(args, "--rounds", 4000);
        var transport = new CountingTransport();
        var clock = new ManualClock(1);
        using var server = new RoomServer(new RoomServerOptions { MaxMessagesPerSecond = 1_000_000, MaxBytesPerSecond = 1 << 30 }, transport, clock);
        var clients = Populate(server, transport, clock, rooms);
        // 256 rounds, so the replayed sequence numbers wrap as a client's own would.
        var prepared = Enumerable.Range(0, 256).Select(round => Round(clients, round)).ToArray();

        long Feed(int count)
        {
            long fed = 0;
            for (int round = 0; round < count; round++)
            {
                foreach (var (peer, message) in prepared[round % prepared.Length]) transport.Enqueue(peer, message);
                fed += prepared[round % prepared.Length].Length;
                clock.Advance(1.0 / 16);
                server.Tick(clock.Now);
            }
            return fed;
        }

        Feed(500); // tiered compilation settles
        transport.Sent = 0;
        var before = Process.GetCurrentProcess().TotalProcessorTime;
        long messages = Feed(rounds);
        double seconds = (Process.GetCurrentProcess().TotalProcessorTime - before).TotalSeconds;
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"relay-cpu: {rooms} rooms of {PerRoom}, {rounds} rounds: {messages} messages in, {transport.Sent} datagrams out, {seconds * 1e9 / messages:0} ns of CPU per message in"));
        return 0;
    }

    /// <summary>Every client in, each room with its players' objects; returns each client's peer and view.</summary>
    private static List<(int Peer, int View, StateEncoder Encoder)> Populate(RoomServer server, CountingTransport transport, ManualClock clock, int rooms)
    {
        var w = new PacketWriter();
        var clients = new List<(int, int, StateEncoder)>();
        int peer = 0;
        for (int r = 0; r < rooms; r++)
        {
            for (int m = 0; m < PerRoom; m++)
            {
                peer++;
                w.Begin((byte)ClientMessageId.Hello).WriteString("zarnith");
                w.WriteString("0.1");
                w.WriteString("p" + peer);
                w.WriteVarUInt(3);
                transport.Enqueue(peer, w.ToArray());
                if (m == 0)
                {
                    w.Begin((byte)ClientMessageId.CreateRoom).WriteString("r" + r);
                    w.WriteByte(PerRoom);
                    w.WriteByte((byte)(RoomFlagBits.Open | RoomFlagBits.Visible));
                    w.WriteFloat(0);
                    w.WriteTable(null);
                    w.WriteStringArray([]);
                }
                else w.Begin((byte)ClientMessageId.JoinRoom).WriteString("r" + r);
                transport.Enqueue(peer, w.ToArray());
                int view = (m + 1) * ViewIds.PerActor + 1;
                w.Begin((byte)ClientMessageId.Instantiate).WriteVarInt(view);
                w.WriteString("Player");
                w.WriteVector3(default);
                w.WriteQuaternion(Quaternion.Identity);
                w.WriteByte(0);
                w.WriteBool(false);
                w.WriteValues([]);
                w.WriteDouble(0);
                transport.Enqueue(peer, w.ToArray());
                clients.Add((peer, view, new StateEncoder()));
            }
            clock.Advance(0.001);
            server.Tick(clock.Now);
        }
        return clients;
    }

    private static (int Peer, byte[] Message)[] Round(List<(int Peer, int View, StateEncoder Encoder)> clients, int round)
    {
        var random = new Random(round);
        var w = new PacketWriter();
        var values = new object?[8];
        var messages = new List<(int, byte[])>();
        foreach (var (peer, view, encoder) in clients)
        {
            for (int i = 0; i < values.Length; i++) values[i] = (float)random.Next(1000);
            w.Begin((byte)ClientMessageId.State).WriteVarInt(view);
            w.WriteByte(encoder.NextSequence());
            w.WriteDouble(round / 16.0);
            encoder.Write(w, values);
            messages.Add((peer, w.ToArray()));
            if (round % 8 != 0) continue;
            w.Begin((byte)ClientMessageId.Rpc).WriteVarInt(view);
            w.WriteString("Fire");
            w.WriteByte((byte)RpcTarget.Others);
            w.WriteVarInt(0);
            w.WriteDouble(round / 16.0);
            w.WriteValues([1f, 2f, 3f, 4f]);
            messages.Add((peer, w.ToArray()));
        }
        return messages.ToArray();
    }

    private sealed class CountingTransport : IServerTransport
    {
        private readonly Queue<(int Peer, byte[] Data)> _inbox = new();
        private readonly HashSet<int> _connected = new();

        public long Sent { get; set; }

        public int Port => 0;

        public void Enqueue(int peer, byte[] data) => _inbox.Enqueue((peer, data));

        public void Start() { }

        public void Poll(ITransportHandler handler)
        {
            while (_inbox.TryDequeue(out var item))
            {
                if (_connected.Add(item.Peer)) handler.OnPeerConnected(item.Peer);
                handler.OnReceive(item.Peer, item.Data, Delivery.ReliableOrdered);
            }
        }

        public void Send(int peerId, ReadOnlySpan<byte> data, Delivery delivery) => Sent++;

        public void Disconnect(int peerId, string reason = "") { }

        public void Flush(int group, int groups) { }

        public void Dispose() { }
    }
}
