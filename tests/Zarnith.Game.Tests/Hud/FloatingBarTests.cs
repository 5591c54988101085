/*
 * Checks the plate that floats over a character: its contents for the local player and for an
 * enemy, its place on screen, and how plates of neighbouring characters stack. Each test spawns
 * characters in a HudArena, changes their state inside Do, steps so that the plate catches up, and
 * reads the plate found by BarOf. PlateOnScreen brings the plate and the point over its character
 * into the same screen space, so that the stacking test can compare them.
 */
using System.Numerics;
using Zarnith.Engine.Rendering;
using Zarnith.Engine.UI;

namespace Zarnith.Game.Tests.Hud;

public class FloatingBarTests
{
    [Fact]
    public void TheLocalPlayersPlateShowsItsNameHealthShieldAndTheGunsRecovery()
    {
        var arena = new HudArena("GameManager.showEnemyHealth=false");
        var pc = arena.Character(1);
        arena.Step();
        var bar = arena.BarOf(pc);
        Assert.Equal("P1", bar.playerNameText!.Text);
        Assert.Equal(bar.nameTextColorOwner, bar.playerNameText.Color);
        Assert.NotNull(bar.hpBarObj);

        arena.Do(() =>
        {
            // A quarter of the health must give a fill of 0.25; with no shield the shield bar is
            // hidden, not merely empty.
            pc.health = pc.character.data.maxHealth / 4;
            pc.shield = 0;
        });
        arena.Step();
        Assert.Equal(0.25f, bar.hpFill!.FillAmount, 3);
        Assert.False(bar.shieldBarObj!.ActiveSelf);
        arena.Do(() => pc.shield = pc.maxShield / 2);
        arena.Step();
        Assert.True(bar.shieldBarObj.ActiveSelf);
        Assert.Equal(0.5f, bar.shieldFill!.FillAmount, 3);

        var gun = pc.curWeapon!;
        var indicator = bar.rateOfFireIndicator!.GameObject;
        arena.Step();
        Assert.False(indicator.ActiveSelf); // ready to fire
        arena.Do(() => gun.curFR = 0.05f);
        arena.Step();
        Assert.True(indicator.ActiveSelf);
        arena.Do(() =>
        {
            // The recovery is set again so that the empty magazine is the one difference from the
            // check before: without ammunition the indicator stays hidden.
            gun.curFR = 0.05f;
            gun.curAmmo = 0;
        });
        arena.Step();
        Assert.False(indicator.ActiveSelf);
    }

    [Fact]
    public void AnEnemysPlateShowsTheNameOnlyWithoutEnemyHealthButStillFollowsTheShield()
    {
        var arena = new HudArena("GameManager.showEnemyHealth=false");
        var enemy = arena.Character(2);
        arena.Step();
        var bar = arena.BarOf(enemy);
        Assert.Equal(new Color(1, 1, 1, 1), bar.playerNameText!.Color);
        // With enemy health switched off the health bar object is absent, while the local player's
        // plate in the test above has one under the same setting.
        Assert.Null(bar.hpBarObj);
        arena.Do(() =>
        {
            enemy.shield = 10;
            // The same recovery value makes the indicator appear over the local player, so its
            // absence here comes from the character being an enemy.
            enemy.curWeapon!.curFR = 0.05f;
        });
        arena.Step();
        Assert.True(bar.shieldBarObj!.ActiveSelf);
        Assert.False(bar.rateOfFireIndicator!.GameObject.ActiveSelf);
    }

