/*
 * Builds the demo's widgets once and wires their events, so that clicking, toggling, sliding and
 * submitting text each act on the scene and leave a line in the status label. Build makes the
 * canvas, two audio sources and the widgets; Image and Label place their objects through Node, and
 * Fill then stretches those that should cover their parent. After that the work is done by the
 * listeners, which share the sources, the click counter and the status label. Report writes to
 * that label, so it cannot run before Build has made it.
 */
using System.Globalization;
using System.Numerics;
using Zarnith.Engine.Audio;
using Zarnith.Engine.Core;
using Zarnith.Engine.Rendering;
using Zarnith.Engine.Scenes;
using Zarnith.Engine.UI;

namespace Zarnith.Desktop.Demo;

/// <summary>
/// A panel of widgets in the top-left corner: rich text, a button, a slider, a toggle and an input field, with a
/// status line that reports what each one did. Laid out in canvas units from the 1280x720 reference.
/// </summary>
internal sealed class DemoPanel
{
    private const float Width = 400;
    private const float Pad = 20;

    private readonly Scene _scene;
    private readonly SpriteCatalogue _art;
    /// <summary>
    /// The null! values last only until Build assigns these three fields, so nothing may call
    /// Report or use the sources before then.
    /// </summary>
    private UiText _status = null!;
    private AudioSource _sound = null!;
    private AudioSource _music = null!;
    private int _clicks;

    public DemoPanel(Scene scene, SpriteCatalogue art)
    {
        _scene = scene;
        _art = art;
    }

    public void Build()
    {
        var canvas = _scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        _sound = canvas.AddComponent<AudioSource>();
        _music = canvas.AddComponent<AudioSource>();
        _music.Clip = _scene.Runtime.Audio.GetClip("music_menu");
        _music.Loop = true;
        _music.Volume = 0.5f;
        _music.PlayOnAwake = true;

        var logo = Image(canvas, "Logo", "logo", 0, 0, 340, 80, UiImageType.Simple);
        var logoRect = logo.GameObject.GetComponent<RectTransform>()!;
        logoRect.Set(Vector2.One, Vector2.One, Vector2.One, new Vector2(-24, -24), new Vector2(340, 80)); // the top-right corner at any aspect

        // The height of 372 holds the lowest row: the hint starts at 326 and is 16 * 1.5 = 24
        // high, so it ends at 350 and leaves 22 units below it.
        var panel = Image(canvas, "Panel", "ui_panel", 24, 24, Width, 372, UiImageType.Sliced);
        panel.BorderScale = 3f;
        Label(panel.GameObject, "Title", "<color=#FFD34E>Zarnith</color> host check", Pad, 18, 26, bold: true);
        Label(panel.GameObject, "Rich", "Rich text: <color=#FF6B6B>red</color>, <color=#6BCBFF>blue</color>, <b>bold</b>", Pad, 58, 18);

        var button = Image(panel.GameObject, "Button", "ui_button", Pad, 96, 170, 48, UiImageType.Sliced);
        button.BorderScale = 3f;
        var buttonLabel = Label(button.GameObject, "Label", "Click me", 0, 0, 20, bold: true);
        Fill(buttonLabel);
        buttonLabel.Alignment = TextAnchor.MiddleCenter;
        var uiButton = button.GameObject.AddComponent<UiButton>();
        uiButton.OnClick.AddListener(() =>
        {
            _sound.PlayOneShot(_scene.Runtime.Audio.GetClip("button_click"));
            // The increment runs before the comparison because the string's parts are evaluated
            // left to right: the first click reads "1 time", the second "2 times".
            Report($"Button clicked {++_clicks} time{(_clicks == 1 ? "" : "s")}");
        });

        var toggleBack = Image(panel.GameObject, "Toggle", "ui_toggle_off", Pad + 200, 104, 96, 48 * 2 / 3f, UiImageType.Simple);
        var toggleOn = Image(toggleBack.GameObject, "On", "ui_toggle_on", 0, 0, 96, 32, UiImageType.Simple);
        Fill(toggleOn);
        var toggle = toggleBack.GameObject.AddComponent<UiToggle>();
        toggle.Graphic = toggleOn;
        // Set before the listener is added, so this assignment cannot reach Report while _status
        // is still null. The music's first start comes from PlayOnAwake instead.
        toggle.IsOn = true;
        toggle.OnValueChanged.AddListener(on =>
        {
            if (on) _music.Play();
            else _music.Stop();
            Report(on ? "Music on" : "Music off");
        });
        Label(panel.GameObject, "ToggleLabel", "Music", Pad + 306, 108, 18);

        var sliderBack = Image(panel.GameObject, "Slider", "ui_slider_bg", Pad, 170, Width - 2 * Pad, 24, UiImageType.Sliced);
        sliderBack.BorderScale = 3f;
        var fill = Image(sliderBack.GameObject, "Fill", "ui_slider_fill", 0, 0, 0, 0, UiImageType.Sliced);
        fill.BorderScale = 3f;
        // The slider sets the anchors of fill and handle; sizes here are what they add to the bar's height.
        var handle = Image(sliderBack.GameObject, "Handle", "ui_slider_handle", 0, 0, 24, 24, UiImageType.Simple);
        // Node sets a top-left pivot; a centred one makes the handle sit evenly around the point
        // its anchors mark.
        handle.GameObject.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
        var slider = sliderBack.GameObject.AddComponent<UiSlider>();
        slider.TargetGraphic = handle;
        slider.FillRect = fill.GameObject.GetComponent<RectTransform>();
        slider.HandleRect = handle.GameObject.GetComponent<RectTransform>();
        // Also set ahead of its listener, which is why MasterVolume is copied by hand below;
        // otherwise the volume would not match the handle until the slider is moved.
        slider.Value = 0.65f;
        slider.OnValueChanged.AddListener(v =>
        {
            _scene.Runtime.Audio.MasterVolume = v;
            Report("Volume " + (v * 100f).ToString("0", CultureInfo.InvariantCulture) + "%");
        });
        _scene.Runtime.Audio.MasterVolume = slider.Value;

        var input = Image(panel.GameObject, "Input", "ui_input", Pad, 222, Width - 2 * Pad, 48, UiImageType.Sliced);
        input.BorderScale = 3f;
        var text = Label(input.GameObject, "Text", "", 14, 0, 20);
        Fill(text, 14);
        text.Alignment = TextAnchor.MiddleLeft;
        text.Color = Color.White;
        var placeholder = Label(input.GameObject, "Placeholder", "Type a name, press Enter", 14, 0, 20);
        Fill(placeholder, 14);
        placeholder.Alignment = TextAnchor.MiddleLeft;
        placeholder.Color = Color.FromHex("#FFFFFF70");
        var field = input.GameObject.AddComponent<UiInputField>();
        field.TextComponent = text;
        field.Placeholder = placeholder;
        // Report puts the name inside colour markup, so it is escaped first to keep typed tags
        // from being read as markup.
        field.OnSubmit.AddListener(name => Report($"Hello, {RichText.Escape(name)}!"));

        _status = Label(panel.GameObject, "Status", "Try the widgets.", Pad, 290, 18);
        Label(panel.GameObject, "Hint", "<color=#A0A8C0>F11 or Alt+Enter: fullscreen</color>", Pad, 326, 16);
    }

