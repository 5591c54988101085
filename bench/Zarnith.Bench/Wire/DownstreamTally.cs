using System.Globalization;
using System.Text;
using Zarnith.Network.Protocol;
using Zarnith.Network.Transport;
using Zarnith.Network.Transport.Udp;

namespace Zarnith.Bench.Wire;

/// <summary>
/// Splits a client's downstream into what its bytes carry. A passive connection reads each datagram as the client
/// would (reassembling, dropping duplicates); its messages are classified by kind, state records by the template of
/// their view (learnt from Instantiated), RPCs by method, property updates by key. Whatever a datagram holds besides
/// its acknowledgement and the messages delivered from it is framing (first byte, segment numbers and lengths, and
/// resent or stale copies).
/// </summary>
internal sealed class DownstreamTally : IMessageSink
{
    private readonly UdpConnection _link = new(new LinkWorkspace(new LinkSettings()), 0);
    private readonly Dictionary<int, string> _templates = new();
    private readonly Dictionary<string, (long Count, long Bytes)> _rows = new(StringComparer.Ordinal);
    private bool _counting;
    private int _delivered;

    public long Datagrams { get; private set; }

    /// <summary>Reads one datagram from the server; it is tallied only when <paramref name="counting"/>.</summary>
    public void Add(ReadOnlySpan<byte> datagram, bool counting)
    {
        _counting = counting;
        _delivered = 0;
        bool data = DatagramKind.IsData(datagram[0]);
        if (data) _link.Receive(datagram, 0, this);
        if (!counting) return;
        Datagrams++;
        Count("IP+UDP headers (28 B a datagram)", CountingProxy.UdpIpHeader);
        if (!data)
        {
            Count("transport: handshake and disconnect", datagram.Length);
            return;
        }
        int ack = (datagram[0] & DatagramKind.HasAck) != 0 && datagram.Length >= 4 ? 3 + datagram[3] : 0;
        if (ack > 0) Count("transport: acknowledgements", ack);
        Count(datagram.Length == 1 ? "transport: keep-alives" : "transport: framing, resent and stale copies", datagram.Length - ack - _delivered);
    }

    void IMessageSink.OnMessage(ReadOnlySpan<byte> message, Delivery delivery)
    {
        // Instantiations are learnt during the warm-up too: the characters spawn before the count starts.
        try
        {
            Classify(message);
        }
        catch (ProtocolException)
        {
            Count($"unreadable message {message[0]}", message.Length);
        }
        _delivered += message.Length;
    }

    private void Classify(ReadOnlySpan<byte> message)
    {
        var reader = new PacketReader(message[1..], ProtocolLimits.FromServer);
        var id = (ServerMessageId)message[0];
        switch (id)
        {
            case ServerMessageId.Instantiated:
            {
                var m = ServerMessages.Instantiated.Read(ref reader);
                _templates[m.ViewId] = m.Template;
                Count($"Instantiated {m.Template}", message.Length);
                break;
            }
            case ServerMessageId.StateBatch:
                CountBatch(ref reader);
                break;
            case ServerMessageId.Rpc:
            {
                var rpc = ServerMessages.Rpc.Read(ref reader);
                Count($"Rpc {Encoding.UTF8.GetString(rpc.Method)} to {TemplateOf(rpc.ViewId)}", message.Length);
                break;
            }
            case ServerMessageId.PlayerPropertiesChanged:
                Count($"PlayerPropertiesChanged {Keys(ServerMessages.PlayerPropertiesChanged.Read(ref reader).Changes)}", message.Length);
                break;
            case ServerMessageId.RoomPropertiesChanged:
                Count($"RoomPropertiesChanged {Keys(ServerMessages.RoomPropertiesChanged.Read(ref reader).Changes)}", message.Length);
                break;
            default:
                Count(id.ToString(), message.Length);
                break;
        }
    }

    private void CountBatch(ref PacketReader reader)
    {
        Count("state batches: message id and base time", 3);
        reader.ReadByte();
        reader.ReadByte();
        BatchCursor previous = default;
        while (reader.Remaining > 0)
        {
            int start = reader.Position;
            StateBatchFormat.ReadHead(ref reader, 0, ref previous, out int viewId, out _, out _, out _);
            string template = TemplateOf(viewId);
            Count($"state {template}: record heads (view, sequence, age)", reader.Position - start);
            start = reader.Position;
            var peek = reader;
            bool full = (peek.ReadVarUInt() & 1) != 0;
            StateCodec.Skip(ref reader, ProtocolLimits.FromServer.MaxArrayLength);
            Count($"state {template}: {(full ? "full" : "delta")} payloads", reader.Position - start);
        }
    }

    private string TemplateOf(int viewId) => _templates.GetValueOrDefault(viewId) ?? (viewId < 1000 ? $"scene view {viewId}" : "unknown view");

    private static string Keys(PropertyTable changes) => string.Join(",", changes.Keys.Order(StringComparer.Ordinal));

    private void Count(string row, long bytes)
    {
        if (!_counting) return;
        var (n, b) = _rows.GetValueOrDefault(row);
        _rows[row] = (n + 1, b + bytes);
    }

    /// <summary>One line per row, largest first: kbit/s, share, count per second, mean bytes.</summary>
    public IEnumerable<string> Report(double seconds)
    {
        long total = _rows.Values.Sum(r => r.Bytes);
        var c = CultureInfo.InvariantCulture;
        foreach (var (row, (count, bytes)) in _rows.OrderByDescending(r => r.Value.Bytes))
            yield return string.Create(c, $"| {row} | {bytes * 8 / seconds / 1000:0.00} | {100.0 * bytes / total:0.0} % | {count / seconds:0.0} | {(double)bytes / count:0.0} |");
        yield return string.Create(c, $"| total ({Datagrams / seconds:0.0} datagrams/s) | {total * 8 / seconds / 1000:0.00} | | | |");
    }
}
