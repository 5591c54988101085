using Zarnith.Engine.Core;

namespace Zarnith;

/// <summary>Deactivates (returns to its pool) or destroys its object a fixed time after it becomes active.</summary>
public sealed class AutoDestroy : Component
{
    public bool disableOnly;
    public float delay;

    protected override void OnEnabled()
    {
        if (disableOnly)
        {
            // Re-activation before the delay has passed restarts it.
            CancelInvoke();
            Invoke(nameof(Disable), delay);
        }
        else
        {
            Destroy(GameObject, delay);
        }
    }

    public void Disable() => GameObject.SetActive(false);
}
