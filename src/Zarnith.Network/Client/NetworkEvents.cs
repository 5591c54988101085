using System.Numerics;

namespace Zarnith.Network.Client;

/// <summary>A network object as instantiated, with its instantiation data.</summary>
public sealed record NetworkObjectInfo(
    int ViewId,
    int OwnerActorNumber,
    int CreatorActorNumber,
    string TemplateName,
    Vector3 Position,
    Quaternion Rotation,
    byte Group,
    object?[] Data,
    double SendTime)
{
    /// <summary>Controlled by whoever is master client, not by one player.</summary>
    public bool IsRoomObject => OwnerActorNumber == 0;
}

/// <summary>An RPC as delivered: the view, the method name, its arguments, who sent it and when (server time).</summary>
public readonly record struct RpcEvent(int ViewId, string Method, object?[] Args, int SenderActorNumber, double SendTime);

/// <summary>
/// A state-stream message of a view: the payload values, their sender and send time (server time, to the millisecond). The payload
/// array is reused for the view's next message: read it during the event, copy it to keep it.
/// </summary>
public readonly record struct StateEvent(int ViewId, object?[] Payload, int SenderActorNumber, double SendTime);
