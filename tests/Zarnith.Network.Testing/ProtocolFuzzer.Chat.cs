using Zarnith.Network.Chat;
using Zarnith.Network.Protocol;
using Zarnith.Network.Protocol.Schema;
using Zarnith.Network.Transport;

namespace Zarnith.Network.Testing;

// The chat target: messages drawn from the chat declarations, fed to a chat server over an in-memory transport.
public sealed partial class ProtocolFuzzer
{
    /// <summary>Answers of the chat server to admitted fuzz peers (results, messages, refusals), all read back.</summary>
    public long ChatAnswered { get; private set; }

    private byte[] RandomChatMessage()
    {
        var messages = ChatClientMessages.Schema;
        var message = _random.Next(12) == 0 ? null : messages[_random.Next(messages.Count)];
        var w = _writer.Clear();
        if (message is null)
        {
            w.WriteByte((byte)_random.Next(256));
            for (int i = _random.Next(0, 12); i > 0; i--) w.WriteByte((byte)_random.Next(256));
        }
        else
        {
            w.WriteByte(message.Id);
            foreach (var field in message.Fields) WriteField(w, message, field);
        }
        byte[] bytes = w.ToArray();
        return _random.Next(3) == 0 ? Mutate(bytes) : bytes;
    }

    /// <summary>A login field that mostly passes, so fuzz peers get in; false leaves the field to chance.</summary>
    private bool WriteChatLogin(PacketWriter w, string field)
    {
        if (_random.Next(4) == 0) return false;
        switch (field)
        {
            case "ProtocolVersion": w.WriteVarUInt(ChatProtocol.Version); return true;
            case "AppId": w.WriteString(ChatUnderFuzz.AppId); return true;
            case "AppVersion": w.WriteString("1"); return true;
            case "UserId": w.WriteString(ChatUnderFuzz.User); return true;
            case "Token": w.WriteString(ChatUnderFuzz.Token); return true;
            default: return false;
        }
    }

    /// <summary>
    /// A chat server fed datagrams from a few fake peers: each peer's first message is its login, so now and then a
    /// fresh peer starts over. A throw out of its poll, or an answer a client could not read, is a finding.
    /// </summary>
    private sealed class ChatUnderFuzz : IServerTransport
    {
        public const string AppId = "zarnith-fuzz";
        public const string User = "fuzz";
        public const string Channel = "room";
        private static readonly ChatTokenAuthority Tokens = new(Enumerable.Range(1, 32).Select(i => (byte)i).ToArray(), TimeSpan.FromDays(1));
        public static readonly string Token = Tokens.Issue(User, Channel, DateTimeOffset.UtcNow);

        private readonly ChatServer _server;
        private readonly Queue<(int Peer, byte[] Data)> _inbox = new();
        private readonly HashSet<int> _connected = new();
        private ProtocolFuzzer? _fuzzer;
        private byte[] _current = [];
        private int _peer = 1;

        public ChatUnderFuzz()
        {
            _server = new ChatServer(new ChatServerOptions { AppId = AppId, Tokens = Tokens, Limits = new ChatLimits { MessageBurst = 1_000_000 } }, this);
            _server.Listen();
        }

        public int Port => 0;

        public void Feed(ProtocolFuzzer fuzzer, byte[] message)
        {
            _fuzzer = fuzzer;
            _current = message;
            if (fuzzer._random.Next(40) == 0) _peer++;
            _inbox.Enqueue((_peer, message));
            try
            {
                _server.Poll();
            }
            catch (Exception ex)
            {
                fuzzer.Report("chat server", message, ex.ToString());
            }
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

        /// <summary>Every answer must read as the client reads it.</summary>
        public void Send(int peerId, ReadOnlySpan<byte> data, Delivery delivery)
        {
            if (_fuzzer is null) return;
            try
            {
                if (data.Length == 0) throw new ProtocolException("empty message");
                var reader = new PacketReader(data[1..], ChatProtocol.Limits);
                switch ((ChatServerMessageId)data[0])
                {
                    case ChatServerMessageId.SubscribeResult: ChatServerMessages.SubscribeResult.Read(ref reader); break;
                    case ChatServerMessageId.UnsubscribeResult: ChatServerMessages.UnsubscribeResult.Read(ref reader); break;
                    case ChatServerMessageId.Messages: ChatServerMessages.Messages.Read(ref reader); break;
                    case ChatServerMessageId.Refused: ChatServerMessages.Refused.Read(ref reader); break;
                    case ChatServerMessageId.LoginRefused: ChatServerMessages.LoginRefused.Read(ref reader); break;
                    case ChatServerMessageId.Welcome: ChatServerMessages.Welcome.Read(ref reader); break;
                    default: throw new ProtocolException($"unknown chat message {data[0]}");
                }
                if (data[0] is not ((byte)ChatServerMessageId.Welcome or (byte)ChatServerMessageId.LoginRefused)) _fuzzer.ChatAnswered++;
            }
            catch (ProtocolException ex)
            {
                _fuzzer.Report("chat answer", _current, ex.Message);
            }
        }

        public void Disconnect(int peerId, string reason = "") => _connected.Remove(peerId);

        public void Flush(int group, int groups) { }

        public void Dispose() => _server.Dispose();
    }
}
