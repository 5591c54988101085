using Zarnith.Network.Client;

namespace Zarnith.Engine.Networking;

/// <summary>Who sent a network message and when, in server time seconds.</summary>
public readonly record struct RpcInfo(int SenderActorNumber, NetworkPlayer? Sender, double SendTime);
