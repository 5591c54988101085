using System.Numerics;
using Zarnith.Engine.Core;

namespace Zarnith;

/// <summary>
/// Turns its object at a constant angular speed, degrees per second about its local x, y and z axes. A flat
/// picture seen straight on shows a turn about x or y as its height or width following the cosine of the angle
/// (a coin turning over), a turn about z as a rotation.
/// </summary>
public sealed class AutoSpin : Component
{
    public Vector3 speed;

    // Turns about x and y so far, and the scale they shrink from.
    private Vector2 tilt;
    private Vector3 restScale;
    private bool tilting;

    protected override void OnUpdate()
    {
        if (speed.Length() <= 0f) return;
        var step = speed * Time.DeltaTime;
        if (step.Z != 0f) Transform.LocalRotation = (Transform.LocalRotation + step.Z) % 360f;
        if (step.X == 0f && step.Y == 0f) return;
        if (!tilting)
        {
            restScale = Transform.LocalScale;
            tilting = true;
        }
        tilt = new Vector2((tilt.X + step.X) % 360f, (tilt.Y + step.Y) % 360f);
        const float ToRadians = MathF.PI / 180f;
        Transform.LocalScale = new Vector3(restScale.X * MathF.Cos(tilt.Y * ToRadians), restScale.Y * MathF.Cos(tilt.X * ToRadians), restScale.Z);
    }
}
