using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Zarnith.Desktop.Text;

/// <summary>A font the host can both measure and draw with, so layout and pixels agree.</summary>
internal interface IHostFont
{
    string Description { get; }

    float MeasureWidth(string text, int start, int length, float size, bool bold);

    float LineHeight(float size);

    /// <summary>Draws a run with its line box's top-left at <paramref name="topLeft"/>; the colour is premultiplied.</summary>
    void Draw(SpriteBatch batch, string text, int start, int length, XnaVector2 topLeft, float size, bool bold, XnaColor color);
}
