using System.Numerics;
using Zarnith.Engine.Core;

namespace Zarnith;

/// <summary>One map of the match scene: where characters and items appear, and the area the camera may show.</summary>
public sealed class GameMap : Component
{
    public List<Transform> playerSpawnPoints = new();
    public WeaponSpawnPoint[] weaponSpawnPoints = [];
    public PowerUpSpawnPoint[] powerUpSpawnPoints = [];
    public Weapon[] spawnableWeapons = [];
    public PowerUp[] spawnablePowerUps = [];
    public Template? deadZoneVFX;
    /// <summary>Half width and half height of the camera area.</summary>
    public Vector2 bounds;
    /// <summary>Centre of the camera area.</summary>
    public Vector2 boundOffset;
    /// <summary>The map has its own dead zone; its top edge is <see cref="deadZoneTop"/>.</summary>
    public bool hasDeadZone;
    public float deadZoneTop;

    public sealed class WeaponSpawnPoint
    {
        public Transform? point;
        public Weapon? onlySpawnThisHere;
    }

    public sealed class PowerUpSpawnPoint
    {
        public Transform? point;
        public PowerUp? onlySpawnThisHere;
    }
}
