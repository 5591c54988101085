using Zarnith.Engine.Core;

namespace Zarnith.Engine.UI;

/// <summary>
/// Preferred, minimum and flexible sizes of an object as layout sees them: a <see cref="LayoutElement"/> value
/// when set, else the largest of what its layout group, text and image ask for.
/// </summary>
public static class LayoutUtility
{
    public static float GetPreferredWidth(RectTransform rect, ITextMeasurer measurer)
    {
        var element = ActiveElement(rect);
        if (element is { PreferredWidth: >= 0 }) return MathF.Max(element.PreferredWidth, MathF.Max(0, element.MinWidth));
        float size = 0;
        var components = rect.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is LayoutGroup group) size = MathF.Max(size, group.PreferredSize(0, rect.Rect.Width, measurer));
            else if (c is Graphic graphic) size = MathF.Max(size, graphic.PreferredWidth(measurer));
        }
        return MathF.Max(size, GetMinSize(rect, 0));
    }

    /// <summary>Preferred height when the object is <paramref name="width"/> wide (wrapped text grows with less width).</summary>
    public static float GetPreferredHeight(RectTransform rect, float width, ITextMeasurer measurer)
    {
        var element = ActiveElement(rect);
        if (element is { PreferredHeight: >= 0 }) return MathF.Max(element.PreferredHeight, MathF.Max(0, element.MinHeight));
        float size = 0;
        var components = rect.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is LayoutGroup group) size = MathF.Max(size, group.PreferredSize(1, width, measurer));
            else if (c is Graphic graphic) size = MathF.Max(size, graphic.PreferredHeight(width, measurer));
        }
        return MathF.Max(size, GetMinSize(rect, 1));
    }

    public static float GetPreferredSize(RectTransform rect, int axis, float width, ITextMeasurer measurer) =>
        axis == 0 ? GetPreferredWidth(rect, measurer) : GetPreferredHeight(rect, width, measurer);

    public static float GetMinSize(RectTransform rect, int axis)
    {
        var element = ActiveElement(rect);
        if (element is null) return 0;
        return MathF.Max(0, axis == 0 ? element.MinWidth : element.MinHeight);
    }

    public static float GetFlexibleSize(RectTransform rect, int axis)
    {
        var element = ActiveElement(rect);
        if (element is null) return 0;
        return MathF.Max(0, axis == 0 ? element.FlexibleWidth : element.FlexibleHeight);
    }

    /// <summary>Whether a child takes part in its parent's layout (active, not ignoring layout).</summary>
    internal static bool TakesPart(GameObject child)
    {
        if (!child.ActiveInHierarchy) return false;
        var element = child.GetComponent<LayoutElement>();
        return element is null || !element.IsActiveAndEnabled || !element.IgnoreLayout;
    }

    private static LayoutElement? ActiveElement(RectTransform rect)
    {
        var element = rect.GameObject.GetComponent<LayoutElement>();
        return element is { IsActiveAndEnabled: true } ? element : null;
    }
}