    private void Report(string message) => _status.Text = $"<color=#9CFF8A>{message}</color>";

    /// <summary>An image placed by its top-left corner, <paramref name="y"/> measured down from the parent's top.</summary>
    private UiImage Image(GameObject parent, string name, string sprite, float x, float y, float w, float h, UiImageType type)
    {
        var image = Node(parent, name, x, y, w, h).GameObject.AddComponent<UiImage>();
        image.Sprite = _art.GetSprite(sprite);
        if (image.Sprite is null) image.Color = Color.FromHex("#2A3042E0"); // plain box when the art is missing
        image.Type = type;
        return image;
    }

    private UiText Label(GameObject parent, string name, string text, float x, float y, float size, bool bold = false)
    {
        // The width runs from x to the panel's right padding, as if the parent were the panel: the
        // title at x = 20 gets 360 by 39. The button's label gets 380 inside a 170-unit button, so
        // labels within a widget need Fill afterwards.
        var label = Node(parent, name, x, y, Width - x - Pad, size * 1.5f).GameObject.AddComponent<UiText>();
        label.Text = text;
        label.FontSize = size;
        label.Bold = bold;
        label.Color = Color.White;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return label;
    }

    private static RectTransform Node(GameObject parent, string name, float x, float y, float w, float h)
    {
        var rect = RectTransform.Of(parent.CreateChild(name));
        // Anchors and pivot sit at the parent's top-left corner and y grows upwards, hence -y: the
        // title at (20, 18) in the panel at (24, 24) lands 44 right of and 42 below the canvas
        // corner.
        rect.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h));
        return rect;
    }

    private static void Fill(Graphic graphic, float inset = 0) => graphic.GameObject.GetComponent<RectTransform>()!.Stretch(inset, 0, inset, 0);
}
