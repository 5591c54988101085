namespace Zarnith.Engine.Physics;

/// <summary>A contact reported to the components of both objects.</summary>
public sealed class Collision
{
}
