using Zarnith.Engine.Audio;
using Zarnith.Engine.Rendering;

namespace Zarnith;

/// <summary>A playable character; its index in the shared character list is what travels between peers.</summary>
public sealed class CharacterData
{
    /// <summary>The display name.</summary>
    public string name = "";
    public Sprite? icon;
    public int maxHealth = 100;
    public float moveSpeed = 5f;
    public float jumpForce = 9f;
    public Weapon? startingWeapon;
    public int grenades;
    public AudioClip[] footstepSFX = [];
    public AudioClip[] jumpSFX = [];
    public AudioClip[] landingsSFX = [];

    public override string ToString() => name;
}
