using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Zarnith.Network.Transport;
using Zarnith.Network.Transport.Udp;

namespace Zarnith.Network.Testing;

public sealed partial class DatagramFuzzer
{
    /// <summary>Honest messages (both ways, through real sockets) delivered and found as sent while the server was under attack.</summary>
    public long SocketMessagesChecked { get; private set; }

    /// <summary>Fuzzing ports the server accepted (each after a well-formed request with the right key).</summary>
    public long SocketAccepts { get; private set; }

    /// <summary>Messages the server delivered from fuzzing ports' connections (their content is theirs to choose).</summary>
    public long SocketFuzzMessages { get; private set; }

    /// <summary>
    /// A real server on 127.0.0.1 with one honest client exchanging messages both ways, while raw sockets on other ports
    /// (and other loopback addresses where the system has them) send random datagrams, mutated requests, forged closes
    /// and, once accepted, mutated data datagrams. Each fuzzed datagram sent is a case. Paced to stay within the server's
    /// per-address datagram budget, so that what it drops by design is not taken for a fault.
    /// </summary>
    public void RunSockets(TimeSpan duration, long maxCases = long.MaxValue)
    {
        using var session = new SocketSession(this);
        session.Run(duration, maxCases);
    }

    private sealed class SocketSession : ITransportHandler, IDisposable
    {
        private const int StallMs = 3000;
        private const int DrainMs = 10_000;
        private readonly DatagramFuzzer _fuzzer;
        private readonly UdpServerTransport _server;
        private readonly UdpClientTransport _client;
        private readonly ClientSide _clientSide;
        private readonly Direction _up;
        private readonly Direction _down;
        private readonly List<Attacker> _attackers = new();
        private readonly HashSet<int> _droppable = new();
        private int _honestId = -1;
        private int _unidentifiedDroppable;
        private int _accepts;
        private long _lastProgressMs;
        private long _lastCheckedCount;

        public SocketSession(DatagramFuzzer fuzzer)
        {
            _fuzzer = fuzzer;
            _up = new Direction(fuzzer, clean: true, "client to server", UdpTransportSettings.Server.MaxFragments);
            _down = new Direction(fuzzer, clean: true, "server to client", UdpTransportSettings.Client.MaxFragments);
            _server = new UdpServerTransport(0, "127.0.0.1", UdpTransportSettings.Server);
            _server.Start();
            _client = new UdpClientTransport("127.0.0.1", _server.Port, UdpTransportSettings.Client with { KeepAliveWhileIdle = false, LocalAddress = "127.0.0.1" });
            _clientSide = new ClientSide(this);
            var server = new IPEndPoint(IPAddress.Loopback, _server.Port);
            foreach (string address in (string[])["127.0.0.1", "127.0.0.2", "127.0.0.3"])
            {
                _attackers.Add(new Attacker(this, Bind(address), server) { HoldsConnection = true });
                _attackers.Add(new Attacker(this, Bind(address), server));
            }
        }

        private long Checked => _up.ReliableChecked + _up.UnreliableChecked + _down.ReliableChecked + _down.UnreliableChecked;

        public void Run(TimeSpan duration, long maxCases)
        {
            var random = _fuzzer._random;
            if (!Connect()) return;
            var watch = Stopwatch.StartNew();
            long cases = 0;
            _lastProgressMs = watch.ElapsedMilliseconds;
            while (watch.Elapsed < duration && cases < maxCases)
            {
                if (random.Next(4) == 0) _fuzzer.QueueRandom(SendUp, _up, 2);
                if (random.Next(4) == 0) _fuzzer.QueueRandom(SendDown, _down, 2);
                for (int n = random.Next(1, 3); n > 0 && cases < maxCases; n--, cases++) _attackers[random.Next(_attackers.Count)].Attack();
                Step();
                if (Checked != _lastCheckedCount)
                {
                    _lastCheckedCount = Checked;
                    _lastProgressMs = watch.ElapsedMilliseconds;
                }
                else if (!(_up.Complete && _down.Complete) && watch.ElapsedMilliseconds - _lastProgressMs > StallMs)
                {
                    _fuzzer.Report("sockets", [], $"the honest client's messages stopped for {StallMs} ms under attack");
                    break;
                }
                // Paces the attack (and the honest traffic) well within the server's per-address budget.
                Thread.Sleep(1);
            }
            _fuzzer.Cases += cases;
            var drain = Stopwatch.StartNew();
            while (!(_up.Complete && _down.Complete) && drain.ElapsedMilliseconds < DrainMs)
            {
                Step();
                Thread.Sleep(1);
            }
            _up.CheckComplete();
            _down.CheckComplete();
            _fuzzer.SocketMessagesChecked += Checked;
            foreach (var attacker in _attackers) attacker.CheckAnswers();
        }

