using System.Numerics;
using Zarnith.Engine.Animation;
using Zarnith.Engine.Core;
using Zarnith.Engine.Rendering;

namespace Zarnith.Engine.UI;

public enum UiImageType
{
    Simple,

    /// <summary>Nine-slice: the sprite's border keeps its size, the middle stretches.</summary>
    Sliced,

    /// <summary>Only <see cref="UiImage.FillAmount"/> of the image shows, cut by <see cref="UiImage.FillMethod"/>.</summary>
    Filled,
}

public enum UiFillMethod
{
    Horizontal,
    Vertical,

    /// <summary>A full turn around the centre, starting at <see cref="UiImage.FillOrigin"/>.</summary>
    Radial360,
}

/// <summary>
/// A sprite (or a solid rectangle without one) stretched over the object's rectangle.
/// Fill origins: horizontal 0 = left, 1 = right; vertical 0 = bottom, 1 = top; radial 0 = bottom, 1 = right,
/// 2 = top, 3 = left, turning clockwise unless <see cref="FillClockwise"/> is off.
/// </summary>
public sealed class UiImage : Graphic, IFrameTarget
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public UiImageType Type { get; set; }
    public UiFillMethod FillMethod { get; set; }
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;

    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Keeps the sprite's proportions inside the rectangle (simple and filled images).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Canvas units per sprite pixel for the nine-slice border (pixel art wants whole numbers).</summary>
    public float BorderScale { get; set; } = 1f;

    internal override float PreferredWidth(ITextMeasurer measurer) => Sprite is null ? 0 : SpriteSize(Sprite).X;

    internal override float PreferredHeight(float width, ITextMeasurer measurer) => Sprite is null ? 0 : SpriteSize(Sprite).Y;

    internal override void Draw(UiDrawContext context)
    {
        var rect = RectTransform.Rect;
        var color = Shade(Color, context.Alpha);
        var texture = Sprite is null ? null : SpriteTexture(Sprite);
        var source = Sprite is null ? default : SpriteSource(Sprite);
        if (PreserveAspect && Sprite is not null && Type != UiImageType.Sliced) rect = FitAspect(rect, SpriteSize(Sprite));
        switch (Type)
        {
            case UiImageType.Sliced when Sprite is not null && SpriteBorder(Sprite) != Vector4.Zero:
                DrawSliced(context, rect, texture, source, SpriteBorder(Sprite), color);
                break;
            case UiImageType.Filled when FillMethod == UiFillMethod.Radial360:
                DrawRadial(context, rect, texture, source, color);
                break;
            case UiImageType.Filled:
                DrawLinearFill(context, rect, texture, source, color);
                break;
            default:
                context.Rect(rect, texture, source, color);
                break;
        }
    }

    private void DrawLinearFill(UiDrawContext context, UiRect rect, TextureAsset? texture, UiScreenRect source, Color color)
    {
        float a = _fillAmount;
        if (a <= 0) return;
        if (FillMethod == UiFillMethod.Horizontal)
        {
            float w = rect.Width * a, sw = source.Width * a;
            bool fromRight = FillOrigin == 1;
            var part = new UiRect(fromRight ? rect.XMax - w : rect.X, rect.Y, w, rect.Height);
            var src = new UiScreenRect(fromRight ? source.X + source.Width - sw : source.X, source.Y, sw, source.Height);
            context.Rect(part, texture, src, color);
        }
        else
        {
            float h = rect.Height * a, sh = source.Height * a;
            bool fromTop = FillOrigin == 1;
            var part = new UiRect(rect.X, fromTop ? rect.YMax - h : rect.Y, rect.Width, h);
            // Texture rows run downward, so the bottom of the image is the end of the source rectangle.
            var src = new UiScreenRect(source.X, fromTop ? source.Y : source.Y + source.Height - sh, source.Width, sh);
            context.Rect(part, texture, src, color);
        }
    }

    private void DrawRadial(UiDrawContext context, UiRect rect, TextureAsset? texture, UiScreenRect source, Color color)
    {
        float a = _fillAmount;
        if (a <= 0 || rect.Width <= 0 || rect.Height <= 0) return;
        if (a >= 1)
        {
            context.Rect(rect, texture, source, color);
            return;
        }
        // Angles in degrees, counter-clockwise from +x; clockwise fills walk them downward.
        float start = (FillOrigin & 3) switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
        float direction = FillClockwise ? -1f : 1f;
        float sweep = a * 360f;
        var center = rect.Center;
        int first = context.List.BeginTriangles();
        var previous = BoundaryPoint(rect, start);
        // Step through the corners that lie inside the sweep so the fan follows the rectangle's edges.
        float travelled = 0;
        while (travelled < sweep)
        {
            float angle = start + direction * travelled;
            float next = MathF.Min(sweep, travelled + DegreesToNextCorner(rect, angle, direction));
            var point = BoundaryPoint(rect, start + direction * next);
            context.Vertex(center, rect, source);
            context.Vertex(previous, rect, source);
            context.Vertex(point, rect, source);
            previous = point;
            travelled = next;
        }
        context.List.EndTriangles(first, texture, color);
    }

    private static float DegreesToNextCorner(UiRect rect, float angle, float direction)
    {
        float cornerAngle = MathF.Atan2(rect.Height, rect.Width) * Angles.RadiansToDegrees;
        Span<float> corners = [cornerAngle, 180f - cornerAngle, 180f + cornerAngle, 360f - cornerAngle];
        float best = 360f;
        float a = ((angle % 360f) + 360f) % 360f;
        foreach (float corner in corners)
        {
            float d = direction > 0 ? corner - a : a - corner;
            d = ((d % 360f) + 360f) % 360f;
            if (d > 1e-3f && d < best) best = d;
        }
        return best;
    }

    private static Vector2 BoundaryPoint(UiRect rect, float degrees)
    {
        float r = degrees * Angles.DegreesToRadians;
        var dir = new Vector2(MathF.Cos(r), MathF.Sin(r));
        float hw = rect.Width * 0.5f, hh = rect.Height * 0.5f;
        float tx = MathF.Abs(dir.X) > 1e-6f ? hw / MathF.Abs(dir.X) : float.MaxValue;
        float ty = MathF.Abs(dir.Y) > 1e-6f ? hh / MathF.Abs(dir.Y) : float.MaxValue;
        return rect.Center + dir * MathF.Min(tx, ty);
    }

    private void DrawSliced(UiDrawContext context, UiRect rect, TextureAsset? texture, UiScreenRect source, Vector4 border, Color color)
    {
        // border: left, top, right, bottom in sprite pixels.
        float l = border.X * BorderScale, t = border.Y * BorderScale, r = border.Z * BorderScale, b = border.W * BorderScale;
        // Shrink the border evenly when the rectangle is smaller than the two borders together.
        float fx = l + r > rect.Width && l + r > 0 ? rect.Width / (l + r) : 1f;
        float fy = t + b > rect.Height && t + b > 0 ? rect.Height / (t + b) : 1f;
        l *= fx; r *= fx; t *= fy; b *= fy;
        Span<float> xs = [rect.X, rect.X + l, rect.XMax - r, rect.XMax];
        Span<float> ys = [rect.Y, rect.Y + b, rect.YMax - t, rect.YMax];
        Span<float> us = [source.X, source.X + border.X, source.X + source.Width - border.Z, source.X + source.Width];
        // Source rows from the top of the sprite: top border first.
        Span<float> vs = [source.Y + source.Height, source.Y + source.Height - border.W, source.Y + border.Y, source.Y];
        for (int row = 0; row < 3; row++)
        for (int col = 0; col < 3; col++)
        {
            var part = new UiRect(xs[col], ys[row], xs[col + 1] - xs[col], ys[row + 1] - ys[row]);
            var src = new UiScreenRect(us[col], vs[row + 1], us[col + 1] - us[col], vs[row] - vs[row + 1]);
            context.Rect(part, texture, src, color);
        }
    }

    private static UiRect FitAspect(UiRect rect, Vector2 size)
    {
        if (size.X <= 0 || size.Y <= 0 || rect.Width <= 0 || rect.Height <= 0) return rect;
        float scale = MathF.Min(rect.Width / size.X, rect.Height / size.Y);
        float w = size.X * scale, h = size.Y * scale;
        return new UiRect(rect.X + (rect.Width - w) * 0.5f, rect.Y + (rect.Height - h) * 0.5f, w, h);
    }

    private static TextureAsset SpriteTexture(Sprite sprite) => sprite.Texture;

    private static UiScreenRect SpriteSource(Sprite sprite) => new(sprite.Rect.X, sprite.Rect.Y, sprite.Rect.Width, sprite.Rect.Height);

    private static Vector2 SpriteSize(Sprite sprite) => new(sprite.Rect.Width, sprite.Rect.Height);

    private static Vector4 SpriteBorder(Sprite sprite) => new(sprite.Border.Left, sprite.Border.Top, sprite.Border.Right, sprite.Border.Bottom);
}
