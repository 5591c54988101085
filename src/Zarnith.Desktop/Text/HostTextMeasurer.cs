using Zarnith.Engine.UI;

namespace Zarnith.Desktop.Text;

/// <summary>The UI's text metrics, answered by the same font the host draws with.</summary>
internal sealed class HostTextMeasurer : ITextMeasurer
{
    private readonly IHostFont _font;

    public HostTextMeasurer(IHostFont font) => _font = font;

    public float MeasureWidth(string text, int start, int length, float fontSize, bool bold) =>
        _font.MeasureWidth(text, start, length, fontSize, bold);

    public float LineHeight(float fontSize) => _font.LineHeight(fontSize);
}
