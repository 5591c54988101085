using System.Numerics;
using Zarnith.Engine.Core;

namespace Zarnith.Engine.UI;

/// <summary>
/// The rectangle of a UI object inside its parent's rectangle. Units are canvas units (reference pixels), y up.
/// The object's local space has its origin at the pivot; <see cref="Rect"/> is expressed in it. The transform's
/// local position is the pivot's position relative to the parent's pivot, so code that moves a UI object through
/// its transform (a joystick knob) and code that sets <see cref="AnchoredPosition"/> agree.
/// The anchors pick two points of the parent's rectangle (fractions, (0,0) bottom-left, (1,1) top-right); the
/// size is the distance between them plus <see cref="SizeDelta"/>.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorReference;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>The rectangle in local space (origin at the pivot), as of the last layout.</summary>
    public UiRect Rect { get; private set; } = new(-50, -50, 100, 100);

    /// <summary>The pivot's offset from the anchor reference point (the anchors' box at the pivot's fractions).</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            var p = Transform.LocalPosition;
            return new Vector2(p.X, p.Y) - _anchorReference;
        }
        set
        {
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(value + _anchorReference, p.Z);
        }
    }

    /// <summary>Anchors, pivot, size and position in one call (corner anchors with a fixed size are the common case).</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        Pivot = pivot;
        SizeDelta = sizeDelta;
        _anchorReference = ParentRect() is { } parent ? AnchorReference(parent) : _anchorReference;
        AnchoredPosition = anchoredPosition;
        RecomputeSize();
    }

    /// <summary>Stretches to fill the parent, inset by the given margins.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0) =>
        Set(Vector2.Zero, Vector2.One, Pivot,
            new Vector2(left * (1 - Pivot.X) - right * Pivot.X, bottom * (1 - Pivot.Y) - top * Pivot.Y),
            new Vector2(-(left + right), -(bottom + top)));

    /// <summary>Finds the object's RectTransform, adding one when it has none.</summary>
    public static RectTransform Of(GameObject obj) => obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();

    /// <summary>The parent's RectTransform, or null at the top of a UI tree.</summary>
    public RectTransform? ParentRectTransform => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    /// <summary>Updates <see cref="Rect"/> and keeps <see cref="AnchoredPosition"/> when the parent's rectangle changed.</summary>
    internal void Recompute(UiRect parentRect)
    {
        var reference = AnchorReference(parentRect);
        if (reference != _anchorReference)
        {
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(p.X + reference.X - _anchorReference.X, p.Y + reference.Y - _anchorReference.Y, p.Z);
            _anchorReference = reference;
        }
        var span = (AnchorMax - AnchorMin) * parentRect.Size;
        SetRectSize(span + SizeDelta);
    }

    /// <summary>Places this rectangle exactly (a layout group drives it): top-left anchors, the given rectangle in the parent's space.</summary>
    internal void SetDriven(UiRect parentRect, UiRect rectInParent)
    {
        AnchorMin = new Vector2(0, 1);
        AnchorMax = new Vector2(0, 1);
        SizeDelta = rectInParent.Size;
        var pivotPoint = rectInParent.Min + Pivot * rectInParent.Size;
        _anchorReference = AnchorReference(parentRect);
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(pivotPoint, p.Z);
        SetRectSize(rectInParent.Size);
    }

    /// <summary>Sets the size along one axis (0 = x, 1 = y) whatever the anchors, as a size fitter does.</summary>
    internal void SetSizeOnAxis(int axis, float size, UiRect parentRect)
    {
        var span = (AnchorMax - AnchorMin) * parentRect.Size;
        var delta = SizeDelta;
        if (axis == 0) delta.X = size - span.X;
        else delta.Y = size - span.Y;
        SizeDelta = delta;
        Recompute(parentRect);
    }

    /// <summary>Maps a point of this object's local space to canvas space (or world space outside any canvas).</summary>
    public Vector2 LocalToCanvas(Vector2 local, Canvas? canvas)
    {
        var world = Transform.TransformPoint(new Vector3(local, 0));
        if (canvas is null) return new Vector2(world.X, world.Y);
        var c = canvas.Transform.InverseTransformPoint(world);
        return new Vector2(c.X, c.Y);
    }

    public Vector2 CanvasToLocal(Vector2 canvasPoint, Canvas? canvas)
    {
        var world = canvas is null ? new Vector3(canvasPoint, 0) : canvas.Transform.TransformPoint(new Vector3(canvasPoint, 0));
        var local = Transform.InverseTransformPoint(world);
        return new Vector2(local.X, local.Y);
    }

    /// <summary>
    /// Converts a screen position (pixels, y down from the window's top-left) into this rectangle's local space.
    /// False when the object is not under an active canvas.
    /// </summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, out Vector2 local)
    {
        var canvas = Canvas.Find(this);
        if (canvas is null)
        {
            local = default;
            return false;
        }
        local = CanvasToLocal(canvas.ScreenToCanvas(screenPoint), canvas);
        return true;
    }

    /// <summary>Moves the pivot to a screen position (pixels, y down), e.g. a world point projected by the camera.</summary>
    public void SetScreenPosition(Vector2 screenPoint)
    {
        var canvas = Canvas.Find(this);
        if (canvas is null) return;
        var world = canvas.Transform.TransformPoint(new Vector3(canvas.ScreenToCanvas(screenPoint), 0));
        Transform.Position = new Vector3(world.X, world.Y, Transform.Position.Z);
    }

    private Vector2 AnchorReference(UiRect parentRect)
    {
        var aMin = parentRect.Min + AnchorMin * parentRect.Size;
        var aMax = parentRect.Min + AnchorMax * parentRect.Size;
        return aMin + (aMax - aMin) * Pivot;
    }

    private UiRect? ParentRect() => ParentRectTransform?.Rect;

    private void RecomputeSize()
    {
        if (ParentRect() is { } parent) SetRectSize((AnchorMax - AnchorMin) * parent.Size + SizeDelta);
        else SetRectSize(SizeDelta);
    }

    private void SetRectSize(Vector2 size) => Rect = new UiRect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
}
