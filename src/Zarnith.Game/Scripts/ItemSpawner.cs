/*
 * Keeps item pickups coming back during a match through a loop of timers. BindMap must first size
 * the per-point arrays; until it succeeds they are empty, so pickup reports and timer updates fall
 * through without effect. OnUpdate then compares each timer with the server clock, and a due point
 * has its timer moved on and published before a pickup is created. The published value comes back
 * through OnRoomPropertiesUpdate into ApplyTimers, which is how peers that don't spawn follow the
 * schedule. A reported pickup restarts its point's timer in the same way.
 */
using Zarnith.Engine.Core;
using Zarnith.Engine.Networking;

namespace Zarnith;

/// <summary>
/// Places weapon and power-up pickups at the active map's item spawn points while the match runs. Each point has
/// a timer in server time; the master client alone spawns and publishes every timer as a room property, and every
/// peer applies the published timers, so a new master client carries on with the same schedule.
/// </summary>
public sealed class ItemSpawner : Component, IInRoomCallbacks
{
    public float weaponSpawnTime = 10f;
    public string weaponPickupTemplate = "";
    public float powerUpSpawnTime = 6f;
    public string powerUpPickupTemplate = "";
    public GameManager? gm;

    /// <summary>
    /// Despite the name, these hold the absolute server time at which a point is due, not the
    /// seconds left. Index i matches the map's spawn point i in each weapon array, and likewise for
    /// power-ups.
    /// </summary>
    public double[] nextWeaponSpawnIn = [];
    public double[] nextPowerUpSpawnIn = [];
    public Transform?[] currentWeaponSpawns = [];
    public Transform?[] currentPowerUpSpawns = [];

    private GameMap? _map;
    private string[] _weaponKeys = [];
    private string[] _powerUpKeys = [];

    private NetworkSession? Net => Runtime.GetService<NetworkSession>();

    private double ServerTime => Net?.ServerTime ?? Time.Time;

    protected override void OnEnabled() => Net?.AddCallbackTarget(this);

    protected override void OnDisabled() => Net?.RemoveCallbackTarget(this);

    protected override void OnStart()
    {
        gm ??= GameManager.instance;
        BindMap();
    }

    /// <summary>Sizes the per-point arrays for the active map and takes the timers the room already holds.</summary>
    private void BindMap()
    {
        // An unset or out-of-range map leaves _map null, so OnUpdate tries again on the next
        // frame.
        if (gm is null || gm.chosenMap < 0 || gm.chosenMap >= gm.maps.Length) return;
        _map = gm.maps[gm.chosenMap];
        int weapons = _map.weaponSpawnPoints.Length, powerUps = _map.powerUpSpawnPoints.Length;
        // New timers start at 0, so a point without a published time is due as soon as the clock
        // reads 0 or more.
        nextWeaponSpawnIn = new double[weapons];
        currentWeaponSpawns = new Transform?[weapons];
        _weaponKeys = new string[weapons];
        for (int i = 0; i < weapons; i++) _weaponKeys[i] = PropertyKeys.WeaponSpawnKey(i);
        nextPowerUpSpawnIn = new double[powerUps];
        currentPowerUpSpawns = new Transform?[powerUps];
        _powerUpKeys = new string[powerUps];
        for (int i = 0; i < powerUps; i++) _powerUpKeys[i] = PropertyKeys.PowerUpSpawnKey(i);
        // A peer that arrives late must not restart timers the room already published.
        if (Net?.CurrentRoom?.CustomProperties is { } known) ApplyTimers(known);
    }

    protected override void OnUpdate()
    {
        // Binding comes before the master client check, since the other peers also need sized
        // arrays to receive timers.
        if (_map is null) BindMap();
        if (_map is null || gm is not { gameStarted: true, isGameOver: false } || !NetworkRole.IsMasterClient(Runtime)) return;
        double now = ServerTime;
        for (int i = 0; i < nextWeaponSpawnIn.Length; i++)
            if (now >= nextWeaponSpawnIn[i]) SpawnWeapon(i);
        for (int i = 0; i < nextPowerUpSpawnIn.Length; i++)
            if (now >= nextPowerUpSpawnIn[i]) SpawnPowerUp(i);
    }

