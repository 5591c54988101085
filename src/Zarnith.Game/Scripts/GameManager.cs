using System.Numerics;
using Zarnith.Engine.Core;
using Zarnith.Engine.Hosting;
using Zarnith.Engine.Networking;

namespace Zarnith;

/// <summary>
/// Runs one match in the match scene: the roster and its scores, the timeline from readiness to rankings,
/// and spawning with kill accounting. Every decision made once per room is the master client's and travels
/// as room properties; every peer acts on the change notifications.
/// </summary>
public sealed partial class GameManager : Component
{
    // Design-time settings
    public string playerTemplate = "";
    public GameMap[] maps = [];
    public int chosenMap = -1;
    public bool useMobileControls;
    public int respawnTime = 5;
    public float invulnerabilityDuration = 3f;
    public int preparationTime = 3;
    public int gameLength = 120;
    public bool showEnemyHealth;
    public bool damagePopups = true;
    public KillData[] multiKillMessages = [];
    public float multikillDuration = 3f;
    public bool allowHurtingSelf;
    /// <summary>Largest damage one explosion or melee strike may deal; a hit reported above it is ignored.</summary>
    public int maxBlastDamage = 100;
    /// <summary>How far (world units) a shot may start from where the shooter's character is replicated, plus its travel in a quarter second.</summary>
    public float shotTolerance = 2f;
    public bool deadZone;
    public float deadZoneOffset;
    public bool doCamShakesOnDamage;
    public float camShakeAmount = 0.3f;
    public float camShakeDuration = 0.1f;
    public ControlsManager? controlsManager;
    public ObjectPooler? pooler;
    public UIManager? ui;
    public CameraController? gameCam;
    public ItemSpawner? itemSpawner;

    // Match state
    public bool gameStarted;
    public string[] playerRankings = [];
    public bool isGameOver;
    public double gameStartsIn;
    public double startTime;
    public double elapsedTime;
    public double remainingTime;
    private bool _startingCountdownStarted;
    private bool _doneGameStart;
    private bool _rankingsPublished;

    // Spawning state
    public PlayerController? ourPlayer;
    public readonly List<PlayerController> playerControllers = new();
    public bool dead;
    public float curRespawnTime;
    private double _deathTime;

    // Roster state
    public PlayerInstance[] players = [];
    public PlayerInstance[] bots = [];
    private bool _hasBots;
    private string[] _bNames = [];
    private Vector3[] _bScores = [];
    private int[] _bChars = [];
    private int[] _bHats = [];
    private NetworkPlayer[] _netPlayersAll = [];

    public static GameManager? instance { get => Peer.instance; set => Peer.instance = value; }

    /// <summary>The match ended in a draw; reset when a match scene starts.</summary>
    public static bool isDraw { get => Peer.isDraw; set => Peer.isDraw = value; }

    public bool countdownStarted => _startingCountdownStarted;
    public float countdown => (float)(gameStartsIn - ServerTime);
    public float timeElapsed => (float)elapsedTime;
    public int remainingGameTime => (int)remainingTime;

    public GameMap? getActiveMap
    {
        get
        {
            foreach (var map in maps)
                if (map is not null && map.GameObject.ActiveInHierarchy) return map;
            return null;
        }
    }

    private NetworkSession? Net => Runtime.GetService<NetworkSession>();
    private bool IsMaster => Net?.IsMasterClient ?? false;
    private double ServerTime => Net?.ServerTime ?? 0;
    private int RoomCapacity => Net?.CurrentRoom?.MaxPlayers ?? 0;

    private static Statics Peer => GameRuntime.Current.Statics.Get<Statics>();

    private sealed class Statics
    {
        public GameManager? instance;
        public bool isDraw;
    }

    /// <summary>One entry of the multikill table: entry k describes a streak of k + 1 kills.</summary>
    public sealed class KillData
    {
        public bool notify = true;
        public string message = "";
        public int bonusScore;
    }
}
