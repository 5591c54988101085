using Zarnith.Engine.Core;

namespace Zarnith.Content.Cosmetics;

/// <summary>Sits beside the bubble's animator: the last frame of the closing clip calls <see cref="Closed"/>.</summary>
public sealed class EmoteBubbleCloser : Component
{
    public EmotePopup? popup;

    public void Closed() => popup?.Hide();
}
