using System.Numerics;
using Zarnith.Engine.Core;
using Zarnith.Engine.Input;
using Zarnith.Engine.Networking;

namespace Zarnith;

/// <summary>What a character wears and shows: its hat and its emote bubble.</summary>
public sealed partial class PlayerController
{
    private static readonly Key[] EmoteKeys = [Key.Digit1, Key.Digit2, Key.Digit3];

    public CosmeticsManager? cosmeticsManager;
    public Template? emotePopupTemplate;
    public EmotePopup? curEmote { get; private set; }

    /// <summary>Puts on the participant's hat and creates the emote bubble; part of the character's start.</summary>
    private void SetUpCosmetics()
    {
        if (playerInstance is not null) cosmeticsManager?.Refresh(playerInstance.cosmeticItems);
        if (emotePopupTemplate is null) return;
        curEmote = Instantiate(emotePopupTemplate, Vector3.Zero, 0f).GetComponent<EmotePopup>();
        if (curEmote is not null) curEmote.owner = this;
    }

    /// <summary>The top-row keys 1 to 3 send emotes 0 to 2.</summary>
    private void HandleEmoteKeys(InputState input)
    {
        for (int i = 0; i < EmoteKeys.Length; i++)
            if (input.GetKeyDown(EmoteKeys[i])) _view?.Rpc(nameof(Emote), RpcTarget.All, i);
    }

    [NetworkRpc(From = RpcFrom.Controller)]
    public void Emote(int emote)
    {
        if (curEmote is { IsDestroyed: false, isReady: true }) curEmote.Show(emote);
    }
}
