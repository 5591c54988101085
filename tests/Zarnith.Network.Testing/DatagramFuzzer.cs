using System.Buffers.Binary;
using System.Text;
using Zarnith.Network.Transport;
using Zarnith.Network.Transport.Udp;

namespace Zarnith.Network.Testing;

/// <summary>
/// A seeded, structured fuzzer of the UDP transport. Link sessions drive two connections through a simulated network:
/// in clean sessions the network only drops, duplicates and reorders whole datagrams, and both reliable streams must
/// arrive complete, in order and unchanged; in mutated sessions datagrams are also damaged and random ones injected,
/// and then only what no sender can forge must hold: no exception, a verdict on every datagram that agrees with an
/// independent reading of the wire format, and messages within their size bounds. Handshake cases check the
/// connection-less datagrams; <see cref="RunSockets"/> attacks a real server beside an honest client.
/// </summary>
public sealed partial class DatagramFuzzer
{
    private const int LinkRounds = 30;
    /// <summary>Rounds of a long session: enough small messages that both sequence numbers wrap.</summary>
    private const int LongLinkRounds = 2500;
    private const int DrainRounds = 300;
    private readonly Random _random;
    private readonly List<string> _findings = new();
    private readonly LinkSettings _link = new();

    public DatagramFuzzer(int seed) => _random = new Random(seed);

    public IReadOnlyList<string> Findings => _findings;

    /// <summary>Datagrams fed to a connection, handshake datagrams read, and fuzzed datagrams sent to a real server.</summary>
    public long Cases { get; private set; }

    /// <summary>Reliable messages of clean sessions delivered and found equal to the one sent next.</summary>
    public long ReliableChecked { get; private set; }

    /// <summary>Unreliable messages of clean sessions delivered and found newer and unchanged.</summary>
    public long UnreliableChecked { get; private set; }

    /// <summary>Datagrams a connection refused as malformed (always in agreement with the reference reading).</summary>
    public long Malformed { get; private set; }

