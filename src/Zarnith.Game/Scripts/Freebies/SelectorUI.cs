/*
 * Keeps an index into items that the next and previous handlers move through Select, which stores
 * it and runs the callbacks. OnUpdate separately polls the index to refresh texts, icon and
 * buttons, so assigning curSelected directly changes the display without running a callback.
 */
using Zarnith.Engine.Core;
using Zarnith.Engine.Rendering;
using Zarnith.Engine.UI;

namespace Zarnith;

/// <summary>A value chosen with previous and next buttons, optionally wrapping around; shows the choice's name, value and icon.</summary>
public sealed class SelectorUI : Component
{
    public Item[] items = [];
    public bool loop;
    public UiButton? next;
    public UiButton? prev;
    public UiText? nameText;
    public UiText? valueText;
    public UiImage? preview;
    public readonly List<Action> onChangeSelected = new();
    public int curSelected;

    // The value text is rebuilt only when the selection changes.
    private int _shownValueOf = -1;

    /// <summary>
    /// Throws when items is empty or curSelected lies outside it.
    /// </summary>
    public Item GetSelectedItem => items[curSelected];

    protected override void OnStart()
    {
        // Discards any index set before the start, and runs no callback.
        curSelected = 0;
        if (next is not null) next.Interactable = true;
        if (prev is not null) prev.Interactable = true;
    }

    protected override void OnUpdate()
    {
        if (items.Length == 0) return;
        var item = items[curSelected];
        if (nameText is not null) nameText.Text = item.name;
        // The initial -1 matches no index, so item 0 gets its text too.
        if (valueText is not null && _shownValueOf != curSelected)
        {
            _shownValueOf = curSelected;
            valueText.Text = item.value.ToString();
        }
        if (preview is not null) preview.Sprite = item.icon;
        // When looping, both buttons stay interactable as OnStart left them; otherwise, with three
        // items, next turns off at index 2 and prev at 0.
        if (loop) return;
        if (next is not null) next.Interactable = curSelected < items.Length - 1;
        if (prev is not null) prev.Interactable = curSelected > 0;
    }

    public void Next()
    {
        if (curSelected < items.Length - 1) Select(curSelected + 1);
        else if (loop && items.Length > 0) Select(0);
        MusicController.instance?.PlayButtonSound();
    }

    public void Prev()
    {
        if (curSelected > 0) Select(curSelected - 1);
        else if (loop && items.Length > 0) Select(items.Length - 1);
        MusicController.instance?.PlayButtonSound();
    }

    private void Select(int index)
    {
        // Stored first, so callbacks reading GetSelectedItem get the new choice.
        curSelected = index;
        for (int i = 0; i < onChangeSelected.Count; i++) onChangeSelected[i]();
    }

    public sealed class Item
    {
        public string name = "";
        public int value;
        public Sprite? icon;
    }
}
