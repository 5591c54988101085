using Zarnith.Engine.Core;
using Zarnith.Engine.UI;

namespace Zarnith;

/// <summary>
/// Keeps the name plates of characters standing close together from running into one another: where two plates
/// would overlap, the plate of the higher character moves up above the other. Plates are stacked from the lowest
/// character up, once per frame, so the result does not depend on which plate asks first.
/// </summary>
public sealed class NamePlateStack : Component
{
    /// <summary>Height of one plate (name and bars), canvas units.</summary>
    public float plateHeight = 44f;
    /// <summary>Room kept between two plates side by side, canvas units.</summary>
    public float gap = 8f;

    private static readonly Comparison<FloatingBar> LowestFirst = (a, b) =>
    {
        // Screen y grows downward: the lowest character has the largest y.
        int byHeight = b.screenAnchor.Y.CompareTo(a.screenAnchor.Y);
        return byHeight != 0 ? byHeight : a.screenAnchor.X.CompareTo(b.screenAnchor.X);
    };

    private readonly List<FloatingBar> _plates = new();
    private long _stackedFrame = -1;

    /// <summary>How far up <paramref name="bar"/> goes this frame, in screen pixels.</summary>
    public float LiftOf(FloatingBar bar)
    {
        if (_stackedFrame != Time.FrameCount) Stack();
        return bar.stackLift;
    }

    private void Stack()
    {
        _stackedFrame = Time.FrameCount;
        _plates.Clear();
        GameObject.GetComponentsInChildren(_plates);
        var canvas = Canvas.Find(RectTransform.Of(GameObject));
        float scale = canvas?.ScaleFactor ?? 1f;
        float height = plateHeight * scale;
        for (int i = _plates.Count - 1; i >= 0; i--)
        {
            var plate = _plates[i];
            if (!plate.TryAnchor(out plate.screenAnchor)) _plates.RemoveAt(i);
            plate.stackLift = 0f;
        }
        _plates.Sort(LowestFirst);
        for (int i = 1; i < _plates.Count; i++)
        {
            var plate = _plates[i];
            // Each move puts the plate above one of those below it, so a pass per plate below is enough.
            for (int pass = 0; pass < i; pass++)
            {
                bool moved = false;
                for (int j = 0; j < i; j++)
                {
                    var below = _plates[j];
                    float yPlate = plate.screenAnchor.Y - plate.stackLift, yBelow = below.screenAnchor.Y - below.stackLift;
                    float halfWidths = (plate.PlateWidth() + below.PlateWidth()) * 0.5f * scale + gap * scale;
                    if (MathF.Abs(plate.screenAnchor.X - below.screenAnchor.X) >= halfWidths || MathF.Abs(yPlate - yBelow) >= height) continue;
                    plate.stackLift = plate.screenAnchor.Y - (yBelow - height);
                    moved = true;
                }
                if (!moved) break;
            }
        }
    }
}
