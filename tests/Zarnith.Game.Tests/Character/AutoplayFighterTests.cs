using System.Numerics;
using Zarnith.Content.Autoplay;
using Zarnith.Engine.Core;
using Zarnith.Engine.Input;
using Zarnith.Engine.Rendering;

namespace Zarnith.Game.Tests.Character;

public class AutoplayFighterTests
{
    public enum Held { WalkLeft, WalkRight, Fire, Strike, Grenade }

    [Theory]
    // Armed: walk to the enemy (6 to the left) and fire, though a gun lies to the right.
    [InlineData(30, -6f, true, new[] { Held.WalkLeft, Held.Fire })]
    // Empty: go for the gun lying to the right; never click an empty gun.
    [InlineData(0, -6f, true, new[] { Held.WalkRight, Held.Grenade })]
    // Empty with no gun on the map: close in, and strike an enemy within reach.
    [InlineData(0, -4f, false, new[] { Held.WalkLeft, Held.Grenade })]
    [InlineData(0, -1f, false, new[] { Held.WalkLeft, Held.Strike })]
    public void WhatItPressesFollowsItsAmmunitionTheGunsOnTheMapAndTheEnemysDistance(int ammo, float enemyX, bool gunOnMap, Held[] expected)
    {
        var arena = new OfflineArena();
        var me = arena.Character(1, Vector2.Zero);
        arena.Character(2, new Vector2(enemyX, 0f));
        var fighter = new AutoplayFighter();
        using (arena.Runtime.Enter())
        {
            me.curWeapon!.curAmmo = ammo;
            if (gunOnMap) new GameObject("Gun").AddComponent<WeaponPickup>().Transform.Position = new Vector3(5f, 0.5f, 0f);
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

    [Fact]
    public void WithAnEmptyGunItWalksAllTheWayToTheGunOnTheMap()
    {
        var arena = new OfflineArena(m => m.controlsManager = m.GameObject.AddComponent<ControlsManager>());
        var me = arena.Character(1, Vector2.Zero);
        arena.Character(2, new Vector2(-8f, 0f));
        var fighter = new AutoplayFighter();
        Camera camera;
        using (arena.Runtime.Enter())
        {
            me.curWeapon!.curAmmo = 0;
            me.curGrenadeCount = 0;
            new GameObject("Gun").AddComponent<WeaponPickup>().Transform.Position = new Vector3(6f, 0.5f, 0f);
            camera = new GameObject("Camera").AddComponent<Camera>();
        }
        for (int frame = 0; frame < 150 && me.Transform.Position.X < 5.8f; frame++)
        {
            using (arena.Runtime.Enter())
            {
                arena.Runtime.Input.ReleaseAll();
                fighter.Play(arena.Runtime.Scenes.ActiveScene, arena.Runtime.Input, camera, frame * OfflineArena.Frame, arena.Runtime.Random);
            }
            arena.Step();
        }
        Assert.InRange(me.Transform.Position.X, 5.8f, 6.2f);
    }
}
