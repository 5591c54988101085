using Zarnith.Engine.Core;
using Zarnith.Engine.Rendering;

namespace Zarnith.Engine.UI;

/// <summary>
/// Base of the widgets a player operates. It tracks hover and press from pointer events and tints its
/// <see cref="TargetGraphic"/> (by default the image on its own object) with <see cref="Colors"/>. A widget is
/// usable when <see cref="Interactable"/> is set and every canvas group above allows interaction; an unusable
/// widget still receives the pointer (and so blocks what is behind it) but ignores it.
/// </summary>
public abstract class UiSelectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private Graphic? _targetGraphic;
    private int _pressCount;

    public bool Interactable { get; set; } = true;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set
        {
            if (_targetGraphic?.TintSource == this) _targetGraphic.TintSource = null;
            _targetGraphic = value;
            if (value is not null) value.TintSource = this;
        }
    }

    public RectTransform RectTransform => RectTransform.Of(GameObject);

    public bool IsPointerInside { get; private set; }
    public bool IsPressed => _pressCount > 0;

    /// <summary>Usable now: interactable, enabled, and allowed by the canvas groups above.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(GameObject);

    internal Color CurrentTint
    {
        get
        {
            var colors = Colors;
            var tint = !IsInteractable() ? colors.Disabled
                : IsPressed && IsPointerInside ? colors.Pressed
                : IsPointerInside ? colors.Highlighted
                : colors.Normal;
            float m = colors.ColorMultiplier;
            return new Color(MathF.Min(1, tint.R * m), MathF.Min(1, tint.G * m), MathF.Min(1, tint.B * m), MathF.Min(1, tint.A * m));
        }
    }

    protected internal override void OnCreate()
    {
        RectTransform.Of(GameObject);
        if (_targetGraphic is null && GameObject.GetComponent<Graphic>() is { } own) TargetGraphic = own;
    }

    protected internal override void OnDisabled()
    {
        _pressCount = 0;
        IsPointerInside = false;
    }

    public virtual void OnPointerDown(PointerEventData eventData) => _pressCount++;

    public virtual void OnPointerUp(PointerEventData eventData) => _pressCount = Math.Max(0, _pressCount - 1);

    public virtual void OnPointerEnter(PointerEventData eventData) => IsPointerInside = true;

    public virtual void OnPointerExit(PointerEventData eventData) => IsPointerInside = false;
}
