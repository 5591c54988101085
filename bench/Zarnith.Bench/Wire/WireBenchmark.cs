using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Zarnith.Network.Client;
using Zarnith.Network.Protocol;
using Zarnith.Network.Server;
using Zarnith.Network.Transport;

namespace Zarnith.Bench.Wire;

/// <summary>
/// Bytes on the wire of the character stream: an 8-character match over UDP loopback, each character streaming its six
/// values (position, velocity, aim, two bools, one float) 16 times a second while it runs, stands, jumps and aims.
/// Reports bytes per state record and the bit rate per client with 28 bytes of IP and UDP header per datagram, and
/// checks that every value arrives exactly as sent.
/// </summary>
internal static class WireBenchmark
{
    /// <summary>Characters in the match (<c>--characters</c>); one client each.</summary>
    private static int Characters = 8;
    private const int UdpIpHeader = 28;

    public static int Run(string[] args)
    {
        double seconds = Options.Double(args, "--seconds", null, 10);
        double interval = Options.Double(args, "--send-interval-ms", null, 1000.0 / 30) / 1000;
        Characters = Options.Int(args, "--characters", 8);
        Motion.Compact = !Options.Has(args, "--float32");
        // --adaptive-sends: the server sends at once while idle instead of at each client's turn.
        bool adaptive = Options.Has(args, "--adaptive-sends");
        var c = CultureInfo.InvariantCulture;
        double adaptiveGap = Options.Double(args, "--adaptive-gap-ms", null, new RoomServerOptions().AdaptiveSendGapSeconds * 1000) / 1000;
        using var server = new RoomServer(new RoomServerOptions { SendIntervalSeconds = interval, AdaptiveSends = adaptive, AdaptiveSendGapSeconds = adaptiveGap, MaxClients = 64 },
            new UdpServerTransport(0, "127.0.0.1"));
        server.Start();

        var settings = UdpTransportSettings.Client;
        // Like the engine, characters send on a grid of server time unless asked to spread their sends.
        bool aligned = !Options.Has(args, "--spread-sends");
        var players = Enumerable.Range(0, Characters).Select(i => new Character(i, new UdpClientTransport("127.0.0.1", server.Port, settings), aligned)).ToList();
        foreach (var p in players) p.Client.Connect(p.Counter);
        Pump(players, () => players.All(p => p.Client.State == ClientState.ConnectedToMaster));
        players[0].Client.CreateRoom("wire", new RoomOptions { MaxPlayers = (byte)Characters });
        Pump(players, () => players[0].Client.InRoom);
        foreach (var p in players.Skip(1)) p.Client.JoinRoom("wire");
        Pump(players, () => players.All(p => p.Client.CurrentRoom?.PlayerCount == Characters));
        foreach (var p in players) p.ViewId = p.Client.Instantiate("Player", Vector3.Zero, Quaternion.Identity);
        Pump(players, () => players.All(p => p.Client.Views.Count == Characters));
        var byView = players.ToDictionary(p => p.ViewId);
        foreach (var p in players) p.Senders = byView;

        var clock = Stopwatch.StartNew();
        var before = players.Select(p => p.Transport.Statistics).ToList();
        foreach (var p in players) p.Counter.Counting = true;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            foreach (var p in players) p.Tick(clock.Elapsed.TotalSeconds);
            Thread.Sleep(1);
        }
        var after = players.Select(p => p.Transport.Statistics).ToList();
        foreach (var p in players) p.Counter.Counting = false;
        var drain = Stopwatch.StartNew();
        while (drain.Elapsed.TotalSeconds < 0.3)
        {
            foreach (var p in players) p.Client.Service();
            Thread.Sleep(1);
        }

