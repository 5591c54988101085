/*
 * Draws text in a rectangle and reports its preferred size, in three cached stages: parsing into
 * styled runs, measuring characters, breaking lines. Property setters only store values; the work
 * happens when a size, a draw or a caret position is asked for, and each stage compares its inputs
 * with remembered ones. Draw and CaretPoint both go through Layout and VisibleLineCount first,
 * because alignment needs the height of the lines that are shown. An owning input field is called
 * back around the glyphs and asks for caret positions in turn.
 */
using System.Numerics;
using Zarnith.Engine.Rendering;

namespace Zarnith.Engine.UI;

public enum HorizontalWrapMode { Wrap, Overflow }

public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>
/// Text in the object's rectangle, with rich-text markup (see <see cref="RichText"/>) unless <see cref="RichText"/>
/// is off. A colour tag sets a run's colour; its alpha is multiplied by <see cref="Graphic.Color"/>'s alpha so
/// fading a text fades all of it. Truncate drops the lines that do not fit entirely. Not a raycast target
/// unless asked: labels should not swallow the pointer.
/// </summary>
public sealed class UiText : Graphic
{
    private readonly RichTextParseResult _parsed = new();
    private readonly TextLayout _layout = new();
    private string _text = string.Empty;
    /// <summary>
    /// Null until the first parse, so even an empty string is parsed once.
    /// </summary>
    private string? _parsedText;
    private bool _parsedRich;
    private int _parseVersion;
    private int _measuredVersion = -1;
    private float _measuredSize;
    private bool _measuredBold;
    private ITextMeasurer? _measuredWith;
    /// <summary>
    /// NaN equals no ordinary width, so the first Layout breaks lines even when PreferredWidth has
    /// already done the measuring.
    /// </summary>
    private float _brokenWidth = float.NaN;
    private float _brokenSpacing = float.NaN;

    public UiText() => RaycastTarget = false;

    public string Text
    {
        get => _text;
        set => _text = value ?? string.Empty;
    }

    public float FontSize { get; set; } = 14;
    public bool Bold { get; set; }
    public bool RichText { get; set; } = true;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;
    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;
    public float LineSpacing { get; set; } = 1f;

    /// <summary>The text as shown (markup removed).</summary>
    public string DisplayedText
    {
        get
        {
            EnsureParsed();
            return _parsed.PlainText;
        }
    }

    /// <summary>The input field that draws its caret over this text.</summary>
    internal UiInputField? CaretOwner { get; set; }

    internal override float PreferredWidth(ITextMeasurer measurer)
    {
        Prepare(measurer);
        return _layout.UnwrappedWidth(_parsed.PlainText);
    }

    /// <summary>
    /// Counts all lines at this width, including those Truncate would leave out when drawing.
    /// </summary>
    internal override float PreferredHeight(float width, ITextMeasurer measurer)
    {
        Layout(width, measurer);
        return _layout.Height;
    }

    internal override void Draw(UiDrawContext context)
    {
        var rect = RectTransform.Rect;
        Layout(rect.Width, context.Measurer);
        string plain = _parsed.PlainText;
        int visible = VisibleLineCount(rect.Height, out float blockHeight);
        // YMax is the top edge and y falls from line to line. With height 100, a block of 40 and a
        // factor of 0.5, the first line starts 30 below the top.
        float top = rect.YMax - (rect.Height - blockHeight) * Alignment.Vertical();
        float h = Alignment.Horizontal();
        float scale = context.Affine.VerticalScale;
        var baseColor = Color;
        var runs = _parsed.RunList;
        // Kept across lines: runs and lines both advance through the text, so one pass over the
        // runs is enough.
        int run = 0;
        // Drawn before the glyphs so the highlight lies beneath them. It calls CaretPoint, which
        // repeats Layout with the same width and measurer and so leaves the current lines in
        // place.
        CaretOwner?.DrawSelection(context, this);
        for (int i = 0; i < visible; i++)
        {
            var line = _layout[i];
            float x = rect.X + (rect.Width - line.Width) * h;
            int k = line.Start;
            while (k < line.End)
            {
                while (run < runs.Count && runs[run].Start + runs[run].Length <= k) run++;
                if (run >= runs.Count) break;
                var style = runs[run];
                int end = Math.Min(line.End, style.Start + style.Length);
                var color = style.HasColor ? new Color(style.Color.R, style.Color.G, style.Color.B, style.Color.A * baseColor.A) : baseColor;
                // A run size of zero or less means the component's own size.
                float size = style.Size > 0 ? style.Size : FontSize;
                var position = context.Affine.Map(new Vector2(x, top));
                context.List.AddText(plain, k, end - k, position, size * scale, Bold || style.Bold, style.Italic, Shade(color, context.Alpha));
                // x stays in local units; only the position and size passed to AddText are scaled.
                x += _layout.Sum(k, end);
                k = end;
            }
            top -= line.Height;
        }
        CaretOwner?.DrawCaret(context, this);
    }

