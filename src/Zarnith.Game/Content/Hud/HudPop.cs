using System.Numerics;
using Zarnith.Engine.Core;
using Zarnith.Engine.UI;

namespace Zarnith.Content.Hud;

/// <summary>
/// Makes a HUD element appear with a punch (scaled up, settling to its size) and fade out near the end of its
/// life; restarts each time the object is activated.
/// </summary>
public sealed class HudPop : Component
{
    public float startScale = 1.8f;
    public float settleTime = 0.18f;
    public float lifetime = 1f;
    public float fadeTime = 0.3f;
    public CanvasGroup? group;

    private float _age;

    protected override void OnEnabled()
    {
        _age = 0f;
        Apply();
    }

    protected override void OnUpdate()
    {
        _age += Time.DeltaTime;
        Apply();
    }

    private void Apply()
    {
        float settle = settleTime <= 0f ? 1f : Math.Clamp(_age / settleTime, 0f, 1f);
        // Ease out: fast at first, gentle at the end.
        float eased = 1f - (1f - settle) * (1f - settle);
        float scale = startScale + (1f - startScale) * eased;
        Transform.LocalScale = new Vector3(scale, scale, 1f);
        if (group is not null)
            group.Alpha = fadeTime <= 0f ? 1f : Math.Clamp((lifetime - _age) / fadeTime, 0f, 1f);
    }
}
