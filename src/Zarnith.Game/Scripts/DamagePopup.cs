using System.Numerics;
using Zarnith.Engine.Core;
using Zarnith.Engine.Rendering;
using Zarnith.Engine.UI;

namespace Zarnith;

/// <summary>
/// A floating damage number taken from the "DamagePopup" pool; it returns by deactivating itself. The number is
/// drawn on its own screen canvas, kept over the popup's world position.
/// </summary>
public sealed class DamagePopup : Component
{
    public UiText? damageText;
    public Vector2 randomPos;

    private GameObject? _canvas;

    protected override void OnCreate()
    {
        // The text's canvas leaves the pooled object: canvases are laid out as screen roots.
        var canvas = damageText?.GameObject.GetComponentInParent<Canvas>();
        if (canvas is null || canvas.GameObject == GameObject) return;
        _canvas = canvas.GameObject;
        _canvas.Transform.SetParent(null, keepWorld: false);
    }

    protected override void OnEnabled() => _canvas?.SetActive(true);

    protected override void OnDisabled() => _canvas?.SetActive(false);

    protected override void OnDestroyed() => Destroy(_canvas);

    public void Set(int damage)
    {
        if (damageText is not null) damageText.Text = damage.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var random = Runtime.Random;
        Transform.Position += new Vector3(random.Range(-randomPos.X, randomPos.X), random.Range(-randomPos.Y, randomPos.Y), 0f);
    }

    public void Disable() => GameObject.SetActive(false);

    protected override void OnLateUpdate()
    {
        if (damageText is null || Camera.Main is not { } cam) return;
        damageText.RectTransform.SetScreenPosition(cam.WorldToScreen(Transform.Position));
    }
}
