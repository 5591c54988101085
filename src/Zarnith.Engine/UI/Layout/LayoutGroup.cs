using Zarnith.Engine.Core;

namespace Zarnith.Engine.UI;

/// <summary>
/// Places (and optionally sizes) the active children of its object. Children it places get top-left anchors,
/// as if placed by hand, so switching the group off leaves them where they were.
/// </summary>
public abstract class LayoutGroup : Component
{
    public Padding Padding { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>What the group needs on an axis (0 = x, 1 = y) given its width.</summary>
    internal abstract float PreferredSize(int axis, float width, ITextMeasurer measurer);

    /// <summary>Sets the rectangles of the children of <paramref name="rect"/>.</summary>
    internal abstract void Arrange(RectTransform rect, ITextMeasurer measurer);

    /// <summary>Rectangles of the children that take part in layout, in sibling order.</summary>
    protected static void CollectChildren(RectTransform rect, List<RectTransform> into)
    {
        into.Clear();
        var t = rect.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (LayoutUtility.TakesPart(child)) into.Add(RectTransform.Of(child));
        }
    }
}
