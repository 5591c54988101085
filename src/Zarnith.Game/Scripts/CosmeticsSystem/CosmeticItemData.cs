using Zarnith.Engine.Core;
using Zarnith.Engine.Rendering;

namespace Zarnith;

/// <summary>One wearable item: its slot icon, its kind and the visual put on a character's hat point.</summary>
public sealed class CosmeticItemData
{
    public string name = "";
    public Sprite? icon;
    public CosmeticType itemType = CosmeticType.Hat;
    public Template? itemTemplate;

    public override string ToString() => name;
}