    /// <summary>Runs link sessions and handshake cases until <paramref name="duration"/> passes or <paramref name="maxCases"/> cases ran.</summary>
    public void Run(TimeSpan duration, long maxCases = long.MaxValue)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        long end = Cases + maxCases;
        while (watch.Elapsed < duration && Cases < end)
        {
            if (_random.Next(150) == 0) LinkSession(clean: true, LongLinkRounds, most: 60);
            else LinkSession(clean: _random.Next(2) == 0, LinkRounds, most: 3);
            for (int i = 0; i < 20; i++) HandshakeCase();
        }
    }

    // ---- Link sessions ----

    private void LinkSession(bool clean, int rounds, int most)
    {
        long now = 1000;
        // Half the sessions share one workspace between both ends, as a server's connections share its buffers.
        var workspace = new LinkWorkspace(_link);
        using var a = new UdpConnection(workspace, now);
        using var b = new UdpConnection(_random.Next(2) == 0 ? workspace : new LinkWorkspace(_link), now);
        bool small = rounds > LinkRounds;
        var toB = new Direction(this, clean, "a to b", _link.MaxFragments) { MayClose = !small };
        var toA = new Direction(this, clean, "b to a", _link.MaxFragments) { MayClose = !small };
        // False once a receiver was closed from its own delivery: it is gone, as it is for its owner.
        bool Exchange(bool lossless)
        {
            a.Flush(now, toB);
            b.Flush(now, toA);
            toB.Transmit(b, now, lossless);
            toA.Transmit(a, now, lossless);
            return !(toB.ReceiverClosed || toA.ReceiverClosed);
        }
        bool open = true;
        for (int round = 0; round < rounds && open; round++)
        {
            now += _random.Next(5, 60);
            QueueRandom(a, toB, most, small);
            QueueRandom(b, toA, most / 3, small);
            open = Exchange(lossless: false);
        }
        for (int round = 0; clean && open && round < DrainRounds && !(toB.Complete && toA.Complete && a.Unacknowledged == 0 && b.Unacknowledged == 0); round++)
        {
            now += 50;
            open = Exchange(lossless: true);
        }
        if (clean && open)
        {
            toB.CheckComplete();
            toA.CheckComplete();
        }
        ReliableChecked += toB.ReliableChecked + toA.ReliableChecked;
        UnreliableChecked += toB.UnreliableChecked + toA.UnreliableChecked;
    }

    private void QueueRandom(UdpConnection connection, Direction direction, int most, bool small = false) =>
        QueueRandom((message, delivery) => connection.Queue(message, delivery), direction, most, small);

    /// <summary>Queues up to <paramref name="most"/> reliable and unreliable messages through <paramref name="queue"/>, noting them in <paramref name="direction"/>.</summary>
    private void QueueRandom(Func<byte[], Delivery, bool> queue, Direction direction, int most, bool small = false)
    {
        int fragmentBytes = _link.FragmentBytes;
        for (int n = _random.Next(most + 1); n > 0; n--)
        {
            int length = small ? _random.Next(41) : _random.Next(100) switch
            {
                < 50 => _random.Next(41),
                < 80 => _random.Next(1001),
                // About as many fragments as a small receive limit: one more, and the message is dropped whole.
                >= 98 when direction.MaxFragments <= 64 => _random.Next((direction.MaxFragments - 2) * fragmentBytes, (direction.MaxFragments + 2) * fragmentBytes),
                _ => _random.Next(5001),
            };
            var message = new byte[length];
            _random.NextBytes(message);
            if (queue(message, Delivery.ReliableOrdered) && (length + fragmentBytes - 1) / fragmentBytes <= direction.MaxFragments) direction.Reliable.Add(message);
        }
        for (int n = _random.Next(most + 1); n > 0; n--)
        {
            // Tagged with a number so that order can be told; now and then too large to send, and dropped.
            var message = new byte[small ? _random.Next(4, 41) : _random.Next(4, _link.MaxUnreliableBytes + (_random.Next(8) == 0 ? 200 : 1))];
            _random.NextBytes(message);
            BinaryPrimitives.WriteInt32LittleEndian(message, direction.Unreliable.Count);
            direction.Unreliable.Add(message);
            queue(message, Delivery.UnreliableSequenced);
        }
    }

    /// <summary>One direction of a link: the network between the connections and the check of what arrives.</summary>
    private sealed class Direction(DatagramFuzzer fuzzer, bool clean, string name, int maxFragments) : IDatagramOutput, IMessageSink
    {
        /// <summary>Messages queued, in order, that the receiver must deliver (unreliable ones carry their index).</summary>
        public readonly List<byte[]> Reliable = new();
        public readonly List<byte[]> Unreliable = new();
        private readonly List<byte[]> _sent = new();
        private readonly List<(byte[] Datagram, int Delay)> _held = new();
        private UdpConnection? _receiver;
        private int _delivered;
        private int _lastUnreliable = -1;
        private byte[] _current = [];

        /// <summary>Fragments the receiving end reassembles.</summary>
        public int MaxFragments => maxFragments;

        /// <summary>Whether a delivery may now and then close the receiver, as an owner that drops a peer from its handler does.</summary>
        public bool MayClose { get; init; }

        public bool ReceiverClosed { get; private set; }

        public bool Complete => _delivered == Reliable.Count;

        /// <summary>Messages delivered and found as sent.</summary>
        public int ReliableChecked { get; private set; }
        public int UnreliableChecked { get; private set; }

        public void SendDatagram(ReadOnlySpan<byte> datagram)
        {
            if (datagram.Length > fuzzer._link.Mtu) fuzzer.Report(name, datagram.ToArray(), $"built a datagram of {datagram.Length} bytes, past the MTU");
            _sent.Add(datagram.ToArray());
        }

        /// <summary>Hands what was sent, and what was held back for long enough, to <paramref name="receiver"/>.</summary>
        public void Transmit(UdpConnection receiver, long now, bool lossless)
        {
            var random = fuzzer._random;
            _receiver = receiver;
            var arriving = new List<byte[]>();
            for (int i = _held.Count - 1; i >= 0; i--)
            {
                if (lossless || _held[i].Delay == 0)
                {
                    arriving.Add(_held[i].Datagram);
                    _held.RemoveAt(i);
                }
                else _held[i] = (_held[i].Datagram, _held[i].Delay - 1);
            }
            foreach (var datagram in _sent)
            {
                if (lossless)
                {
                    arriving.Add(datagram);
                    continue;
                }
                int fate = random.Next(20);
                if (fate < 2) continue;
                if (fate < 5) _held.Add((datagram, random.Next(4)));
                else arriving.Add(datagram);
                if (fate == 5) arriving.Add(datagram);
                if (!clean && random.Next(4) == 0) arriving.Add(Readable(fuzzer.MutateDatagram(datagram, _sent[random.Next(_sent.Count)])));
            }
            if (!clean && random.Next(3) == 0) arriving.Add(fuzzer.RandomBytes(random.Next(0, fuzzer._link.Mtu + 1)));
            _sent.Clear();
            // Reordered within the round as well.
            for (int i = arriving.Count - 1; i > 0; i--)
            {
                int j = random.Next(i + 1);
                (arriving[i], arriving[j]) = (arriving[j], arriving[i]);
            }
            foreach (var datagram in arriving)
            {
                if (ReceiverClosed) break;
                fuzzer.Feed(receiver, datagram, now, this);
            }
        }

        /// <summary>A socket drops what is longer than the MTU, so no connection sees more.</summary>
        private byte[] Readable(byte[] datagram) => datagram.Length <= fuzzer._link.Mtu ? datagram : datagram[..fuzzer._link.Mtu];

        public void OnMessage(ReadOnlySpan<byte> message, Delivery delivery)
        {
            var settings = fuzzer._link;
            if (ReceiverClosed)
            {
                fuzzer.Report(name, _current, "delivered a message after the owner closed the connection");
                return;
            }
            if (MayClose && _receiver is { } receiver && fuzzer._random.Next(500) == 0)
            {
                // The owner drops the peer from inside its handler: closed, then disposed, as the server does.
                receiver.Closed = true;
                receiver.Dispose();
                ReceiverClosed = true;
            }
            if (delivery == Delivery.ReliableOrdered)
            {
                if (!clean)
                {
                    if (message.Length > settings.MaxFragments * settings.Mtu)
                        fuzzer.Report(name, _current, $"delivered a reliable message of {message.Length} bytes, past the reassembly bound");
                    return;
                }
                if (_delivered >= Reliable.Count) fuzzer.Report(name, _current, "delivered a reliable message that was never sent");
                else if (!message.SequenceEqual(Reliable[_delivered])) fuzzer.Report(name, _current, $"reliable message {_delivered} differs from the one sent (out of order, repeated or changed)");
                else ReliableChecked++;
                _delivered++;
                return;
            }
            if (message.Length > settings.MaxUnreliableBytes)
            {
                fuzzer.Report(name, _current, $"delivered an unreliable message of {message.Length} bytes, larger than a datagram carries");
                return;
            }
            if (!clean) return;
            int tag = message.Length >= 4 ? BinaryPrimitives.ReadInt32LittleEndian(message) : -1;
            if (tag < 0 || tag >= Unreliable.Count || !message.SequenceEqual(Unreliable[tag])) fuzzer.Report(name, _current, "delivered an unreliable message that was never sent");
            else if (tag <= _lastUnreliable) fuzzer.Report(name, _current, $"delivered unreliable message {tag} after {_lastUnreliable}");
            else UnreliableChecked++;
            _lastUnreliable = Math.Max(_lastUnreliable, tag);
        }

        public void CheckComplete()
        {
            if (!Complete) fuzzer.Report(name, [], $"{_delivered} of {Reliable.Count} reliable messages delivered after the network turned lossless");
        }

        public void Current(byte[] datagram) => _current = datagram;
    }

    private void Feed(UdpConnection receiver, byte[] datagram, long now, Direction direction)
    {
        Cases++;
        direction.Current(datagram);
        bool wellFormed = WellFormedData(datagram);
        bool accepted;
        try
        {
            accepted = receiver.Receive(datagram, now, direction);
        }
        catch (Exception ex)
        {
            Report("receive", datagram, ex.ToString());
            return;
        }
        // A connection closed from its own delivery stops reading there, whatever follows.
        if (accepted != wellFormed && !direction.ReceiverClosed) Report("receive", datagram, accepted ? "accepted a malformed datagram" : "refused a well-formed datagram");
        if (!accepted) Malformed++;
    }

    /// <summary>
    /// The data datagram's grammar, read on its own: head byte, optional acknowledgement (next expected number, mask
    /// length of at most a window's bits, mask), then segments (header, number, varint length unless it runs to the end).
    /// </summary>
    internal static bool WellFormedData(ReadOnlySpan<byte> d)
    {
        if (d.Length == 0 || (d[0] & DatagramKind.Data) == 0) return false;
        int p = 1;
        if ((d[0] & DatagramKind.HasAck) != 0)
        {
            if (d.Length - p < 3 || d[p + 2] > ReliableReceiveWindow.Window / 8 || d.Length - p < 3 + d[p + 2]) return false;
            p += 3 + d[p + 2];
        }
        if ((d[0] & DatagramKind.HasSegment) == 0) return p == d.Length;
        int header = d[0] & DatagramKind.SegmentHeaderMask;
        while (true)
        {
            if ((header & SegmentHeader.KindMask) > SegmentHeader.ReliableMore || d.Length - p < 2) return false;
            p += 2;
            if ((header & SegmentHeader.HasLength) == 0) return true;
            int length = 0;
            for (int shift = 0; ; shift += 7)
            {
                if (shift > 14 || p >= d.Length) return false;
                byte b = d[p++];
                length |= (b & 0x7F) << shift;
                if ((b & 0x80) == 0) break;
            }
            if (length > d.Length - p) return false;
            p += length;
            if (p >= d.Length) return false;
            header = d[p++];
            if (header > DatagramKind.SegmentHeaderMask) return false;
        }
    }

    // ---- Handshake ----

    private void HandshakeCase()
    {
        Cases++;
        var buffer = new byte[Handshake.RequestBytes];
        string key = RandomText(_random.Next(4) == 0 ? 40 : 16);
        uint nonce = (uint)_random.NextInt64(uint.MaxValue + 1L);
        var request = Handshake.WriteRequest(buffer, key, nonce).ToArray();
        if (request.Length != Handshake.RequestBytes) Report("handshake", request, $"a request of {request.Length} bytes");
        if (!Handshake.TryReadRequest(request, out uint readNonce, out var readKey) || readNonce != nonce || !Handshake.KeyMatches(readKey, key))
            Report("handshake", request, "a request does not read back with its nonce and key");
        else
        {
            string other = RandomText(16);
            if (Handshake.KeyMatches(readKey, other) && !SameKey(key, other)) Report("handshake", request, $"key matches another one: {other}");
        }
        var mutated = _random.Next(5) == 0 ? RandomBytes(_random.Next(300)) : MutateDatagram(request, request);
        try
        {
            bool read = Handshake.TryReadRequest(mutated, out _, out var mutatedKey);
            bool expected = mutated.Length >= Handshake.RequestBytes && mutated[0] == DatagramKind.ConnectRequest && mutated[1] == Handshake.Version && mutated[6] <= 64;
            if (read != expected) Report("handshake", mutated, read ? "read a malformed request" : "refused a well-formed request");
            if (read) Handshake.KeyMatches(mutatedKey, key);
        }
        catch (Exception ex)
        {
            Report("handshake", mutated, ex.ToString());
        }
        AnswerCase(nonce);
    }

    private void AnswerCase(uint nonce)
    {
        var buffer = new byte[Handshake.RequestBytes];
        string reason = _random.Next(3) == 0 ? "" : RandomText(_random.Next(4) == 0 ? 300 : 60);
        var answer = (_random.Next(3) switch
        {
            0 => Handshake.WriteAccept(buffer, nonce),
            1 => Handshake.WriteReject(buffer, nonce, reason),
            _ => Handshake.WriteDisconnect(buffer, nonce, reason),
        }).ToArray();
        // An answer larger than the request would let a forged source address amplify.
        if (answer.Length >= Handshake.RequestBytes || answer.Length > 5 + Handshake.MaxReasonBytes) Report("answer", answer, $"an answer of {answer.Length} bytes");
        if (!Handshake.TryReadAnswer(answer, out uint readNonce, out string text) || readNonce != nonce)
            Report("answer", answer, "an answer does not read back with its nonce");
        else if (answer[0] != DatagramKind.ConnectAccept && !reason.StartsWith(text, StringComparison.Ordinal))
            Report("answer", answer, $"the reason reads back as \"{text}\", not a prefix of \"{reason}\"");
        var mutated = _random.Next(4) == 0 ? RandomBytes(_random.Next(260)) : MutateDatagram(answer, answer);
        try
        {
            if (Handshake.TryReadAnswer(mutated, out _, out string mutatedText) && mutatedText.Length > Handshake.MaxReasonBytes)
                Report("answer", mutated, $"a reason of {mutatedText.Length} characters");
        }
        catch (Exception ex)
        {
            Report("answer", mutated, ex.ToString());
        }
    }

    /// <summary>Keys are compared on their first sixteen characters, which is all a request carries.</summary>
    private static bool SameKey(string a, string b) => Encoding.UTF8.GetBytes(a[..Math.Min(a.Length, 16)]).AsSpan().SequenceEqual(Encoding.UTF8.GetBytes(b[..Math.Min(b.Length, 16)]));

    /// <summary>Text of up to <paramref name="most"/> characters: ASCII, accented letters, CJK and surrogate pairs.</summary>
    private string RandomText(int most)
    {
        var text = new StringBuilder();
        int length = _random.Next(most + 1);
        while (text.Length < length)
        {
            switch (_random.Next(4))
            {
                case 0: text.Append((char)_random.Next(0x20, 0x7F)); break;
                case 1: text.Append((char)_random.Next(0xC0, 0x250)); break;
                case 2: text.Append((char)_random.Next(0x4E00, 0x9FFF)); break;
                default: text.Append(char.ConvertFromUtf32(_random.Next(0x1F300, 0x1FAFF))); break;
            }
        }
        return text.ToString();
    }

    // ---- Mutation ----

    /// <summary>Damages a datagram: bytes changed, cut, spliced with <paramref name="other"/>, repeated, lengths inflated, header bits set.</summary>
    private byte[] MutateDatagram(byte[] datagram, byte[] other)
    {
        var bytes = new List<byte>(datagram);
        for (int n = _random.Next(1, 4); n > 0; n--)
        {
            int at = bytes.Count == 0 ? 0 : _random.Next(bytes.Count);
            switch (_random.Next(7))
            {
                case 0 when bytes.Count > 0: bytes[at] ^= (byte)(1 << _random.Next(8)); break;
                case 1 when bytes.Count > 0: bytes[at] = (byte)_random.Next(256); break;
                case 2: bytes.RemoveRange(at, bytes.Count - at); break;
                case 3:
                    bytes.RemoveRange(at, bytes.Count - at);
                    bytes.AddRange(other.AsSpan(_random.Next(other.Length + 1)).ToArray());
                    break;
                case 4 when bytes.Count > 0: bytes.AddRange(bytes.GetRange(at, Math.Min(bytes.Count - at, _random.Next(1, 64)))); break;
                case 5: bytes.InsertRange(at, _random.Next(2) == 0 ? [0xFF, 0xFF, 0x7F] : [(byte)(0x80 | _random.Next(128)), 0x0F]); break;
                default:
                    if (bytes.Count == 0) bytes.Add(0);
                    bytes[0] |= (byte)(1 << _random.Next(8));
                    break;
            }
        }
        return bytes.ToArray();
    }

    private byte[] RandomBytes(int length)
    {
        var bytes = new byte[length];
        _random.NextBytes(bytes);
        if (length > 0 && _random.Next(2) == 0) bytes[0] |= DatagramKind.Data;
        return bytes;
    }

    private void Report(string target, byte[] input, string problem)
    {
        if (_findings.Count < 50) _findings.Add($"{target}: {problem.Split('\n')[0]} input={Convert.ToHexString(input)}");
    }
}
