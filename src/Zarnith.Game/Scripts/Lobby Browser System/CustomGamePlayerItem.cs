/*
 * Fills one player row from a NetworkPlayer and passes a press of its kick button to the network
 * session, using the player remembered by Set.
 */
using Zarnith.Engine.Core;
using Zarnith.Engine.Networking;
using Zarnith.Engine.Rendering;
using Zarnith.Engine.UI;

namespace Zarnith;

/// <summary>One row of a custom game's player list: the nickname, a host marker, and a kick button for the host.</summary>
public sealed class CustomGamePlayerItem : Component
{
    public Color ownerColor = Color.FromHex("#FFC94A");
    public GameObject? hostIndicator;
    public UiText? playerNameText;
    public UiButton? kickBTN;
    public NetworkPlayer? owner;

    public void Set(NetworkPlayer player)
    {
        owner = player;
        if (playerNameText is not null)
        {
            // Escaped so that markup typed into a nickname shows as plain text.
            playerNameText.Text = RichText.Escape(player.NickName);
            if (player.IsLocal) playerNameText.Color = ownerColor;
        }
        if (player.IsLocal) kickBTN?.GameObject.SetActive(false);
        hostIndicator?.SetActive(player.IsMasterClient);
        // The host's row goes to the top; the others go to the end, so they keep the order in
        // which they are filled.
        if (player.IsMasterClient) Transform.SetAsFirstSibling();
        else Transform.SetAsLastSibling();
        bool weHost = Runtime.GetService<NetworkSession>() is { IsMasterClient: true };
        // Shown to the host alone, and not on the host's own row.
        kickBTN?.GameObject.SetActive(weHost && !player.IsLocal);
    }

    public void Kick()
    {
        if (owner is not null) Runtime.GetService<NetworkSession>()?.Kick(owner.ActorNumber);
    }
}
