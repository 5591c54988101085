using Zarnith.Engine.Core;

namespace Zarnith;

/// <summary>The touch emote menu: one entry per emote of <see cref="emoteSource"/>, opened and closed by its button.</summary>
public sealed class SampleEmoteMobileMenu : Component
{
    public GameObject? list;
    public EmotePopup? emoteSource;
    /// <summary>Recipe of one entry; it must carry a <see cref="SampleEmoteMobileItem"/>.</summary>
    public Template? templateEmoteItem;
    public Transform? content;

    protected override void OnStart()
    {
        if (emoteSource is null || templateEmoteItem is null || content is null) return;
        for (int i = 0; i < emoteSource.emotes.Length; i++)
            Instantiate(templateEmoteItem, content.Position, 0f, content).GetComponent<SampleEmoteMobileItem>()?.Init(i, emoteSource);
    }

    public void ToggleMenu() => list?.SetActive(!list.ActiveSelf);
}
