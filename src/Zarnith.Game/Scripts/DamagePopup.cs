using System.Numerics;
using Zarnith.Engine.Core;
using Zarnith.Engine.UI;

namespace Zarnith;

/// <summary>A floating damage number taken from the "DamagePopup" pool; it returns by deactivating itself.</summary>
public sealed class DamagePopup : Component
{
    public UiText? damageText;
    public Vector2 randomPos;

    public void Set(int damage)
    {
        if (damageText is not null) damageText.Text = damage.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var random = Runtime.Random;
        Transform.Position += new Vector3(random.Range(-randomPos.X, randomPos.X), random.Range(-randomPos.Y, randomPos.Y), 0f);
    }

    public void Disable() => GameObject.SetActive(false);
}
