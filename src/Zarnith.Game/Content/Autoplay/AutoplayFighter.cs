using System.Numerics;
using Zarnith.Engine.Core;
using Zarnith.Engine.Input;
using Zarnith.Engine.Rendering;
using Zarnith.Engine.Scenes;

namespace Zarnith.Content.Autoplay;

/// <summary>
/// What the autoplay player presses in a match, as a person would. With ammunition it walks to the nearest
/// enemy, jumps now and then, aims at it and fires. With an empty gun it goes for the nearest gun lying on the
/// map, strikes an enemy within reach and throws its grenades at one close by, so it never stands idle waiting.
/// </summary>
internal sealed class AutoplayFighter
{
    public float jumpInterval = 1.3f;
    public float engageDistance = 3f;
    /// <summary>How close it walks onto a gun lying on the map (its trigger takes a touch).</summary>
    public float pickupDistance = 0.2f;
    public float strikeDistance = 1.3f;
    public float grenadeDistance = 7f;
    public float grenadeInterval = 1.5f;
    public float strikeInterval = 0.5f;

    private readonly List<PlayerController> _characters = new();
    private readonly List<WeaponPickup> _pickups = new();
    private float _nextJump, _nextStrike, _nextGrenade;

    /// <summary>Sets this frame's keys and pointer for the local character of <paramref name="scene"/>, if it lives.</summary>
    public void Play(Scene scene, InputState input, Camera camera, float now, EngineRandom random)
    {
        _characters.Clear();
        scene.FindComponents(_characters);
        PlayerController? me = null;
        for (int i = 0; i < _characters.Count; i++)
            if (_characters[i].isPlayerOurs && !_characters[i].isDead) me = _characters[i];
        if (me is null) return;

        var enemy = NearestEnemy(me);
        bool armed = me.curWeapon is { curAmmo: > 0 };
        var from = me.Transform.Position;
        if (armed && enemy is not null) WalkTo(input, from, enemy.Transform.Position, engageDistance);
        else if (NearestGun(scene, from) is { } gun) WalkTo(input, from, gun.Transform.Position, pickupDistance);
        else if (enemy is not null) WalkTo(input, from, enemy.Transform.Position, strikeDistance * 0.5f);
        if (now >= _nextJump)
        {
            _nextJump = now + jumpInterval * random.Range(0.6f, 1.4f);
            input.SetKey(Key.Space, true);
        }
        if (enemy is null) return;

        var to = enemy.Transform.Position;
        input.SetPointerPosition(camera.WorldToScreen(to + new Vector3(0, 0.75f, 0)));
        if (armed)
        {
            input.SetMouseButton(MouseButton.Left, true);
            return;
        }
        float distance = Vector3.Distance(from, to);
        if (distance <= strikeDistance && now >= _nextStrike)
        {
            _nextStrike = now + strikeInterval;
            input.SetKey(Key.F, true);
        }
        else if (distance <= grenadeDistance && me.curGrenadeCount > 0 && now >= _nextGrenade)
        {
            _nextGrenade = now + grenadeInterval;
            input.SetKey(Key.E, true);
        }
    }

    private static void WalkTo(InputState input, Vector3 from, Vector3 to, float stopWithin)
    {
        float dx = to.X - from.X;
        if (MathF.Abs(dx) > stopWithin) input.SetKey(dx > 0 ? Key.D : Key.A, true);
    }

    private PlayerController? NearestEnemy(PlayerController me)
    {
        PlayerController? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < _characters.Count; i++)
        {
            var other = _characters[i];
            if (other == me || other.isDead) continue;
            float d = Vector3.DistanceSquared(other.Transform.Position, me.Transform.Position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = other;
            }
        }
        return best;
    }

    private WeaponPickup? NearestGun(Scene scene, Vector3 from)
    {
        _pickups.Clear();
        scene.FindComponents(_pickups);
        WeaponPickup? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < _pickups.Count; i++)
        {
            var pickup = _pickups[i];
            if (!pickup.allowPickup || pickup.GameObject.IsDestroyed) continue;
            float d = Vector3.DistanceSquared(pickup.Transform.Position, from);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = pickup;
            }
        }
        return best;
    }
}
