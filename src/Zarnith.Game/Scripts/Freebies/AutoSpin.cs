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
    private Vector2 _tilt;
    private Vector3 _restScale;
    private bool _tilting;

    protected override void OnUpdate()
    {
        if (speed.Length() <= 0f) return;
        var step = speed * Time.DeltaTime;
        if (step.Z != 0f) Transform.LocalRotation = (Transform.LocalRotation + step.Z) % 360f;
        if (step.X == 0f && step.Y == 0f) return;
        if (!_tilting)
        {
            _restScale = Transform.LocalScale;
            _tilting = true;
        }
        _tilt = new Vector2((_tilt.X + step.X) % 360f, (_tilt.Y + step.Y) % 360f);
        const float ToRadians = MathF.PI / 180f;
        Transform.LocalScale = new Vector3(_restScale.X * MathF.Cos(_tilt.Y * ToRadians), _restScale.Y * MathF.Cos(_tilt.X * ToRadians), _restScale.Z);
    }
}
