using System.Numerics;
using Zarnith.Engine.Core;
using Zarnith.Engine.Networking;
using Zarnith.Engine.Physics;

namespace Zarnith.Content.Templates;

/// <summary>
/// Plain body synchronisation for networked props (the grenade): the controlling peer streams position and
/// velocity; copies take the position, extrapolated by the message's age, and keep moving at that velocity.
/// </summary>
public sealed class NetworkBodySync : Component, INetworkStreamed
{
    private Rigidbody? _body;

    protected override void OnCreate() => _body = GetComponent<Rigidbody>();

    public void OnNetworkStream(NetworkStream stream, RpcInfo info)
    {
        if (_body is null || _body.IsDestroyed) return;
        if (stream.IsWriting)
        {
            stream.SendNext(_body.Position);
            stream.SendNext(_body.Velocity);
            return;
        }
        var position = stream.ReceiveVector2();
        var velocity = stream.ReceiveVector2();
        double now = Runtime.GetService<NetworkSession>()?.ServerTime ?? info.SendTime;
        float age = MathF.Abs((float)(now - info.SendTime));
        _body.Position = position + velocity * age;
        _body.Velocity = velocity;
    }
}
