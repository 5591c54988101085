namespace Zarnith.Engine.UI;

/// <summary>
/// Runs <see cref="OnClick"/> when pressed and released over it while usable. Every click it gets is logged at
/// debug level with the button's place in the tree, also one it ignores, so a developer sees where clicks land.
/// </summary>
public sealed class UiButton : UiSelectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        bool usable = IsInteractable();
        Runtime.Log.Debug(usable ? $"UI click on \"{UiPath.Of(GameObject)}\"" : $"UI click on \"{UiPath.Of(GameObject)}\" (not interactable)");
        if (usable) OnClick.Invoke();
    }
}
