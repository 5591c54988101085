using Zarnith.Engine.Hosting;
using Zarnith.Engine.Networking;

namespace Zarnith;

/// <summary>Which decisions this peer makes for room-owned things.</summary>
internal static class NetworkRole
{
    /// <summary>The master client, or a peer playing with no room service at all (then it decides everything).</summary>
    public static bool IsMasterClient(GameRuntime runtime) => runtime.GetService<NetworkSession>() is not { InRoom: true } session || session.IsMasterClient;
}
