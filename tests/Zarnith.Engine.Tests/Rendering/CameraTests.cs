/*
 * Checks how a camera maps between world and screen, which camera counts as the main one, and how
 * aspect follows the viewport. MakeCamera builds cameras in the test's own runtime, while
 * Camera.Main is static and answers for whichever runtime is current, so the order in which
 * runtimes are created matters. Screen y runs down from the top edge, world y runs up.
 */
using System.Numerics;
using Zarnith.Engine.Rendering;

namespace Zarnith.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly TestRuntime _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Only a camera whose object carries the main tag can become main by itself; tagged: false
    /// gives one that has to be chosen explicitly.
    /// </summary>
    private Camera MakeCamera(string name = "cam", bool tagged = true)
    {
        var obj = _t.Create(name);
        if (tagged) obj.Tag = Camera.MainCameraTag;
        return obj.AddComponent<Camera>();
    }

    [Fact]
    public void MapsKnownPointsOfA720pView()
    {
        var cam = MakeCamera();
        // Half the visible height, so 720 pixels show 10 units, or 72 pixels per unit.
        cam.Size = 5f;
        cam.Transform.Position = new Vector3(10f, 5f, -10f);
        var viewport = new Vector2(1280, 720);

        Assert.Equal(16f / 9f, cam.Aspect, 5);
        Assert.Equal(new Vector2(640, 360), cam.WorldToScreen(new Vector3(10f, 5f, 0f), viewport));
        Assert.Equal(new Vector2(640, 0), cam.WorldToScreen(new Vector3(10f, 10f, 0f), viewport)); // top edge, y down
        Assert.Equal(1280f, cam.WorldToScreen(new Vector3(10f + 5f * 16f / 9f, 5f, 0f), viewport).X, 3);
        // The bottom-left pixel maps to the view's lower left corner, and z is taken from the
        // camera, not from the scene.
        Assert.Equal(new Vector3(10f - 5f * 16f / 9f, 0f, -10f), cam.ScreenToWorld(new Vector2(0, 720), viewport));
    }

    [Theory]
    [InlineData(5f, 1280, 720, 0f, 0f, 0f, 1f, 1f)]
    [InlineData(9f, 1920, 1080, -3.5f, 12f, 0f, 1f, 1f)]
    [InlineData(2.5f, 800, 600, 100f, -40f, 0f, 1f, 1f)]
    [InlineData(8.4f, 1280, 720, 7f, 7f, 0.5f, 0.5f, 0.5f)]
    public void ScreenToWorldUndoesWorldToScreen(float size, int w, int h, float camX, float camY, float rectX, float rectW, float rectH)
    {
        var cam = MakeCamera();
        cam.Size = size;
        cam.ViewportRect = new ViewportRect(rectX, 0f, rectW, rectH);
        cam.Transform.Position = new Vector3(camX, camY, -10f);
        var viewport = new Vector2(w, h);
        // The aspect comes from the camera's part of the screen: the last row uses 640 x 360
        // pixels of 1280 x 720.
        Assert.Equal(w * rectW / (h * rectH), cam.GetAspect(viewport), 4);

        // The third point lies 40 units to the left, outside the view in these rows, so the
        // mapping must not clamp.
        foreach (var p in new[] { new Vector3(camX, camY, 0f), new Vector3(camX + 3.25f, camY - 1.5f, 0f), new Vector3(camX - 40f, camY + 0.01f, 0f) })
        {
            var back = cam.ScreenToWorld(cam.WorldToScreen(p, viewport), viewport);
            Assert.Equal(p.X, back.X, 3);
            Assert.Equal(p.Y, back.Y, 3);
            Assert.Equal(-10f, back.Z); // on the camera's plane
        }
        // The camera's own position always lands at the centre of its part of the screen.
        var centre = cam.WorldToScreen(cam.Transform.Position, viewport);
        // In the last row the part starts at x=640 and is 640 x 360 in size, which puts its centre
        // at (960, 180).
        Assert.Equal((rectX + rectW / 2f) * w, centre.X, 3);
        Assert.Equal(rectH / 2f * h, centre.Y, 3);
        // Size is half the visible height.
        var top = cam.WorldToScreen(new Vector3(camX, camY + size, 0f), viewport);
        Assert.Equal(0f, top.Y, 3);
    }

    [Fact]
    public void MainIsTheExplicitOneOrTheFirstEnabledTaggedCamera()
    {
        var world = RenderWorld.Of(_t.Runtime);
        var untagged = MakeCamera("plain", tagged: false);
        Assert.Null(Camera.Main);
        var first = MakeCamera("first");
        var second = MakeCamera("second");
        Assert.Same(first, Camera.Main);

        first.Enabled = false;
        Assert.Same(second, Camera.Main);
        // An explicit choice wins even without the tag, but only while that camera is active; the
        // search then falls back to the first enabled tagged one, here "second".
        world.SetMainCamera(untagged);
        Assert.Same(untagged, Camera.Main);
        untagged.GameObject.SetActive(false);
        Assert.Same(second, Camera.Main);

        // Each runtime has its own main camera.
        using var other = new TestRuntime();
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void AspectFollowsTheHostsViewport()
    {
        var cam = MakeCamera();
        var world = RenderWorld.Of(_t.Runtime);
        world.SetViewportSize(1000, 500);
        Assert.Equal(2f, cam.Aspect);
        // A zero size would leave no usable ratio of width to height, so it is ignored.
        world.SetViewportSize(0, 0); // minimised: keep the last size
        Assert.Equal(2f, cam.Aspect);
        var view = cam.GetViewBounds(world.ViewportSize);
        // Height is twice the default size of 5, and width is that times the aspect of 2.
        Assert.Equal(20f, view.Width, 4);
        Assert.Equal(10f, view.Height, 4);
    }
}
