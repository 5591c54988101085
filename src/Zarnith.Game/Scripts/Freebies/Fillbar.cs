/*
 * Polls its value each frame, converts it to a count of segments, and reassigns the sprites only
 * when the value or maximum changed or refresh was set. Set refresh after changing minValue,
 * images or the sprites, which are not compared.
 */
using Zarnith.Engine.Core;
using Zarnith.Engine.Rendering;
using Zarnith.Engine.UI;

namespace Zarnith;

/// <summary>A segmented bar: a value between a minimum and a maximum drawn as full, half and empty segments.</summary>
public sealed class Fillbar : Component
{
    public float maxValue = 100f;
    public float value = 50f;
    public float minValue;
    public bool reverse;
    public UiImage[] images = [];
    public Sprite? filled;
    public Sprite? half;
    public Sprite? empty;

    public float lastValue;
    public float lastMaxValue;
    public float finalValue;
    public bool refresh;

    protected override void OnUpdate()
    {
        int n = images.Length;
        finalValue = (value - minValue) / (maxValue - minValue) * n;
        if (value != lastValue)
        {
            lastValue = value;
            refresh = true;
        }
        if (maxValue != lastMaxValue)
        {
            lastMaxValue = maxValue;
            refresh = true;
        }
        if (!refresh) return;
        for (int i = 0; i < n; i++)
        {
            var image = images[reverse ? n - 1 - i : i];
            // With five images and 50 on a 0 to 100 range, finalValue is 2.5: segments 0 and 1 are
            // filled, 2 is half, 3 and 4 are empty.
            image.Sprite = finalValue <= i + 0.1f ? empty : finalValue < i + 0.9f ? half : filled;
        }
        refresh = false;
    }
}
