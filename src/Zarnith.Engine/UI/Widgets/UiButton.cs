namespace Zarnith.Engine.UI;

/// <summary>Runs <see cref="OnClick"/> when pressed and released over it while usable.</summary>
public sealed class UiButton : UiSelectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable()) OnClick.Invoke();
    }
}
