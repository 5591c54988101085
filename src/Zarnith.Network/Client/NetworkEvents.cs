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

/// <summary>
/// An RPC as delivered: the view, the method name, its arguments, who sent it and when (server time). A received RPC's
/// argument array and the boxes of its numbers and vectors are reused for a later RPC: they are valid during the event
/// only; keep <see cref="CopyArgs"/> instead.
/// </summary>
public readonly record struct RpcEvent(int ViewId, string Method, object?[] Args, int SenderActorNumber, double SendTime)
{
    /// <summary>The arguments in an array and boxes of their own, to keep past the event.</summary>
    public object?[] CopyArgs() => ValueBoxes.Copy(Args);
}

/// <summary>
/// A state-stream message of a view: the payload values, their sender and send time (server time, to the millisecond). The payload
/// array and the boxes of its numbers and vectors are the client's own, rewritten by the view's next message: they are valid
/// until the next state of that view; keep <see cref="CopyPayload"/> instead.
/// </summary>
public readonly record struct StateEvent(int ViewId, object?[] Payload, int SenderActorNumber, double SendTime)
{
    /// <summary>The payload in an array and boxes of its own, to keep past the event.</summary>
    public object?[] CopyPayload() => ValueBoxes.Copy(Payload);
}
