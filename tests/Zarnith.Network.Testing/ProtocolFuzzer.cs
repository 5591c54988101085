using System.Numerics;
using Zarnith.Network.Protocol;
using Zarnith.Network.Protocol.Schema;
using Zarnith.Network.Server;
using Zarnith.Network.Transport;

namespace Zarnith.Network.Testing;

/// <summary>
/// A seeded, structured fuzzer of what the network decodes: tagged values and value arrays, property tables, compact
/// state payloads, RPC arguments as the server checks them, and whole client messages (the handshake first), drawn
/// from the message declarations, fed to a room server and to a chat server. Inputs are valid encodings of random values, then mutated (bytes flipped, cut, spliced, lengths
/// inflated). A finding is any exception other than <see cref="ProtocolException"/>, a valid value that does not come
/// back equal, or a disagreement between the allocation-free checker and the decoder.
/// </summary>
public sealed partial class ProtocolFuzzer
{
    private readonly Random _random;
    private readonly PacketWriter _writer = new(2048);
    private readonly List<string> _findings = new();
    // The fuzz peer's own state stream, sent through the server for the view in its current actor's block.
    private readonly StateEncoder _streamEncoder = new();
    private int _ownView = 2 * ViewIds.PerActor + 1;
    private object?[] _streamValues = [new Vector2(1, 2), new Vector2(0, 0), true, 0.5f];

    public ProtocolFuzzer(int seed) => _random = new Random(seed);

    public IReadOnlyList<string> Findings => _findings;

    public long Cases { get; private set; }

    /// <summary>Relayed states and RPCs that reached the watching member and were decoded there.</summary>
    public long RelayedChecked { get; private set; }

    /// <summary>State deltas of the fuzz peer's stream that the watching member decoded and delivered.</summary>
    public long RelayedDeltas { get; private set; }

