/*
 * Drives two menu pickers, SelectorUI and CharacterSelector, in a headless runtime and checks the
 * choice they end on, what they show and which callbacks fire. Fixture owns the runtime and its
 * host: components are created and called with the runtime entered, and Host.Step() runs between
 * those calls and the checks on texts, buttons and cards. The Selector helper builds a stepper on
 * top of it, with named items and a list that records the selection at each change callback.
 */
using Zarnith.Engine.Core;
using Zarnith.Engine.Hosting;
using Zarnith.Engine.Testing;
using Zarnith.Engine.UI;

namespace Zarnith.Game.Tests.Menu;

public class SelectorTests
{
    private sealed class Fixture
    {
        public readonly GameRuntime Runtime = new();
        public readonly HeadlessHost Host;

        /// <summary>
        /// Set in the constructor, because a field initializer cannot read another instance field
        /// such as Runtime.
        /// </summary>
        public Fixture() => Host = new HeadlessHost(Runtime);

        public T Make<T>(string name) where T : Component, new()
        {
            // The scope ends on return, so test code that calls into the component later goes
            // through Run to enter the runtime again.
            using (Runtime.Enter()) return new GameObject(name).AddComponent<T>();
        }

        public void Run(Action action)
        {
            using (Runtime.Enter()) action();
        }
    }

    private static (Fixture f, SelectorUI selector, List<int> changes) Selector(int items, bool loop)
    {
        var f = new Fixture();
        var selector = f.Make<SelectorUI>("Selector");
        selector.loop = loop;
        selector.next = f.Make<UiButton>("Next");
        selector.prev = f.Make<UiButton>("Prev");
        selector.items = new SelectorUI.Item[items];
        // Three items get the values 2, 4 and 6 under Map0 to Map2. A value never equals its
        // index, so a mix-up of the two shows.
        for (int i = 0; i < items; i++) selector.items[i] = new SelectorUI.Item { name = "Map" + i, value = 2 + 2 * i };
        var changes = new List<int>();
        // Records the selection as it stands when the event fires, so the list shows both how
        // often it fired and whether the new index was already set.
        selector.onChangeSelected.Add(() => changes.Add(selector.curSelected));
        f.Host.Step();
        return (f, selector, changes);
    }

    /// <summary>
    /// With three items and start 2, a step forward wraps to 0 when looping and fires, but stays at
    /// 2 in silence when not. A single looping item fires although it lands on 0 again; with no
    /// items nothing moves or fires.
    /// </summary>
    [Theory]
    // items, loop, start, step (+1 next, -1 prev), expected selection, fires the change callback
    [InlineData(3, false, 0, +1, 1, true)]
    [InlineData(3, false, 2, +1, 2, false)]
    [InlineData(3, false, 0, -1, 0, false)]
    [InlineData(3, true, 2, +1, 0, true)]
    [InlineData(3, true, 0, -1, 2, true)]
    [InlineData(1, true, 0, +1, 0, true)]
    [InlineData(0, true, 0, -1, 0, false)]
    public void StepsStopAtTheEndsUnlessTheyLoop(int items, bool loop, int start, int step, int expected, bool fires)
    {
        var (f, selector, changes) = Selector(items, loop);
        // Neither this assignment nor the step in the helper may fire the callback, since the list
        // must end up holding the one entry of the step below or nothing.
        selector.curSelected = start;
        f.Run(() =>
        {
            if (step > 0) selector.Next();
            else selector.Prev();
        });
        Assert.Equal(expected, selector.curSelected);
        Assert.Equal(fires ? new[] { expected } : [], changes);
    }

    [Fact]
    public void WithoutLoopTheButtonsFollowTheEndsAndTheTextsShowTheChoice()
    {
        var (f, selector, _) = Selector(3, loop: false);
        selector.nameText = f.Make<UiText>("Name");
        selector.valueText = f.Make<UiText>("Value");
        // The texts were attached after the helper's step, so another one has to run before they
        // are read.
        f.Host.Step();
        Assert.False(selector.prev!.Interactable);
        Assert.True(selector.next!.Interactable);
        Assert.Equal("Map0", selector.nameText.Text);
        Assert.Equal("2", selector.valueText.Text);

        // Two moves from index 0 reach the last item, index 2, whose value is 2 + 2 * 2 = 6.
        f.Run(selector.Next);
        f.Run(selector.Next);
        f.Host.Step();
        Assert.True(selector.prev.Interactable);
        Assert.False(selector.next.Interactable);
        Assert.Equal("Map2", selector.nameText.Text);
        Assert.Equal("6", selector.valueText.Text);
        Assert.Equal(6, selector.GetSelectedItem.value);
    }

    [Fact]
    public void WithLoopTheButtonsStayUsableAtTheEnds()
    {
        var (f, selector, _) = Selector(3, loop: true);
        f.Host.Step();
        Assert.True(selector.prev!.Interactable);
        Assert.True(selector.next!.Interactable);
    }

    [Fact]
    public void TheCarouselStopsAtBothEndsAndShowsOneCard()
    {
        var f = new Fixture();
        var selector = f.Make<CharacterSelector>("Selector");
        var cards = new List<GameObject>();
        f.Run(() =>
        {
            for (int i = 0; i < 3; i++)
            {
                var card = new GameObject("Card" + i);
                // All cards start inactive, so an active first card after the step must be the
                // selector's doing.
                card.SetActive(false);
                cards.Add(card);
            }
        });
        selector.Chars = cards;
        f.Host.Step();
        Assert.True(cards[0].ActiveSelf);

        // The first move would go below 0 and stays there; three moves forward give 1, 2 and 2
        // again at the end; the last goes back to 1.
        int[] steps = [-1, +1, +1, +1, -1];
        int[] shown = [0, 1, 2, 2, 1];
        for (int i = 0; i < steps.Length; i++)
        {
            f.Run(steps[i] > 0 ? selector.ClickNext : selector.ClickPrev);
            Assert.Equal(shown[i], selector.CurrentIndex);
            for (int c = 0; c < cards.Count; c++) Assert.Equal(c == shown[i], cards[c].ActiveSelf);
        }
    }

    [Fact]
    public void ChoosingACharacterStoresItsIndexByIdentityAndClosesThePanel()
    {
        var f = new Fixture();
        var rook = new CharacterData { name = "Rook" };
        var zip = new CharacterData { name = "Zip" };
        var selector = f.Make<CharacterSelector>("Selector");
        // A search by name with the last match winning would give 2 for rook; comparing references
        // gives 0.
        selector.characters = [rook, zip, new CharacterData { name = "Rook" }, zip];
        var menu = f.Make<SampleMainMenu>("Menu");
        f.Run(() => menu.characterSelectionPanel = new GameObject("Panel"));
        menu.characterIconPresenter = f.Make<UiImage>("Icon");
        f.Host.Step();

        f.Run(() =>
        {
            // The step has already put the selector's own array, not a copy, into DataCarrier.
            Assert.Same(selector.characters, DataCarrier.characters);
            selector.mainMenu = menu;
            selector.SelectCharacter(rook);
            Assert.Equal(0, DataCarrier.chosenCharacter);
            selector.SelectCharacter(zip);
            Assert.Equal(3, DataCarrier.chosenCharacter); // listed twice: the last index wins
        });
        Assert.False(menu.characterSelectionPanel!.ActiveSelf);
    }
}
