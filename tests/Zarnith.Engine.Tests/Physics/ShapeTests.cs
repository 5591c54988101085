/*
 * Checks how capsules, flipped boxes, concave polygons and kinematic bodies behave, mostly by
 * probing them with rays and points. The first three tests query right after building or changing
 * a shape, without stepping; only the kinematic test runs the simulation, because its push comes
 * from the steps themselves.
 */
using System.Numerics;
using Zarnith.Engine.Physics;
using Zarnith.Engine.Tests.Rendering;

namespace Zarnith.Engine.Tests.Physics;

public sealed class ShapeTests : IDisposable
{
    private readonly TestRuntime _t = new(0.02f);

    private PhysicsWorld Physics => _t.Runtime.Physics;

    [Theory]
    [InlineData(CapsuleDirection.Vertical, 0f, 2.5f, 1.5f)]   // from above: the round top at y=1.5 (size 1 x 3)
    [InlineData(CapsuleDirection.Vertical, 0.4f, 2.5f, 1.2f)] // off-centre: lower on the curve
    [InlineData(CapsuleDirection.Horizontal, 0f, 2.5f, 0.5f)] // lying down: flat top at y=0.5
    public void CapsulesAreBoxesWithRoundEnds(CapsuleDirection direction, float x, float fromY, float surfaceY)
    {
        var capsule = _t.Create("capsule").AddComponent<CapsuleCollider>();
        capsule.Size = direction == CapsuleDirection.Vertical ? new Vector2(1, 3) : new Vector2(3, 1);
        capsule.Direction = direction;

        var hit = Physics.Raycast(new Vector2(x, fromY), -Vector2.UnitY, 10f);

        // A vertical capsule of 1 x 3 has a top arc of radius 0.5 centred at y=1, so the circle
        // equation gives the height: at x=0 it is 1 + 0.5 = 1.5. Lying down, the top is flat there
        // and the row's surfaceY is used.
        float expected = direction == CapsuleDirection.Vertical ? 1f + MathF.Sqrt(0.25f - x * x) : surfaceY;
        Assert.Equal(expected, hit!.Value.Point.Y, 2);
    }

    [Theory]
    [InlineData(0f, 0.5f)]  // centred: the flip keeps the box where it was
    [InlineData(1f, -0.5f)] // off-centre: the flip moves it to the other side
    public void FlippingABodysObjectMirrorsItsBox(float offsetX, float edgeAfterFlip)
    {
        var character = _t.Create("character");
        character.AddComponent<Rigidbody>().GravityScale = 0f;
        var box = character.AddComponent<BoxCollider>();
        box.Offset = new Vector2(offsetX, 0);
        // A ray from the right finds the box's right edge. With the default width of 1 and an
        // offset of 1 the box spans 0.5 to 1.5, and after the flip -1.5 to -0.5.
        Assert.Equal(0.5f + offsetX, Physics.Raycast(new Vector2(5, 0), -Vector2.UnitX, 10f)!.Value.Point.X, 3);

        character.Transform.LocalScale = new Vector3(-1, 1, 1);

        Assert.Equal(edgeAfterFlip, Physics.Raycast(new Vector2(5, 0), -Vector2.UnitX, 10f)!.Value.Point.X, 3);
    }

    [Fact]
    public void AConcavePolygonHasNoInsideInItsNotch()
    {
        var l = _t.Create("L").AddComponent<PolygonCollider>();
        // An L: 2x2 square with its top-right quarter missing, wound clockwise on purpose.
        l.Points = [new Vector2(0, 0), new Vector2(0, 2), new Vector2(1, 2), new Vector2(1, 1), new Vector2(2, 1), new Vector2(2, 0)];

        Assert.Same(l, Physics.OverlapPoint(new Vector2(0.5f, 1.5f)));
        Assert.Same(l, Physics.OverlapPoint(new Vector2(1.5f, 0.5f)));
        // This point is within the polygon's bounding box but in the missing quarter.
        Assert.Null(Physics.OverlapPoint(new Vector2(1.5f, 1.5f)));
        // The ray drops through the notch to the inner edge at y=1; a convex hull would have
        // stopped it at 1.5.
        Assert.Equal(1f, Physics.Raycast(new Vector2(1.5f, 3f), -Vector2.UnitY, 5f)!.Value.Point.Y, 3);
    }

    [Fact]
    public void AKinematicMovePushesADynamicBodyAndRemovingARigidbodyLeavesAStaticCollider()
    {
        var pusher = _t.Create("pusher");
        var body = pusher.AddComponent<Rigidbody>();
        body.BodyType = RigidbodyType.Kinematic;
        pusher.AddComponent<BoxCollider>().Size = new Vector2(1, 1);
        var box = _t.Create("box");
        box.Transform.Position = new Vector3(1.5f, 0, 0);
        box.AddComponent<Rigidbody>().GravityScale = 0f;
        box.AddComponent<BoxCollider>().Size = new Vector2(1, 1);

        // Targets are absolute positions, one per step, 0.04 further each time, ending at x=1. The
        // pusher starts with a gap of 0.5 and closes it halfway through.
        for (int i = 1; i <= 25; i++)
        {
            body.MovePosition(new Vector2(0.04f * i, 0));
            _t.Host.Step();
        }

        Assert.Equal(1f, pusher.Transform.Position.X, 3);
        Assert.Equal(Vector2.Zero, body.Velocity); // a move does not leave speed behind
        // The pusher's right side ends at x=1.5, so a box of half-width 0.5 belongs at 2 or
        // beyond; 1.95 allows a slight overlap.
        Assert.True(box.Transform.Position.X > 1.95f, $"pushed to {box.Transform.Position.X}");

        // Disabling the body must detach the collider from it without removing the shape from
        // queries.
        body.Enabled = false;
        var collider = pusher.GetComponent<Collider>()!;
        Assert.Same(collider, Physics.OverlapPoint(new Vector2(1f, 0)));
        Assert.Null(collider.AttachedRigidbody);
    }

    public void Dispose() => _t.Dispose();
}
