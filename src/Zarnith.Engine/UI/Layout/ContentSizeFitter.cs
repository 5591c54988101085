using Zarnith.Engine.Core;

namespace Zarnith.Engine.UI;

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>
/// Sizes its own object to what its content asks for: the text it shows or the children its layout group lays
/// out (a chat log that grows with every line, a list whose rows are rebuilt).
/// </summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    internal void Fit(RectTransform rect, UiRect parentRect, ITextMeasurer measurer)
    {
        if (HorizontalFit != FitMode.Unconstrained)
            rect.SetSizeOnAxis(0, Size(rect, 0, HorizontalFit, rect.Rect.Width, measurer), parentRect);
        if (VerticalFit != FitMode.Unconstrained)
            rect.SetSizeOnAxis(1, Size(rect, 1, VerticalFit, rect.Rect.Width, measurer), parentRect);
    }

    private static float Size(RectTransform rect, int axis, FitMode mode, float width, ITextMeasurer measurer) =>
        mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis, width, measurer);
}
