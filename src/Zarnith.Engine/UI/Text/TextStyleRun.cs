using Zarnith.Engine.Rendering;

namespace Zarnith.Engine.UI;

/// <summary>A stretch of plain text with one style. <see cref="Size"/> 0 means the text's own font size.</summary>
public readonly record struct TextStyleRun(int Start, int Length, bool HasColor, Color Color, bool Bold, bool Italic, float Size);

/// <summary>Markup turned into plain text plus the runs that style it.</summary>
public sealed class RichTextParseResult
{
    internal readonly List<TextStyleRun> RunList = new();

    public string PlainText { get; internal set; } = string.Empty;
    public IReadOnlyList<TextStyleRun> Runs => RunList;
}
