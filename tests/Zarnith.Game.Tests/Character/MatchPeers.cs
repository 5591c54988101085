using System.Numerics;
using Zarnith.Content;
using Zarnith.Content.Templates;
using Zarnith.Engine.Physics;
using Zarnith.Engine.Scenes;
using Zarnith.Engine.Testing;
using Zarnith.Game.Testing;

namespace Zarnith.Game.Tests.Character;

/// <summary>
/// Peers of one room, each with the real content and character in a small arena scene: a long floor, two spawn
/// points and the match manager with its pools. The match starts at once (no countdown). A preset of
/// <see cref="GamePeers"/>.
/// </summary>
internal sealed class MatchPeers : IDisposable
{
    public const string SceneName = "TestArena";

    private readonly GamePeers _peers;
    private readonly float _protection;

    public MatchPeers(params string[] names) : this(names.Length, 0f, names)
    {
    }

    /// <param name="protection">Seconds of spawn protection.</param>
    public MatchPeers(int capacity, float protection, params string[] names)
    {
        _protection = protection;
        _peers = GamePeers.Create(capacity).InScene(SceneName, BuildArena)
            .WithPeerSetup((runtime, _) => runtime.Audio.Backend = new SoundLog())
            .Build();
        foreach (var name in names) _peers.Join(name, character: 0);
        _peers.AwaitEveryoneInRoom();
        _peers.StartMatchWithEveryCharacter();
    }

    public PeerCluster Cluster => _peers.Cluster;

    public IReadOnlyList<PeerCluster.Peer> Peers => _peers.Peers;

    /// <summary>A peer that joins the running match; returns once it has the match scene and sees every character.</summary>
    public PeerCluster.Peer Join(string name)
    {
        int others = Manager(Peers[0])!.playerControllers.Count;
        var peer = _peers.Join(name, character: 0);
        // Only the scene and the characters: "started" reaches a late joiner through no change notification.
        Cluster.RunUntil(() => Manager(peer) is { } gm && gm.playerControllers.Count == others + 1, $"{name} joins the match");
        return peer;
    }

    public static GameManager? Manager(PeerCluster.Peer peer) => GamePeers.Manager(peer);

    /// <summary>The copy, on <paramref name="on"/>, of the character owned by <paramref name="owner"/>.</summary>
    public static PlayerController? CharacterOf(PeerCluster.Peer on, PeerCluster.Peer owner) =>
        Manager(on)?.playerControllers.FirstOrDefault(p => p.networkView?.OwnerActorNumber == owner.Session.LocalPlayer!.ActorNumber && !p.IsDestroyed);

    /// <summary>Every clip the peer played.</summary>
    public static SoundLog Sounds(PeerCluster.Peer peer) => (SoundLog)peer.Runtime.Audio.Backend!;

    public void Dispose() => _peers.Dispose();

    private void BuildArena(Scene scene, GameContent all)
    {
        var content = all.Combat;
        var floor = scene.CreateObject("Floor");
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
        gm.maps = [map];
        gm.pooler = pooler;
        gm.preparationTime = 0;
        gm.gameLength = 600;
        gm.invulnerabilityDuration = _protection;
        gm.respawnTime = 5;
    }
}
