/*
 * Sets up a networked match for tests that need several peers. The constructor adds the peers to a
 * cluster, lets the first create the room and the others join, then loads the scene from the first
 * and runs frames until each peer has a started match with all characters. Setup prepares each
 * peer's runtime with its content and registers the scene to be loaded. Manager and CharacterOf
 * then read one peer's view of the match, and Join adds a late peer. The owner must dispose the
 * object, which disposes the cluster.
 */
using System.Numerics;
using Zarnith.Content.Data;
using Zarnith.Content.Templates;
using Zarnith.Engine.Core;
using Zarnith.Engine.Hosting;
using Zarnith.Engine.Physics;
using Zarnith.Engine.Rendering;
using Zarnith.Engine.Scenes;
using Zarnith.Engine.Testing;
using Zarnith.Network.Client;
using Zarnith.Network.Protocol;

namespace Zarnith.Game.Tests.Character;

/// <summary>
/// Peers of one room over the real room server, each with the real content and a small arena scene: a long
/// floor, two spawn points and the match manager with its pools. The match starts at once (no countdown).
/// </summary>
internal sealed class MatchPeers : IDisposable
{
    public const string SceneName = "TestArena";

    /// <summary>
    /// Capacity equals the number of names, so the room is full from the start. A test that calls
    /// Join needs the other constructor with a larger capacity.
    /// </summary>
    public MatchPeers(params string[] names) : this(names.Length, 0f, names)
    {
    }

    /// <param name="protection">Seconds of spawn protection.</param>
    public MatchPeers(int capacity, float protection, params string[] names)
    {
        // Set before any peer is added, because the scene built by Setup reads it.
        _protection = protection;
        Cluster = new PeerCluster(frameSeconds: 0.02f);
        foreach (var name in names) Cluster.AddPeer(name, Setup);
        // The first name becomes the master, so at least one name is required.
        var master = Cluster.Peers[0];
        master.Session.Client.CreateRoom("arena", PropertyKeys.WithMatchAuthority(new RoomOptions
        {
            MaxPlayers = (byte)capacity,
            CustomProperties = new PropertyTable { [PropertyKeys.Map] = 0 },
        }));
        Cluster.RunUntil(() => master.Session.InRoom, "the master is in the room");
        // Each peer is in the room before the next one asks to join, so they arrive in the order
        // of the names.
        foreach (var peer in Cluster.Peers.Skip(1))
        {
            peer.Session.Client.JoinRoom("arena");
            Cluster.RunUntil(() => peer.Session.InRoom, $"{peer.NickName} is in the room");
        }
        master.Session.LoadScene(SceneName);
        // Manager gives null until a peer's scene exists, which simply keeps the wait going.
        Cluster.RunUntil(() => Cluster.Peers.All(p => Manager(p) is { gameStarted: true } gm && gm.playerControllers.Count == names.Length),
            "every peer runs the match and sees every character");
    }

    private readonly float _protection;

    public PeerCluster Cluster { get; }

    /// <summary>A peer that joins the running match; returns once it has the match scene and sees every character.</summary>
    public PeerCluster.Peer Join(string name)
    {
        var peer = Cluster.AddPeer(name, Setup);
        peer.Session.Client.JoinRoom("arena");
        // Read from the first peer before the newcomer's character can appear: with two characters
        // in the match, the wait below ends at three.
        int others = Manager(Cluster.Peers[0])!.playerControllers.Count;
        // Only the scene and the characters: "started" reaches a late joiner through no change notification.
        Cluster.RunUntil(() => Manager(peer) is { } gm && gm.playerControllers.Count == others + 1, $"{name} joins the match");
        return peer;
    }
    public IReadOnlyList<PeerCluster.Peer> Peers => Cluster.Peers;

    /// <summary>
    /// The instance belongs to the runtime that is entered, so it must be read inside that peer's
    /// scope; outside it the answer could come from another peer or none.
    /// </summary>
    public static GameManager? Manager(PeerCluster.Peer peer)
    {
        using var _ = peer.Runtime.Enter();
        return GameManager.instance;
    }

    /// <summary>The copy, on <paramref name="on"/>, of the character owned by <paramref name="owner"/>.</summary>
    public static PlayerController? CharacterOf(PeerCluster.Peer on, PeerCluster.Peer owner) =>
        Manager(on)?.playerControllers.FirstOrDefault(p => p.networkView?.OwnerActorNumber == owner.Session.LocalPlayer!.ActorNumber && !p.IsDestroyed);

    /// <summary>Every clip the peer played.</summary>
    public static SoundLog Sounds(PeerCluster.Peer peer) => (SoundLog)peer.Runtime.Audio.Backend!;

    private void Setup(GameRuntime runtime)
    {
        // Sounds casts the backend to SoundLog, so another backend here would break it.
        runtime.Audio.Backend = new SoundLog();
        string assets = Path.Combine(AppContext.BaseDirectory, "Assets");
        var sprites = new SpriteCatalogue(runtime.Log);
        sprites.LoadFolder(Path.Combine(assets, "Art"));
        runtime.Audio.LoadFolder(Path.Combine(assets, "Audio"), runtime.Log);
        var design = new DesignValues(new ValueBinder());
        // Sprites and audio are loaded above because the content is built from both.
        var content = CombatContent.Load(runtime, Path.Combine(assets, "Data"), new ContentAssets(sprites, runtime.Audio, runtime.Log), design);
        DataCarrier.characters = content.characters;
        // Only registers the scene. The builder runs when the scene is loaded, and makes new
        // objects each time.
        runtime.Scenes.Register(new SceneDefinition(SceneName, scene =>
        {
            var floor = scene.CreateObject("Floor");
            // Half the floor's height below zero, so its top is y = 0; it reaches from x = -30 to
            // 30, well past the spawn points at -4 and 4.
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector2(60, 1);

            var mapObj = scene.CreateObject("Map");
            var map = mapObj.AddComponent<GameMap>();
            map.spawnableWeapons = content.weapons;
            map.spawnablePowerUps = content.powerUps;
            map.bounds = new Vector2(40, 20);
            foreach (float x in new[] { -4f, 4f })
            {
                var point = mapObj.CreateChild("Spawn");
                point.Transform.Position = new Vector3(x, 0.05f, 0);
                map.playerSpawnPoints.Add(point.Transform);
            }

            var gmObj = scene.CreateObject("GameManager");
            var pooler = gmObj.AddComponent<ObjectPooler>();
            pooler.pools = content.CreatePools();
            var gm = gmObj.AddComponent<GameManager>();
            gm.playerTemplate = CombatContent.PlayerTemplateName;
            // The only map, at index 0, which is the value the room's Map property carries.
            gm.maps = [map];
            gm.pooler = pooler;
            // With no preparation time the match starts by itself, which the constructor's wait
            // for gameStarted relies on. The long game length keeps it from ending during a test.
            gm.preparationTime = 0;
            gm.gameLength = 600;
            gm.invulnerabilityDuration = _protection;
            gm.respawnTime = 5;
        }));
    }

    public void Dispose() => Cluster.Dispose();
}
