using Zarnith.Engine.Core;
using Zarnith.Engine.UI;

namespace Zarnith.Content.Hud;

/// <summary>A dark copy of a text drawn just behind it, for reading text over a busy arena.</summary>
public sealed class TextShadow : Component
{
    public UiText? source;
    public UiText? shadow;
    public float opacity = 0.85f;

    protected override void OnLateUpdate()
    {
        if (source is null || shadow is null) return;
        // Same string instance, so a steady text costs nothing.
        shadow.Text = source.Text;
        shadow.FontSize = source.FontSize;
        var c = shadow.Color;
        shadow.Color = c with { A = source.Color.A * opacity };
        shadow.Transform.LocalScale = source.Transform.LocalScale;
        shadow.GameObject.SetActive(source.GameObject.ActiveSelf);
    }
}
