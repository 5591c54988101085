using Zarnith.Engine.Core;

namespace Zarnith;

/// <summary>
/// The character carousel of the main menu: one card visible at a time, stepped with next and previous (no
/// wrap-around). Publishes the character list, whose order defines the character indices every peer uses.
/// </summary>
public sealed class CharacterSelector : Component
{
    public List<GameObject> Chars = new();
    public CharacterData[] characters = [];
    public SampleMainMenu? mainMenu;

    private int _index;

    /// <summary>Position of the visible card.</summary>
    public int CurrentIndex => _index;

    protected override void OnStart()
    {
        DataCarrier.characters = characters;
        if (Chars.Count > 0) Chars[0].SetActive(true);
    }

    /// <summary>Hands every card its character.</summary>
    public void Refresh()
    {
        for (int i = 0; i < characters.Length && i < Chars.Count; i++)
        {
            var item = Chars[i].GetComponent<CharacterSelectorItem>();
            if (item is null) continue;
            item.cs = this;
            item.data = characters[i];
        }
        MusicController.instance?.buttonSound?.Play();
    }

    public void SelectCharacter(CharacterData data)
    {
        mainMenu?.characterSelectionPanel?.SetActive(false);
        // By identity; the last listing wins when one character is listed twice.
        for (int i = 0; i < characters.Length; i++)
            if (ReferenceEquals(characters[i], data)) DataCarrier.chosenCharacter = i;
        if (mainMenu?.characterIconPresenter is { } presenter) presenter.Sprite = data.icon;
    }

    public void ClickNext()
    {
        HideAll();
        if (_index < Chars.Count - 1) _index++;
        ShowCurrent();
        MusicController.instance?.PlayButtonSound();
    }

    public void ClickPrev()
    {
        HideAll();
        if (_index > 0) _index--;
        ShowCurrent();
        MusicController.instance?.PlayButtonSound();
    }

    private void HideAll()
    {
        for (int i = 0; i < Chars.Count; i++) Chars[i].SetActive(false);
    }

    private void ShowCurrent()
    {
        if (_index < Chars.Count) Chars[_index].SetActive(true);
    }
}
