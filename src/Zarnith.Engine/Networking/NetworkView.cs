using Zarnith.Engine.Core;
using Zarnith.Network.Client;
using Zarnith.Network.Protocol;

namespace Zarnith.Engine.Networking;

/// <summary>
/// Gives its object an identity on the network: a view id, an owner and the peer that controls it. RPCs and the
/// state stream of the object's components travel through it. A view that was never networked (a menu preview,
/// a test object) counts as this peer's own.
/// </summary>
public sealed class NetworkView : Component
{
    private readonly List<INetworkStreamed> _streamed = new(2);

    public int ViewId { get; internal set; }

    /// <summary>Actor number of the owning player; 0 for room objects and objects built into the scene.</summary>
    public int OwnerActorNumber { get; internal set; }

    public int CreatorActorNumber { get; internal set; }

    public string TemplateName { get; internal set; } = "";

    public byte Group { get; internal set; }

    /// <summary>The values given at network instantiation, readable by every copy.</summary>
    public object?[] InstantiationData { get; internal set; } = [];

    /// <summary>State-stream messages per second sent by the controlling peer (0: no stream).</summary>
    public float StreamRate { get; set; } = 10f;

    public bool IsRoomObject => OwnerActorNumber == 0;

    public bool IsNetworked => ViewId != 0;

    /// <summary>True on the peer that controls this object (its owner, or the master client for room objects).</summary>
    public bool IsMine => Session is not { } session || !IsNetworked || session.IsMine(this);

    /// <summary>Actor number of the peer that controls this object now; 0 when it is not on the network.</summary>
    public int ControllerActorNumber => Session is { } session && IsNetworked ? session.ControllerOf(this) : 0;

    /// <summary>Actor number of the room's master client; 0 when not in a room.</summary>
    public int MasterClientActorNumber => Session?.CurrentRoom?.MasterClientActorNumber ?? 0;

    /// <summary>The owning player's record, while that player is in the room.</summary>
    public NetworkPlayer? Owner => Session?.CurrentRoom?.Players.GetValueOrDefault(OwnerActorNumber);

    // The list itself, so callers index it instead of boxing an enumerator every state message.
    internal List<INetworkStreamed> Streamed => _streamed;

    internal double NextStreamAt { get; set; }

    // Made on the first message this view streams; its boxes are reused from then on.
    internal StreamSlots StreamSlots => _slots ??= new StreamSlots();
    private StreamSlots? _slots;

    private NetworkSession? Session => Runtime.GetService<NetworkSession>();

    /// <summary>Calls the RPC <paramref name="method"/> on this object's copies.</summary>
    public void Rpc(string method, RpcTarget target, params object?[] args)
    {
        if (Session is { } session) session.SendRpc(this, method, target, args);
        else NetworkSession.InvokeLocal(this, method, args, default);
    }

    // Typed forms of Rpc: the compiler picks them for calls with up to four arguments, which then travel in a
    // pooled argument array instead of a new array and a new box per value.
    public void Rpc<T1>(string method, RpcTarget target, T1 a1) =>
        Send(method, target, RpcArguments.Rent<ValueTuple<T1>>(1).Set(0, a1));

    public void Rpc<T1, T2>(string method, RpcTarget target, T1 a1, T2 a2) =>
        Send(method, target, RpcArguments.Rent<(T1, T2)>(2).Set(0, a1).Set(1, a2));

    public void Rpc<T1, T2, T3>(string method, RpcTarget target, T1 a1, T2 a2, T3 a3) =>
        Send(method, target, RpcArguments.Rent<(T1, T2, T3)>(3).Set(0, a1).Set(1, a2).Set(2, a3));

    public void Rpc<T1, T2, T3, T4>(string method, RpcTarget target, T1 a1, T2 a2, T3 a3, T4 a4) =>
        Send(method, target, RpcArguments.Rent<(T1, T2, T3, T4)>(4).Set(0, a1).Set(1, a2).Set(2, a3).Set(3, a4));

    private void Send(string method, RpcTarget target, RpcArguments args)
    {
        try
        {
            Rpc(method, target, args.Values);
        }
        finally
        {
            args.Return();
        }
    }

    protected internal override void OnCreate()
    {
        foreach (var c in GameObject.Components)
            if (c is INetworkStreamed s) _streamed.Add(s);
        Session?.Register(this);
    }

    protected internal override void OnDestroyed() => Session?.Unregister(this);
}
