using System.Numerics;
using Zarnith.Network.Protocol;

namespace Zarnith.Engine.Networking;

/// <summary>
/// The wire's compact step, 1/256 unit (components within ±128): a value rounded to it travels in half the bytes, in
/// states and RPC arguments alike, and the receiver gets the rounded value exactly.
/// </summary>
public static class CompactStep
{
    public static Vector2 Round(Vector2 value) => new(StateCodec.Compact(value.X), StateCodec.Compact(value.Y));

    public static Vector3 Round(Vector3 value) => new(StateCodec.Compact(value.X), StateCodec.Compact(value.Y), StateCodec.Compact(value.Z));
}
