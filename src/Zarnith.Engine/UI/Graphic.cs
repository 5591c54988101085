using Zarnith.Engine.Core;
using Zarnith.Engine.Rendering;

namespace Zarnith.Engine.UI;

/// <summary>
/// Something the UI draws: an image or a text. Graphics with <see cref="RaycastTarget"/> set are what the pointer
/// hits. The drawn colour is <see cref="Color"/> times the tint of the widget that targets it (a button's
/// normal/hover/pressed/disabled colour) times the alpha of the canvas groups above.
/// </summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;

    public Color Color { get; set; } = new(1, 1, 1, 1);
    public bool RaycastTarget { get; set; } = true;
    public RectTransform RectTransform => _rect ??= RectTransform.Of(GameObject);

    /// <summary>The widget whose state tints this graphic, if any.</summary>
    internal UiSelectable? TintSource { get; set; }

    protected internal override void OnCreate() => _rect = RectTransform.Of(GameObject);

    internal abstract void Draw(UiDrawContext context);

    internal virtual float PreferredWidth(ITextMeasurer measurer) => 0;

    internal virtual float PreferredHeight(float width, ITextMeasurer measurer) => 0;

    /// <summary>The colour as drawn, for a base colour of this graphic (a text run's own colour, say).</summary>
    internal Color Shade(Color baseColor, float alpha)
    {
        var c = baseColor;
        if (TintSource is { } source)
        {
            var tint = source.CurrentTint;
            c = new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A);
        }
        return new Color(c.R, c.G, c.B, c.A * alpha);
    }
}

/// <summary>What a graphic needs to draw itself.</summary>
internal readonly struct UiDrawContext
{
    public readonly UiDrawList List;
    public readonly UiAffine Affine;
    public readonly float Alpha;
    public readonly ITextMeasurer Measurer;
    public readonly double RealTime;

    public UiDrawContext(UiDrawList list, UiAffine affine, float alpha, ITextMeasurer measurer, double realTime)
    {
        List = list;
        Affine = affine;
        Alpha = alpha;
        Measurer = measurer;
        RealTime = realTime;
    }

    /// <summary>Draws a local rectangle textured with a source rectangle: a quad, or two triangles when rotated.</summary>
    public void Rect(UiRect local, TextureAsset? texture, UiScreenRect source, Color color)
    {
        if (local.Width <= 0 || local.Height <= 0) return;
        if (Affine.IsAxisAligned)
        {
            List.AddQuad(texture, Affine.MapRect(local), source, color);
            return;
        }
        int start = List.BeginTriangles();
        var a = new System.Numerics.Vector2(local.X, local.Y);
        var b = new System.Numerics.Vector2(local.XMax, local.Y);
        var c = new System.Numerics.Vector2(local.XMax, local.YMax);
        var d = new System.Numerics.Vector2(local.X, local.YMax);
        Vertex(a, local, source); Vertex(b, local, source); Vertex(c, local, source);
        Vertex(a, local, source); Vertex(c, local, source); Vertex(d, local, source);
        List.EndTriangles(start, texture, color);
    }

    /// <summary>Adds a vertex at a local point, its texture position interpolated over <paramref name="local"/>.</summary>
    public void Vertex(System.Numerics.Vector2 point, UiRect local, UiScreenRect source)
    {
        float u = local.Width > 0 ? (point.X - local.X) / local.Width : 0;
        float v = local.Height > 0 ? (point.Y - local.Y) / local.Height : 0;
        List.AddVertex(Affine.Map(point), new System.Numerics.Vector2(source.X + u * source.Width, source.Y + (1 - v) * source.Height));
    }
}
