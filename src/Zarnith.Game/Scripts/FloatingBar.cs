using System.Numerics;
using Zarnith.Engine.Core;
using Zarnith.Engine.Rendering;
using Zarnith.Engine.UI;

namespace Zarnith;

/// <summary>
/// The name plate over a character: name, health and shield bars, and for the local player the gun's recovery
/// since its last shot. Lives on the HUD's screen canvas, follows its character after it moved, and removes
/// itself when the character dies or is gone.
/// </summary>
public sealed class FloatingBar : Component
{
    public PlayerController? owner;
    public float yOffset;
    public Color nameTextColorOwner = new(1f, 1f, 1f, 1f);
    public UiText? playerNameText;
    public UiImage? hpFill;
    public UiImage? shieldFill;
    public UiSlider? rateOfFireIndicator;
    public GameObject? hpBarObj;
    public GameObject? shieldBarObj;
    public GameManager? gm;

    /// <summary>Where the plate would stand on screen this frame, before any stacking; set by <see cref="NamePlateStack"/>.</summary>
    internal Vector2 screenAnchor;
    /// <summary>Pixels the plate moves up to clear the plates below it.</summary>
    internal float stackLift;

    private RectTransform? _rect;
    private NamePlateStack? _stack;
    private bool _stackLookedUp;
    private float _plateWidth = -1f;

    protected override void OnStart()
    {
        if (owner is null) return;
        if (playerNameText is not null)
        {
            playerNameText.Text = owner.playerInstance?.playerName ?? "";
            playerNameText.Color = owner.isPlayerOurs ? nameTextColorOwner : new Color(1f, 1f, 1f, 1f);
        }
        if (!owner.isPlayerOurs && !(gm?.showEnemyHealth ?? false) && hpBarObj is not null)
        {
            Destroy(hpBarObj);
            hpBarObj = null;
            hpFill = null;
        }
    }

    protected override void OnUpdate()
    {
        if (owner is null || owner.IsDestroyed || owner.isDead)
        {
            Destroy(GameObject);
            return;
        }
        playerNameText?.GameObject.SetActive(Runtime.Settings.Current.NamePlates);
        if (hpFill is not null) hpFill.FillAmount = owner.health / (float)owner.character.data.maxHealth;
        shieldBarObj?.SetActive(owner.shield > 0);
        if (shieldFill is not null) shieldFill.FillAmount = owner.shield / (float)owner.maxShield;
        if (owner.curWeapon is { } weapon && rateOfFireIndicator is not null)
        {
            rateOfFireIndicator.GameObject.SetActive(weapon.curFR < 1f && weapon.curAmmo >= 1 && owner.isPlayerOurs);
            rateOfFireIndicator.Value = weapon.curFR;
        }
    }

    protected override void OnLateUpdate()
    {
        if (!TryAnchor(out var at)) return;
        _rect ??= RectTransform.Of(GameObject);
        if (!_stackLookedUp)
        {
            _stack = GetComponentInParent<NamePlateStack>();
            _stackLookedUp = true;
        }
        if (_stack is not null) at.Y -= _stack.LiftOf(this);
        _rect.SetScreenPosition(at);
    }

    /// <summary>The screen point above the owner where the plate stands; false while there is no owner or camera.</summary>
    internal bool TryAnchor(out Vector2 screen)
    {
        screen = default;
        if (owner is null || owner.IsDestroyed || Camera.Main is not { } cam) return false;
        screen = cam.WorldToScreen(owner.Transform.Position + Vector3.UnitY * yOffset);
        return true;
    }

    /// <summary>The wider of the name as drawn and the plate itself, canvas units; measured once the name is set.</summary>
    internal float PlateWidth()
    {
        if (_plateWidth >= 0f) return _plateWidth;
        float own = RectTransform.Of(GameObject).Rect.Width;
        if (playerNameText is not { Text.Length: > 0 }) return own;
        float name = LayoutUtility.GetPreferredWidth(RectTransform.Of(playerNameText.GameObject), UiSystem.For(Runtime).Measurer);
        _plateWidth = MathF.Max(own, name);
        return _plateWidth;
    }
}