    /// <summary>Local position of the caret before plain character <paramref name="index"/>: its top and its height.</summary>
    internal (Vector2 Top, float Height) CaretPoint(int index, ITextMeasurer measurer)
    {
        var rect = RectTransform.Rect;
        Layout(rect.Width, measurer);
        // Only the block height matters here; it must match the one Draw uses, or the caret would
        // leave the glyphs.
        VisibleLineCount(rect.Height, out float blockHeight);
        float top = rect.YMax - (rect.Height - blockHeight) * Alignment.Vertical();
        // Without lines there is nothing to measure, so one blank line of the base font is aligned
        // instead, which lets an empty field still show its caret.
        if (_layout.LineCount == 0)
        {
            float empty = measurer.LineHeight(FontSize) * LineSpacing;
            float y = rect.YMax - (rect.Height - empty) * Alignment.Vertical();
            return (new Vector2(rect.X + rect.Width * Alignment.Horizontal(), y), empty);
        }
        int lineIndex = _layout.LineOf(index);
        for (int i = 0; i < lineIndex; i++) top -= _layout[i].Height;
        var line = _layout[lineIndex];
        // An index past the line's end is held at that end.
        float x = rect.X + (rect.Width - line.Width) * Alignment.Horizontal() + _layout.Sum(line.Start, Math.Min(index, line.End));
        return (new Vector2(x, top), line.Height);
    }

    private int VisibleLineCount(float height, out float blockHeight)
    {
        blockHeight = 0;
        int count = _layout.LineCount;
        if (VerticalOverflow == VerticalWrapMode.Overflow)
        {
            blockHeight = _layout.Height;
            return count;
        }
        for (int i = 0; i < count; i++)
        {
            float next = blockHeight + _layout[i].Height;
            // The small tolerance keeps rounding from dropping a line that just fits. With height
            // 50 and lines of 20, the third would reach 60, so 2 is returned with a block height
            // of 40.
            if (next > height + 0.01f) return i;
            blockHeight = next;
        }
        return count;
    }

    private void Layout(float width, ITextMeasurer measurer)
    {
        bool changed = Prepare(measurer);
        // Infinity never wraps, and it equals itself below, so resizing an overflowing text does
        // not break its lines again.
        float wrap = HorizontalOverflow == HorizontalWrapMode.Wrap ? MathF.Max(0, width) : float.PositiveInfinity;
        if (!changed && wrap.Equals(_brokenWidth) && LineSpacing.Equals(_brokenSpacing)) return;
        _layout.Break(_parsed.PlainText, wrap, measurer.LineHeight(FontSize), LineSpacing);
        _brokenWidth = wrap;
        _brokenSpacing = LineSpacing;
    }

    /// <summary>Parses and measures when the text or its font changed; true when it did.</summary>
    private bool Prepare(ITextMeasurer measurer)
    {
        EnsureParsed();
        bool changed = false;
        if (_measuredVersion != _parseVersion || _measuredSize != FontSize || _measuredBold != Bold || !ReferenceEquals(_measuredWith, measurer))
        {
            _layout.Measure(_parsed, FontSize, Bold, measurer);
            _measuredVersion = _parseVersion;
            _measuredSize = FontSize;
            _measuredBold = Bold;
            _measuredWith = measurer;
            changed = true;
        }
        return changed;
    }

    private void EnsureParsed()
    {
        // Comparing references is cheap; an equal string in another instance merely costs a new
        // parse.
        if (ReferenceEquals(_parsedText, _text) && _parsedRich == RichText) return;
        // Qualified because the RichText property hides the class of that name here.
        if (RichText) UI.RichText.Parse(_text, _parsed);
        else PlainRun(_text);
        _parsedText = _text;
        _parsedRich = RichText;
        // The result object is reused, so this number is what tells Prepare that its contents
        // changed.
        _parseVersion++;
    }

    private void PlainRun(string text)
    {
        _parsed.RunList.Clear();
        _parsed.PlainText = text;
        // One unstyled run spans the whole text; empty text gets none, so no run has zero length.
        if (text.Length > 0) _parsed.RunList.Add(new TextStyleRun(0, text.Length, false, default, false, false, 0));
    }
}
