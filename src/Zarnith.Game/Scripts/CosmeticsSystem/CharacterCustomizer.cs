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

    private readonly List<InventorySlot> curSlots = new();
    private PlayerController? preview;

    public IReadOnlyList<InventorySlot> slots => curSlots;
    public PlayerController? previewCharacter => preview;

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
            curSlots.Add(slot);
        }
        RefreshSlots();
    }

    public void Open()
    {
        if (preview is not null && !preview.IsDestroyed) Destroy(preview.GameObject);
        preview = null;
        if (playerTemplate is not null && playerPreviewHandler is not null)
        {
            var obj = Runtime.Templates.Instantiate(playerTemplate, playerPreviewHandler.Position, 0f, playerPreviewHandler,
                static o => { if (o.GetComponent<PlayerController>() is { } p) p.forPreview = true; });
            preview = obj.GetComponent<PlayerController>();
            if (preview is not null)
            {
                preview.Transform.LocalPosition = Vector3.Zero;
                preview.SetAsPreview();
            }
        }
        RefreshSlots();
        DressPreview();
    }

    public void RefreshSlots()
    {
        var items = SampleInventory.instance?.items ?? [];
        for (int i = 0; i < curSlots.Count; i++)
        {
            curSlots[i].curItem = i < items.Length ? items[i] : null;
            curSlots[i].Refresh();
        }
        MusicController.instance?.buttonSound?.Play();
    }

    public void Equip(CosmeticItemData item)
    {
        if (item.itemType == CosmeticType.Hat)
        {
            int index = ItemDatabase.instance?.IndexOf(item) ?? -1;
            DataCarrier.chosenHat = index == DataCarrier.chosenHat ? -1 : index;
        }
        RefreshSlots();
        DressPreview();
    }

    private void DressPreview() => preview?.GetComponent<CosmeticsManager>()?.Refresh(new Cosmetics(DataCarrier.chosenHat, -1));
}
