using System.Numerics;
using Zarnith.Engine.Hosting;

namespace Zarnith.Engine.Rendering;

/// <summary>
/// The drawable state of one runtime: its enabled renderers kept sorted for drawing, its cameras and the host's
/// viewport size. Reached with <see cref="Of"/>.
/// </summary>
public sealed class RenderWorld
{
    private readonly List<Renderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private readonly RenderOrder _order = new();
    private readonly RenderList _list = new();
    private Camera? _explicitMain;
    private long _nextCreationOrder;

    /// <summary>Viewport size in pixels, set by the host when the window changes; 1280x720 headless.</summary>
    public Vector2 ViewportSize { get; private set; } = new(1280, 720);

    /// <summary>The camera made main with <see cref="SetMainCamera"/> while it is enabled, else the first enabled
    /// camera tagged "MainCamera".</summary>
    public Camera? MainCamera
    {
        get
        {
            if (_explicitMain is { IsActiveAndEnabled: true }) return _explicitMain;
            for (int i = 0; i < _cameras.Count; i++)
                if (_cameras[i].GameObject.CompareTag(Camera.MainCameraTag)) return _cameras[i];
            return null;
        }
    }

    public static RenderWorld Of(GameRuntime runtime)
    {
        var world = runtime.GetService<RenderWorld>();
        if (world is null)
        {
            world = new RenderWorld();
            runtime.SetService(world);
        }
        return world;
    }

    public void SetViewportSize(int width, int height)
    {
        if (width <= 0 || height <= 0) return; // a minimised window reports 0: keep the last real size
        ViewportSize = new Vector2(width, height);
    }

    public void SetMainCamera(Camera? camera) => _explicitMain = camera;

    /// <summary>
    /// Fills and returns the reused list of renderers that <paramref name="camera"/> sees, in drawing order.
    /// The list is valid until the next call; nothing is allocated in the steady state.
    /// </summary>
    public RenderList Gather(Camera camera)
    {
        var view = camera.GetViewBounds(ViewportSize);
        _list.Reset(camera, view);
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (r.HasContent && r.Bounds.Overlaps(view)) _list.Add(r);
        }
        return _list;
    }

    internal long NextCreationOrder() => _nextCreationOrder++;

    internal void Register(Renderer renderer)
    {
        if (renderer.IsRegistered) return;
        int index = _renderers.BinarySearch(renderer, _order);
        _renderers.Insert(index < 0 ? ~index : index, renderer);
        renderer.IsRegistered = true;
    }

    internal void Unregister(Renderer renderer)
    {
        if (!renderer.IsRegistered) return;
        int index = _renderers.BinarySearch(renderer, _order);
        if (index >= 0) _renderers.RemoveAt(index);
        renderer.IsRegistered = false;
    }

    internal void Register(Camera camera)
    {
        if (!_cameras.Contains(camera)) _cameras.Add(camera);
    }

    internal void Unregister(Camera camera) => _cameras.Remove(camera);

    private sealed class RenderOrder : IComparer<Renderer>
    {
        public int Compare(Renderer? a, Renderer? b)
        {
            int c = a!.SortingOrder.CompareTo(b!.SortingOrder);
            return c != 0 ? c : a.CreationOrder.CompareTo(b.CreationOrder);
        }
    }
}