        private bool Connect()
        {
            _client.Connect();
            var watch = Stopwatch.StartNew();
            while ((_honestId < 0 || !_clientSide.Connected) && watch.ElapsedMilliseconds < 5000)
            {
                _server.Poll(this);
                _client.Poll(_clientSide);
                Thread.Sleep(1);
            }
            if (_honestId < 0 || !_clientSide.Connected)
            {
                _fuzzer.Report("sockets", [], "the honest client did not connect");
                return false;
            }
            // The ports that fuzz a connection get theirs before the handshake fuzz spends the address's attempts.
            foreach (var attacker in _attackers)
            {
                if (attacker.HoldsConnection) attacker.Attack();
            }
            watch.Restart();
            while (_attackers.Exists(a => a.HoldsConnection && !a.Connected) && watch.ElapsedMilliseconds < 2000)
            {
                Step();
                Thread.Sleep(1);
            }
            return true;
        }

        private void Step()
        {
            _server.Poll(this);
            _client.Poll(_clientSide);
            _server.Flush(0, 1);
            _client.Flush();
            foreach (var attacker in _attackers) attacker.Service();
        }

        private bool SendUp(byte[] message, Delivery delivery)
        {
            _client.Send(message, delivery);
            return true;
        }

        private bool SendDown(byte[] message, Delivery delivery)
        {
            _server.Send(_honestId, message, delivery);
            return true;
        }

        private static Socket Bind(string address)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
            try
            {
                socket.Bind(new IPEndPoint(IPAddress.Parse(address), 0));
            }
            catch (SocketException)
            {
                // Not every system answers on all of 127/8.
                socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            }
            return socket;
        }

        /// <summary>Called by an attacker whose readable request with another nonce replaces (or ends) its connection.</summary>
        private void MayDrop(int peerId)
        {
            if (peerId >= 0) _droppable.Add(peerId);
            else _unidentifiedDroppable++;
        }

        private int ValidRequests()
        {
            int sum = 0;
            foreach (var attacker in _attackers) sum += attacker.ValidRequests;
            return sum;
        }

        public void OnPeerConnected(int peerId)
        {
            if (_honestId < 0)
            {
                _honestId = peerId;
                return;
            }
            _fuzzer.SocketAccepts++;
            if (++_accepts > ValidRequests()) _fuzzer.Report("sockets", [], $"the server reported connection {peerId} beyond the well-formed requests sent");
            // Tells the fuzzing port which peer it is, so its closes can be told apart.
            Span<byte> hello = stackalloc byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(hello, peerId);
            _server.Send(peerId, hello, Delivery.ReliableOrdered);
        }

        public void OnPeerDisconnected(int peerId, string reason)
        {
            if (peerId == _honestId) _fuzzer.Report("sockets", [], $"the server dropped the honest client: {reason}");
            else if (_droppable.Remove(peerId)) return;
            else if (_unidentifiedDroppable > 0) _unidentifiedDroppable--;
            else _fuzzer.Report("sockets", [], $"the server dropped fuzzing connection {peerId} that sent no request to replace it: {reason}");
        }

        public void OnReceive(int peerId, ReadOnlySpan<byte> data, Delivery delivery)
        {
            if (peerId == _honestId) _up.OnMessage(data, delivery);
            else _fuzzer.SocketFuzzMessages++;
        }

        public void Dispose()
        {
            foreach (var attacker in _attackers) attacker.Dispose();
            _client.Dispose();
            _server.Dispose();
        }

        private sealed class ClientSide(SocketSession session) : ITransportHandler
        {
            public bool Connected { get; private set; }

            public void OnPeerConnected(int peerId) => Connected = true;

