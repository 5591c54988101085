using System.Numerics;
using Zarnith.Engine.Rendering;

namespace Zarnith.Engine.UI;

public enum UiDrawCommandKind
{
    /// <summary>An axis-aligned textured (or, without a texture, solid) rectangle.</summary>
    Quad,

    /// <summary>A triangle list from <see cref="UiDrawList.Vertices"/> (radial fills, rotated quads).</summary>
    Triangles,

    /// <summary>A run of text in one style; <see cref="UiDrawCommand.Position"/> is the top-left of its line box.</summary>
    Text,

    /// <summary>Clip everything that follows to <see cref="UiDrawCommand.Clip"/> (already intersected with outer clips).</summary>
    PushClip,

    /// <summary>Back to the enclosing clip: <see cref="UiDrawCommand.Clip"/> when <see cref="UiDrawCommand.HasClip"/>, else none.</summary>
    PopClip,
}

/// <summary>A rectangle in screen pixels: (X, Y) is the top-left corner, y grows downward.</summary>
public readonly record struct UiScreenRect(float X, float Y, float Width, float Height);

/// <summary>A vertex of a triangle list: screen position and texture position in pixels (top-left origin).</summary>
public readonly record struct UiVertex(Vector2 Position, Vector2 TexturePixel);

/// <summary>
/// One drawing step. Which fields matter depends on <see cref="Kind"/>. Every command also carries the clip in
/// force (<see cref="HasClip"/>, <see cref="Clip"/>), so a host may set the scissor per command instead of
/// following the push/pop pairs. Colours are straight (not premultiplied) and already include canvas-group alpha
/// and widget tints. A null <see cref="Texture"/> means a solid colour.
/// </summary>
public struct UiDrawCommand
{
    public UiDrawCommandKind Kind;
    public TextureAsset? Texture;
    public UiScreenRect Destination;
    public UiScreenRect Source;
    public Color Color;
    public int VertexStart;
    public int VertexCount;
    public string? Text;
    public int TextStart;
    public int TextLength;
    public float FontSize;
    public bool Bold;
    public bool Italic;
    public Vector2 Position;
    public bool HasClip;
    public UiScreenRect Clip;

    public readonly ReadOnlySpan<char> TextSpan => Text is null ? default : Text.AsSpan(TextStart, TextLength);
}
