namespace Zarnith.Engine.UI;

/// <summary>Lays a UI tree out now instead of at the next UI pass, so sizes read later this frame are current.</summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out the whole canvas that holds <paramref name="rect"/>.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        var canvas = Canvas.Find(rect);
        if (canvas is null) return;
        UiSystem.For(rect.Runtime).LayoutCanvas(canvas);
    }
}
