/*
 * Turns names, positions and sizes into ready UI objects, so the scene builders need not deal with
 * anchors, slicing or the wiring of controls. Nearly all of it rests on Node, which places a
 * rectangle; Image adds a picture to one, and panels, buttons, inputs, toggles and sliders are
 * images with further children and a control component. Sprites and clips come from two look-up
 * functions given at construction, so the methods that need no look-up are static. Children are
 * added back to front.
 */
using System.Numerics;
using Zarnith.Engine.Animation;
using Zarnith.Engine.Core;
using Zarnith.Engine.Rendering;
using Zarnith.Engine.Scenes;
using Zarnith.Engine.UI;

namespace Zarnith.Content.Scenes;

/// <summary>
/// Builds the menus' widgets from the UI sheet: panels, buttons with a label or an icon, texts, inputs, toggles,
/// sliders. Positions are canvas units at 1280x720, measured from the anchor point of the parent.
/// </summary>
public sealed class MenuUi
{
    public static readonly Color TextLight = Color.FromHex("#F4EEDC");
    public static readonly Color TextDim = Color.FromHex("#A9B3C6");
    public static readonly Color Accent = Color.FromHex("#FFC94A");

    public const string SpinnerClip = "ui_loading_spinner";

    /// <summary>
    /// May return null for an unknown name; the image is then made without a sprite.
    /// </summary>
    private readonly Func<string, Sprite?> _sprite;
    private readonly Func<string, AnimationClip?> _clip;

    public MenuUi(Func<string, Sprite?> sprite, Func<string, AnimationClip?>? clip = null)
    {
        _sprite = sprite;
        // With no clip look-up every clip counts as missing, so later code can call _clip without
        // a check.
        _clip = clip ?? (static _ => null);
    }

    public Sprite? Sprite(string name) => _sprite(name);

