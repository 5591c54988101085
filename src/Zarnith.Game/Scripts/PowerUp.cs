/*
 * Carries only data: PowerUpPickup takes an instance from the map's lists and reads its icon and
 * effect, while ToString gives the name.
 */
using Zarnith.Engine.Core;
using Zarnith.Engine.Rendering;

namespace Zarnith;

/// <summary>One kind of power-up, given by pickups.</summary>
public sealed class PowerUp
{
    public string name = "";
    public Sprite? icon;
    public Template? pickUpEffect;
    public int addedHealth;
    public bool fullRefillHealth;
    public int addedShield;
    public bool fullRefillShield;
    public int addedGrenade;
    public bool fullRefillAmmo;

    public override string ToString() => name;
}
