using System.Numerics;

namespace Zarnith.Engine.Rendering;

/// <summary>
/// A backdrop of layers that follow the camera more the farther away they are, repeated side by side to fill the
/// view. Drawn behind the world by giving it a low sorting order. Layers are drawn in list order (first = farthest).
/// </summary>
public sealed class ParallaxBackground : Renderer
{
    public List<ParallaxLayer> Layers { get; } = new();

    public override bool HasContent => Layers.Count > 0 && Color.A > 0f;

    /// <summary>Always drawn: the layers tile without end.</summary>
    public override WorldBounds Bounds => new(float.MinValue, float.MinValue, float.MaxValue, float.MaxValue);

    /// <summary>
    /// Where the layer is drawn for a camera: the bottom-left corner of its first visible copy, the size of one
    /// copy in world units, and how many copies side by side cover the view.
    /// </summary>
    public void GetLayerPlacement(int index, in WorldBounds view, out Vector2 firstBottomLeft, out Vector2 copySize, out int copies)
    {
        var layer = Layers[index];
        float scale = layer.FitViewHeight ? view.Height / layer.Sprite.WorldSize.Y : layer.Scale;
        copySize = layer.Sprite.WorldSize * scale;
        var centre = view.Center;
        var anchor = new Vector2(Transform.Position.X, Transform.Position.Y) + layer.Offset;
        // A factor of 1 moves like the world; 0 stays fixed on screen (infinitely far).
        float x = anchor.X + (centre.X - anchor.X) * (1f - layer.Factor);
        float y = layer.FitViewHeight ? view.MinY : anchor.Y + (centre.Y - anchor.Y) * (1f - layer.VerticalFactor);
        if (copySize.X <= 0f)
        {
            firstBottomLeft = new Vector2(x, y);
            copies = 0;
            return;
        }
        float first = x + MathF.Floor((view.MinX - x) / copySize.X) * copySize.X;
        firstBottomLeft = new Vector2(first, y);
        copies = (int)MathF.Ceiling((view.MaxX - first) / copySize.X);
    }
}

/// <summary>One layer of a <see cref="ParallaxBackground"/>.</summary>
public sealed class ParallaxLayer
{
    public ParallaxLayer(Sprite sprite) => Sprite = sprite;

    public Sprite Sprite { get; }
    /// <summary>How much the layer moves with the world horizontally: 1 like the world, 0 fixed to the camera.</summary>
    public float Factor { get; set; } = 0.5f;
    public float VerticalFactor { get; set; } = 0.5f;
    /// <summary>Where the layer's bottom-left sits relative to the object, at a camera centred there.</summary>
    public Vector2 Offset { get; set; }
    public float Scale { get; set; } = 1f;
    /// <summary>Scale the layer to the view's height and pin it to the view's bottom (a sky).</summary>
    public bool FitViewHeight { get; set; }
    public Color Tint { get; set; } = Color.White;
}
