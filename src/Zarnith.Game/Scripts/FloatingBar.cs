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

    private RectTransform? rect;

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
        if (owner is null || owner.IsDestroyed || Camera.Main is not { } cam) return;
        rect ??= RectTransform.Of(GameObject);
        rect.SetScreenPosition(cam.WorldToScreen(owner.Transform.Position + Vector3.UnitY * yOffset));
    }
}
