/*
 * Checks what physics bodies and colliders do when the host is stepped, and which callbacks they
 * raise. A test builds its scene through the shared runtime with Ground and Ball, attaches an
 * Events component, steps the host, then reads the log and transforms. Events is the meeting
 * point: its callbacks append text lines and may run a test's own OnEnter action in the middle of
 * a step. Scenes must be complete before stepping, since the expected logs count from the first
 * contact.
 */
using System.Numerics;
using Zarnith.Engine.Core;
using Zarnith.Engine.Physics;
using Zarnith.Engine.Tests.Rendering;

namespace Zarnith.Engine.Tests.Physics;

/// <summary>Bodies, contacts and triggers over real steps (one 0.02 s physics step per frame).</summary>
public sealed class ContactTests : IDisposable
{
    /// <summary>
    /// Frame time equals the physics step, so Step(n) means n physics steps and 50 of them make one
    /// second.
    /// </summary>
    private readonly TestRuntime _t = new(0.02f);

    /// <summary>
    /// Records callbacks as "verb name" lines in arrival order, so a test can compare a whole
    /// sequence. Trigger and collision callbacks use different verbs, which lets an exact log also
    /// prove that the other kind did not arrive.
    /// </summary>
    private sealed class Events : Component
    {
        public readonly List<string> Log = new();
        public Action<Collider>? OnEnter;
        public Collision? LastCollision;
        public Vector2 LastNormal;
        /// <summary>
        /// The line is logged before OnEnter runs, so the entry exists even when the action throws
        /// or destroys the other object.
        /// </summary>
        protected internal override void OnTriggerEnter(Collider other) { Log.Add("enter " + other.GameObject.Name); OnEnter?.Invoke(other); }
        protected internal override void OnTriggerStay(Collider other) => Log.Add("stay " + other.GameObject.Name);
        protected internal override void OnTriggerExit(Collider other) => Log.Add("exit " + other.GameObject.Name);
        protected internal override void OnCollisionEnter(Collision collision)
        {
            Log.Add("hit " + collision.Collider.GameObject.Name);
            LastCollision = collision;
            LastNormal = collision.Normal;
        }
    }

    /// <summary>
    /// The box is 1 high and centred at y=-0.5, which puts its top surface exactly at y=0. It gets
    /// no Rigidbody and so stays put; resting heights in the tests are measured from this surface.
    /// </summary>
    private GameObject Ground(float width = 20f)
    {
        var g = _t.Create("ground");
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().Size = new Vector2(width, 1);
        return g;
    }

    /// <summary>
    /// The depth of 3 is deliberately not zero: the landing test checks that simulation writes only
    /// x and y back. The body has default gravity, so tests that need it to hover must set
    /// GravityScale to 0 before stepping.
    /// </summary>
    private GameObject Ball(string name, Vector2 at, float radius = 0.5f)
    {
        var b = _t.Create(name);
        b.Transform.Position = new Vector3(at, 3f);
        b.AddComponent<Rigidbody>();
        b.AddComponent<CircleCollider>().Radius = radius;
        return b;
    }

    [Fact]
    public void ABodyFallsLandsOnceWithTheNormalPointingAwayFromWhatItHitAndRests()
    {
        var ground = Ground();
        var groundEvents = ground.AddComponent<Events>();
        var ball = Ball("ball", new Vector2(0, 3));
        var ballEvents = ball.AddComponent<Events>();

        // Three seconds, long enough to fall 2.5 units and settle. The exact one-line logs below
        // then also show that resting contact does not report a second hit.
        _t.Host.Step(150);

        Assert.Equal(new[] { "hit ground" }, ballEvents.Log);
        Assert.Equal(new[] { "hit ball" }, groundEvents.Log);
        // Each side receives its own normal, pointing from the other object towards itself: up for
        // the ball, down for the ground.
        Assert.True(ballEvents.LastNormal.Y > 0.99f);
        Assert.True(groundEvents.LastNormal.Y < -0.99f);
        var p = ball.Transform.Position;
        // Compared at one decimal, which leaves room for a small gap or overlap between the
        // resting shapes.
        Assert.Equal(0.5f, p.Y, 1);
        Assert.Equal(3f, p.Z); // depth is left alone
        Assert.Equal(0f, ball.GetComponent<Rigidbody>()!.Velocity.Y, 2);
    }

    [Fact]
    public void CollisionCarriesTheImpactVelocityAndContactPoint()
    {
        Ground();
        var ball = Ball("ball", new Vector2(2, 2));
        var events = ball.AddComponent<Events>();
        Vector2 velocity = default, point = default;
        int count = 0;
        events.OnEnter = null;
        // The condition doubles as a probe: it copies the collision data once, guarded by count,
        // then ends the run as soon as anything is logged. The limit of 200 keeps a missed contact
        // from looping forever.
        _t.Host.StepUntil(() =>
        {
            if (events.LastCollision is { } c && count == 0)
            {
                count = c.ContactCount;
                velocity = c.RelativeVelocity;
                point = c.GetContact(0).Point;
            }
            return events.Log.Count > 0;
        }, 200);

        Assert.Equal(1, count);
        Assert.True(velocity.Y < -4f, $"impact velocity {velocity}"); // ~sqrt(2 g 1.5) downward, before the bounce
        // The ball falls straight down at x=2 onto the surface at y=0, so the touching point is
        // (2, 0).
        Assert.Equal(2f, point.X, 1);
        Assert.Equal(0f, point.Y, 1);
    }

