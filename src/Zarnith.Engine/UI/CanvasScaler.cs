using System.Numerics;

namespace Zarnith.Engine.UI;

/// <summary>
/// "Match width or height": the canvas is laid out at a reference resolution and scaled to the window by a blend
/// (in log space) of the width ratio and the height ratio. Match 0 follows the width, 1 the height.
/// </summary>
public sealed class CanvasScaler
{
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Screen pixels per canvas unit for a window of the given size.</summary>
    public float ScaleFactor(float screenWidth, float screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return 1f;
        float logW = MathF.Log2(screenWidth / ReferenceResolution.X);
        float logH = MathF.Log2(screenHeight / ReferenceResolution.Y);
        float match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }
}
