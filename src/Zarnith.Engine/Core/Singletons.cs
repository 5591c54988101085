using Zarnith.Engine.Hosting;

namespace Zarnith.Engine.Core;

/// <summary>
/// One instance of a component type per running peer: the first to claim keeps the place (and, by default,
/// survives scene loads); a later copy destroys its own object.
/// </summary>
public static class Singletons
{
    /// <summary>Call from the creation call; false means this copy is a duplicate and is being destroyed.</summary>
    public static bool Claim<T>(T component, bool persistent = true) where T : Component
    {
        var holder = component.Runtime.Statics.Get<Holder<T>>();
        if (holder.Instance is { IsDestroyed: false } existing && existing != component)
        {
            GameObject.Destroy(component.GameObject);
            return false;
        }
        holder.Instance = component;
        if (persistent) component.GameObject.DontDestroyOnLoad();
        return true;
    }

    /// <summary>The live instance of <typeparamref name="T"/> in <paramref name="runtime"/>, or null.</summary>
    public static T? Get<T>(GameRuntime runtime) where T : Component =>
        runtime.Statics.Get<Holder<T>>().Instance is { IsDestroyed: false } instance ? instance : null;

    private sealed class Holder<T> where T : Component
    {
        public T? Instance;
    }
}
