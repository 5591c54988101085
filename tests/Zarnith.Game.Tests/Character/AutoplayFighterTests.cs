using System.Numerics;
using Zarnith.Content.Autoplay;
using Zarnith.Engine.Core;
using Zarnith.Engine.Input;
using Zarnith.Engine.Rendering;

namespace Zarnith.Game.Tests.Character;

public class AutoplayFighterTests
{
    public enum Held { WalkLeft, WalkRight, Fire, Strike, Grenade }

    public enum Supply { None, Gun, Ammo, Health }

    [Theory]
    // Armed: walk to the enemy (6 to the left) and fire, though a gun lies to the right.
    [InlineData(30, -6f, Supply.Gun, new[] { Held.WalkLeft, Held.Fire })]
    // Empty: go for the gun or the ammunition lying to the right; never click an empty gun.
    [InlineData(0, -6f, Supply.Gun, new[] { Held.WalkRight, Held.Grenade })]
    [InlineData(0, -9f, Supply.Ammo, new[] { Held.WalkRight })]
    // Other power-ups bring no ammunition: close in on the enemy instead.
    [InlineData(0, -9f, Supply.Health, new[] { Held.WalkLeft })]
    // Empty with an enemy close by: chase it, throw a grenade, strike it within reach.
    [InlineData(0, -3f, Supply.Gun, new[] { Held.WalkLeft, Held.Grenade })]
    [InlineData(0, -4f, Supply.None, new[] { Held.WalkLeft, Held.Grenade })]
    [InlineData(0, -1f, Supply.None, new[] { Held.WalkLeft, Held.Strike })]
    public void WhatItPressesFollowsItsAmmunitionWhatLiesOnTheMapAndTheEnemysDistance(int ammo, float enemyX, Supply supply, Held[] expected)
    {
        var arena = new OfflineArena();
        var me = arena.Character(1, Vector2.Zero);
        arena.Character(2, new Vector2(enemyX, 0f));
        var fighter = new AutoplayFighter();
        using (arena.Runtime.Enter())
        {
            me.curWeapon!.curAmmo = ammo;
            var lying = new GameObject("Lying");
            lying.Transform.Position = new Vector3(5f, 0.5f, 0f);
            if (supply == Supply.Gun) lying.AddComponent<WeaponPickup>();
            if (supply is Supply.Ammo or Supply.Health)
                lying.AddComponent<PowerUpPickup>().itemHandled = new PowerUp { fullRefillAmmo = supply == Supply.Ammo, addedHealth = 50 };
            var camera = new GameObject("Camera").AddComponent<Camera>();
            var input = arena.Runtime.Input;
            input.ReleaseAll();
            fighter.Play(arena.Runtime.Scenes.ActiveScene, input, camera, 10f, arena.Runtime.Random);
            var held = new List<Held>();
            if (input.GetKey(Key.A)) held.Add(Held.WalkLeft);
            if (input.GetKey(Key.D)) held.Add(Held.WalkRight);
            if (input.GetMouseButton(MouseButton.Left)) held.Add(Held.Fire);
            if (input.GetKey(Key.F)) held.Add(Held.Strike);
            if (input.GetKey(Key.E)) held.Add(Held.Grenade);
            Assert.Equal(expected, held);
        }
    }

    [Theory]
    // A gun along the floor: walked to all the way.
    [InlineData(6f, 0.5f, null, 6f)]
    // A gun straight overhead, out of reach: given up after a while for the one further along the floor.
    [InlineData(0f, 5f, -7f, -7f)]
    public void WithAnEmptyGunItWalksToAGunItCanReach(float gunX, float gunY, float? otherGunX, float reachedX)
    {
        var arena = new OfflineArena(m => m.controlsManager = m.GameObject.AddComponent<ControlsManager>());
        var me = arena.Character(1, Vector2.Zero);
        arena.Character(2, new Vector2(-40f, 0f));
        var fighter = new AutoplayFighter();
        Camera camera;
        using (arena.Runtime.Enter())
        {
            me.curWeapon!.curAmmo = 0;
            me.curGrenadeCount = 0;
            new GameObject("Gun").AddComponent<WeaponPickup>().Transform.Position = new Vector3(gunX, gunY, 0f);
            if (otherGunX is { } x) new GameObject("Other Gun").AddComponent<WeaponPickup>().Transform.Position = new Vector3(x, 0.5f, 0f);
            camera = new GameObject("Camera").AddComponent<Camera>();
        }
        for (int frame = 0; frame < 500 && MathF.Abs(me.Transform.Position.X - reachedX) > 0.2f; frame++)
        {
            using (arena.Runtime.Enter())
            {
                arena.Runtime.Input.ReleaseAll();
                fighter.Play(arena.Runtime.Scenes.ActiveScene, arena.Runtime.Input, camera, frame * OfflineArena.Frame, arena.Runtime.Random);
            }
            arena.Step();
        }
        Assert.InRange(me.Transform.Position.X, reachedX - 0.2f, reachedX + 0.2f);
    }
}
