using Zarnith.Engine.Core;
using Zarnith.Engine.Networking;
using Zarnith.Engine.Storage;

namespace Zarnith;

/// <summary>
/// Keeps the rejoin ticket of the running match on disk, and says when it was last seen in the match, so a game
/// restarted after a crash can offer "Rejoin match" while the room may still keep its place.
/// </summary>
public sealed class RejoinKeeper : Component
{
    /// <summary>How often the time last seen in the match is written while in it.</summary>
    public const float SeenInterval = 5f;

    private RejoinTicketFile? _file;
    private NetworkSession? _session;
    private string _server = "";
    private double _nextSeenAt;

    /// <summary>A ticket left by an earlier run of the game whose place may still be kept; null when there is none.</summary>
    public RejoinTicket? Offer { get; private set; }

    public void Attach(NetworkSession net, RejoinTicketFile ticketFile, string serverAddress)
    {
        _session = net;
        _file = ticketFile;
        _server = serverAddress;
        Offer = ticketFile.Load(serverAddress, DateTimeOffset.UtcNow, Connector.RejoinGraceSeconds);
        net.TicketChanged += Keep;
        if (net.Ticket is { } held) Keep(held);
    }

    /// <summary>The offer is taken (or turned down): it is not made again.</summary>
    public RejoinTicket? TakeOffer()
    {
        var offer = Offer;
        Offer = null;
        if (offer is not null && _session?.Ticket is null) _file?.Delete();
        return offer;
    }

    protected override void OnUpdate()
    {
        if (_session is not { InRoom: true, Ticket: { } ticket } || Runtime.Time.UnscaledTime < _nextSeenAt) return;
        _nextSeenAt = Runtime.Time.UnscaledTime + SeenInterval;
        _file?.Save(ticket, _server, DateTimeOffset.UtcNow);
    }

    private void Keep(RejoinTicket? ticket)
    {
        if (_file is null) return;
        Offer = null;
        _nextSeenAt = Runtime.Time.UnscaledTime + SeenInterval;
        if (ticket is null) _file.Delete();
        else _file.Save(ticket, _server, DateTimeOffset.UtcNow);
    }
}
