/*
 * Shows the item CharacterCustomizer assigns to it and hands a selection back to Equip, which then
 * refreshes the slots, this one included.
 */
using Zarnith.Engine.Core;
using Zarnith.Engine.UI;

namespace Zarnith;

/// <summary>One cell of the customizer grid: an item's icon, and a tick while that item is worn.</summary>
public sealed class InventorySlot : Component
{
    public CosmeticItemData? curItem;
    public UiImage? iconImage;
    public GameObject? check;
    public CharacterCustomizer? cc;

    public void Refresh()
    {
        if (iconImage is not null)
        {
            if (curItem is not null) iconImage.Sprite = curItem.icon;
            iconImage.Enabled = curItem is not null;
        }
        check?.SetActive(IsWorn());
    }

    private bool IsWorn()
    {
        int hat = DataCarrier.chosenHat;
        // Compared by reference, so the inventory has to hold the catalogue's own object; a copy
        // with equal fields gets no tick.
        return curItem is not null && hat >= 0 && ReferenceEquals(ItemDatabase.instance?.HatAt(hat), curItem);
    }

    public void Select()
    {
        if (curItem is not null) cc?.Equip(curItem);
        SoundManager.Instance?.PlaySFX("button");
    }
}
