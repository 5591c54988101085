using Zarnith.Engine.Core;

namespace Zarnith.Engine.Rendering;

/// <summary>
/// Something the host draws in world space. Enabled renderers on active objects are registered with their
/// runtime's <see cref="RenderWorld"/>, drawn in <see cref="SortingOrder"/>, ties in creation order.
/// </summary>
public abstract class Renderer : Component
{
    private int _sortingOrder;

    /// <summary>Drawn later (on top) when larger.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            if (IsRegistered)
            {
                var world = RenderWorld.Of(Runtime);
                world.Unregister(this);
                _sortingOrder = value;
                world.Register(this);
            }
            else _sortingOrder = value;
        }
    }

    public Color Color { get; set; } = Color.White;

    /// <summary>Breaks sorting ties: renderers created earlier are drawn first.</summary>
    public long CreationOrder { get; private set; } = -1;

    internal bool IsRegistered { get; set; }

    /// <summary>Whether there is anything to draw at all (a sprite, tiles, a visible colour).</summary>
    public abstract bool HasContent { get; }

    /// <summary>The world box the renderer covers, for culling.</summary>
    public abstract WorldBounds Bounds { get; }

    protected internal override void OnCreate()
    {
        if (CreationOrder < 0) CreationOrder = RenderWorld.Of(Runtime).NextCreationOrder();
    }

    protected internal override void OnEnabled() => RenderWorld.Of(Runtime).Register(this);

    protected internal override void OnDisabled() => RenderWorld.Of(Runtime).Unregister(this);
}
