using Zarnith.Engine.Core;
using Zarnith.Engine.UI;

namespace Zarnith;

/// <summary>One entry of the touch emote menu; selecting it sends the emote through the local character.</summary>
public sealed class SampleEmoteMobileItem : Component
{
    public int emoteID;
    public UiImage? spriteImage;

    public void Init(int id, EmotePopup emoteSource)
    {
        if (spriteImage is not null) spriteImage.Sprite = emoteSource.emotes[id];
        emoteID = id;
    }

    public void Select() => GameManager.instance?.DoEmote(emoteID);
}