    public Canvas Canvas(Scene scene, string name, int sortOrder = 0)
    {
        var canvas = scene.CreateObject(name).AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An empty rectangle under <paramref name="parent"/>, anchored at <paramref name="anchor"/> of it.</summary>
    public static RectTransform Node(GameObject parent, string name, Vector2 position, Vector2 size, Vector2? anchor = null)
    {
        var obj = parent.CreateChild(name);
        var rect = RectTransform.Of(obj);
        var a = anchor ?? new Vector2(0.5f, 0.5f);
        // Equal minimum and maximum anchors keep the size fixed, and the centre pivot makes the
        // position that of the middle. With anchor (1, 1), position (-110, -40) and size (180,
        // 56), the rectangle lies 20 to 200 from the right edge and 12 to 68 from the top.
        rect.Set(a, a, new Vector2(0.5f, 0.5f), position, size);
        return rect;
    }

    public static RectTransform FullScreen(GameObject parent, string name)
    {
        var rect = RectTransform.Of(parent.CreateChild(name));
        // The anchors are opposite corners of the parent, so a size of zero here means no
        // difference from the parent's size: the rectangle fills it and follows it.
        rect.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        return rect;
    }

    /// <summary>An image of the sprite named <paramref name="sprite"/>; an empty name is an image whose sprite is set later.</summary>
    public UiImage Image(GameObject parent, string name, string sprite, Vector2 position, Vector2 size, Vector2? anchor = null, bool sliced = false) =>
        Image(parent, name, sprite.Length == 0 ? null : _sprite(sprite), position, size, anchor, sliced);

    /// <summary>An image of a sprite already at hand (or none yet), with no look-up by name.</summary>
    public UiImage Image(GameObject parent, string name, Sprite? sprite, Vector2 position, Vector2 size, Vector2? anchor = null, bool sliced = false)
    {
        var image = Node(parent, name, position, size, anchor).GameObject.AddComponent<UiImage>();
        image.Sprite = sprite;
        image.Type = sliced ? UiImageType.Sliced : UiImageType.Simple;
        // The scale of the sliced border matters only for 9-slice images; a caller may change it
        // afterwards, as the rating bars do.
        image.BorderScale = sliced ? 3f : 1f;
        return image;
    }

    /// <summary>The loading spinner, turning through its frames while it is shown.</summary>
    public UiImage Spinner(GameObject parent, string name, Vector2 position, Vector2 size)
    {
        var clip = _clip(SpinnerClip);
        // The first frame is set at once, so the image has a picture before the animation runs.
        // Without a clip both the sprite and the animation's clip are null.
        var image = Image(parent, name, clip?.GetFrame(0), position, size);
        image.RaycastTarget = false;
        image.GameObject.AddComponent<SpriteAnimation>().Clip = clip;
        return image;
    }

    public UiImage Panel(GameObject parent, string name, Vector2 position, Vector2 size, bool dark = false, Vector2? anchor = null) =>
        Image(parent, name, dark ? "ui_panel_dark" : "ui_panel", position, size, anchor, sliced: true);

    /// <summary>A translucent cover that catches clicks behind a popup.</summary>
    public static UiImage Shade(GameObject parent, string name)
    {
        // Unlike the spinner, it leaves RaycastTarget as it is, since it has to receive the clicks
        // meant for what lies behind.
        var shade = FullScreen(parent, name).GameObject.AddComponent<UiImage>();
        shade.Color = new Color(0.03f, 0.04f, 0.08f, 0.72f);
        return shade;
    }

    public static UiText Text(GameObject parent, string name, string text, Vector2 position, Vector2 size, float fontSize = 22,
        TextAnchor alignment = TextAnchor.MiddleCenter, Vector2? anchor = null, Color? color = null, bool bold = false)
    {
        var label = Node(parent, name, position, size, anchor).GameObject.AddComponent<UiText>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        // TextLight is a static field, not a constant, so it cannot be the parameter's default;
        // null stands for it.
        label.Color = color ?? TextLight;
        label.Bold = bold;
        return label;
    }

    /// <summary>A 9-slice button; <paramref name="onClick"/> runs on click.</summary>
    public UiButton Button(GameObject parent, string name, string label, Vector2 position, Vector2 size, Action onClick,
        Vector2? anchor = null, float fontSize = 24, string? icon = null)
    {
        var background = Image(parent, name, "ui_button", position, size, anchor, sliced: true);
        var button = background.GameObject.AddComponent<UiButton>();
        // The background is the button's own object and also the graphic it acts on.
        button.TargetGraphic = background;
        button.OnClick.AddListener(onClick);
        float textLeft = 0;
        if (icon is not null)
        {
            // The icon is a square 8 short of the button at top and bottom. For 500x84 the side is
            // 68, the icon's centre is at -250 + 12 + 34 = -204, and textLeft becomes 76.
            float side = size.Y - 16;
            bool iconOnly = label.Length == 0;
            Image(background.GameObject, "Icon", icon, new Vector2(iconOnly ? 0 : -size.X / 2 + 12 + side / 2, 2), new Vector2(side, side));
            textLeft = iconOnly ? 0 : side + 8;
        }
        // The label is centred in the room right of the icon. For 500x84 with an icon it is 408
        // wide around 38, so it runs from -166 to 242, just past the icon's right edge at -170. An
        // empty label makes no text object.
        if (label.Length > 0)
            Text(background.GameObject, "Label", label, new Vector2(textLeft / 2, 2), new Vector2(size.X - 16 - textLeft, size.Y - 8), fontSize, bold: true);
        return button;
    }

    public UiInputField Input(GameObject parent, string name, Vector2 position, Vector2 size, string placeholder)
    {
        var background = Image(parent, name, "ui_input", position, size, sliced: true);
        var field = background.GameObject.AddComponent<UiInputField>();
        field.TargetGraphic = background;
        // Leaves 12 at each side and 4 above and below. The typed text and the placeholder share
        // this rectangle, so the hint stands exactly where typing starts.
        var inner = new Vector2(size.X - 24, size.Y - 8);
        field.TextComponent = Text(background.GameObject, "Text", "", Vector2.Zero, inner, 24, TextAnchor.MiddleLeft, color: TextLight);
        field.Placeholder = Text(background.GameObject, "Placeholder", placeholder, Vector2.Zero, inner, 24, TextAnchor.MiddleLeft, color: TextDim);
        field.CaretColor = Accent;
        field.FocusBorderColor = Accent;
        return field;
    }

    public UiToggle Toggle(GameObject parent, string name, Vector2 position, Action<bool> onChange)
    {
        var background = Image(parent, name, "ui_toggle_off", position, new Vector2(64, 32));
        var toggle = background.GameObject.AddComponent<UiToggle>();
        toggle.TargetGraphic = background;
        // Same size as the background and drawn over it, so the "on" picture hides the "off" one
        // whenever it is shown.
        toggle.Graphic = Image(background.GameObject, "On", "ui_toggle_on", Vector2.Zero, new Vector2(64, 32));
        toggle.OnValueChanged.AddListener(onChange);
        return toggle;
    }

    public UiSlider Slider(GameObject parent, string name, Vector2 position, float width)
    {
        var background = Image(parent, name, "ui_slider_bg", position, new Vector2(width, 24), sliced: true);
        var slider = background.GameObject.AddComponent<UiSlider>();
        var fill = Image(background.GameObject, "Fill", "ui_slider_fill", Vector2.Zero, new Vector2(width, 24), sliced: true);
        // Replaces the fixed size from Image with anchors that stretch over the track, and a pivot
        // at the left edge so that the fill starts from there.
        fill.RectTransform.Set(Vector2.Zero, new Vector2(1, 1), new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero);
        var handle = Image(background.GameObject, "Handle", "ui_slider_handle", Vector2.Zero, new Vector2(24, 32));
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        // The handle, not the track, is the graphic the slider acts on; at 32 high it stands out 4
        // above and below the track.
        slider.TargetGraphic = handle;
        return slider;
    }
}
