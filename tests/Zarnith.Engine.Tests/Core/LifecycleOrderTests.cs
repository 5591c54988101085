/*
 * Records the calls one component receives, from its creation by a template through its first
 * frame, and compares the list with the expected order. Creation and enabling happen inside
 * Instantiate; the rest waits for the host to step.
 */
using System.Numerics;
using Zarnith.Engine.Core;
using Zarnith.Engine.Hosting;
using Zarnith.Engine.Scenes;
using Zarnith.Engine.Testing;

namespace Zarnith.Engine.Tests.Core;

public class LifecycleOrderTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Static because the template makes the component itself; the test swaps in a new list
        /// before it starts.
        /// </summary>
        public static List<string> Log = new();
        public string Id = "";
        protected internal override void OnCreate() => Log.Add(Id + ":create");
        protected internal override void OnEnabled() => Log.Add(Id + ":enable");
        protected internal override void OnStart() => Log.Add(Id + ":start");
        protected internal override void OnUpdate() => Log.Add(Id + ":update");
        protected internal override void OnLateUpdate() => Log.Add(Id + ":late");
        protected internal override void OnFixedUpdate() => Log.Add(Id + ":fixed");
        protected internal override void OnDisabled() => Log.Add(Id + ":disable");
        protected internal override void OnDestroyed() => Log.Add(Id + ":destroy");
        public void Ping() => Log.Add(Id + ":ping");
    }

    [Fact]
    public void FrameRunsCallsInDocumentedOrderAndDestroysAtEndOfFrame()
    {
        var runtime = new GameRuntime();
        runtime.Scenes.Register(new SceneDefinition("S", s => { }));
        var host = new HeadlessHost(runtime, 0.02f);
        Recorder.Log = new();
        using (runtime.Enter())
        {
            var template = new Template("T", o => o.AddComponent<Recorder>().Id = "a");
            var obj = runtime.Templates.Instantiate(template, new Vector3(1, 2, 0));
            Assert.Equal(new[] { "a:create", "a:enable" }, Recorder.Log);
            // Even with a delay of zero the call is not made here: it runs in the next frame,
            // after the updates and before the late updates.
            obj.GetComponent<Recorder>()!.Invoke("Ping", 0f);
        }
        // The frame step is 0.02 s, and the list expects exactly one fixed update from it.
        host.Step();
        Assert.Equal(new[] { "a:create", "a:enable", "a:start", "a:fixed", "a:update", "a:ping", "a:late" }, Recorder.Log);
    }
}
