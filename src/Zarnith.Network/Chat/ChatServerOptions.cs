using System.Net;
using Zarnith.Network.Diagnostics;

namespace Zarnith.Network.Chat;

/// <summary>Settings of a <see cref="ChatServer"/>.</summary>
public sealed record ChatServerOptions
{
    /// <summary>The chat application id clients must present; others are refused.</summary>
    public required string AppId { get; init; }

    /// <summary>Checks the tokens the room server hands to room members.</summary>
    public required ChatTokenAuthority Tokens { get; init; }

    public IPAddress BindAddress { get; init; } = IPAddress.Any;

    /// <summary>UDP port; 0 picks any free port (see <see cref="ChatServer.Port"/>).</summary>
    public int Port { get; init; }

    public ChatLimits Limits { get; init; } = new();
    public TimeProvider Clock { get; init; } = TimeProvider.System;
    public INetworkLog Log { get; init; } = NullNetworkLog.Instance;


    /// <summary>A client silent this long is dropped.</summary>
    public int DisconnectTimeoutMs { get; init; } = 10_000;
}
