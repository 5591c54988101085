using System.Numerics;

namespace Zarnith.Engine.UI;

/// <summary>The map from a UI object's local space to screen pixels (translation, rotation, scale and the y flip).</summary>
public readonly record struct UiAffine(Vector2 Origin, Vector2 AxisX, Vector2 AxisY)
{
    public Vector2 Map(Vector2 local) => Origin + AxisX * local.X + AxisY * local.Y;

    /// <summary>True when local axes stay screen axes (no rotation), so rectangles stay rectangles.</summary>
    public bool IsAxisAligned => MathF.Abs(AxisX.Y) < 1e-4f && MathF.Abs(AxisY.X) < 1e-4f;

    /// <summary>Scale of local units along y, in pixels (font sizes follow it).</summary>
    public float VerticalScale => AxisY.Length();

    public bool TryInvert(Vector2 screen, out Vector2 local)
    {
        float det = AxisX.X * AxisY.Y - AxisX.Y * AxisY.X;
        if (MathF.Abs(det) < 1e-9f)
        {
            local = default;
            return false;
        }
        var d = screen - Origin;
        local = new Vector2((d.X * AxisY.Y - d.Y * AxisY.X) / det, (AxisX.X * d.Y - AxisX.Y * d.X) / det);
        return true;
    }

    /// <summary>Screen rectangle of an axis-aligned local rectangle.</summary>
    public UiScreenRect MapRect(UiRect rect)
    {
        var a = Map(rect.Min);
        var b = Map(rect.Max);
        return new UiScreenRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }
}
