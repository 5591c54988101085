namespace Zarnith.Network.Protocol;

/// <summary>Bits of the flags byte of <see cref="ClientMessages.RoomSettings"/> and <see cref="ClientMessageId.SetRoomFlags"/>.</summary>
[Flags]
public enum RoomFlagBits : byte
{
    None = 0,
    Open = 1,
    Visible = 2,
    CleanupCacheOnLeave = 4,
    /// <summary>SetRoomFlags only: the Open bit is meant (otherwise it is left as it is).</summary>
    SetsOpen = 8,
    /// <summary>SetRoomFlags only: the Visible bit is meant.</summary>
    SetsVisible = 16,
}

/// <summary>Targets of an RPC.</summary>
public enum RpcTarget : byte
{
    /// <summary>Every member; the sender applies its copy at once, the others get it through the server.</summary>
    All = 0,
    /// <summary>Every member but the sender.</summary>
    Others = 1,
    /// <summary>Every member, the sender included, in the order the server relays them.</summary>
    AllViaServer = 2,
    /// <summary>As <see cref="All"/>, and kept by the server for members that join later, until the view is destroyed.</summary>
    AllBuffered = 3,
    /// <summary>As <see cref="AllViaServer"/>, and kept for later joiners.</summary>
    AllBufferedViaServer = 4,
    /// <summary>As <see cref="Others"/>, and kept for later joiners.</summary>
    OthersBuffered = 5,
    /// <summary>Only the current master client (the sender too, through the server, when it is the master).</summary>
    MasterClient = 6,
    /// <summary>Only the player given as target actor (the sender too, through the server, when it names itself).</summary>
    Player = 7,
}

internal static class ProtocolVersion
{
    public const int Current = 6;
}
