namespace Zarnith.Engine.UI;

/// <summary>
/// Font metrics for layout, implemented by the host with its real fonts and registered with
/// <c>runtime.SetService&lt;ITextMeasurer&gt;(...)</c>. The UI wraps and aligns text from per-character advances,
/// so the host only has to answer these two questions. Sizes are in the same units as the font size asked for.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Horizontal advance of <paramref name="length"/> characters of <paramref name="text"/> from <paramref name="start"/>.</summary>
    float MeasureWidth(string text, int start, int length, float fontSize, bool bold);

    /// <summary>Distance from one line's top to the next line's top.</summary>
    float LineHeight(float fontSize);
}

/// <summary>Fixed metrics so layout is the same on every machine: 0.55 x size per character, 1.2 x size per line; bold is 10% wider.</summary>
public sealed class HeadlessTextMeasurer : ITextMeasurer
{
    public static readonly HeadlessTextMeasurer Instance = new();

    public float MeasureWidth(string text, int start, int length, float fontSize, bool bold) =>
        length * fontSize * (bold ? 0.605f : 0.55f);

    public float LineHeight(float fontSize) => fontSize * 1.2f;
}
