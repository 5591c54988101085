using System.Numerics;
using Zarnith.Engine.Core;
using Zarnith.Engine.Rendering;
using Zarnith.Engine.UI;

namespace Zarnith.Content.Cosmetics;

/// <summary>
/// Draws the customizer's preview character on the menu canvas: the menu has no world camera, so the preview's
/// body and hat sprites are mirrored into two images, feet at the bottom centre of this rectangle.
/// </summary>
public sealed class PreviewPortrait : Component
{
    public CharacterCustomizer? customizer;
    public UiImage? body;
    public UiImage? hat;
    /// <summary>Canvas units per sprite pixel.</summary>
    public float scale = 8f;

    protected override void OnLateUpdate()
    {
        var preview = customizer?.previewCharacter;
        var look = preview is { IsDestroyed: false, characters.Length: > 0 } ? preview.character : null;
        var figure = look?.animator?.Renderer?.Sprite;
        Show(body, figure, Vector2.Zero);
        var hatPoint = look?.hatPoint;
        var worn = hatPoint is { ChildCount: > 0 } ? hatPoint.GetChild(hatPoint.ChildCount - 1).GameObject.GetComponent<SpriteRenderer>() : null;
        // The hat point is in world units from the figure's feet; the figure is drawn at scale canvas units a pixel.
        var at = hatPoint is null || figure is null
            ? Vector2.Zero
            : new Vector2(hatPoint.LocalPosition.X, hatPoint.LocalPosition.Y) * figure.PixelsPerUnit * scale;
        Show(hat, worn is { IsDestroyed: false, GameObject.ActiveInHierarchy: true } ? worn.Sprite : null, at);
    }

    private void Show(UiImage? image, Sprite? sprite, Vector2 feetOffset)
    {
        if (image is null) return;
        image.Enabled = sprite is not null;
        if (sprite is null) return;
        image.Sprite = sprite;
        var size = new Vector2(sprite.Rect.Width, sprite.Rect.Height) * scale;
        var rect = image.RectTransform;
        rect.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), sprite.Pivot, feetOffset, size);
    }
}
