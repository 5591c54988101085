/*
 * Performs a melee strike and shows its blade. PlayerController's MeleeAttack RPC calls Attack on
 * every receiving peer, where the animation and a random sound play; on the owner's peer the hit
 * test runs first. The animation's events then show and hide the blade, and each update derives
 * isAttacking from that.
 */
using System.Numerics;
using Zarnith.Engine.Animation;
using Zarnith.Engine.Audio;
using Zarnith.Engine.Core;
using Zarnith.Engine.Physics;

namespace Zarnith;

/// <summary>
/// The close-range strike every character carries. Shown on every peer; only the striker's owning peer looks for
/// victims in a box in front of the character and sends them damage (not kept for later joiners).
/// </summary>
public sealed class MeleeWeaponController : Component
{
    private const string PlayerTag = "Player";

    public int damage = 50;
    public float attackSpeed = 4f;
    public Vector2 attackRange;
    public float attackRangeYOffset;
    public Animator? animator;
    public GameObject? weaponGraphic;
    public AudioClip[] attackSFX = [];
    public AudioSource? aus;
    public bool isAttacking;
    private PlayerController? _ourPlayer;
    private readonly List<Collider> _overlaps = new(8);

    protected override void OnUpdate() => isAttacking = weaponGraphic is { ActiveSelf: true };

    public void Attack(bool mine, PlayerController? player)
    {
        // Set before the hit test, which needs the striker for its facing, for skipping itself and
        // for the attacker's id.
        _ourPlayer = player;
        if (mine) HitWhatIsInFront();
        animator?.Play("MeleeAttack");
        if (attackSFX.Length > 0) aus?.PlayOneShot(attackSFX[Runtime.Random.Range(0, attackSFX.Length)]);
    }

    /// <summary>Animation event: the strike's first frame.</summary>
    public void ShowBlade() => SetBladeShown(true);

    /// <summary>Animation event: the strike's last frame.</summary>
    public void HideBlade() => SetBladeShown(false);

    private void SetBladeShown(bool shown)
    {
        weaponGraphic?.SetActive(shown);
        var slash = GetComponent<Engine.Rendering.SpriteRenderer>();
        if (slash is not null) slash.Enabled = shown;
    }

    private void HitWhatIsInFront()
    {
        // The character's horizontal scale serves as its direction; without a player the strike
        // goes to the right.
        float facing = _ourPlayer is not null ? _ourPlayer.Transform.LocalScale.X : 1f;
        var p = Transform.Position;
        // Moves the box half its width forward, so that it starts at this object. With x 10, width
        // 2 and scale -1 the centre is 9 and the box spans 8 to 10.
        var centre = new Vector2(p.X + attackRange.X * 0.5f * facing, p.Y + attackRangeYOffset);
        _overlaps.Clear();
        Runtime.Physics.OverlapBoxAll(centre, attackRange, 0f, _overlaps, Layers.Everything);
        var pooler = GameManager.instance?.pooler;
        for (int i = 0; i < _overlaps.Count; i++)
        {
            var col = _overlaps[i];
            if (!col.GameObject.CompareTag(PlayerTag)) continue;
            var victim = col.GetComponent<PlayerController>();
            if (victim is null || victim.invulnerable) continue;
            // The box can touch the striker's own collider, so the same player instance is passed
            // over.
            if (_ourPlayer is not null && victim.playerInstance == _ourPlayer.playerInstance) continue;
            // Damage goes out as an RPC to all peers, with attacker id 0 when the striker has no
            // player instance.
            victim.networkView?.Rpc(nameof(PlayerController.Hurt), RpcTarget.All, _ourPlayer?.playerInstance?.playerID ?? 0, damage, false);
            pooler?.Spawn("BodyHit", victim.Transform.Position);
        }
    }
}