            public void OnPeerDisconnected(int peerId, string reason)
            {
                Connected = false;
                session._fuzzer.Report("sockets", [], $"the honest client was disconnected: {reason}");
            }

            public void OnReceive(int peerId, ReadOnlySpan<byte> data, Delivery delivery) => session._down.OnMessage(data, delivery);
        }

        /// <summary>A raw socket on its own port: sends fuzz and checks every answer the server gives it.</summary>
        private sealed class Attacker(SocketSession session, Socket socket, IPEndPoint server) : IDatagramOutput, IMessageSink, IDisposable
        {
            private readonly LinkWorkspace _workspace = new(UdpTransportSettings.Server.Link);
            private readonly byte[] _buffer = new byte[2048];
            private readonly List<byte[]> _built = new();
            private readonly HashSet<uint> _readableNonces = new();
            private UdpConnection? _connection;
            private uint _nonce;
            /// <summary>Nonce of the last well-formed request with the right key: the server may hold a connection for it.</summary>
            private uint _heldNonce;
            private int _peerId = -1;
            private long _requestBytes;
            private long _answerBytes;

            /// <summary>Nonces of the well-formed requests with the right key this port sent.</summary>
            public HashSet<uint> ValidNonces { get; } = new();

            /// <summary>Such requests sent, repeats included: each may open a connection when the server holds none for the port.</summary>
            public int ValidRequests { get; private set; }

            private DatagramFuzzer Fuzzer => session._fuzzer;

            /// <summary>A port that holds a connection and fuzzes it; the others fuzz the handshake.</summary>
            public bool HoldsConnection { get; init; }

            public bool Connected => _connection is not null;

            public void Attack()
            {
                var random = Fuzzer._random;
                int action = !HoldsConnection ? random.Next(4) : _connection is null ? 2 : random.Next(2, 10);
                switch (action)
                {
                    case 0:
                        Send(Fuzzer.RandomBytes(random.Next(0, 1100)));
                        break;
                    case 1:
                        Send(Fuzzer.MutateDatagram(Request(Fresh()), Request(Fresh())));
                        break;
                    case 2:
                        // An honest request: the same again (as after a lost accept) while the server may hold one, else a fresh one.
                        Send(Request(_connection is not null || (HoldsConnection && _heldNonce != 0) ? _heldNonce : Fresh()));
                        break;
                    case 3:
                        // A close, an accept or a reject with a wrong nonce; the server owes nothing to any of them.
                        var answer = new byte[5 + random.Next(40)];
                        random.NextBytes(answer);
                        answer[0] = (byte)random.Next(DatagramKind.ConnectAccept, DatagramKind.Disconnect + 1);
                        if (BinaryPrimitives.ReadUInt32LittleEndian(answer.AsSpan(1)) == _heldNonce) answer[1] ^= 1;
                        Send(answer);
                        break;
                    default:
                        if (_connection is null) break;
                        Fuzzer.QueueRandom(_connection, new Direction(Fuzzer, clean: false, "fuzz port", UdpTransportSettings.Server.MaxFragments), 2);
                        _connection.Flush(MonotonicClock.NowMs, this);
                        foreach (var datagram in _built) Send(random.Next(2) == 0 ? datagram : Fuzzer.MutateDatagram(datagram, _built[random.Next(_built.Count)]));
                        _built.Clear();
                        break;
                }
            }

            private uint Fresh() => (uint)Fuzzer._random.NextInt64(1, uint.MaxValue);

            private static byte[] Request(uint nonce) =>
                Handshake.WriteRequest(new byte[Handshake.RequestBytes], UdpTransportSettings.Server.ConnectionKey, nonce).ToArray();

            /// <summary>Reads the server's answers and keeps this port's connection going.</summary>
            public void Service()
            {
                long now = MonotonicClock.NowMs;
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                while (socket.Available > 0)
                {
                    int length = socket.ReceiveFrom(_buffer, ref from);
                    OnAnswer(_buffer.AsSpan(0, length), now);
                }
                if (_connection is null) return;
                _connection.Flush(now, this);
                foreach (var datagram in _built) Send(datagram);
                _built.Clear();
            }

