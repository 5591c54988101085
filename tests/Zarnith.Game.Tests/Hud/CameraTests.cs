using System.Numerics;

namespace Zarnith.Game.Tests.Hud;

public class CameraTests
{
    [Theory]
    [InlineData(0f, 1f, 1f)]        // unarmed: one unit of lead
    [InlineData(0f, 6f, 6f)]        // the gun's sight range
    [InlineData(10f, 6f, 4.2426f)]  // aim point also 10 units deeper: 6 x 10 / sqrt(200)
    public void TheFollowGoalLeadsTowardTheAimByTheSightRange(float aimDepth, float lead, float expectedLead)
    {
        var player = new Vector3(3, 2, 0);
        var aim = new Vector3(13, 2, aimDepth);
        var goal = CameraController.FollowGoal(player, aim, lead, Vector2.Zero);
        Assert.Equal(3 + expectedLead, goal.X, 3);
        Assert.Equal(2f, goal.Y, 3);
    }

    [Fact]
    public void AnAimPointOnThePlayerGivesNoLeadAndTheOffsetIsAdded()
    {
        var goal = CameraController.FollowGoal(new Vector3(1, 1, 0), new Vector3(1, 1, 0), 6f, new Vector2(0, 2));
        Assert.Equal(new Vector2(1, 3), goal);
    }

    [Theory]
    [InlineData(true, true, true, 8.4f)]
    [InlineData(true, false, true, 5f)]     // before the match starts: the base zoom
    [InlineData(false, true, true, 12f)]    // nobody to follow
    [InlineData(true, true, false, 12f)]    // countdown not begun
    public void TheZoomGoalGrowsWithSpeedAndSightRangeOnceTheMatchRuns(bool target, bool started, bool countdown, float expected)
    {
        var cam = new CameraController { normalZoom = 5f, zoomChangeFactor = 0.1f, noPlayerZoom = 12f };
        Assert.Equal(expected, cam.ZoomGoal(target, started, countdown, speed: 10f, sightRange: 6f), 4);
    }

    [Fact]
    public void TheViewIsClampedInsideTheMapAndAMapNarrowerThanTheViewPinsIt()
    {
        var bounds = new Vector2(20, 10);
        var offset = new Vector2(5, 3);
        var inside = CameraController.ClampToMap(new Vector3(100, -100, 0), bounds, offset, camWidth: 16, camHeight: 9, z: -10);
        Assert.Equal(new Vector3(5 + 12, 3 - 5.5f, -10), inside);

        var narrow = CameraController.ClampToMap(new Vector3(100, 3, 0), new Vector2(6, 10), offset, camWidth: 16, camHeight: 9, z: -10);
        Assert.Equal(5 + (16 / 2f - 6), narrow.X);
    }

    [Fact]
    public void BeforeTheCountdownTheRigOnlyZoomsOutAndStaysInsideTheMap()
    {
        var arena = new HudArena();
        var cam = arena.Manager.gameCam!;
        var map = arena.Manager.getActiveMap!;
        arena.Step(200);
        Assert.Equal(cam.noPlayerZoom, cam.theCamera!.Size, 2);
        var p = cam.Transform.Position;
        Assert.InRange(p.X, map.boundOffset.X - map.bounds.X + cam.camWidth / 2 - 0.001f, map.boundOffset.X + map.bounds.X - cam.camWidth / 2 + 0.001f);
        Assert.InRange(p.Y, map.boundOffset.Y - map.bounds.Y + cam.camHeight / 2 - 0.001f, map.boundOffset.Y + map.bounds.Y - cam.camHeight / 2 + 0.001f);
        Assert.Equal(cam.zPos, p.Z);
    }

    [Fact]
    public void TheLocalCharacterIsFollowedAndTheFrameItIsFoundDeadMovesNothing()
    {
        var arena = new HudArena("GameManager.invulnerabilityDuration=0");
        var cam = arena.Manager.gameCam!;
        var me = arena.Character(1);
        arena.Character(2);
        // Offline the character starts without its record, so it is made the target as it would make itself.
        cam.target = me;
        arena.BeginCountdown(1.0);
        arena.Step(100);

        arena.Do(() =>
        {
            me.Hurt(2, 10000, false);   // the hurt local player also asks for a shake: replaced just below
            cam.theCamera!.Size = 3f;   // far from every zoom goal
            cam.DoShake(0.5f, 1f);
        });
        var rig = cam.Transform.Position;
        var local = cam.theCamera!.Transform.LocalPosition;
        arena.Step();
        Assert.True(me.isDead);
        Assert.Null(cam.target);
        Assert.Equal(3f, cam.theCamera.Size);
        Assert.Equal(1f, cam.curShakeDur);
        Assert.Equal(rig, cam.Transform.Position);
        Assert.Equal(local, cam.theCamera.Transform.LocalPosition);

        // Without a target it zooms back out to the no-player size.
        arena.Step(200);
        Assert.Equal(cam.noPlayerZoom, cam.theCamera.Size, 2);
    }

    [Fact]
    public void AShakeWithDampingOneLastsItsDurationThenTheCameraIsBackAtRestInOneFrame()
    {
        var arena = new HudArena();
        arena.Step();
        var cam = arena.Manager.gameCam!;
        var rest = cam.initCamPos;
        arena.Do(() => cam.DoShake(0.5f, 0.5f));
        arena.Step(5);
        Assert.NotEqual(rest, cam.theCamera!.Transform.LocalPosition);
        // 0.5 s at 0.02 s per frame: the 25th frame uses it up, the 26th puts the camera back.
        arena.Step(19);
        Assert.True(cam.curShakeDur > 0f);
        arena.Step(2);
        Assert.True(cam.curShakeDur <= 0f);
        Assert.Equal(rest, cam.theCamera.Transform.LocalPosition);
    }
}
