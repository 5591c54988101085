using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Zarnith.Engine.Core;
using Zarnith.Engine.Hosting;
using Zarnith.Engine.Physics;
using Zarnith.Engine.Testing;

namespace Zarnith.Bench.Engine;

/// <summary>
/// Headless frame cost of the engine's own loop: 1,000 active components taking frame, late-frame and
/// physics-step calls, delayed calls and queries, and 200 dynamic bodies kept awake in a heap inside a trigger
/// zone (solid contacts solved and trigger stays delivered every step). Prints time and bytes allocated per frame.
/// </summary>
internal static class EngineBenchmark
{
    public const string Usage = "engine [--components N] [--bodies N] [--frames N] [--warmup N] [--ccd]";

    public static int Run(string[] args)
    {
        int componentCount = Options.Int(args, "--components", 1000);
        int bodyCount = Options.Int(args, "--bodies", 200);
        int frames = Options.Int(args, "--frames", 2000);
        int warmup = Options.Int(args, "--warmup", 500);
        // The physics library's continuous collision allocates a little per step; this shows the split.
        bool ccd = Options.Has(args, "--ccd");
        Zarnith.Engine.Physics.PhysicsWorld.ContinuousCollision = ccd;

        var runtime = new GameRuntime(new RuntimeOptions { RandomSeed = 7 });
        var host = new HeadlessHost(runtime, EngineTime.DefaultFixedDeltaTime); // one physics step per frame
        using (runtime.Enter()) Build(runtime, componentCount, bodyCount);

        host.Step(warmup);
        // Settle the collector so the figures are the loop's own.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        int gcBefore = GC.CollectionCount(0);
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        host.Step(frames);
        clock.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "engine: {0} components, {1} bodies, {2} contact pairs, {3} frames after {4} warm-up, continuous collision {5}",
            componentCount, bodyCount, runtime.Physics.ContactPairCount, frames, warmup, ccd ? "on" : "off"));
        Console.WriteLine(string.Format(inv, "frame: {0:F3} ms mean, {1:F1} bytes allocated per frame ({2} bytes in all), {3} gen-0 collections",
            clock.Elapsed.TotalMilliseconds / frames, (double)bytes / frames, bytes, GC.CollectionCount(0) - gcBefore));
        Console.WriteLine(string.Format(inv, "checks: {0} frame calls, {1} trigger stays in the last frame",
            Worker.Updates, Jiggler.StaysLastStep));
        return 0;
    }

    private static void Build(GameRuntime runtime, int componentCount, int bodyCount)
    {
        var ground = new GameObject("ground");
        ground.Transform.Position = new Vector3(0, -1, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector2(40, 2);
        foreach (float x in new[] { -6f, 6f })
        {
            var wall = new GameObject("wall");
            wall.Transform.Position = new Vector3(x, 10, 0);
            wall.AddComponent<BoxCollider>().Size = new Vector2(1, 20);
        }
        var zone = new GameObject("zone");
        zone.Transform.Position = new Vector3(0, 10, 0);
        var zoneCollider = zone.AddComponent<BoxCollider>();
        zoneCollider.Size = new Vector2(11, 20);
        zoneCollider.IsTrigger = true;

        for (int i = 0; i < bodyCount; i++)
        {
            var body = new GameObject("body " + i);
            body.Transform.Position = new Vector3(-5 + (i % 20) * 0.5f, 0.3f + (i / 20) * 0.55f, 0);
            body.AddComponent<Rigidbody>();
            body.AddComponent<CircleCollider>().Radius = 0.24f;
            body.AddComponent<Jiggler>();
        }

        int workers = Math.Max(0, componentCount - bodyCount);
        for (int i = 0; i < workers; i++)
        {
            var obj = new GameObject("worker " + i);
            obj.Transform.Position = new Vector3(runtime.Random.Range(-5f, 5f), runtime.Random.Range(0f, 6f), 0);
            var w = obj.AddComponent<Worker>();
            w.Queries = i % 50 == 0; // a few components query the world each frame, as game code does
        }
    }

    /// <summary>Keeps its body awake with a small push each step and counts trigger stays.</summary>
    private sealed class Jiggler : Component
    {
        public static int StaysLastStep;
        private static long _lastStepFrame = -1;
        private Rigidbody? _body;
        private int _sign = 1;

        protected internal override void OnCreate() => _body = GetComponent<Rigidbody>();

        protected internal override void OnFixedUpdate()
        {
            _sign = -_sign;
            _body!.AddImpulse(new Vector2(0.02f * _sign, 0f));
        }

        protected internal override void OnTriggerStay(Collider other)
        {
            if (_lastStepFrame != Time.FrameCount)
            {
                _lastStepFrame = Time.FrameCount;
                StaysLastStep = 0;
            }
            StaysLastStep++;
        }
    }

    /// <summary>Frame, late-frame calls and a delayed call it schedules again and again.</summary>
    private sealed class Worker : Component
    {
        public static long Updates;
        public bool Queries;
        private readonly List<RaycastHit> _hits = new(16);
        private readonly List<Collider> _overlaps = new(64);
        private float _phase;

        protected internal override void OnStart() => Invoke(nameof(Tick), 0.1f);

        protected internal override void OnUpdate()
        {
            Updates++;
            _phase += Time.DeltaTime;
            if (!Queries) return;
            var p = Transform.Position;
            var origin = new Vector2(p.X, p.Y + 8f);
            Runtime.Physics.Raycast(origin, -Vector2.UnitY, 20f);
            Runtime.Physics.RaycastAll(origin, -Vector2.UnitY, 20f, _hits);
            Runtime.Physics.CircleCast(origin, 0.3f, -Vector2.UnitY, 20f);
            Runtime.Physics.OverlapCircleAll(new Vector2(p.X, p.Y), 1.5f, _overlaps);
            Runtime.Physics.OverlapBoxAll(new Vector2(p.X, p.Y), new Vector2(2f, 1f), 0f, _overlaps);
        }

        protected internal override void OnLateUpdate() => _phase *= 0.5f;

        private void Tick() => Invoke(nameof(Tick), 0.1f);
    }
}
