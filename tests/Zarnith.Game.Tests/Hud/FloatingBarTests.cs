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
        Assert.Null(bar.hpBarObj);
        arena.Do(() =>
        {
            enemy.shield = 10;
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
            screen = Camera.Main!.WorldToScreen(pc.Transform.Position + Vector3.UnitY * bar.yOffset);
            var canvas = Canvas.Find(RectTransform.Of(bar.GameObject))!;
            var local = canvas.Transform.InverseTransformPoint(bar.Transform.Position);
            plate = canvas.CanvasToScreen(new Vector2(local.X, local.Y));
        });
        Assert.Equal(screen.X, plate.X, 1);
        Assert.Equal(screen.Y, plate.Y, 1);

        arena.Do(() => pc.health = 0);
        arena.Step(2);
        Assert.True(bar.IsDestroyed || bar.GameObject.IsDestroyed);
    }
}
