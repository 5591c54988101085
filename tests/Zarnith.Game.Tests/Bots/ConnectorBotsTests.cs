/*
 * Checks how the menu's Connector fills rooms with bots, in quick matches and in custom games. Add
 * starts a peer whose menu scene holds a Connector with short, known delays and a selector with
 * four characters. The tests give it commands through InMenu, run the cluster until the room or
 * scene changes, and read the result from the room's custom properties, mostly through Names. The
 * match scene is empty, so reaching it only shows that the room filled and the load began.
 */
using Zarnith.Engine.Scenes;
using Zarnith.Engine.Testing;
using Zarnith.Network.Protocol;

namespace Zarnith.Game.Tests.Bots;

/// <summary>Bots that the menu's connector adds to quick-matchmaking rooms, over the real room server.</summary>
public class ConnectorBotsTests
{
    private const string Menu = "MainMenu";
    private const string Match = "GamePlay";

    private readonly PeerCluster _cluster = new();

    [Fact]
    public void BotsComeOneByOneAfterTheFirstDelayAndTheThirdFillsTheRoom()
    {
        // Four seats leave room for Ann and three bots, so the third bot completes the room.
        var ann = Add("Ann", capacity: 4);
        FindMatch(ann);
        _cluster.RunUntil(() => ann.Session.InRoom, "Ann is in a room");
        double joined = ann.Runtime.Time.Time;
        _cluster.RunUntil(() => Names(ann).Length == 1, "the first bot", 15f);
        double firstAt = ann.Runtime.Time.Time - joined;
        // The first bot waits the 5 s start delay plus one pause of 2 to 4 s, which gives 7 to 9
        // s; the 0.1 s on each side allows for the frame in which it is seen.
        Assert.InRange(firstAt, 7.0 - 0.1, 9.0 + 0.1);
        Assert.Equal(Menu, ann.Runtime.Scenes.ActiveScene.Name);
        _cluster.RunUntil(() => ann.Runtime.Scenes.ActiveScene.Name == Match, "the third bot fills the room", 15f);

        var props = ann.Session.CurrentRoom!.CustomProperties;
        var names = (string[])props[PropertyKeys.BotNames]!;
        Assert.Equal(3, names.Length);
        // Drops the prefix letter to get the number. The names count up from the first, so P17 is
        // followed by P18 and P19.
        int start = int.Parse(names[0][1..]);
        Assert.Equal(["P" + start, "P" + (start + 1), "P" + (start + 2)], names);
        Assert.InRange(start, 0, 9998);
        Assert.Equal(3, ((System.Numerics.Vector3[])props[PropertyKeys.BotScores]!).Length);
        Assert.All((int[])props[PropertyKeys.BotCharacters]!, c => Assert.InRange(c, 0, 3));
        Assert.All((int[])props[PropertyKeys.BotHats]!, h => Assert.Equal(-1, h));
    }

    [Fact]
    public void ANewMasterKeepsTheBotsAndAddsAfterThem()
    {
        var ann = Add("Ann", capacity: 8);
        var ben = Add("Ben", capacity: 8);
        FindMatch(ann);
        _cluster.RunUntil(() => ann.Session.InRoom, "Ann is in a room");
        FindMatch(ben);
        _cluster.RunUntil(() => ben.Session.InRoom, "Ben is in Ann's room");
        // The wait reads Ben's copy of the room, so he holds both bots before Ann disappears.
        _cluster.RunUntil(() => Names(ben).Length == 2, "two bots", 20f);
        var before = Names(ben);
        var characters = (int[])ben.Session.CurrentRoom!.CustomProperties[PropertyKeys.BotCharacters]!;
        _cluster.Kill(ann);
        _cluster.RunUntil(() => ben.Session.IsMasterClient, "Ben is master");
        _cluster.RunUntil(() => Names(ben).Length == 3, "Ben adds the next bot", 20f);
        var after = Names(ben);
        // The new bot must be appended: the first two names, and below the first two characters,
        // keep their places.
        Assert.Equal(before, after[..2]);
        Assert.Equal(characters, ((int[])ben.Session.CurrentRoom!.CustomProperties[PropertyKeys.BotCharacters]!)[..2]);
        // The total counts humans and bots together. Ben and three bots make 4, so Ann must no
        // longer be included.
        Assert.Equal(3, InMenu(ben, c => c.totalPlayerCount) - 1);
    }

    [Fact]
    public void AHostStartingACustomGameFillsEverySeatWithBotsOfTheirOwnCharacters()
    {
        var ann = Add("Ann", capacity: 4);
        // The custom game's size of 8 applies here, not the capacity of 4 given to Add, hence the
        // seven bots expected below.
        InMenu(ann, c => { c.CreateCustomGame(0, 8, allowBots: true); return 0; });
        _cluster.RunUntil(() => ann.Session.InRoom, "Ann hosts a custom game");
        InMenu(ann, c => { c.StartCustomGame(); return 0; });
        _cluster.RunUntil(() => ann.Runtime.Scenes.ActiveScene.Name == Match, "seven bots fill the room and the match loads");

        var characters = (int[])ann.Session.CurrentRoom!.CustomProperties[PropertyKeys.BotCharacters]!;
        Assert.Equal(7, characters.Length);
        Assert.All(characters, c => Assert.InRange(c, 0, 3));
        Assert.True(characters.Distinct().Count() > 1, "each bot draws its own character");
    }

