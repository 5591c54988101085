/*
 * Turns a pointer drag on a touch area into a knob position and normalized axis values. The
 * pointer handlers only record the position and the holding flag; the knob and the outputs are
 * recomputed from them every frame in UpdateKnob.
 */
using System.Numerics;
using Zarnith.Engine.Core;
using Zarnith.Engine.UI;

namespace Zarnith;

/// <summary>An on-screen stick: the knob follows the pointer within <see cref="restriction"/>; outputs are normalized.</summary>
public sealed class Joystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public float restriction;
    public bool snapsBack;
    public RectTransform touchArea = null!;
    public Transform stick = null!;
    public float xValue;
    public float yValue;
    public float progress;
    public bool isHolding;
    public Vector2 inputPos;

    protected override void OnCreate() => stick.LocalPosition = Vector3.Zero;

    public void OnPointerDown(PointerEventData eventData)
    {
        Control(eventData);
        isHolding = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        Control(eventData);
        isHolding = true;
    }

    public void OnPointerUp(PointerEventData eventData) => isHolding = false;

    /// <summary>Stores the pointer position in the touch area's local space (origin at its pivot).</summary>
    public void Control(PointerEventData eventData)
    {
        // When the screen point cannot be converted, the last good position stays in use.
        if (touchArea.ScreenPointToLocalPoint(eventData.Position, out var local)) inputPos = local;
    }

    protected override void OnUpdate() => UpdateKnob();

    internal void UpdateKnob()
    {
        // Without snapsBack a released knob stays where the pointer last put it, and the outputs
        // keep their values.
        var v = !isHolding && snapsBack ? Vector3.Zero : new Vector3(inputPos.X, inputPos.Y, 0f);
        // Clamped to a circle: with restriction 50, input (60, 80) has length 100 and becomes (30,
        // 40), giving xValue 0.6, yValue 0.8 and progress 1.
        if (v.LengthSquared() > restriction * restriction) v = Vector3.Normalize(v) * restriction;
        stick.LocalPosition = v;
        var knob = stick.LocalPosition;
        xValue = knob.X / restriction;
        yValue = knob.Y / restriction;
        progress = v.Length() / restriction;
    }
}
