using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Zarnith.Desktop.Graphics;

/// <summary>Saves the back buffer as a PNG. Call after the frame is drawn and before it is presented.</summary>
internal static class Screenshot
{
    public static void Save(GraphicsDevice device, string path)
    {
        int width = device.PresentationParameters.BackBufferWidth;
        int height = device.PresentationParameters.BackBufferHeight;
        var pixels = new XnaColor[width * height];
        device.GetBackBufferData(pixels);
        // The window is opaque whatever alpha the frame left behind.
        for (int i = 0; i < pixels.Length; i++) pixels[i].A = 255;
        using var texture = new Texture2D(device, width, height);
        texture.SetData(pixels);
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        string temp = path + ".tmp";
        using (var stream = File.Create(temp)) texture.SaveAsPng(stream, width, height);
        File.Move(temp, path, overwrite: true);
    }
}