        double downBytes = 0, downPackets = 0, upBytes = 0, upPackets = 0;
        for (int i = 0; i < players.Count; i++)
        {
            downBytes += after[i].BytesReceived - before[i].BytesReceived;
            downPackets += after[i].PacketsReceived - before[i].PacketsReceived;
            upBytes += after[i].BytesSent - before[i].BytesSent;
            upPackets += after[i].PacketsSent - before[i].PacketsSent;
        }
        double clientSeconds = Characters * seconds;
        double downRate = (downBytes + downPackets * UdpIpHeader) / clientSeconds;
        double upRate = (upBytes + upPackets * UdpIpHeader) / clientSeconds;
        long sent = players.Sum(p => p.Sent), received = players.Sum(p => p.Received), mismatched = players.Sum(p => p.Mismatched);
        var (typical, changing) = RecordSizes();
        const int batch = (int)ServerMessageId.StateBatch;
        Console.WriteLine(string.Create(c, $"wire: {Characters} characters at 16 states/s for {seconds:0} s, server send tick {interval * 1000:0.0} ms{(adaptive ? " (at once while idle)" : "")}, vectors {(Motion.Compact ? "rounded to 1/256" : "as float32")}, sends {(aligned ? "on a server-time grid at 60 Hz frames" : "spread evenly")}"));
        Console.WriteLine(string.Create(c, $"state record (server -> client, inside a batch): {typical:0.0} B on average for this motion, {changing:0.0} B with all six values new"));
        Console.WriteLine(string.Create(c, $"downstream per client: {downRate * 8 / 1000:0.00} kbit/s ({downRate:0} B/s in {downPackets / clientSeconds:0.0} datagrams/s, UDP+IP headers included, all traffic)"));
        Console.WriteLine(string.Create(c, $"  of which state batches: {Sum(players, batch, false) / clientSeconds:0.0}/s of {Sum(players, batch, true) / Math.Max(1, Sum(players, batch, false)):0.0} B (payload, without headers); other messages {(Sum(players, -1, false) - Sum(players, batch, false)) / clientSeconds:0.0}/s, {(Sum(players, -1, true) - Sum(players, batch, true)) / clientSeconds:0} B/s"));
        long full = players.Sum(p => p.Counter.Records.Full), deltas = players.Sum(p => p.Counter.Records.Delta);
        double records = Math.Max(1, full + deltas);
        Console.WriteLine(string.Create(c, $"  records: {records / clientSeconds:0.0}/s, {full * 100 / records:0.0} % full; {players.Sum(p => p.Counter.Records.HeadBytes) / records:0.00} B head (view, sequence, age) + {players.Sum(p => p.Counter.Records.PayloadBytes) / records:0.00} B payload on average"));
        Console.WriteLine(string.Create(c, $"upstream per client: {upRate * 8 / 1000:0.00} kbit/s ({upRate:0} B/s in {upPackets / clientSeconds:0.0} datagrams/s)"));
        Console.WriteLine(string.Create(c, $"states: {sent} sent, {received} of {sent * (Characters - 1)} copies received; {mismatched} differed from what was sent"));
        foreach (var p in players) p.Client.Dispose();
        return mismatched == 0 ? 0 : 1;
    }

    /// <summary>Messages (or bytes) all clients received with the given id, or of every id for -1.</summary>
    private static double Sum(List<Character> players, int id, bool bytes) =>
        players.Sum(p => id >= 0 ? (bytes ? p.Counter.Bytes : p.Counter.Messages)[id] : (bytes ? p.Counter.Bytes : p.Counter.Messages).Sum());

    /// <summary>Mean record size for this motion, and the size of a record whose values are all new, from the codec.</summary>
    private static (double Typical, double Changing) RecordSizes()
    {
        var motion = new Motion(1);
        var encoder = new StateEncoder();
        var writer = new PacketWriter();
        long total = 0;
        const int count = 1600;
        for (int i = 0; i < count; i++)
        {
            WriteRecordHeader(writer.Clear(), (byte)i);
            encoder.Write(writer, motion.Step(1.0 / 16));
            total += writer.Length;
        }
        WriteRecordHeader(writer.Clear(), 1);
        new StateEncoder().Write(writer, [new Vector2(1.5f, 2), new Vector2(3, 4), new Vector2(5, 6), true, false, 0.5f]);
        return ((double)total / count, writer.Length);
    }

    /// <summary>As the server writes it: actor 1's first view, sequence, sent 20 ms before the batch's base.</summary>
    private static void WriteRecordHeader(PacketWriter writer, byte sequence)
    {
        BatchCursor first = default;
        StateBatchFormat.WriteHead(writer, ref first, 1_000_000, ViewIds.PerActor + 1, 1, sequence, 1_000 - 0.020);
    }

    private static void Pump(List<Character> players, Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("wire: setup timed out");
            foreach (var p in players) p.Client.Service();
            Thread.Sleep(1);
        }
    }

    /// <summary>One character: moves, streams its six values, and checks what the others stream against their own log.</summary>
    private sealed class Character
    {
        private readonly Motion _motion;
        private readonly double _phase;
        // The send time, which the receiver sees to the millisecond, identifies a message: sends are 62.5 ms apart.
        private readonly List<(double Time, object?[] Values)> _log = new();
        private readonly bool _aligned;
        private double _next;
        private double _nextFrame;

        public Character(int index, UdpClientTransport transport, bool aligned)
        {
            _aligned = aligned;
            _nextFrame = index / (double)Characters / 60;
            Transport = transport;
            Counter = new CountingTransport(transport);
            _motion = new Motion(index + 1);
            _phase = index / (double)Characters / 16;
            Client = new RoomClient(new RoomClientSettings { NickName = "wire" + index });
            Client.StateReceived += OnState;
        }

        public UdpClientTransport Transport { get; }
        public CountingTransport Counter { get; }
        public RoomClient Client { get; }
        public int ViewId { get; set; }
        public Dictionary<int, Character> Senders { get; set; } = new();
        public long Sent { get; private set; }
        public long Received { get; private set; }
        public long Mismatched { get; private set; }

        public void Tick(double now)
        {
            if (_aligned ? AlignedSendDue(now) : now >= _next + _phase)
            {
                _next += 1.0 / 16;
                object?[] values = _motion.Step(1.0 / 16);
                double sendTime = Client.ServerTime;
                if (Client.SendState(ViewId, values))
                {
                    _log.Add((sendTime, values));
                    Sent++;
                }
            }
            Client.Service();
        }

        /// <summary>
        /// Sends on a grid of server time (every 1/16 s), checked once per 60 Hz frame whose phase differs per character,
        /// so all characters' states reach the server in about the same tick.
        /// </summary>
        private bool AlignedSendDue(double now)
        {
            if (now < _nextFrame) return false;
            _nextFrame += 1.0 / 60;
            double server = Client.ServerTime;
            if (server < _next) return false;
            _next = Math.Floor(server * 16) / 16; // the caller steps it to the next grid point
            return true;
        }

        private object?[]? SentNear(double time)
        {
            for (int i = _log.Count - 1; i >= 0 && i >= _log.Count - 64; i--)
            {
                if (Math.Abs(_log[i].Time - time) < 0.002) return _log[i].Values;
            }
            return null;
        }

        private void OnState(StateEvent e)
        {
            Received++;
            object?[]? sent = Senders.TryGetValue(e.ViewId, out var sender) ? sender.SentNear(e.SendTime) : null;
            bool same = sent is not null && sent.Length == e.Payload.Length && sent.Zip(e.Payload).All(pair => Equals(pair.First, pair.Second));
            if (!same && Mismatched++ < 3 && Environment.GetEnvironmentVariable("WIRE_DEBUG") is not null)
                Console.Error.WriteLine($"mismatch view={e.ViewId} t={e.SendTime:F6} got=[{string.Join(", ", e.Payload)}] sent=[{(sent is null ? "none" : string.Join(", ", sent))}]");
        }
    }

    /// <summary>Arena movement: run between walls, stand now and then, jump under gravity, turn the aim in bursts.</summary>
    private sealed class Motion(int seed)
    {
        /// <summary>As the game sends them: rounded to the codec's two-byte step (<c>--float32</c>: as they are).</summary>
        public static bool Compact = true;

        private readonly Random _random = new(seed);
        private Vector2 _position = new(seed, 0);
        private Vector2 _velocity;
        private Vector2 _aim = new(1, 0);
        private bool _grounded = true;
        private bool _facingRight = true;
        private float _health = 100;
        private int _standing;

        public object?[] Step(double dt)
        {
            if (_standing > 0) _standing--;
            else if (_random.NextDouble() < 0.03) _standing = _random.Next(8, 32);
            if (Math.Abs(_position.X) > 12) _facingRight = _position.X < 0;
            _velocity.X = _standing > 0 ? 0 : (_facingRight ? 4 : -4);
            if (_grounded && _standing == 0 && _random.NextDouble() < 0.04)
            {
                _grounded = false;
                _velocity.Y = 9;
            }
            if (!_grounded)
            {
                _velocity.Y -= (float)(20 * dt);
                if (_position.Y + _velocity.Y * dt <= 0)
                {
                    _position.Y = 0;
                    _velocity.Y = 0;
                    _grounded = true;
                }
            }
            _position += _velocity * (float)dt;
            if (_random.NextDouble() < 0.25) _aim = Vector2.Normalize(new Vector2((float)_random.NextDouble() - 0.5f, (float)_random.NextDouble() - 0.5f));
            if (_random.NextDouble() < 0.01) _health = Math.Max(0, _health - 10);
            return [Round(_position), Round(_velocity), Round(_aim), _grounded, _facingRight, _health];
        }

        private static Vector2 Round(Vector2 v) => Compact ? new Vector2(StateCodec.Compact(v.X), StateCodec.Compact(v.Y)) : v;
    }
}
