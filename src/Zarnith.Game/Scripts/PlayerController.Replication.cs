using System.Numerics;
using Zarnith.Engine.Networking;

namespace Zarnith;

/// <summary>How a copy follows its owner: the state stream, dead reckoning, snapping and smoothing.</summary>
public sealed partial class PlayerController : INetworkStreamed
{
    private const float ReckoningThreshold = 0.2f;
    private const float PullFactor = 10f;

    public Vector2 lastPos;
    public Vector2 networkPos;
    public float lag;

    public void OnNetworkStream(NetworkStream stream, RpcInfo info)
    {
        if (forPreview) return;
        if (stream.IsWriting)
        {
            if (!isOwnedHere) return;
            // On the wire's compact step (1/256 unit, a tenth of a pixel at the default zoom): half the bytes.
            stream.SendCompact(movementController.position);
            stream.SendCompact(movementController.velocity);
            stream.SendCompact(new Vector2(mousePos.X, mousePos.Y));
            stream.SendNext(moving);
            stream.SendNext(isFalling);
            stream.SendNext(xInput);
            return;
        }
        var session = Runtime.GetService<NetworkSession>();
        ApplyState(stream.ReceiveVector2(), stream.ReceiveVector2(), stream.ReceiveVector2(), stream.ReceiveBool(),
            stream.ReceiveBool(), stream.ReceiveFloat(), (session?.ServerTime ?? info.SendTime) - info.SendTime);
    }

    /// <summary>Applies one received state; <paramref name="age"/> is server time now minus the send time.</summary>
    internal void ApplyState(Vector2 position, Vector2 velocity, Vector2 aim, bool isMoving, bool falling, float input, double age)
    {
        networkPos = position;
        movementController.velocity = velocity;
        nMousePos = new Vector3(aim, 0f);
        moving = isMoving;
        isFalling = falling;
        xInput = input;
        lag = MathF.Abs((float)age);
        if (Vector2.Distance(lastPos, networkPos) > ReckoningThreshold) networkPos += movementController.velocity * lag;
        lastPos = networkPos;
        var here = Transform.Position;
        if (Vector2.Distance(networkPos, new Vector2(here.X, here.Y)) > ReckoningThreshold) movementController.position = networkPos;
    }

    protected override void OnFixedUpdate()
    {
        if (forPreview || isOwnedHere || !movementController.hasBody) return;
        float maxStep = Time.FixedDeltaTime * lag * PullFactor;
        var p = movementController.position;
        var d = networkPos - p;
        float distance = d.Length();
        movementController.position = distance <= maxStep ? networkPos : p + d / distance * maxStep;
    }

    /// <summary>Forces health and shield to the sender's values; death is picked up by the next frame.</summary>
    [NetworkRpc(From = RpcFrom.Controller)]
    public void UpdateOthers(int curHealth, int curShield)
    {
        health = curHealth;
        shield = curShield;
    }
}
