using System.Numerics;
using Zarnith.Engine.Animation;

namespace Zarnith.Engine.Rendering;

/// <summary>
/// Draws a sprite at its object's world position, rotation and scale, tinted by <see cref="Renderer.Color"/>.
/// A flip mirrors the sprite about its pivot, like a negative scale.
/// </summary>
public sealed class SpriteRenderer : Renderer, IFrameTarget
{
    public Sprite? Sprite { get; set; }
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    public override bool HasContent => Sprite is not null && Color.A > 0f;

    public override WorldBounds Bounds
    {
        get
        {
            if (Sprite is null) return default;
            var pivot = Sprite.Pivot;
            if (FlipX) pivot.X = 1f - pivot.X;
            if (FlipY) pivot.Y = 1f - pivot.Y;
            var p = Transform.Position;
            var s = Transform.LossyScale;
            return WorldBounds.FromPivotedRect(new Vector2(p.X, p.Y), Sprite.WorldSize, pivot, new Vector2(s.X, s.Y), Transform.Rotation);
        }
    }
}
