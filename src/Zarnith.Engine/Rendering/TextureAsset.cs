namespace Zarnith.Engine.Rendering;

/// <summary>
/// A texture the host loads and keeps on the GPU; the engine never decodes pixels. The host maps each instance
/// (reference identity) to its GPU texture.
/// </summary>
public sealed class TextureAsset
{
    public TextureAsset(string path, int width, int height)
    {
        Path = path;
        Width = width;
        Height = height;
    }

    /// <summary>Full path of the image file.</summary>
    public string Path { get; }
    public int Width { get; }
    public int Height { get; }

    public override string ToString() => $"{System.IO.Path.GetFileName(Path)} ({Width}x{Height})";
}
