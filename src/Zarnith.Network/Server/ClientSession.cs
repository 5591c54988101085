using Zarnith.Network.Protocol;

namespace Zarnith.Network.Server;

/// <summary>One connected client as the server sees it. Who a client is comes from its connection, never its words.</summary>
internal sealed class ClientSession(int peerId, string address, double now)
{
    public int PeerId { get; } = peerId;
    /// <summary>The network address it connects from; empty on a transport without addresses.</summary>
    public string Address { get; } = address;
    public bool Welcomed { get; set; }
    public string NickName { get; set; } = "";
    public bool InLobby { get; set; }
    /// <summary>The client was in the lobby when it entered its room, so it goes back there on leaving.</summary>
    public bool ReturnsToLobby { get; set; }
    public Room? Room { get; set; }
    public int ActorNumber { get; set; }
    public double LastHeard { get; set; } = now;
    /// <summary>Set once the client was refused; the connection is closed at this time if the client did not go.</summary>
    public double? CloseAt { get; set; }
    public ClientConduct Conduct { get; } = new();
    /// <summary>States relayed to this client since the last send tick, as one StateBatch message.</summary>
    public PacketWriter StateBatch { get; } = new(1024);
    /// <summary>Listed among the sessions whose batch goes out at the next send tick.</summary>
    public bool StatesQueued { get; set; }
    /// <summary>Server time in ms the records of <see cref="StateBatch"/> count their ages from.</summary>
    public long BatchBase { get; set; }
    /// <summary>The last record of <see cref="StateBatch"/>, which the next one's head is written against.</summary>
    public BatchCursor BatchCursor { get; set; }
    /// <summary>Has messages queued since its last datagram (and sits in the outbox's list of such sessions).</summary>
    public bool Waiting { get; set; }
    /// <summary>Server time its queue last went out, early or on its turn.</summary>
    public double LastFlushAt { get; set; } = double.NegativeInfinity;

    public override string ToString() => $"peer={PeerId} nick=\"{NickName}\"";
}

/// <summary>Rate limits and offence count of one client.</summary>
internal sealed class ClientConduct
{
    private readonly TokenBucket _messages = new();
    private readonly TokenBucket _bytes = new();
    private double _lastStrike = double.NegativeInfinity;
    private double _lastRateStrikeSecond = double.NegativeInfinity;
    private readonly Dictionary<string, double> _refusalLoggedAt = new(StringComparer.Ordinal);

    public int Strikes { get; private set; }

    /// <summary>Takes one message from the bucket; false when the client is over its rate.</summary>
    public bool TryConsume(double now, int perSecond) => _messages.TryTake(now, perSecond, perSecond, 1);

    /// <summary>Takes <paramref name="bytes"/> from the byte bucket; false when the client is over its byte rate.</summary>
    public bool TryConsumeBytes(double now, int perSecond, int bytes) => _bytes.TryTake(now, perSecond, perSecond, bytes);

    /// <summary>True when a refusal of this kind was not logged for this client within the last minute.</summary>
    public bool ShouldLogRefusal(string kind, double now)
    {
        if (_refusalLoggedAt.TryGetValue(kind, out double at) && now - at < 60) return false;
        _refusalLoggedAt[kind] = now;
        return true;
    }

    /// <summary>Counts an offence; over-rate drops count once per second. True when this one is newly counted.</summary>
    public bool Strike(double now, double memorySeconds, bool rate)
    {
        if (rate)
        {
            double second = Math.Floor(now);
            if (second == _lastRateStrikeSecond) return false;
            _lastRateStrikeSecond = second;
        }
        if (now - _lastStrike > memorySeconds) Strikes = 0;
        _lastStrike = now;
        Strikes++;
        return true;
    }
}
