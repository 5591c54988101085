namespace Zarnith.Engine.Core;

/// <summary>Angles are degrees everywhere in the engine and the game; these convert at the edges (trigonometry, physics).</summary>
public static class Angles
{
    public const float DegreesToRadians = MathF.PI / 180f;
    public const float RadiansToDegrees = 180f / MathF.PI;
}
