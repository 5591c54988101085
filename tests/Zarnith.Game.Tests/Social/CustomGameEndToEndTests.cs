/*
 * Takes two peers from the menu into a match: Ann hosts four seats with bots, Ben joins from the
 * room list, both chat, and Ann starts the game. Afterwards both peers must agree on the two bots,
 * and each character must wear the sprite of its player's hat. Each stage waits for its condition
 * before the next begins, since what one peer does reaches the other only as the cluster runs.
 */
using Zarnith.Engine.Core;
using Zarnith.Engine.Hosting;
using Zarnith.Engine.Rendering;
using Zarnith.Engine.Testing;
using Zarnith.Network.Protocol;

namespace Zarnith.Game.Tests.Social;

public class CustomGameEndToEndTests
{
    /// <summary>
    /// Read as the given peer, so the same expression gives each peer its own manager, or null
    /// while it has none.
    /// </summary>
    private static GameManager? Manager(PeerCluster.Peer peer) => MenuPeers.Do(peer, () => GameManager.instance);

    private static Sprite? HatWornBy(PlayerController character)
    {
        var point = character.character.hatPoint!;
        // Any child count other than one gives null, so a doubled hat fails the check just as a
        // missing one does.
        return point.ChildCount == 1 ? point.GetChild(0).GameObject.GetComponent<SpriteRenderer>()?.Sprite : null;
    }

    [Fact]
    public void AHostAndAJoinerChatThenTheHostStartsWithBotsAndEveryPeerSeesEveryHat()
    {
        using var peers = new MenuPeers("GameManager.preparationTime=1", "GameManager.gameLength=30");
        var ann = peers.Add("Ann");
        var ben = peers.Add("Ben");
        // Each peer has its own DataCarrier, so the two writes do not overwrite each other; the
        // last loop expects 2 for Ann and 5 for Ben.
        MenuPeers.Do(ann, () => DataCarrier.chosenHat = 2);
        MenuPeers.Do(ben, () => DataCarrier.chosenHat = 5);

        var annLobby = MenuPeers.OpenBrowser(ann);
        MenuPeers.Do(ann, () =>
        {
            // The selector holds an index into PlayerCounts, not the count itself, so the position
            // of 4 is looked up.
            annLobby.playerNumberSelector!.curSelected = Array.IndexOf(global::Zarnith.Content.Lobby.LobbyScreen.PlayerCounts, 4);
            annLobby.enableBotsOption!.IsOn = true;
            annLobby.Create();
        });
        var benLobby = MenuPeers.OpenBrowser(ben);
        peers.Cluster.RunUntil(() => benLobby.roomItemHandler!.ChildCount == 1, "Ben lists Ann's game");
        MenuPeers.Do(ben, () => benLobby.roomItemHandler!.GetChild(0).GameObject.GetComponent<RoomItem>()!.Join());
        peers.Cluster.RunUntil(() => ben.Session.InRoom, "Ben joins through the room list");
        Assert.Equal("Normal", benLobby.enableBotsText!.Text);

        var annChat = MenuPeers.Find<ChatSystem>(ann)!;
        var benChat = MenuPeers.Find<ChatSystem>(ben)!;
        peers.RunUntilReal(() => annChat.client is { CanChat: true } && benChat.client is { CanChat: true }, "both chats connect");
        // Each line must reach both logs before the next is sent, which fixes the order checked
        // after the loop.
        foreach (var (from, text) in new[] { (annChat, "welcome"), (benChat, "thanks") })
        {
            MenuPeers.Do(from == annChat ? ann : ben, () =>
            {
                from.inputField!.Text = text;
                from.SendChatMessage();
            });
            peers.RunUntilReal(() => MenuPeers.ChatLog(ann).Contains(text) && MenuPeers.ChatLog(ben).Contains(text), $"\"{text}\" reaches both");
        }
        Assert.EndsWith("Ann: welcome\nBen: thanks", MenuPeers.ChatLog(ben));

        MenuPeers.Do(ann, annLobby.StartGame);
        // Four seats less two humans leave two bots, and both peers must have them before the room
        // properties are read.
        peers.Cluster.RunUntil(() => Manager(ann) is { } a && Manager(ben) is { } b && a.bots.Length == 2 && b.bots.Length == 2,
            "the match loads on both peers with two bots filling the seats");
        var props = ann.Session.CurrentRoom!.CustomProperties;
        int[] botHats = (int[])props[PropertyKeys.BotHats]!;
        int hats = MenuPeers.Do(ann, () => ItemDatabase.instance!.hats.Length);
        // A hat is an index into the catalogue, or -1 for none.
        Assert.All(botHats, h => Assert.InRange(h, -1, hats - 1));

        var catalogue = MenuPeers.Do(ann, () => ItemDatabase.instance!.hats);
        // Having a manager does not mean the characters are there yet, so this waits for both
        // humans. Destroyed controllers can still be in the list and are left out.
        peers.Cluster.RunUntil(() => new[] { ann, ben }.All(p => Manager(p)!.playerControllers.Count(c => !c.IsDestroyed && !c.isBot) == 2),
            "both peers show both human characters");
        foreach (var peer in new[] { ann, ben })
        {
            var gm = Manager(peer)!;
            // The room property is the common reference: both peers must hold the same hats in the
            // same bot order.
            Assert.Equal(botHats, gm.bots.Select(b => b.cosmeticItems.hat));
            foreach (var character in gm.playerControllers.Where(c => !c.IsDestroyed))
            {
                // This is the hat as the peer's data has it; the sprite check below shows that it
                // is also worn, with null expected for a negative index.
                int hat = character.playerInstance!.cosmeticItems.hat;
                if (!character.isBot) Assert.Equal(character.playerInstance.playerName == "Ann" ? 2 : 5, hat);
                // Each peer loads its own sprites: the same hat is the same sprite name.
                Assert.Equal(hat < 0 ? null : catalogue[hat].icon!.Name, HatWornBy(character)?.Name);
            }
        }
    }
}