    [Fact]
    public void ThePlateFloatsOverItsCharacterOnScreenAndGoesWhenTheCharacterDies()
    {
        var arena = new HudArena("GameManager.showEnemyHealth=true");
        var pc = arena.Character(2);
        arena.Step(2);
        var bar = arena.BarOf(pc);
        Assert.NotNull(bar.hpBarObj);
        Vector2 screen = default, plate = default;
        arena.Do(() =>
        {
            // The expected point is the character's position raised by yOffset in the world and
            // then projected. The plate goes the other way, from canvas units to screen pixels,
            // because the two can be compared only in one space.
            screen = Camera.Main!.WorldToScreen(pc.Transform.Position + Vector3.UnitY * bar.yOffset);
            var canvas = Canvas.Find(RectTransform.Of(bar.GameObject))!;
            var local = canvas.Transform.InverseTransformPoint(bar.Transform.Position);
            plate = canvas.CanvasToScreen(new Vector2(local.X, local.Y));
        });
        Assert.Equal(screen.X, plate.X, 1);
        Assert.Equal(screen.Y, plate.Y, 1);

        arena.Do(() => pc.health = 0);
        arena.Step(2);
        // Either the component or its object being destroyed counts as gone.
        Assert.True(bar.IsDestroyed || bar.GameObject.IsDestroyed);
    }

    [Fact]
    public void PlatesOfCharactersStandingTogetherStackInsteadOfRunningIntoOneAnother()
    {
        var arena = new HudArena("GameManager.showEnemyHealth=true");
        var low = arena.Character(1);
        var high = arena.Character(2);
        var far = arena.Character(3);
        var at = Vector3.Zero;
        arena.Do(() =>
        {
            at = low.Transform.Position;
            low.Transform.Position = at;
            // Half a body higher and a step aside: the names would cover one another.
            high.Transform.Position = at + new Vector3(0.3f, 0.7f, 0f);
            far.Transform.Position = at + new Vector3(12f, 0f, 0f);
        });
        arena.Step(2);
        var (lowPlate, lowAnchor) = PlateOnScreen(arena, low);
        var (highPlate, highAnchor) = PlateOnScreen(arena, high);
        var (farPlate, farAnchor) = PlateOnScreen(arena, far);
        // Plates with nothing in their way stand exactly on their anchors; the far character, 12
        // units aside, shows that distance alone prevents stacking.
        Assert.Equal(lowAnchor, lowPlate);
        Assert.Equal(farAnchor, farPlate);
        Assert.Equal(highAnchor.X, highPlate.X, 1);
        // Guards the set-up: screen Y grows downwards, so this is how far the higher anchor lies
        // above the lower one. At 44 or more the plates would clear each other without stacking,
        // and the next check would prove nothing.
        Assert.True(lowAnchor.Y - highAnchor.Y < 44f, "the characters stand too far apart for their plates to meet");
        // The higher character's plate clears the lower one by a whole plate.
        Assert.True(lowPlate.Y - highPlate.Y >= 44f - 0.5f, $"plates {lowPlate.Y} and {highPlate.Y} overlap");

        // Moved six units aside at the same height, the plate must return to its own anchor, so
        // the lift is not kept once the overlap ends.
        arena.Do(() => high.Transform.Position = at + new Vector3(6f, 0.7f, 0f));
        arena.Step(2);
        var (apartPlate, apartAnchor) = PlateOnScreen(arena, high);
        Assert.Equal(apartAnchor, apartPlate);
    }

    /// <summary>Where the plate stands on screen, and the point over its character it would take alone.</summary>
    private static (Vector2 Plate, Vector2 Anchor) PlateOnScreen(HudArena arena, PlayerController pc)
    {
        var bar = arena.BarOf(pc);
        Vector2 plate = default, anchor = default;
        arena.Do(() =>
        {
            anchor = Camera.Main!.WorldToScreen(pc.Transform.Position + Vector3.UnitY * bar.yOffset);
            var canvas = Canvas.Find(RectTransform.Of(bar.GameObject))!;
            var local = canvas.Transform.InverseTransformPoint(bar.Transform.Position);
            plate = canvas.CanvasToScreen(new Vector2(local.X, local.Y));
        });
        return (Round(plate), Round(anchor));
    }

    /// <summary>
    /// Rounds to a tenth of a pixel, because the callers compare plate and anchor for equality
    /// after two different chains of float conversions.
    /// </summary>
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 1), MathF.Round(v.Y, 1));
}
