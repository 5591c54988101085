namespace Zarnith.Engine.Rendering;

/// <summary>What one camera sees this frame, in drawing order (back to front). Reused every frame.</summary>
public sealed class RenderList
{
    private readonly List<Renderer> _items = new();

    public Camera? Camera { get; private set; }

    /// <summary>The world box the camera shows.</summary>
    public WorldBounds View { get; private set; }

    public int Count => _items.Count;

    public Renderer this[int index] => _items[index];

    internal void Reset(Camera camera, WorldBounds view)
    {
        _items.Clear();
        Camera = camera;
        View = view;
    }

    internal void Add(Renderer renderer) => _items.Add(renderer);
}
