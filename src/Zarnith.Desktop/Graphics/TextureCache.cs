using Microsoft.Xna.Framework.Graphics;
using Zarnith.Engine.Logging;
using Zarnith.Engine.Rendering;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Zarnith.Desktop.Graphics;

/// <summary>
/// GPU textures for the engine's texture handles, decoded on first use and premultiplied on load (PNGs are
/// straight alpha; SpriteBatch blends premultiplied). A file that cannot be read is logged once and drawn as a
/// magenta checker so the fault shows on screen instead of crashing.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly EngineLog _log;
    private readonly Dictionary<TextureAsset, Texture2D> _byAsset = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, Texture2D> _byPath = new(StringComparer.Ordinal);
    private readonly Texture2D _missing;

    public TextureCache(GraphicsDevice device, EngineLog log)
    {
        _device = device;
        _log = log;
        White = new Texture2D(device, 1, 1);
        White.SetData(new[] { XnaColor.White });
        _missing = new Texture2D(device, 2, 2);
        _missing.SetData(new[] { XnaColor.Magenta, XnaColor.Black, XnaColor.Black, XnaColor.Magenta });
    }

    /// <summary>Image files decoded and uploaded so far.</summary>
    public int Loads { get; private set; }

    /// <summary>A 1x1 white texture for solid fills.</summary>
    public Texture2D White { get; }

    public Texture2D Get(TextureAsset? asset)
    {
        if (asset is null) return White;
        if (_byAsset.TryGetValue(asset, out var texture)) return texture;
        if (!_byPath.TryGetValue(asset.Path, out texture))
        {
            texture = Load(asset.Path);
            _byPath[asset.Path] = texture;
            Loads++;
        }
        _byAsset[asset] = texture;
        return texture;
    }

    public void Dispose()
    {
        foreach (var texture in _byPath.Values)
            if (!ReferenceEquals(texture, _missing)) texture.Dispose();
        _missing.Dispose();
        White.Dispose();
    }

    private Texture2D Load(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            var texture = Texture2D.FromStream(_device, stream);
            Premultiply(texture);
            return texture;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            _log.Error($"Cannot load texture \"{path}\": {e.Message}");
            return _missing;
        }
    }

    private static void Premultiply(Texture2D texture)
    {
        var pixels = new XnaColor[texture.Width * texture.Height];
        texture.GetData(pixels);
        for (int i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            if (p.A == 255) continue;
            pixels[i] = new XnaColor((byte)(p.R * p.A / 255), (byte)(p.G * p.A / 255), (byte)(p.B * p.A / 255), p.A);
        }
        texture.SetData(pixels);
    }
}