    [Fact]
    public void GravityScaleFreezeRotationAndTeleportThroughTheTransform()
    {
        var floating = Ball("floating", new Vector2(0, 5));
        var body = floating.GetComponent<Rigidbody>()!;
        body.GravityScale = 0f;
        body.Velocity = new Vector2(1, 0);
        // Rotation is frozen before a spin of 90 is set; the angle must still be 0 after a second.
        body.FreezeRotation = true;
        body.AngularVelocity = 90f;

        _t.Host.Step(50); // one second

        Assert.Equal(1f, floating.Transform.Position.X, 2);
        Assert.Equal(5f, floating.Transform.Position.Y, 3);
        Assert.Equal(0f, floating.Transform.Rotation);

        // Writing the transform has to reach the body and the queries at once, so both are checked
        // before the next step.
        floating.Transform.Position = new Vector3(-4, 1, 0);
        Assert.Equal(new Vector2(-4, 1), body.Position);
        Assert.Same(floating.GetComponent<Collider>(), _t.Runtime.Physics.OverlapPoint(new Vector2(-4, 1)));
        _t.Host.Step();
        Assert.Equal(-4f + 0.02f, floating.Transform.Position.X, 3); // moves on from there, velocity kept
    }

    [Fact]
    public void LayersThatDoNotCollidePassThroughEachOther()
    {
        // Both layers are assigned after the colliders exist, so a layer change must also reach
        // existing shapes.
        Ground().Layer = 8;
        var ball = Ball("ball", new Vector2(0, 2));
        ball.Layer = 9;
        // The pair is set as (9, 8) and read back as (8, 9), which pins the rule as symmetric. The
        // (8, 8) check shows that other pairs keep colliding.
        _t.Runtime.Physics.Layers.SetCollide(9, 8, false);

        _t.Host.Step(60);

        // A blocked ball would rest at y=0.5, so a height below -1 can only come from falling
        // through.
        Assert.True(ball.Transform.Position.Y < -1f);
        Assert.False(_t.Runtime.Physics.Layers.Collide(8, 9));
        Assert.True(_t.Runtime.Physics.Layers.Collide(8, 8));
    }

    [Fact]
    public void TriggersReportEnterStayExitToBothSidesAcrossSteps()
    {
        var zone = _t.Create("zone");
        var zoneCollider = zone.AddComponent<BoxCollider>();
        zoneCollider.Size = new Vector2(2, 2);
        zoneCollider.IsTrigger = true;
        var zoneEvents = zone.AddComponent<Events>();
        var mover = Ball("mover", new Vector2(-3, 0), 0.25f);
        var body = mover.GetComponent<Rigidbody>()!;
        body.GravityScale = 0f;
        body.Velocity = new Vector2(5, 0); // 0.1 per step: inside from x=-1.25 to 1.25
        var moverEvents = mover.AddComponent<Events>();

        // Sixty steps of 0.1 carry the mover from x=-3 to about 3, well past the exit at 1.25.
        _t.Host.Step(60);

        Assert.Equal("enter mover", zoneEvents.Log[0]);
        Assert.Equal("exit mover", zoneEvents.Log[^1]);
        int stays = zoneEvents.Log.Count(l => l == "stay mover");
        // The overlap is 2.5 units long, about 25 steps; the range absorbs a step or so at either
        // edge.
        Assert.InRange(stays, 20, 30);
        // The two extra entries are the single enter and single exit, so nothing is reported
        // twice.
        Assert.Equal(stays + 2, zoneEvents.Log.Count);
        // Swapping the name turns one log into the other, which proves that both sides saw the
        // same events in the same order.
        Assert.Equal(zoneEvents.Log.Select(l => l.Replace("mover", "zone")), moverEvents.Log);
        Assert.True(mover.Transform.Position.X > 2f); // triggers do not block
    }

