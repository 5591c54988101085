namespace Zarnith.Engine.Rendering;

/// <summary>A rectangle in texture pixels, measured from the image's top-left corner.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height);

/// <summary>9-slice borders in pixels: the edges that keep their size when a sprite is stretched.</summary>
public readonly record struct SpriteBorder(int Left, int Top, int Right, int Bottom)
{
    public bool IsEmpty => Left == 0 && Top == 0 && Right == 0 && Bottom == 0;
}
