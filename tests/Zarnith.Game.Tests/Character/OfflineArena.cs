/*
 * Builds the small world the character tests run in and lets them drive it by hand. The
 * constructor makes the runtime, captures its log and sound, loads the shipped content, then adds
 * floor, map and game manager, runs one frame and marks the game as started. Tests then add
 * characters with Character, advance time with Step, and read what happened from the objects,
 * Sounds and Problems.
 */
using System.Numerics;
using Zarnith.Content.Data;
using Zarnith.Content.Templates;
using Zarnith.Engine.Core;
using Zarnith.Engine.Hosting;
using Zarnith.Engine.Logging;
using Zarnith.Engine.Physics;
using Zarnith.Engine.Rendering;
using Zarnith.Engine.Testing;

namespace Zarnith.Game.Tests.Character;

/// <summary>
/// One peer with no room service: the real content (templates, pools, characters, guns), a match manager, a
/// floor, and characters made straight from the character template. Frames are physics steps (50 per second).
/// </summary>
internal sealed class OfflineArena : ILogSink
{
    public const float Frame = 0.02f;

    /// <summary>
    /// The callback runs after the defaults below are set and before the manager's first frame, so
    /// a test can override any of them, such as the zero invulnerability.
    /// </summary>
    public OfflineArena(Action<GameManager>? configure = null)
    {
        var log = new EngineLog();
        log.AddSink(this);
        // The fixed seed makes the runtime's random choices repeat from run to run.
        Runtime = new GameRuntime(new RuntimeOptions { Log = log, RandomSeed = 7 });
        Host = new HeadlessHost(Runtime, Frame);
        Runtime.Audio.Backend = Sounds;
        // Keeps the runtime entered until the constructor returns, which covers the object
        // creation and the first step below.
        using var _ = Runtime.Enter();
        string assets = Path.Combine(AppContext.BaseDirectory, "Assets");
        var sprites = new SpriteCatalogue(log);
        sprites.LoadFolder(Path.Combine(assets, "Art"));
        Runtime.Audio.LoadFolder(Path.Combine(assets, "Audio"), log);
        Content = CombatContent.Load(Runtime, Path.Combine(assets, "Data"), new ContentAssets(sprites, Runtime.Audio, log), new DesignValues(new ValueBinder()));
        DataCarrier.characters = Content.characters;

        var floor = new GameObject("Floor");
        // A box 1 high centred at -0.5 has its top at y 0, so a test's y is the height above the
        // floor. It reaches from x -100 to 100.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector2(200, 1);

        var mapObj = new GameObject("Map");
        Map = mapObj.AddComponent<GameMap>();
        Map.spawnableWeapons = Content.weapons;
        Map.spawnablePowerUps = Content.powerUps;
        Map.bounds = new Vector2(100, 50);

        var gmObj = new GameObject("GameManager");
        Pooler = gmObj.AddComponent<ObjectPooler>();
        Pooler.pools = Content.CreatePools();
        Manager = gmObj.AddComponent<GameManager>();
        Manager.pooler = Pooler;
        Manager.maps = [Map];
        Manager.invulnerabilityDuration = 0f;
        configure?.Invoke(Manager);
        GameManager.instance = Manager;
        // The manager's first frame runs with gameStarted still false; the flag is set only
        // afterwards.
        Host.Step();
        Manager.gameStarted = true;
    }

    public GameRuntime Runtime { get; }
    public HeadlessHost Host { get; }
    public CombatContent Content { get; }
    public GameMap Map { get; }
    public GameManager Manager { get; }
    public ObjectPooler Pooler { get; }
    public SoundLog Sounds { get; } = new();
    public List<string> Problems { get; } = new();

    /// <summary>
    /// A started character (the first of the shared list) of participant <paramref name="id"/> at
    /// <paramref name="at"/>; participant 1 is this peer's own human.
    /// </summary>
    public PlayerController Character(int id, Vector2 at)
    {
        PlayerController pc;
        using (Runtime.Enter())
        {
            var obj = Runtime.Templates.Instantiate(CombatContent.PlayerTemplateName, new Vector3(at, 0f))!;
            pc = obj.GetComponent<PlayerController>()!;
        }
        // The character lives through this frame before it has a playerInstance, so one placed in
        // the air may already be moving when the caller gets it.
        Host.Step();
        pc.playerInstance = new PlayerInstance(id, "P" + id, isMine: id == 1, bot: false, 0, new Cosmetics(-1, -1), null);
        // Appends by building a new list. Nothing is replaced or removed, so calling twice with
        // the same id leaves two entries.
        Manager.players = [.. Manager.players, pc.playerInstance];
        return pc;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    void ILogSink.Write(LogLevel level, string message)
    {
        // Lower levels are dropped, so an empty list means that nothing at warning level or above
        // was logged.
        if (level >= LogLevel.Warning) Problems.Add(message);
    }
}