    [Fact]
    public void DisablingOrDestroyingWhileOverlappingSendsExitAndCallbacksMayDestroy()
    {
        var zone = _t.Create("zone");
        var zoneCollider = zone.AddComponent<CircleCollider>();
        zoneCollider.Radius = 2f;
        zoneCollider.IsTrigger = true;
        var zoneEvents = zone.AddComponent<Events>();
        var a = Ball("a", new Vector2(0, 0));
        var b = Ball("b", new Vector2(0.5f, 0));
        a.GetComponent<Rigidbody>()!.GravityScale = 0f;
        b.GetComponent<Rigidbody>()!.GravityScale = 0f;
        b.GetComponent<Collider>()!.IsTrigger = true; // keeps a and b from pushing apart
        // The zone destroys "b" the moment it enters; "a" stays until its collider is switched off.
        zoneEvents.OnEnter = other => { if (other.GameObject.Name == "b") GameObject.Destroy(other.GameObject); };

        _t.Host.Step(3);
        Assert.Contains("enter a", zoneEvents.Log);
        Assert.Contains("enter b", zoneEvents.Log);
        Assert.True(b.IsDestroyed);
        // The exit callback reads the name of an object that is already destroyed, so that must
        // still work during delivery.
        Assert.Contains("exit b", zoneEvents.Log);

        zoneEvents.Log.Clear();
        a.GetComponent<Collider>()!.Enabled = false;
        _t.Host.Step(2);
        // Exactly one line: switching the collider off ends the stays and sends one exit.
        Assert.Equal(new[] { "exit a" }, zoneEvents.Log);
        // Exceptions in callbacks are logged as errors instead of reaching the test, so this count
        // is what would reveal one.
        Assert.Equal(0, _t.Count(Logging.LogLevel.Error));
    }

    [Fact]
    public void DeactivatingTheOtherObjectInsideEnterSendsItsExitAndAnUnsimulatedBodyIsLeftOut()
    {
        var zone = _t.Create("zone");
        var c = zone.AddComponent<CircleCollider>();
        c.IsTrigger = true;
        c.Radius = 2f;
        var events = zone.AddComponent<Events>();
        var ball = Ball("ball", Vector2.Zero);
        ball.GetComponent<Rigidbody>()!.GravityScale = 0f;
        events.OnEnter = other => other.GameObject.SetActive(false);

        _t.Host.Step(3);
        // The exit follows the enter with no stay between them, though three steps ran.
        Assert.Equal(new[] { "enter ball", "exit ball" }, events.Log);

        ball.SetActive(true);
        var body = ball.GetComponent<Rigidbody>()!;
        // Set before the next step, while the ball is active again inside the zone. A simulated
        // ball would enter once more, lengthen the log and be deactivated by OnEnter.
        body.Simulated = false;
        body.GravityScale = 1f;
        _t.Host.Step(10);
        Assert.Equal(0f, ball.Transform.Position.Y);
        var found = new List<Collider>();
        _t.Runtime.Physics.OverlapCircleAll(Vector2.Zero, 0.1f, found);
        Assert.Equal(new Collider[] { c }, found); // only the zone is there now
        Assert.Equal(new[] { "enter ball", "exit ball" }, events.Log);
    }

    /// <summary>
    /// The feet box hangs 1 below the root and is 0.5 high, so its centre rests at 0.25 and the
    /// root at 1.25. Frozen rotation keeps the feet straight below the root, which those heights
    /// depend on.
    /// </summary>
    [Fact]
    public void AChildColliderIsPartOfItsBodyAndItsEventsReachTheBodysObject()
    {
        Ground();
        var root = _t.Create("player");
        root.Transform.Position = new Vector3(0, 3, 0);
        root.AddComponent<Rigidbody>().FreezeRotation = true;
        var rootEvents = root.AddComponent<Events>();
        var feet = root.CreateChild("feet");
        feet.Transform.LocalPosition = new Vector3(0, -1, 0);
        feet.AddComponent<BoxCollider>().Size = new Vector2(1, 0.5f);

        _t.Host.Step(150);

        Assert.Same(root.GetComponent<Rigidbody>(), feet.GetComponent<Collider>()!.AttachedRigidbody);
        Assert.Equal(new[] { "hit ground" }, rootEvents.Log);
        Assert.InRange(root.Transform.Position.Y, 1.24f, 1.3f); // resting on its feet (plus the shapes' thin skin)
        Assert.InRange(feet.Transform.Position.Y, 0.24f, 0.3f);
    }

    /// <summary>
    /// Two Events components share the zone object. The first throws on enter, and the second must
    /// still get that enter and the next step's stay. OnEnter runs only on enter, so two steps log
    /// one error.
    /// </summary>
    [Fact]
    public void AnExceptionInAContactCallbackIsLoggedAndTheStepGoesOn()
    {
        var zone = _t.Create("zone");
        var c = zone.AddComponent<CircleCollider>();
        c.IsTrigger = true;
        c.Radius = 3f;
        zone.AddComponent<Events>().OnEnter = _ => throw new InvalidOperationException("boom");
        var other = zone.AddComponent<Events>();
        Ball("ball", Vector2.Zero).GetComponent<Rigidbody>()!.GravityScale = 0f;

        _t.Host.Step(2);

        Assert.Equal(1, _t.Count(Logging.LogLevel.Error));
        Assert.Equal(new[] { "enter ball", "stay ball" }, other.Log);
    }

    public void Dispose() => _t.Dispose();
}