    /// <summary>
    /// Counts the full delay from the pickup: taken at 104 with a spawn time of 10, the point is
    /// next due at 114, even if it was due at 110. On a peer that isn't the master client, only the
    /// local timer changes.
    /// </summary>
    public void WeaponPickedUp(int index)
    {
        if (index >= 0 && index < nextWeaponSpawnIn.Length) MarkWhenToSpawnNextWeapon(index);
    }

    public void PowerUpPickedUp(int index)
    {
        if (index >= 0 && index < nextPowerUpSpawnIn.Length) MarkWhenToSpawnNextPowerUp(index);
    }

    private void SpawnWeapon(int i)
    {
        // The timer moves on before the occupancy check, so a point whose item still lies there
        // waits another whole interval instead of being due every frame. Due at 110 and still
        // occupied, it is next tried at about 120.
        MarkWhenToSpawnNextWeapon(i);
        var point = _map!.weaponSpawnPoints[i];
        int pick = Runtime.Random.Range(0, _map.spawnableWeapons.Length);
        if (Exists(currentWeaponSpawns[i])) return;
        // The fourth argument is the point's index when it is restricted to one weapon, otherwise
        // -1.
        currentWeaponSpawns[i] = Spawn(weaponPickupTemplate, point.point, pick, point.onlySpawnThisHere is not null ? i : -1, i);
    }

    private void SpawnPowerUp(int i)
    {
        MarkWhenToSpawnNextPowerUp(i);
        var point = _map!.powerUpSpawnPoints[i];
        int pick = Runtime.Random.Range(0, _map.spawnablePowerUps.Length);
        if (Exists(currentPowerUpSpawns[i])) return;
        currentPowerUpSpawns[i] = Spawn(powerUpPickupTemplate, point.point, pick, point.onlySpawnThisHere is not null ? i : -1, i);
    }

    private Transform? Spawn(string template, Transform? point, int pick, int fixedPoint, int index)
    {
        // A point without a transform yields null, so it counts as empty and is tried again after
        // each interval.
        if (point is null) return null;
        var obj = Net?.Instantiate(template, point.Position, 0f, 0, new object?[] { pick, fixedPoint, index });
        return obj?.Transform;
    }

    private void MarkWhenToSpawnNextWeapon(int i)
    {
        nextWeaponSpawnIn[i] = ServerTime + weaponSpawnTime;
        Publish(_weaponKeys[i], nextWeaponSpawnIn[i]);
    }

    private void MarkWhenToSpawnNextPowerUp(int i)
    {
        nextPowerUpSpawnIn[i] = ServerTime + powerUpSpawnTime;
        Publish(_powerUpKeys[i], nextPowerUpSpawnIn[i]);
    }

    private void Publish(string key, double time)
    {
        if (Net is { InRoom: true, IsMasterClient: true } net) net.SetRoomProperties(new PropertyTable { [key] = time });
    }

    /// <summary>
    /// Accepts partial tables: a key that is absent or doesn't hold a double leaves that timer as
    /// it was.
    /// </summary>
    private void ApplyTimers(IReadOnlyDictionary<string, object?> table)
    {
        for (int i = 0; i < _weaponKeys.Length; i++)
            if (table.TryGetValue(_weaponKeys[i], out var v) && v is double t) nextWeaponSpawnIn[i] = t;
        for (int i = 0; i < _powerUpKeys.Length; i++)
            if (table.TryGetValue(_powerUpKeys[i], out var v) && v is double t) nextPowerUpSpawnIn[i] = t;
    }

    /// <summary>
    /// A reference can outlive its destroyed object, so a null check alone would keep the point
    /// occupied.
    /// </summary>
    private static bool Exists(Transform? t) => t is not null && !t.GameObject.IsDestroyed;

    void IInRoomCallbacks.OnRoomPropertiesUpdate(PropertyTable changed) => ApplyTimers(changed);

    void IInRoomCallbacks.OnPlayerEnteredRoom(NetworkPlayer player) { }

    void IInRoomCallbacks.OnPlayerLeftRoom(NetworkPlayer player) { }

    void IInRoomCallbacks.OnMasterClientSwitched(NetworkPlayer newMaster) { }

    void IInRoomCallbacks.OnPlayerPropertiesUpdate(NetworkPlayer player, PropertyTable changed) { }
}
