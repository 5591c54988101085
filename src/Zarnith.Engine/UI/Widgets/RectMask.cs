using Zarnith.Engine.Core;

namespace Zarnith.Engine.UI;

/// <summary>Clips what its object's children draw, and where the pointer can hit them, to its rectangle.</summary>
public sealed class RectMask : Component
{
    protected internal override void OnCreate() => RectTransform.Of(GameObject);
}
