using Zarnith.Engine.Core;

namespace Zarnith.Content.Hud;

/// <summary>Hides an object when this one is shown and reveals it after a delay (the game-over panel's button).</summary>
public sealed class RevealAfter : Component
{
    public GameObject? target;
    public float delay = 2.5f;

    protected override void OnEnabled()
    {
        target?.SetActive(false);
        CancelInvoke(nameof(Reveal));
        Invoke(nameof(Reveal), delay);
    }

    public void Reveal() => target?.SetActive(true);
}
