using System.Numerics;
using Zarnith.Content.Scenes;
using Zarnith.Engine.Core;
using Zarnith.Engine.Rendering;
using Zarnith.Engine.UI;

namespace Zarnith.Content.Hud;

/// <summary>The HUD's palette and its text widgets: texts over the arena get a dark drop shadow.</summary>
public static class HudStyle
{
    public static readonly Color Light = MenuUi.TextLight;
    public static readonly Color Dim = MenuUi.TextDim;
    public static readonly Color Accent = MenuUi.Accent;
    public static readonly Color You = Color.FromHex("#5CF2FF");
    public static readonly Color Danger = Color.FromHex("#FF4D4D");
    public static readonly Color KillFeedKill = Color.FromHex("#FFD34D");
    public static readonly Color KillFeedDeath = Color.FromHex("#FF6B5E");
    public static readonly Color KillFeedLeft = Color.FromHex("#9AA6BC");
    public static readonly Color KillFeedNormal = Color.FromHex("#F4EEDC");
    public static readonly Color Health = Color.FromHex("#5BDA5B");
    public static readonly Color Shield = Color.FromHex("#4FB4FF");
    public static readonly Color Reload = Color.FromHex("#FFC94A");
    public static readonly Color ShadowColor = new(0.02f, 0.02f, 0.05f, 1f);

    private static readonly Vector2 ShadowOffset = new(2, -2);

    /// <summary>
    /// A text with a shadow: a node with the shadow (drawn first) and the returned text as children.
    /// Player names and other typed text are shown literally, never as markup.
    /// </summary>
    public static UiText ShadowText(GameObject parent, string name, string text, Vector2 position, Vector2 size, float fontSize,
        TextAnchor alignment = TextAnchor.MiddleCenter, Vector2? anchor = null, Color? color = null, bool bold = true)
    {
        var node = MenuUi.Node(parent, name, position, size, anchor).GameObject;
        // About a pixel of drop per 16 points, never less than 2.
        float drop = MathF.Max(2f, MathF.Round(fontSize / 16f));
        var shadow = Label(node, "Shadow", text, ShadowOffset * (drop / 2f), size, fontSize, alignment, color: ShadowColor, bold: bold);
        var main = Label(node, "Text", text, Vector2.Zero, size, fontSize, alignment, color: color ?? Light, bold: bold);
        var mirror = node.AddComponent<TextShadow>();
        mirror.source = main;
        mirror.shadow = shadow;
        return main;
    }

    /// <summary>A plain text shown literally (no markup), one line.</summary>
    public static UiText Label(GameObject parent, string name, string text, Vector2 position, Vector2 size, float fontSize,
        TextAnchor alignment = TextAnchor.MiddleCenter, Vector2? anchor = null, Color? color = null, bool bold = false)
    {
        var label = MenuUi.Text(parent, name, text, position, size, fontSize, alignment, anchor, color ?? Light, bold);
        label.RichText = false;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return label;
    }

    public static UiImage Solid(GameObject parent, string name, Vector2 position, Vector2 size, Color color, Vector2? anchor = null)
    {
        var image = MenuUi.Node(parent, name, position, size, anchor).GameObject.AddComponent<UiImage>();
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A rectangle of <paramref name="parent"/> with its own anchors and pivot.</summary>
    public static RectTransform Anchored(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rect = RectTransform.Of(parent.CreateChild(name));
        rect.Set(anchorMin, anchorMax, pivot, position, size);
        return rect;
    }
}
