using System.Numerics;
using Zarnith.Engine.Core;

namespace Zarnith.Engine.UI;

/// <summary>
/// The root of a UI tree drawn over the game as a screen overlay. Its rectangle is the whole window measured in
/// canvas units (the reference resolution scaled by <see cref="Scaler"/>), with the origin at the bottom-left.
/// Canvases draw in ascending <see cref="SortOrder"/> (ties: the one enabled first draws first), so higher orders
/// are on top and get the pointer first. A canvas under another canvas is laid out as a plain rectangle of it.
/// </summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }
    public CanvasScaler Scaler { get; } = new();

    /// <summary>
    /// Whether a player's UI scale above 1 enlarges this canvas. A layout that fills its reference resolution (a
    /// menu) only shrinks with the UI scale, so it never overlaps itself; one anchored to the corners (a HUD) grows too.
    /// </summary>
    public bool GrowsWithUserScale { get; set; }

    /// <summary>Screen pixels per canvas unit, as of the last layout.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The canvas size in canvas units, as of the last layout.</summary>
    public Vector2 Size { get; private set; } = new(1280, 720);

    public RectTransform RectTransform => RectTransform.Of(GameObject);

    internal int EnableOrder { get; set; }

    /// <summary>Screen pixels (y down from the top-left) to canvas units (y up from the bottom-left).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => new(screen.X / ScaleFactor, Size.Y - screen.Y / ScaleFactor);

    public Vector2 CanvasToScreen(Vector2 canvas) => new(canvas.X * ScaleFactor, (Size.Y - canvas.Y) * ScaleFactor);

    /// <summary>The outermost canvas above (or on) the object of <paramref name="rect"/>; null outside any canvas.</summary>
    public static Canvas? Find(RectTransform rect)
    {
        Canvas? found = null;
        for (var t = rect.Transform; t is not null; t = t.Parent)
        {
            var canvas = t.GameObject.GetComponent<Canvas>();
            if (canvas is not null && canvas.IsActiveAndEnabled) found = canvas;
        }
        return found;
    }

    internal bool IsRoot
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true }) return false;
            return true;
        }
    }

    /// <summary>Fits the canvas to a window of the given pixel size.</summary>
    internal void FitScreen(float screenWidth, float screenHeight, float userScale)
    {
        ScaleFactor = Scaler.ScaleFactor(screenWidth, screenHeight) * (GrowsWithUserScale ? userScale : MathF.Min(userScale, 1f));
        Size = new Vector2(screenWidth / ScaleFactor, screenHeight / ScaleFactor);
        var rect = RectTransform;
        rect.Pivot = Vector2.Zero;
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.SizeDelta = Size;
        rect.Recompute(new UiRect(0, 0, 0, 0));
    }

    protected internal override void OnCreate() => RectTransform.Of(GameObject);

    protected internal override void OnEnabled() => UiSystem.For(Runtime).AddCanvas(this);

    protected internal override void OnDisabled() => UiSystem.For(Runtime).RemoveCanvas(this);
}
