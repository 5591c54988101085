/*
 * Builds one slot per inventory item at start, then refills and redraws those same slots on each
 * refresh. Open replaces the preview character, while Equip, reached from a slot's Select, changes
 * DataCarrier.chosenHat and then updates both the slots and the preview. That index into
 * ItemDatabase.hats is the shared state: slots read it for their tick, and the preview receives it
 * through CosmeticsManager.
 */
using System.Numerics;
using Zarnith.Engine.Core;

namespace Zarnith;

/// <summary>
/// The hat customizer: a grid of the inventory's hats with a tick on the one worn, and a live preview of the
/// chosen character wearing it. The choice is <see cref="DataCarrier.chosenHat"/>.
/// </summary>
public sealed class CharacterCustomizer : Component
{
    public Template? playerTemplate;
    public Template? slotTemplate;
    public Transform? playerPreviewHandler;
    public Transform? slotHandler;

    private readonly List<InventorySlot> _curSlots = new();
    private PlayerController? _preview;

    public IReadOnlyList<InventorySlot> slots => _curSlots;
    public PlayerController? previewCharacter => _preview;

    protected override void OnStart()
    {
        if (slotHandler is null || slotTemplate is null) return;
        for (int i = slotHandler.ChildCount - 1; i >= 0; i--) Destroy(slotHandler.GetChild(i).GameObject);
        var items = SampleInventory.instance?.items ?? [];
        for (int i = 0; i < items.Length; i++)
        {
            var slot = Instantiate(slotTemplate, slotHandler.Position, 0f, slotHandler).GetComponent<InventorySlot>();
            if (slot is null) continue;
            slot.cc = this;
            _curSlots.Add(slot);
        }
        RefreshSlots();
    }

    public void Open()
    {
        if (_preview is not null && !_preview.IsDestroyed) Destroy(_preview.GameObject);
        _preview = null;
        if (playerTemplate is not null && playerPreviewHandler is not null)
        {
            var obj = Runtime.Templates.Instantiate(playerTemplate, playerPreviewHandler.Position, 0f, playerPreviewHandler,
                static o => { if (o.GetComponent<PlayerController>() is { } p) p.forPreview = true; });
            _preview = obj.GetComponent<PlayerController>();
            if (_preview is not null)
            {
                _preview.Transform.LocalPosition = Vector3.Zero;
                _preview.SetAsPreview();
            }
        }
        RefreshSlots();
        DressPreview();
    }

    public void RefreshSlots()
    {
        var items = SampleInventory.instance?.items ?? [];
        for (int i = 0; i < _curSlots.Count; i++)
        {
            // Slots past the end of the inventory get null, which hides their icon and tick.
            _curSlots[i].curItem = i < items.Length ? items[i] : null;
            _curSlots[i].Refresh();
        }
        MusicController.instance?.buttonSound?.Play();
    }

    public void Equip(CosmeticItemData item)
    {
        if (item.itemType == CosmeticType.Hat)
        {
            // The index is the item's place in ItemDatabase.hats, not its slot number. Choosing
            // the worn hat takes it off: with chosenHat at 2, equipping hat 2 gives -1, while hat
            // 5 gives 5. An item missing from the catalogue also gives -1, so no hat is worn.
            int index = ItemDatabase.instance?.IndexOf(item) ?? -1;
            DataCarrier.chosenHat = index == DataCarrier.chosenHat ? -1 : index;
        }
        RefreshSlots();
        DressPreview();
    }

    /// <summary>
    /// A chosenHat of -1 is passed on too, as that is what makes CosmeticsManager remove the old
    /// hat.
    /// </summary>
    private void DressPreview() => _preview?.GetComponent<CosmeticsManager>()?.Refresh(new Cosmetics(DataCarrier.chosenHat, -1));
}
