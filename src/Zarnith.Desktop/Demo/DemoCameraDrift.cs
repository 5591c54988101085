using System.Numerics;
using Zarnith.Engine.Core;

namespace Zarnith.Desktop.Demo;

/// <summary>Sways the camera slowly so the parallax and pixel snapping can be judged; arrows or A/D push it.</summary>
internal sealed class DemoCameraDrift : Component
{
    private const float SwayUnits = 1.5f;
    private const float PushSpeed = 6f;
    private float _push;

    protected override void OnUpdate()
    {
        _push += Runtime.Input.GetAxisRaw("Horizontal") * PushSpeed * Time.DeltaTime;
        float x = _push + SwayUnits * MathF.Sin(Time.TimeF * 0.4f);
        Transform.Position = new Vector3(x, 0f, -10f);
    }
}
