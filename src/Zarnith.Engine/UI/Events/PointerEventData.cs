using System.Numerics;
using Zarnith.Engine.Core;

namespace Zarnith.Engine.UI;

/// <summary>
/// One pointer's state as handed to pointer handlers. The mouse is pointer <see cref="MousePointerId"/>; each touch
/// keeps its own id. Positions are screen pixels, y down from the window's top-left. The same instance is reused
/// for a pointer frame after frame: copy what you need to keep.
/// </summary>
public sealed class PointerEventData
{
    public const int MousePointerId = -1;

    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The object that received the pointer-down of the current press (drag and up go there).</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object under the pointer that the raycast found (the topmost raycast target).</summary>
    public GameObject? PointerCurrentRaycast { get; internal set; }

    public bool IsPressed { get; internal set; }

    /// <summary>The pointer has moved while pressed (a click still fires when it is released over the pressed object).</summary>
    public bool Dragging { get; internal set; }
}
