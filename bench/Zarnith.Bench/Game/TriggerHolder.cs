using System.Numerics;
using Zarnith.Engine.Input;
using Zarnith.Engine.Rendering;
using Zarnith.Engine.Testing;

namespace Zarnith.Bench.Game;

/// <summary>
/// Keeps every character of a peer firing, between frames: its own human holds the fire button with the pointer
/// on the nearest enemy; on the master client every bot is told to fire at once (its reaction delay skipped).
/// Guns are kept loaded so nobody stops for lack of ammo. Allocates nothing.
/// </summary>
internal sealed class TriggerHolder
{
    private readonly List<PlayerController> _characters = new();
    private readonly Dictionary<Weapon, int> _lastAmmo = new();

    /// <summary>Shots fired by the characters this holder drives since the last reset (from their ammo).</summary>
    public long Shots { get; private set; }

    public void ResetShots() => Shots = 0;

    public void Hold(PeerCluster.Peer peer)
    {
        using var _ = peer.Runtime.Enter();
        var gm = GameManager.instance;
        if (gm is null) return;
        _characters.Clear();
        _characters.AddRange(gm.playerControllers);
        var input = peer.Runtime.Input;
        input.SetMouseButton(MouseButton.Left, true);
        for (int i = 0; i < _characters.Count; i++)
        {
            var pc = _characters[i];
            if (pc.IsDestroyed || pc.isDead || !pc.isOwnedHere) continue;
            if (pc.curWeapon is { } gun)
            {
                if (_lastAmmo.TryGetValue(gun, out int last) && last > gun.curAmmo) Shots += last - gun.curAmmo;
                if (gun.curAmmo < 2) gun.curAmmo = gun.ammo;
                _lastAmmo[gun] = gun.curAmmo;
            }
            if (pc.isPlayerOurs)
            {
                if (Nearest(pc) is { } target && Camera.Main is { } camera)
                    input.SetPointerPosition(camera.WorldToScreen(target.Transform.Position + new Vector3(0, 0.75f, 0)));
            }
            else if (pc.isBot && pc.GetComponent<AIController>() is { } ai)
            {
                ai.doShoot = true;
                ai.curReactDelay = 1f;
            }
        }
    }

    private PlayerController? Nearest(PlayerController me)
    {
        PlayerController? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < _characters.Count; i++)
        {
            var other = _characters[i];
            if (other == me || other.IsDestroyed || other.isDead) continue;
            float d = Vector3.DistanceSquared(other.Transform.Position, me.Transform.Position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = other;
            }
        }
        return best;
    }
}
