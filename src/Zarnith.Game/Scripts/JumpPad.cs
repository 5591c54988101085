using Zarnith.Engine.Audio;
using Zarnith.Engine.Core;
using Zarnith.Engine.Networking;
using Zarnith.Engine.Physics;

namespace Zarnith;

/// <summary>
/// A trigger area that throws a character upward. The launch is made by the peer that controls the character, once
/// per visit: the character is not launched again until it has left the area; every peer hears the launch.
/// </summary>
public sealed class JumpPad : Component
{
    private const string PlayerTag = "Player";

    public float force;
    public AudioClip? launch;
    public AudioSource? aus;

    private NetworkView? _view;

    protected override void OnCreate() => _view = GetComponent<NetworkView>();

    // The first step of an overlap reports an enter, the later ones a stay: both launch.
    protected override void OnTriggerEnter(Collider other) => TryLaunch(other);

    protected override void OnTriggerStay(Collider other) => TryLaunch(other);

    protected override void OnTriggerExit(Collider other)
    {
        if (ControlledCharacter(other) is { } character) character.isOnJumpPad = false;
    }

    private void TryLaunch(Collider other)
    {
        if (ControlledCharacter(other) is not { isOnJumpPad: false } character) return;
        character.isOnJumpPad = true;
        var body = character.movementController;
        if (body.hasBody) body.velocity = new System.Numerics.Vector2(body.velocity.X, force);
        _view?.Rpc(nameof(Jumped), RpcTarget.All);
    }

    [NetworkRpc]
    public void Jumped()
    {
        if (launch is not null) aus?.PlayOneShot(launch);
    }

    private static PlayerController? ControlledCharacter(Collider other) =>
        other.GameObject.CompareTag(PlayerTag) && other.GameObject.GetComponent<PlayerController>() is { isOwnedHere: true } character ? character : null;
}
