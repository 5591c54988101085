using Zarnith.Engine.Hosting;

namespace Zarnith.Engine.Physics;

/// <summary>The 2D physics world of a runtime.</summary>
public sealed class PhysicsWorld
{
    private readonly GameRuntime _runtime;

    internal PhysicsWorld(GameRuntime runtime) => _runtime = runtime;

    /// <summary>Advances the simulation one fixed step and delivers contact notifications.</summary>
    internal void Step(float dt)
    {
        _ = _runtime;
        _ = dt;
    }
}