            private void OnAnswer(ReadOnlySpan<byte> datagram, long now)
            {
                if (datagram.Length == 0) return;
                if (DatagramKind.IsData(datagram[0]))
                {
                    _connection?.Receive(datagram, now, this);
                    return;
                }
                _answerBytes += datagram.Length;
                if (_answerBytes > _requestBytes)
                    Fuzzer.Report("sockets", datagram.ToArray(), $"answers of {_answerBytes} bytes to {_requestBytes} bytes of requests");
                if (datagram[0] == DatagramKind.ConnectChallenge)
                {
                    if (!Handshake.TryReadChallenge(datagram, out uint challenged, out var cookie))
                        Fuzzer.Report("sockets", datagram.ToArray(), "a challenge that does not read");
                    else if (!ValidNonces.Contains(challenged))
                        Fuzzer.Report("sockets", datagram.ToArray(), "challenged a request that was malformed or had the wrong key");
                    // The port's current attempt goes on with the cookie, as an honest client's would.
                    else if (challenged == _heldNonce && _connection is null)
                        Send(Handshake.WriteRequest(new byte[Handshake.RequestBytes], UdpTransportSettings.Server.ConnectionKey, challenged, cookie).ToArray());
                    return;
                }
                if (!Handshake.TryReadAnswer(datagram, out uint nonce, out string text))
                {
                    Fuzzer.Report("sockets", datagram.ToArray(), "an answer that does not read");
                    return;
                }
                switch (datagram[0])
                {
                    case DatagramKind.ConnectAccept when !ValidNonces.Contains(nonce):
                        Fuzzer.Report("sockets", datagram.ToArray(), "accepted a request that was malformed or had the wrong key");
                        break;
                    case DatagramKind.ConnectAccept:
                        if (_connection is not null && _nonce == nonce) break;
                        _connection?.Dispose();
                        _connection = new UdpConnection(_workspace, now);
                        _nonce = nonce;
                        _peerId = -1;
                        break;
                    case DatagramKind.ConnectReject when !_readableNonces.Contains(nonce):
                        Fuzzer.Report("sockets", datagram.ToArray(), $"refused a request it could not have read: {text}");
                        break;
                    case DatagramKind.ConnectReject:
                        break;
                    default:
                        Fuzzer.Report("sockets", datagram.ToArray(), $"closed a fuzzing connection: {text}");
                        break;
                }
            }

            private void Send(byte[] datagram)
            {
                if (datagram.Length > 0 && datagram[0] == DatagramKind.ConnectRequest)
                {
                    _requestBytes += datagram.Length;
                    NoteRequest(datagram);
                }
                try
                {
                    socket.SendTo(datagram, server);
                }
                catch (SocketException)
                {
                    // A refused or full send is the network's business, not the server's.
                }
            }

            private void NoteRequest(byte[] datagram)
            {
                if (!Handshake.TryReadRequest(datagram, out uint nonce, out var key)) return;
                _readableNonces.Add(nonce);
                bool valid = Handshake.KeyMatches(key, UdpTransportSettings.Server.ConnectionKey);
                if (valid)
                {
                    ValidNonces.Add(nonce);
                    ValidRequests++;
                }
                if (nonce == _heldNonce) return;
                // The server takes a new nonce from a port it may hold a connection for as a new connection (or a
                // refused one), and drops the old one.
                if (_heldNonce != 0) session.MayDrop(_peerId);
                _heldNonce = valid ? nonce : 0;
                _connection?.Dispose();
                _connection = null;
                _peerId = -1;
            }

            public void CheckAnswers()
            {
                if (_answerBytes > _requestBytes) Fuzzer.Report("sockets", [], $"a port drew {_answerBytes} bytes of answers with {_requestBytes} bytes of requests");
            }

            void IDatagramOutput.SendDatagram(ReadOnlySpan<byte> datagram) => _built.Add(datagram.ToArray());

            void IMessageSink.OnMessage(ReadOnlySpan<byte> message, Delivery delivery)
            {
                if (_peerId < 0 && delivery == Delivery.ReliableOrdered && message.Length == 4) _peerId = BinaryPrimitives.ReadInt32LittleEndian(message);
            }

            public void Dispose()
            {
                _connection?.Dispose();
                socket.Dispose();
            }
        }
    }
}
