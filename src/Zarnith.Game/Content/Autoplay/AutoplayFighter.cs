using System.Numerics;
using Zarnith.Engine.Core;
using Zarnith.Engine.Input;
using Zarnith.Engine.Rendering;
using Zarnith.Engine.Scenes;

namespace Zarnith.Content.Autoplay;

/// <summary>
/// What the autoplay player presses in a match, as a person would. With ammunition it walks to the nearest
/// enemy, jumps now and then, aims at it and fires. With an empty gun it strikes an enemy close by, throws its
/// grenades at one a little further, and otherwise goes for the nearest gun or ammunition lying on the map,
/// jumping when that is above it or it is stuck against a wall. A pickup or an enemy it gets no nearer to for a
/// while (out of reach above, or straight below) is left alone for a time, and with nothing left to go for it
/// roams, so it never stands idle waiting.
/// </summary>
internal sealed class AutoplayFighter
{
    public float jumpInterval = 1.3f;
    public float engageDistance = 3f;
    /// <summary>How close it walks onto a pickup (its trigger takes a touch).</summary>
    public float pickupDistance = 0.2f;
    public float strikeDistance = 1.3f;
    /// <summary>With an empty gun, an enemy this close is chased for a strike rather than left for a pickup.</summary>
    public float chaseDistance = 5f;
    public float grenadeDistance = 7f;
    public float grenadeInterval = 1.5f;
    public float strikeInterval = 0.5f;
    /// <summary>A goal this much higher than the character is jumped for.</summary>
    public float climbHeight = 1f;
    public float climbJumpInterval = 0.45f;
    /// <summary>Seconds of walking with next to no headway before it jumps over what blocks it.</summary>
    public float stuckTime = 0.4f;
    /// <summary>Seconds without getting nearer to a pickup or an enemy to strike before it is left alone, and for how long.</summary>
    public float giveUpTime = 3f;
    public float ignoreTime = 12f;

    private readonly List<PlayerController> _characters = new();
    private readonly List<WeaponPickup> _guns = new();
    private readonly List<PowerUpPickup> _powerUps = new();
    private float _nextJump, _lastJump = float.MinValue, _nextStrike, _nextGrenade;
    private float _progressX, _progressAt;
    private readonly Dictionary<GameObject, float> _ignoredUntil = new();
    private GameObject? _pursued;
    private float _roam = 1f;
    private float _pursuedDistance, _pursuedSince;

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
        float toEnemy = enemy is null ? float.MaxValue : Vector3.Distance(from, enemy.Transform.Position);
        Vector3? goal = null;
        float stopWithin = 0f;
        bool chase = enemy is not null && toEnemy <= chaseDistance && !Ignored(enemy.GameObject, now);
        if (armed && enemy is not null) (goal, stopWithin) = (enemy.Transform.Position, engageDistance);
        else if (chase)
        {
            Pursue(enemy!.GameObject, toEnemy, strikeDistance, now);
            (goal, stopWithin) = (enemy.Transform.Position, strikeDistance * 0.5f);
        }
        else if (NearestSupply(scene, from, now) is { } supply)
        {
            Pursue(supply, Vector3.Distance(from, supply.Transform.Position), 0f, now);
            (goal, stopWithin) = (supply.Transform.Position, pickupDistance);
        }
        else
        {
            // Nothing worth going for within reach: roam, turning back at walls, until something comes up.
            if (now - _progressAt > stuckTime * 4f) (_roam, _progressAt) = (-_roam, now);
            (goal, stopWithin) = (from + new Vector3(_roam * 4f, 0f, 0f), 0f);
        }

        bool walking = goal is { } g && WalkTo(input, from, g, stopWithin);
        if (!walking || MathF.Abs(from.X - _progressX) > 0.3f) (_progressX, _progressAt) = (from.X, now);
        bool climb = goal is { } target && target.Y - from.Y > climbHeight;
        bool stuck = walking && now - _progressAt > stuckTime;
        if (now >= _nextJump || ((climb || stuck) && now - _lastJump >= climbJumpInterval))
        {
            _lastJump = now;
            _nextJump = now + jumpInterval * random.Range(0.6f, 1.4f);
            input.SetKey(Key.Space, true);
        }
        if (enemy is null) return;

        input.SetPointerPosition(camera.WorldToScreen(enemy.Transform.Position + new Vector3(0, 0.75f, 0)));
        if (armed)
        {
            input.SetMouseButton(MouseButton.Left, true);
            return;
        }
        if (toEnemy <= strikeDistance && now >= _nextStrike)
        {
            _nextStrike = now + strikeInterval;
            input.SetKey(Key.F, true);
        }
        else if (toEnemy <= grenadeDistance && me.curGrenadeCount > 0 && now >= _nextGrenade)
        {
            _nextGrenade = now + grenadeInterval;
            input.SetKey(Key.E, true);
        }
    }

    /// <summary>Holds the key toward <paramref name="to"/>; false when already within reach.</summary>
    private static bool WalkTo(InputState input, Vector3 from, Vector3 to, float stopWithin)
    {
        float dx = to.X - from.X;
        if (MathF.Abs(dx) <= stopWithin) return false;
        input.SetKey(dx > 0 ? Key.D : Key.A, true);
        return true;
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

    /// <summary>
    /// Keeps count of the headway toward <paramref name="target"/>: one it gets no nearer to for a while, though
    /// still further than <paramref name="closeEnough"/>, is left alone for a time.
    /// </summary>
    private void Pursue(GameObject target, float distance, float closeEnough, float now)
    {
        if (target != _pursued || distance < _pursuedDistance - 0.5f || distance <= closeEnough)
            (_pursued, _pursuedDistance, _pursuedSince) = (target, distance, now);
        if (now - _pursuedSince < giveUpTime) return;
        _ignoredUntil[target] = now + ignoreTime;
        _pursued = null;
    }

    private bool Ignored(GameObject target, float now) => _ignoredUntil.TryGetValue(target, out float until) && until > now;

    /// <summary>The nearest gun or ammunition refill lying on the map that is not being left alone, if any.</summary>
    private GameObject? NearestSupply(Scene scene, Vector3 from, float now)
    {
        _guns.Clear();
        scene.FindComponents(_guns);
        _powerUps.Clear();
        scene.FindComponents(_powerUps);
        GameObject? best = null;
        float bestDistance = float.MaxValue;
        void Consider(GameObject pickup)
        {
            if (Ignored(pickup, now)) return;
            float d = Vector3.DistanceSquared(pickup.Transform.Position, from);
            if (d >= bestDistance) return;
            bestDistance = d;
            best = pickup;
        }
        for (int i = 0; i < _guns.Count; i++)
            if (_guns[i] is { allowPickup: true, GameObject.IsDestroyed: false } gun) Consider(gun.GameObject);
        for (int i = 0; i < _powerUps.Count; i++)
            if (_powerUps[i] is { allowPickup: true, GameObject.IsDestroyed: false, itemHandled.fullRefillAmmo: true } ammo) Consider(ammo.GameObject);
        return best;
    }
}