    [Fact]
    public void AHostsBotLevelReachesTheRoomListAndQuickMatchRoomsPlayNormal()
    {
        var ann = Add("Ann", capacity: 4);
        var ben = Add("Ben", capacity: 4);
        InMenu(ann, c => { c.CreateCustomGame(0, 4, allowBots: true, botLevel: BotLevel.Hard); return 0; });
        _cluster.RunUntil(() => ann.Session.InRoom, "Ann hosts a custom game");
        ben.Session.JoinLobby();
        _cluster.RunUntil(() => ben.Session.Client.RoomList.Count == 1, "Ben's list shows Ann's room");

        // Read from Ben's room list, which shows that the level is visible to a player who has not
        // joined the room.
        Assert.Equal("Hard", LobbyBrowserUI.BotsLabel(ben.Session.Client.RoomList[0].CustomProperties));
        Assert.Equal(BotLevel.Hard, BotLevel.Of(ann.Session.CurrentRoom!.CustomProperties));
        // Has no level entry at all, as opposed to the unknown level tested further down; both end
        // up as Normal.
        var quick = new PropertyTable { [PropertyKeys.CustomAllowBots] = true };
        Assert.Equal("Normal", LobbyBrowserUI.BotsLabel(quick));
        // When bots are not allowed the label is No, even though a level is present.
        Assert.Equal("No", LobbyBrowserUI.BotsLabel(new PropertyTable { [PropertyKeys.CustomAllowBots] = false, [PropertyKeys.BotLevel] = BotLevel.Hard }));
        // A level this game does not know, from another version's host, plays Normal.
        Assert.Equal(BotLevel.Normal, BotLevel.Of(new PropertyTable { [PropertyKeys.BotLevel] = 7 }));
    }

    [Fact]
    public void CancellingMatchmakingTakesNoBotIntoTheNextRoom()
    {
        var ann = Add("Ann", capacity: 8);
        FindMatch(ann);
        _cluster.RunUntil(() => Names(ann).Length == 1, "the first bot", 15f);
        InMenu(ann, c => { c.CancelMatchmaking(); return 0; });
        // Leaving takes several frames, and the next room can be created only once the client is
        // ready again.
        _cluster.RunUntil(() => !ann.Session.InRoom && ann.Session.Client.IsReady, "Ann has left and is back in the lobby");
        InMenu(ann, c => { c.CreateCustomGame(0, 8, allowBots: true); return 0; });
        _cluster.RunUntil(() => ann.Session.InRoom, "Ann hosts a custom game");

        // Past every pause the cancelled chain had left.
        _cluster.RunSeconds(6f);
        // The 6 s wait outlasts the longest pause of 4 s, so a bot still due from the cancelled
        // search would have shown up by now. It also stays below the 7 s that a quick match needs
        // for its first bot.
        Assert.Empty(Names(ann));
        Assert.Equal(1, InMenu(ann, c => c.totalPlayerCount));
    }

    /// <summary>
    /// Returns only when the peer's Connector exists, so tests can command it at once. The capacity
    /// sets the size of quick-match rooms.
    /// </summary>
    private PeerCluster.Peer Add(string name, int capacity)
    {
        var peer = _cluster.AddPeer(name, runtime =>
        {
            runtime.Scenes.Register(new SceneDefinition(Menu, scene =>
            {
                var connector = scene.CreateObject("Connector").AddComponent<Connector>();
                connector.requiredPlayers = capacity;
                connector.gameSceneName = Match;
                connector.maps = ["Meadow"];
                connector.createBots = true;
                connector.startCreatingBotsAfter = 5f;
                connector.minBotCreationTime = 2f;
                connector.maxBotCreationTime = 4f;
                connector.botPrefixes = ["P"];
                var selector = scene.CreateObject("Characters").AddComponent<CharacterSelector>();
                // Four entries make 0 to 3 the valid character numbers, the range the tests check.
                selector.characters = [new CharacterData(), new CharacterData(), new CharacterData(), new CharacterData()];
                connector.characterSelector = selector;
            }));
            runtime.Scenes.Register(new SceneDefinition(Match, _ => { }));
            runtime.Scenes.LoadScene(Menu);
        });
        peer.Session.TransportFactory = () => _cluster.Network.CreateClient();
        _cluster.RunUntil(() => InMenu(peer, c => c) is not null, $"{name}'s menu is up");
        return peer;
    }

    private static void FindMatch(PeerCluster.Peer peer) => InMenu(peer, c => { c.FindMatch(); return 0; });

    /// <summary>
    /// Gives an empty array when the peer is in no room or the property is missing or of another
    /// type, so waits can poll it at any time.
    /// </summary>
    private static string[] Names(PeerCluster.Peer peer) =>
        peer.Session.CurrentRoom?.CustomProperties.TryGetValue(PropertyKeys.BotNames, out var n) == true && n is string[] names ? names : [];

    /// <summary>
    /// Runs the function on the peer's own Connector with its runtime entered. Without a Connector
    /// it returns the default, null or 0, and the function is not called; a command thus has no
    /// effect before the menu is up. Commands return a dummy 0 because a result is required.
    /// </summary>
    private static T InMenu<T>(PeerCluster.Peer peer, Func<Connector, T> read)
    {
        using var _ = peer.Runtime.Enter();
        return Connector.instance is { } c ? read(c) : default!;
    }
}
