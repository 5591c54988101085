using Zarnith.Network.Protocol;

namespace Zarnith.Network.Server;

/// <summary>
/// Who may write which property of a room, as its creator declared: room keys are the master client's except the
/// open ones, which any member may write while they are absent; a member seeds its own master keys with 0 while they
/// are absent, and after that only the master client writes them. Every other player key is its own peer's and the master's.
/// </summary>
internal sealed class PropertyAuthority(IEnumerable<string> openRoomKeys, IEnumerable<string> masterPlayerKeys)
{
    private readonly HashSet<string> _openRoomKeys = new(openRoomKeys, StringComparer.Ordinal);
    private readonly HashSet<string> _masterPlayerKeys = new(masterPlayerKeys, StringComparer.Ordinal);

    /// <summary>Why a member that is not the master may not make this room write; null when it may.</summary>
    public string? RoomWriteRefusal(PropertyTable current, PropertyTable changes)
    {
        foreach (var (key, value) in changes)
        {
            if (!_openRoomKeys.Contains(key)) return $"Only the master client may write the room property '{key}'.";
            if (value is null || current.ContainsKey(key)) return $"The room property '{key}' is written once; it is set already.";
        }
        return null;
    }

    /// <summary>Why a member that is not the master may not make this write to its own properties; null when it may.</summary>
    public string? OwnWriteRefusal(PropertyTable current, PropertyTable changes)
    {
        foreach (var (key, value) in changes)
        {
            if (!_masterPlayerKeys.Contains(key)) continue;
            if (value is not 0 || current.ContainsKey(key)) return $"Only the master client may change the player property '{key}'; a player only sets it to 0 on joining.";
        }
        return null;
    }
}
