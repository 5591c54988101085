/*
 * Fills one card's widgets from its character once, in OnCreate, and passes a press of its button
 * on to the selector that Refresh assigns to cs.
 */
using Zarnith.Engine.Core;
using Zarnith.Engine.UI;

namespace Zarnith;

/// <summary>One card of the character carousel: name, portrait, health and speed ratings, starting gun.</summary>
public sealed class CharacterSelectorItem : Component
{
    public CharacterData? data;
    public UiText? nameText;
    public UiImage? icon;
    public Fillbar? hp;
    public Fillbar? ms;
    public UiImage? startingWeaponIcon;
    public CharacterSelector? cs;

    protected override void OnCreate()
    {
        if (data is null) return;
        if (nameText is not null) nameText.Text = data.name;
        if (icon is not null) icon.Sprite = data.icon;
        if (hp is not null) hp.value = data.maxHealth;
        if (ms is not null) ms.value = data.moveSpeed;
        // A character without a starting weapon sets the sprite to null.
        if (startingWeaponIcon is not null) startingWeaponIcon.Sprite = data.startingWeapon?.hudIcon;
    }

    /// <summary>The card's choose button.</summary>
    public void Select()
    {
        // SelectCharacter matches by reference, so data must be the very instance in the
        // selector's list.
        if (data is not null) cs?.SelectCharacter(data);
        MusicController.instance?.PlayButtonSound();
    }
}