    /// <summary>Runs rounds until <paramref name="duration"/> passes or <paramref name="maxCases"/> cases ran.</summary>
    public void Run(TimeSpan duration, long maxCases = long.MaxValue)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        using var server = new ServerUnderFuzz();
        using var chat = new ChatUnderFuzz();
        while (watch.Elapsed < duration && Cases < maxCases)
        {
            ValueRoundTrip();
            MutatedValues();
            StateStream();
            server.Feed(this, RandomClientMessage());
            chat.Feed(this, RandomChatMessage());
            Cases += 5;
        }
    }

    // ---- Targets ----

    private void ValueRoundTrip()
    {
        object?[] values = RandomValues(0);
        _writer.Clear().WriteValues(values);
        byte[] bytes = _writer.ToArray();
        try
        {
            var reader = new PacketReader(bytes, ProtocolLimits.FromServer);
            object?[] back = reader.ReadValues();
            reader.EnsureEnd();
            if (!DeepEqual(values, back)) Report("value round trip", bytes, "decoded values differ");
        }
        catch (Exception ex)
        {
            Report("value round trip", bytes, ex.ToString());
        }
    }

    private void MutatedValues()
    {
        _writer.Clear().WriteValues(RandomValues(0));
        byte[] bytes = Mutate(_writer.ToArray());
        bool decoded = Attempt(bytes, "values", static (ref PacketReader r) => r.ReadValues());
        bool checkedOk = Attempt(bytes, "values (checker)", static (ref PacketReader r) => r.SkipValues());
        // The server relays what its checker passes; receivers decode it. A pass the decoder refuses would reach them.
        if (checkedOk && !decoded) Report("rpc arguments", bytes, "checker passed what the decoder refuses");
        if (decoded && !checkedOk) Report("rpc arguments", bytes, "checker refused what the decoder reads");
        _writer.Clear().WriteTable(RandomTable(1));
        Attempt(Mutate(_writer.ToArray()), "table", static (ref PacketReader r) => r.ReadTable());
    }

    /// <summary>
    /// A stream through the server's checker and then random loss to a receiver: every state the receiver delivers
    /// equals the one sent, layout changes included. Now and then a message is mutated on its way in: the checker may
    /// refuse it, and whatever it passes must decode (the values may then differ, as a sender may send what it likes).
    /// </summary>
    private void StateStream()
    {
        var encoder = new StateEncoder();
        var checker = new StateChecker();
        var decoder = new StateDecoder();
        var values = new object?[_random.Next(1, 8)];
        for (int i = 0; i < values.Length; i++) values[i] = RandomScalar();
        bool tampered = false;
        for (int step = 0; step < 40; step++)
        {
            if (_random.Next(10) == 0) values = Relaid(values);
            for (int i = 0; i < values.Length; i++)
            {
                if (_random.NextDouble() < 0.3) values[i] = ChangedLike(values[i]);
            }
            byte sequence = encoder.NextSequence();
            encoder.Write(_writer.Clear(), values);
            byte[] bytes = _writer.ToArray();
            bool mutated = _random.Next(8) == 0;
            if (mutated) bytes = Mutate(bytes);
            // A payload under another sequence number is no honest one either: it may lean on values it does not.
            if (_random.Next(10) == 0)
            {
                sequence = (byte)_random.Next(256);
                mutated = true;
            }
            try
            {
                var reader = new PacketReader(bytes, ProtocolLimits.FromClient);
                if (!checker.TryAccept(ref reader, 1, sequence)) continue;
            }
            catch (ProtocolException ex)
            {
                // Once a tampered message passed, the stream's layout may be the tamperer's: honest ones may then not fit.
                if (!mutated && !tampered) Report("state checker", bytes, "refused an honest payload: " + ex.Message);
                continue;
            }
            tampered |= mutated;
            if (_random.NextDouble() < 0.2) continue; // lost on the way out
            try
            {
                var reader = new PacketReader(bytes, ProtocolLimits.FromServer);
                if (decoder.TryRead(ref reader, 1, sequence, step, out var got) && !tampered && !DeepEqual(values, got))
                    Report("state delta", bytes, "delivered values differ from those sent");
                reader.EnsureEnd();
            }
            catch (Exception ex)
            {
                Report("state delta", bytes, "the checker passed what the decoder refuses: " + ex.Message);
            }
            var victim = new StateDecoder();
            Attempt(Mutate(bytes), "state payload", (ref PacketReader r) => victim.TryRead(ref r, 1, 1, 0, out _));
        }
    }

    /// <summary>The same values with one added, removed or changed in type.</summary>
    private object?[] Relaid(object?[] values)
    {
        var list = values.ToList();
        int at = _random.Next(list.Count + 1);
        switch (_random.Next(3))
        {
            case 0: list.Insert(at, RandomScalar()); break;
            case 1 when list.Count > 1: list.RemoveAt(Math.Min(at, list.Count - 1)); break;
            default: list[Math.Min(at, list.Count - 1)] = RandomScalar(); break;
        }
        return list.ToArray();
    }

    /// <summary>A new value of the same type mostly (a vector with one component changed now and then), else any.</summary>
    private object? ChangedLike(object? value) => (value, _random.Next(4)) switch
    {
        (bool b, _) => !b,
        (float, < 3) => RandomFloat(),
        (Vector2 v, 0) => v with { Y = RandomFloat() },
        (Vector2, < 3) => new Vector2(RandomFloat(), RandomFloat()),
        (Vector3 v, 0) => v with { X = RandomFloat() },
        (Vector3, < 3) => new Vector3(RandomFloat(), RandomFloat(), RandomFloat()),
        _ => RandomScalar(),
    };

    /// <summary>
    /// A client message drawn from the declarations: a random declared message with fields of their declared kinds,
    /// mostly within their bounds and now and then just outside; an unknown id now and then; a third of them mutated.
    /// </summary>
    private byte[] RandomClientMessage()
    {
        var messages = ClientMessages.Schema;
        // Relayed messages are a third, so the relay path gets as much attention as the rest together.
        var relayed = _random.Next(2) == 0 ? ClientMessageId.State : ClientMessageId.Rpc;
        var message = _random.Next(3) == 0 ? messages.First(m => m.Id == (byte)relayed)
            : _random.Next(12) == 0 ? null : messages[_random.Next(messages.Count)];
        var w = _writer.Clear();
        if (message is null)
        {
            w.WriteByte((byte)(_random.Next(2) == 0 ? 0 : messages.Max(m => m.Id) + 1));
            for (int i = _random.Next(0, 12); i > 0; i--) w.WriteByte((byte)_random.Next(256));
        }
        else if (message.Id == (byte)ClientMessageId.State) WriteState(w);
        else
        {
            w.WriteByte(message.Id);
            foreach (var field in message.Fields) WriteField(w, message, field);
            if (message.Payload == PayloadKind.Values) w.WriteValues(RandomValues(1));
        }
        byte[] bytes = w.ToArray();
        return _random.Next(3) == 0 ? Mutate(bytes) : bytes;
    }

    /// <summary>Mostly the fuzz peer's own stream, so deltas get relayed, now and then a stray one.</summary>
    private void WriteState(PacketWriter w)
    {
        bool own = _random.Next(4) != 0;
        var head = new ClientMessages.State
        {
            ViewId = own ? _ownView : RandomViewId(),
            Sequence = own ? _streamEncoder.NextSequence() : (byte)_random.Next(256),
            SendTime = _random.NextDouble(),
        };
        head.Write(w);
        if (_random.Next(20) == 0) _streamValues = Relaid(_streamValues);
        for (int i = 0; i < _streamValues.Length; i++)
        {
            if (_random.NextDouble() < 0.3) _streamValues[i] = ChangedLike(_streamValues[i]);
        }
        (own ? _streamEncoder : new StateEncoder()).Write(w, own ? _streamValues : RandomValues(1));
    }

    private void WriteField(PacketWriter w, MessageSchema message, FieldSchema field)
    {
        switch (message.Service, message.Name, field.Name)
        {
            // The handshakes mostly succeed, so the fuzz peers get past them.
            case ("room", "Hello", "AppId"): w.WriteString(_random.Next(4) == 0 ? "other" : "zarnith"); return;
            case ("room", "Hello", "GameVersion"): w.WriteString(_random.Next(4) == 0 ? "9.9" : "0.1"); return;
            case ("room", "Hello", "ProtocolVersion"): w.WriteVarUInt((uint)(_random.Next(4) == 0 ? _random.Next(10) : ProtocolVersion.Current)); return;
            case ("room", _, "ViewId"): w.WriteVarInt(RandomViewId()); return;
            case ("room", _, "Actor" or "TargetActor"): w.WriteVarInt(_random.Next(-2, 5)); return;
            case ("chat", _, "Channel"): w.WriteString(_random.Next(4) == 0 ? RandomString() : ChatUnderFuzz.Channel); return;
            case ("chat", "Hello", _) when WriteChatLogin(w, field.Name): return;
        }
        WriteRandom(w, field);
    }

    private void WriteRandom(PacketWriter w, FieldSchema field)
    {
        switch (field.Kind)
        {
            case WireKind.Bool: w.WriteBool(_random.Next(2) == 0); break;
            case WireKind.Byte: w.WriteByte((byte)RandomNumber(field, 0, 255)); break;
            case WireKind.VarInt: w.WriteVarInt((int)RandomNumber(field, -2, 100)); break;
            case WireKind.VarUInt: w.WriteVarUInt((uint)RandomNumber(field, 0, 100)); break;
            case WireKind.VarLong: w.WriteVarLong(RandomNumber(field, -100, 100)); break;
            case WireKind.Float: w.WriteFloat(field.Finite && _random.Next(8) != 0 ? _random.Next(-100, 100) * 0.5f : RandomFloat()); break;
            case WireKind.Double: w.WriteDouble(field.Finite && _random.Next(8) != 0 ? _random.NextDouble() * 100 : BitConverter.Int64BitsToDouble(_random.NextInt64())); break;
            case WireKind.String: w.WriteString(RandomString(field)); break;
            case WireKind.Vector2: w.WriteVector2(new Vector2(RandomFloat(), RandomFloat())); break;
            case WireKind.Vector3: w.WriteVector3(new Vector3(RandomFloat(), RandomFloat(), RandomFloat())); break;
            case WireKind.Quaternion: w.WriteQuaternion(_random.Next(4) == 0 ? new Quaternion(RandomFloat(), RandomFloat(), RandomFloat(), RandomFloat()) : Quaternion.Identity); break;
            case WireKind.Table: w.WriteTable(RandomTable(1)); break;
            case WireKind.StringArray: w.WriteStringArray(Enumerable.Range(0, (int)RandomNumber(field, 0, 3)).Select(_ => RandomString()).ToArray()); break;
            case WireKind.Values: w.WriteValues(RandomValues(1)); break;
            case WireKind.Record:
                foreach (var element in field.Elements!) WriteRandom(w, element);
                break;
            case WireKind.Records:
                int count = (int)RandomNumber(field, 0, 3);
                w.WriteVarUInt((uint)count);
                for (int i = 0; i < count; i++)
                {
                    foreach (var element in field.Elements!) WriteRandom(w, element);
                }
                break;
        }
    }

    /// <summary>A number (or length) within the field's bounds, or just outside them one time in eight.</summary>
    private long RandomNumber(FieldSchema field, long low, long high)
    {
        if (field.Min is not { } min || field.Max is not { } max) return _random.NextInt64(low, high + 1);
        if (_random.Next(8) == 0) return _random.Next(2) == 0 || max > int.MaxValue / 2 ? min - 1 : max + 1;
        return _random.NextInt64(min, Math.Min(max, min + high - low) + 1);
    }

    private string RandomString(FieldSchema field)
    {
        if (field.Min is null) return RandomString();
        return new string('m', (int)Math.Max(0, RandomNumber(field, 0, 12)));
    }

    // ---- Inputs ----

    /// <summary>Mostly the fuzz peer's own view in the watched room, else any nearby id.</summary>
    private int RandomViewId() => _random.Next(2) == 0 ? _ownView : _random.Next(0, 3) * ViewIds.PerActor + _random.Next(0, 5);

    /// <summary>The fuzz peer (re)joined as <paramref name="actor"/>; its stream starts over on that actor's view.</summary>
    private void Joined(int actor)
    {
        _ownView = actor * ViewIds.PerActor + 1;
        _streamEncoder.Forget();
    }

    private object?[] RandomValues(int depth)
    {
        var values = new object?[_random.Next(0, 7)];
        for (int i = 0; i < values.Length; i++) values[i] = RandomValue(depth);
        return values;
    }

    private object? RandomValue(int depth) => _random.Next(depth < 2 ? 16 : 11) switch
    {
        11 => Enumerable.Range(0, _random.Next(4)).Select(_ => _random.Next(int.MinValue, int.MaxValue)).ToArray(),
        12 => Enumerable.Range(0, _random.Next(4)).Select(_ => RandomFloat()).ToArray(),
        13 => Enumerable.Range(0, _random.Next(4)).Select(_ => RandomString()).ToArray(),
        14 => RandomValues(depth + 1),
        15 => RandomTable(depth + 1),
        _ => RandomScalar(),
    };

    private object? RandomScalar() => _random.Next(11) switch
    {
        0 => null,
        1 => true,
        2 => false,
        3 => (byte)_random.Next(256),
        4 => _random.Next(int.MinValue, int.MaxValue),
        5 => _random.NextInt64(long.MinValue, long.MaxValue),
        6 => RandomFloat(),
        7 => BitConverter.Int64BitsToDouble(_random.NextInt64()),
        8 => RandomString(),
        9 => new Vector2(RandomFloat(), RandomFloat()),
        _ => new Vector3(RandomFloat(), RandomFloat(), RandomFloat()),
    };

    // Any bit pattern, NaNs and -0 included: the wire must carry them unchanged.
    private float RandomFloat() => _random.Next(4) == 0 ? BitConverter.Int32BitsToSingle(_random.Next(int.MinValue, int.MaxValue)) : _random.Next(-100, 100) * 0.25f;

    private string RandomString() => _random.Next(5) switch
    {
        0 => "",
        1 => "ü€😀",
        _ => new string((char)_random.Next('a', 'z' + 1), _random.Next(1, 12)),
    };

    private PropertyTable RandomTable(int depth)
    {
        var table = new PropertyTable();
        for (int i = _random.Next(0, 5); i > 0; i--) table["k" + _random.Next(20)] = RandomValue(depth);
        return table;
    }

    private byte[] Mutate(byte[] input)
    {
        var bytes = new List<byte>(input);
        for (int n = _random.Next(1, 4); n > 0; n--)
        {
            int at = bytes.Count == 0 ? 0 : _random.Next(bytes.Count);
            switch (_random.Next(5))
            {
                case 0 when bytes.Count > 0: bytes[at] = (byte)_random.Next(256); break;
                case 1 when bytes.Count > 0: bytes.RemoveRange(at, bytes.Count - at); break;
                case 2: bytes.Insert(at, (byte)_random.Next(256)); break;
                case 3: bytes.InsertRange(at, [0xFF, 0xFF, 0xFF, 0xFF, 0x0F]); break; // a huge length or count
                default: bytes.AddRange(Enumerable.Range(0, _random.Next(1, 9)).Select(_ => (byte)_random.Next(256))); break;
            }
        }
        return bytes.ToArray();
    }

    // ---- Checks ----

    private delegate void ReadAction(ref PacketReader reader);

    /// <summary>True when the bytes decoded; false for a <see cref="ProtocolException"/>; any other exception is a finding.</summary>
    private bool Attempt(byte[] bytes, string target, ReadAction read)
    {
        try
        {
            var reader = new PacketReader(bytes, ProtocolLimits.FromClient);
            read(ref reader);
            reader.EnsureEnd();
            return true;
        }
        catch (ProtocolException)
        {
            return false;
        }
        catch (Exception ex)
        {
            Report(target, bytes, ex.ToString());
            return false;
        }
    }

    internal void Report(string target, byte[] input, string problem)
    {
        if (_findings.Count < 50) _findings.Add($"{target}: {problem.Split('\n')[0]} input={Convert.ToHexString(input)}");
    }

    private static bool DeepEqual(object? a, object? b) => (a, b) switch
    {
        (string[] x, string[] y) => x.SequenceEqual(y),
        (object?[] x, object?[] y) => x.GetType() == y.GetType() && x.Length == y.Length && x.Zip(y).All(p => DeepEqual(p.First, p.Second)),
        (PropertyTable x, PropertyTable y) => x.Count == y.Count && x.All(e => y.TryGetValue(e.Key, out var v) && DeepEqual(e.Value, v)),
        (int[] x, int[] y) => x.SequenceEqual(y),
        (float[] x, float[] y) => x.Length == y.Length && x.Zip(y).All(p => StateCodec.Same(p.First, p.Second)),
        _ => StateCodec.Same(a, b),
    };

    /// <summary>
    /// A room server fed datagrams from a handful of fake peers; a throw out of its tick is a finding. A watcher (peer
    /// 9) sits in room "f" with fuzz peer 1, so states and RPCs get relayed; whatever reaches the watcher must decode
    /// as a client decodes it, since the server passes payloads on without decoding them.
    /// </summary>
    private sealed class ServerUnderFuzz : IServerTransport, IDisposable
    {
        private const int Watcher = 9;
        private readonly RoomServer _server;
        private readonly Queue<(int Peer, byte[] Data)> _inbox = new();
        private readonly HashSet<int> _connected = new();
        private readonly ManualClock _clock = new(1);
        private readonly Dictionary<int, StateDecoder> _decoders = new();
        private ProtocolFuzzer? _fuzzer;
        private byte[] _current = [];
        private readonly byte[] _join;
        private long _feeds;
        private int _fuzzActor = 2;

        public ServerUnderFuzz()
        {
            _server = new RoomServer(new RoomServerOptions { MaxStrikes = int.MaxValue, SendIntervalSeconds = 0 }, this, _clock);
            var w = new PacketWriter();
            foreach (int peer in (int[])[Watcher, 1])
                Deliver(peer, new ClientMessages.Hello { AppId = "zarnith", GameVersion = "0.1", NickName = "p" + peer, ProtocolVersion = ProtocolVersion.Current }.Write(w).ToArray());
            var create = new ClientMessages.CreateRoom
            {
                Name = "f",
                Settings = new() { MaxPlayers = 8, Flags = RoomFlagBits.Open | RoomFlagBits.Visible, EmptyTtl = 60, Properties = new(), LobbyKeys = [], OpenKeys = [], MasterPlayerKeys = [] },
            };
            Deliver(Watcher, create.Write(w).ToArray());
            _join = new ClientMessages.JoinRoom { Name = "f" }.Write(w).ToArray();
            Rejoin(null);
        }

        /// <summary>
        /// Peer 1 back into room "f" (refused harmlessly when it is in already) with the first view of its actor's block,
        /// as it learns from the join.
        /// </summary>
        private void Rejoin(ProtocolFuzzer? fuzzer)
        {
            Deliver(1, _join);
            var instantiate = new ClientMessages.Instantiate { ViewId = _fuzzActor * ViewIds.PerActor + 1, Template = "Player", Rotation = Quaternion.Identity, Data = [] };
            Deliver(1, instantiate.Write(new PacketWriter()).ToArray());
            fuzzer?.Joined(_fuzzActor);
        }

        public int Port => 0;

        public void Feed(ProtocolFuzzer fuzzer, byte[] message)
        {
            // Fuzzed messages make peer 1 leave now and then; it comes back so relaying stays under test.
            if (++_feeds % 50 == 0)
            {
                _fuzzer = null;
                Rejoin(fuzzer);
            }
            _fuzzer = fuzzer;
            _current = message;
            int peer = fuzzer._random.Next(3) != 0 ? 1 : fuzzer._random.Next(2, 5);
            try
            {
                Deliver(peer, message);
            }
            catch (Exception ex)
            {
                fuzzer.Report("server message", message, ex.ToString());
            }
        }

        private void Deliver(int peer, byte[] message)
        {
            _inbox.Enqueue((peer, message));
            _clock.Advance(0.01);
            _server.Tick(_clock.Now);
        }

        public void Start() { }

        public void Poll(ITransportHandler handler)
        {
            while (_inbox.TryDequeue(out var item))
            {
                if (_connected.Add(item.Peer)) handler.OnPeerConnected(item.Peer);
                handler.OnReceive(item.Peer, item.Data, Delivery.ReliableOrdered);
            }
        }

        public void Send(int peerId, ReadOnlySpan<byte> data, Delivery delivery)
        {
            if (peerId == 1 && data.Length > 0 && data[0] == (byte)ServerMessageId.JoinedRoom) _fuzzActor = JoinedActor(data);
            if (peerId != Watcher || _fuzzer is null || data.Length == 0) return;
            try
            {
                var reader = new PacketReader(data, ProtocolLimits.FromServer);
                var id = (ServerMessageId)reader.ReadByte();
                if (id is ServerMessageId.Rpc or ServerMessageId.StateBatch) _fuzzer.RelayedChecked++;
                switch (id)
                {
                    case ServerMessageId.Rpc:
                        ServerMessages.Rpc.Read(ref reader);
                        reader.ReadValues();
                        reader.EnsureEnd();
                        break;
                    case ServerMessageId.StateBatch:
                        ReadBatch(ref reader);
                        break;
                    case ServerMessageId.StateResync:
                        ServerMessages.StateResync.Read(ref reader);
                        break;
                }
            }
            catch (ProtocolException ex)
            {
                _fuzzer.Report("relayed to a member", _current, ex.Message);
            }
        }

        /// <summary>The actor number in a room snapshot.</summary>
        private static int JoinedActor(ReadOnlySpan<byte> data)
        {
            var reader = new PacketReader(data[1..], ProtocolLimits.FromServer);
            return ServerMessages.JoinedRoom.Read(ref reader).LocalActor;
        }

        /// <summary>As the client reads a batch: every record, through its view's decoder.</summary>
        private void ReadBatch(ref PacketReader reader)
        {
            long baseTime = StateBatchFormat.ReadBase(ref reader, _clock.Now);
            BatchCursor previous = default;
            while (reader.Remaining > 0)
            {
                StateBatchFormat.ReadHead(ref reader, baseTime, ref previous, out int viewId, out int sender, out byte sequence, out double sendTime);
                if (!_decoders.TryGetValue(viewId, out var decoder)) _decoders.Add(viewId, decoder = new StateDecoder());
                var peek = reader;
                bool delta = (peek.ReadVarUInt() & 1) == 0;
                if (decoder.TryRead(ref reader, sender, sequence, sendTime, out _) && delta) _fuzzer!.RelayedDeltas++;
            }
        }

        public void Disconnect(int peerId, string reason = "") => _connected.Remove(peerId);

        public void Flush(int group, int groups) { }

        public void Dispose() => _server.Dispose();
    }
}
