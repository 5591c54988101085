namespace Zarnith.Engine.UI;

/// <summary>Where content sits inside a rectangle (text in its box, children in a layout group).</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

internal static class TextAnchorExtensions
{
    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    public static float Horizontal(this TextAnchor a) => ((int)a % 3) * 0.5f;

    /// <summary>0 top, 0.5 middle, 1 bottom (measured downward, as text flows).</summary>
    public static float Vertical(this TextAnchor a) => ((int)a / 3) * 0.5f;
}
