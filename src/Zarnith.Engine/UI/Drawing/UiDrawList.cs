/*
 * Collects a frame's drawing steps for a host to read back through Commands and Vertices. A frame
 * starts with Clear, then the Add, triangle and clip methods append in drawing order. Each command
 * is made by Next, which stamps it with the clip on top of the stack, so clips must be pushed
 * before the content they cover and popped after it. Triangle commands hold only a range into the
 * shared vertex array.
 */
using System.Numerics;
using Zarnith.Engine.Rendering;

namespace Zarnith.Engine.UI;

/// <summary>
/// The UI of one frame as a flat list of commands in screen pixels, drawn in order (later ones on top). Its
/// storage is reused frame after frame, so building it allocates nothing once it has grown to size.
/// </summary>
public sealed class UiDrawList
{
    private UiDrawCommand[] _commands = new UiDrawCommand[256];
    private UiVertex[] _vertices = new UiVertex[256];
    /// <summary>
    /// Each entry is already intersected with those below it, so the top alone is the effective
    /// clip.
    /// </summary>
    private readonly List<UiScreenRect> _clipStack = new();

    public int Count { get; private set; }
    public int VertexCount { get; private set; }
    /// <summary>
    /// Take this span after building: an append that outgrows the array moves the commands to a new
    /// one, and an earlier span keeps showing the old.
    /// </summary>
    public ReadOnlySpan<UiDrawCommand> Commands => _commands.AsSpan(0, Count);
    public ReadOnlySpan<UiVertex> Vertices => _vertices.AsSpan(0, VertexCount);
    public ref readonly UiDrawCommand this[int index] => ref _commands[index];

    /// <summary>Window size the list was built for.</summary>
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    internal bool HasClip => _clipStack.Count > 0;
    internal UiScreenRect CurrentClip => _clipStack.Count > 0 ? _clipStack[^1] : default;

    internal void Clear(int screenWidth, int screenHeight)
    {
        // Resetting the counts is enough to empty the list, as the arrays keep their capacity and
        // Next overwrites each slot it hands out.
        Count = 0;
        VertexCount = 0;
        _clipStack.Clear();
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }

    internal void AddQuad(TextureAsset? texture, UiScreenRect destination, UiScreenRect source, Color color)
    {
        // Quads with no area or no opacity add no command, so Count may rise by less than the
        // number of calls.
        if (destination.Width <= 0 || destination.Height <= 0 || color.A <= 0) return;
        ref var c = ref Next(UiDrawCommandKind.Quad);
        c.Texture = texture;
        c.Destination = destination;
        c.Source = source;
        c.Color = color;
    }

    /// <summary>Starts a triangle list; add its vertices with <see cref="AddVertex"/> and finish with <see cref="EndTriangles"/>.</summary>
    internal int BeginTriangles() => VertexCount;

    internal void AddVertex(Vector2 position, Vector2 texturePixel)
    {
        if (VertexCount == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[VertexCount++] = new UiVertex(position, texturePixel);
    }

    internal void EndTriangles(int start, TextureAsset? texture, Color color)
    {
        // Fewer than three vertices make no triangle, so the vertices added since start are taken
        // back. With start 6 and VertexCount 8, two were added and VertexCount returns to 6.
        if (VertexCount - start < 3 || color.A <= 0)
        {
            VertexCount = start;
            return;
        }
        ref var c = ref Next(UiDrawCommandKind.Triangles);
        c.Texture = texture;
        c.Color = color;
        c.VertexStart = start;
        c.VertexCount = VertexCount - start;
    }

    internal void AddText(string text, int start, int length, Vector2 position, float fontSize, bool bold, bool italic, Color color)
    {
        if (length <= 0 || color.A <= 0) return;
        ref var c = ref Next(UiDrawCommandKind.Text);
        // Keeps the string and a range instead of cutting a substring, which would allocate.
        c.Text = text;
        c.TextStart = start;
        c.TextLength = length;
        c.Position = position;
        c.FontSize = fontSize;
        c.Bold = bold;
        c.Italic = italic;
        c.Color = color;
    }

    internal void PushClip(UiScreenRect clip)
    {
        if (_clipStack.Count > 0) clip = Intersect(_clipStack[^1], clip);
        // Pushed before Next runs, so the PushClip command itself carries the new clip.
        _clipStack.Add(clip);
        Next(UiDrawCommandKind.PushClip);
    }

    internal void PopClip()
    {
        // Removed before Next runs, so the PopClip command carries the enclosing clip, or none at
        // the outermost level. Each call needs a matching PushClip, since an empty stack throws
        // here.
        _clipStack.RemoveAt(_clipStack.Count - 1);
        Next(UiDrawCommandKind.PopClip);
    }

    private ref UiDrawCommand Next(UiDrawCommandKind kind)
    {
        if (Count == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        ref var c = ref _commands[Count++];
        // The slot may hold a command from an earlier frame, so it is cleared and callers set only
        // the fields their kind uses. Fill in the returned reference before the next append, which
        // may replace the array.
        c = default;
        c.Kind = kind;
        c.HasClip = _clipStack.Count > 0;
        c.Clip = c.HasClip ? _clipStack[^1] : default;
        return ref c;
    }

    internal static UiScreenRect Intersect(UiScreenRect a, UiScreenRect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        // Rectangles that do not meet give zero width or height, never a negative one. For
        // example, (0, 0, 100, 50) and (80, 40, 60, 60) overlap in (80, 40, 20, 10).
        return new UiScreenRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
