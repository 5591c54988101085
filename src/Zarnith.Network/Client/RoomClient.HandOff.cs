using Zarnith.Network.Protocol;

namespace Zarnith.Network.Client;

// Moving to another server of a cluster: when the seat a join found is on another process, the server answers with
// that process's address and a seat ticket. The client closes its link, connects there, and claims the seat; the game
// sees only the usual outcome of its join (JoinedRoom or the join's failure event), never a disconnect or a connect.
// A rejoin is handed over the same way without a ticket: the kept place is its seat, and the Rejoin is sent again there.
public sealed partial class RoomClient
{
    private enum JoinKind : byte { Named, Random, Create, Rejoin }

    private JoinKind _joinKind;
    // The place a rejoin under way asks for, to ask again on the server it is handed to.
    private (string Room, int Actor, string Secret) _rejoin;
    // The ticket to present once the next server welcomes this client; null when no hand-off is under way.
    private string? _handOff;
    // A seat was claimed on the server this client moved to; its lobby membership did not come along.
    private bool _claiming;

    /// <summary>
    /// "host:port" of the chat service that serves the current room's channel when this client was handed over to
    /// another server of a cluster; empty while on the server it connected to, whose chat the game knows already.
    /// </summary>
    public string ChatAddress { get; private set; } = "";

    private void OnHandOff(in ServerMessages.HandOff handOff)
    {
        if (State != ClientState.Joining) return;
        // Only the server a client first asked hands it on; a second hand-off would be a loop between servers.
        if (_claiming)
        {
            JoinFailed(ErrorCode.RoomDoesNotExist, "The room's server could not be found.", FailureEventOfJoin);
            return;
        }
        int colon = handOff.Address.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(handOff.Address.AsSpan(colon + 1), System.Globalization.CultureInfo.InvariantCulture, out int port) || port is <= 0 or > 65535)
        {
            JoinFailed(ErrorCode.RoomDoesNotExist, $"The room's server has no usable address ('{handOff.Address}').", FailureEventOfJoin);
            return;
        }
        _settings.Log.Info($"client.handed_off to={handOff.Address}");
        var old = _transport;
        old?.Disconnect();
        old?.Flush();
        old?.Dispose();
        _queue.Clear();
        _handOff = handOff.Ticket;
        ChatAddress = handOff.ChatAddress;
        _serverClock.Reset();
        _lastHeard = _clock.Now;
        _transport = _settings.ConnectTo(handOff.Address[..colon], port);
        _transport.Connect();
    }

    /// <summary>The new server welcomed this client: present the ticket, or the place a rejoin asks for.</summary>
    private void ClaimHandedOffSeat()
    {
        string ticket = _handOff!;
        _handOff = null;
        _claiming = true;
        if (_joinKind == JoinKind.Rejoin)
        {
            // A rejoin carries no lobby wish: on this server the client is in no lobby to go back to.
            _returnToLobby = false;
            SendRejoin();
        }
        else Send(new ClientMessages.ClaimSeat { Ticket = ticket, ReturnToLobby = _stateBeforeJoin == ClientState.InLobby });
    }

    private Action<ErrorCode, string>? FailureEventOfJoin => _joinKind switch
    {
        JoinKind.Named or JoinKind.Rejoin => JoinRoomFailed,
        JoinKind.Random => JoinRandomFailed,
        _ => CreateRoomFailed,
    };

    /// <summary>A refused join; after a hand-off, whatever the new server refused is reported as the join the game asked for.</summary>
    private void JoinFailed(ErrorCode code, string message, Action<ErrorCode, string>? handler)
    {
        bool claimed = _claiming;
        _claiming = false;
        if (State == ClientState.Joining)
        {
            // On the server this client moved to it is in no lobby yet: it enters one if it came from one.
            State = claimed ? ClientState.ConnectedToMaster : _stateBeforeJoin;
            if (claimed && _stateBeforeJoin == ClientState.InLobby) JoinLobby();
        }
        (claimed ? FailureEventOfJoin : handler)?.Invoke(code, message);
    }
}
