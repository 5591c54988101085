/*
 * Checks sliders, toggles, input fields and scroll views by driving them with mouse, keys and
 * typed text. MakeSlider and MakeField build the object tree and connect its parts; the tests
 * attach listeners, run input through UiFixture and compare values, notifications and drawn
 * commands. Sizes set by a widget, such as a slider's fill, are read after a draw, because layout
 * has to run first. Most positions are canvas points turned to screen pixels by Screen.
 */
using System.Numerics;
using Zarnith.Engine.Input;
using Zarnith.Engine.UI;
using static Zarnith.Engine.Tests.UI.UiFixture;

namespace Zarnith.Engine.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// The track runs from x 100 to 300, so two pixels are one percent of the value range.
    /// </summary>
    private static (UiSlider Slider, RectTransform Fill, RectTransform Handle) MakeSlider(UiFixture f)
    {
        var root = f.Image("slider", 100, 100, 200, 20);
        var fillArea = f.Node("fillArea", 0, 0, 200, 20, root);
        var fill = f.Image("fill", 0, 0, 0, 0, fillArea).RectTransform;
        var handle = f.Image("handle", 0, 0, 10, 20, fillArea).RectTransform;
        var slider = f.Add<UiSlider>(root);
        slider.FillRect = fill;
        slider.HandleRect = handle;
        // With no size of its own, the fill is exactly as large as the span between its anchors,
        // which the slider moves. The handle below keeps 10 units of width on top of its anchors.
        fill.SizeDelta = Vector2.Zero;
        handle.SizeDelta = new Vector2(10, 0);
        return (slider, fill, handle);
    }

    [Fact]
    public void SliderValueFollowsPressAndDragAlongItsTrackClampedAndRounded()
    {
        var f = new UiFixture();
        var (slider, fill, handle) = MakeSlider(f);
        slider.MinValue = 0;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        f.Mouse(Screen(100 + 63, 110), true);  // 31.5% of the track: 3.15 rounds to 3
        // 75% of 10 is 7.5, which must round up to 8.
        f.Mouse(Screen(100 + 150, 110), true); // 75%
        f.Mouse(Screen(900, 110), true);       // past the end: clamped
        f.Mouse(Screen(900, 110), false);

        // Three entries for four mouse steps: letting go does not change the value and so does not
        // notify.
        Assert.Equal(new[] { 3f, 8f, 10f }, seen);
        Assert.Equal(new Vector2(1, 1), fill.AnchorMax);
        Assert.Equal(new Vector2(1, 0), handle.AnchorMin);

        slider.Value = 5;
        f.Draw();
        // Half of the 200 unit track, this time from a value set in code and not by the pointer.
        Assert.Equal(100, fill.Rect.Width);
    }

    [Fact]
    public void NonInteractableSliderIgnoresThePointerButShowsItsValue()
    {
        var f = new UiFixture();
        var (slider, fill, _) = MakeSlider(f);
        slider.Interactable = false;
        // Writes from code still count while the slider is not interactable. The press below, at
        // 75% of the track, must leave the value alone.
        slider.Value = 0.25f;
        f.Mouse(Screen(250, 110), true);
        Assert.Equal(0.25f, slider.Value);
        f.Draw();
        Assert.Equal(50, fill.Rect.Width);
    }

    [Fact]
    public void ToggleFlipsOnClickNotifiesAndShowsItsCheckMark()
    {
        var f = new UiFixture();
        var box = f.Image("toggle", 0, 0, 30, 30);
        var check = f.Image("check", 5, 5, 20, 20, box);
        var toggle = f.Add<UiToggle>(box);
        toggle.Graphic = check;
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);

        // The check mark is hidden as soon as it is assigned to a toggle that is off; no frame has
        // run yet.
        Assert.False(check.Enabled);
        f.Click(Screen(10, 10));
        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);
        // This turns the toggle off silently, so the next click turns it on again. Had it
        // notified, a false would stand between the two true entries.
        toggle.SetIsOnWithoutNotify(false);
        f.Click(Screen(10, 10));
        Assert.Equal(new[] { true, true }, seen);
    }

    /// <summary>
    /// The field covers x 100 to 400. Its text starts at the same left edge, which the caret and
    /// selection tests rely on for their positions.
    /// </summary>
    private static (UiInputField Field, UiText Text, UiText Placeholder) MakeField(UiFixture f)
    {
        var back = f.Image("field", 100, 100, 300, 30);
        var text = f.Add<UiText>(f.Node("text", 0, 0, 300, 30, back));
        var placeholder = f.Add<UiText>(f.Node("placeholder", 0, 0, 300, 30, back));
        placeholder.Text = "Enter name...";
        var field = f.Add<UiInputField>(back);
        field.TextComponent = text;
        field.Placeholder = placeholder;
        return (field, text, placeholder);
    }

    [Fact]
    public void InputFieldTypesAtTheCaretWithinItsLimitAndEditsWithKeys()
    {
        var f = new UiFixture();
        var (field, text, placeholder) = MakeField(f);
        field.CharacterLimit = 8;
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);

        // Nothing is focused yet, so typed text must go nowhere.
        f.Type("ignored");
        Assert.Equal("", field.Text);

        f.Click(Screen(150, 110));
        Assert.True(field.IsFocused);
        f.Type("Rook\u0007 <b>");       // the bell is dropped; markup stays plain text
        // These are exactly 8 characters, so the field is now full and "more" below adds nothing.
        Assert.Equal("Rook <b>", field.Text);
        Assert.Equal("Rook <b>", text.DisplayedText);
        Assert.False(placeholder.Enabled);
        f.Type("more");                 // over the limit
        Assert.Equal("Rook <b>", field.Text);

        // Keys are held for one frame each. Home puts the caret before the "R", so Delete removes
        // that letter and leaves "ook <b>".
        f.Input.SetKey(Key.Home, true);
        f.Host.Step();
        f.Input.SetKey(Key.Home, false);
        f.Input.SetKey(Key.Delete, true);
        f.Host.Step();
        f.Input.SetKey(Key.Delete, false);
        // The first backspace removes the "B". The second finds the caret at the start and changes
        // nothing, so it leaves no entry in the list of changes.
        f.Type("B\b\bZ");               // backspace arrives as '\b' in the typed text
        Assert.Equal("Zook <b>", field.Text);
        Assert.Equal(1, field.CaretPosition);
        // Characters inserted together are reported once, as the first entry shows, while the
        // backspace in the middle of the last input separates "B" and "Z" into their own changes.
        Assert.Equal(new[] { "Rook <b>", "ook <b>", "Book <b>", "ook <b>", "Zook <b>" }, changes);
    }

    [Fact]
    public void ReturnSubmitsAndEndsTheEditAndAClickElsewhereEndsItToo()
    {
        var f = new UiFixture();
        var (field, _, _) = MakeField(f);
        var submitted = new List<string>();
        var ended = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);
        field.OnEndEdit.AddListener(ended.Add);

        f.Click(Screen(150, 110));
        // The line break submits and ends the edit at once, so "after" is dropped although it
        // arrives in the same frame.
        f.Type("hi\nafter");
        Assert.Equal(new[] { "hi" }, submitted);
        Assert.Equal(new[] { "hi" }, ended);
        Assert.False(field.IsFocused);
        Assert.Equal("hi", field.Text);

        // From here a line break submits without ending the edit. The second entry in ended
        // therefore comes from the click outside the field.
        field.KeepFocusOnSubmit = true;
        f.Click(Screen(150, 110));
        f.Type("!\n");
        Assert.True(field.IsFocused);
        f.Click(Screen(900, 600));
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "hi", "hi!" }, submitted);
        Assert.Equal(new[] { "hi", "hi!" }, ended);
        Assert.Null(f.Ui.FocusedInputField);
    }

    [Fact]
    public void FocusedFieldDrawsACaretAfterTheTypedText()
    {
        var f = new UiFixture();
        var (field, text, _) = MakeField(f);
        text.FontSize = 20; // headless: 11 per character
        // With a period of 0 the caret does not depend on which moment of a blink the draw falls
        // on.
        field.CaretBlinkPeriod = 0;
        f.Click(Screen(150, 110));
        f.Type("abc");
        // The caret is picked out as the untextured quad that has exactly the caret's width; the
        // field's border edges must not match this.
        var solids = f.Commands(UiDrawCommandKind.Quad).FindAll(c => c.Texture is null && c.Destination.Width == field.CaretWidth);
        var caret = Assert.Single(solids);
        // Three characters of 11 end at 133, and the caret starts one unit before that.
        Near(100 + 33 - 1, caret.Destination.X);
    }

    [Fact]
    public void CtrlASelectsAllWhichTypingReplacesBackspaceRemovesAndArrowsCollapse()
    {
        var f = new UiFixture();
        var (field, _, _) = MakeField(f);
        field.CharacterLimit = 4;
        f.Click(Screen(150, 110));
        f.Type("Rook");

        // Both keys go down in one frame and up in the next, so a later call counts as a new
        // press.
        void SelectAll()
        {
            f.Input.SetKey(Key.LeftControl, true);
            f.Input.SetKey(Key.A, true);
            f.Host.Step();
            f.Input.SetKey(Key.A, false);
            f.Input.SetKey(Key.LeftControl, false);
            f.Host.Step();
        }

        void Tap(Key key)
        {
            f.Input.SetKey(key, true);
            f.Host.Step();
            f.Input.SetKey(key, false);
            f.Host.Step();
        }

        SelectAll();
        Assert.Equal((0, 4), (field.SelectionStart, field.SelectionEnd));
        // The field is full at its limit of 4, so the selected text has to be removed before the
        // limit is applied; otherwise nothing could be typed.
        f.Type("Queen");                // replaces the selection, cut to the limit
        Assert.Equal(("Quee", 4, false), (field.Text, field.CaretPosition, field.HasSelection));
        SelectAll();
        // With a selection, one backspace removes all of it and not just one character.
        f.Type("\b");
        Assert.Equal(("", 0), (field.Text, field.CaretPosition));

        f.Type("abc");
        SelectAll();
        // Left collapses the selection to its start at 0, and Right, further down, to its end at
        // 3. Neither moves one character from the caret.
        Tap(Key.Left);
        Assert.Equal((0, false), (field.CaretPosition, field.HasSelection));
        SelectAll();
        Tap(Key.Right);
        Assert.Equal((3, false), (field.CaretPosition, field.HasSelection));
        f.Input.SetKey(Key.A, true);    // A without Ctrl selects nothing
        f.Host.Step();
        Assert.False(field.HasSelection);
    }

    [Fact]
    public void OnlyTheFocusedFieldDrawsItsBorderAndItsSelectionUnderTheText()
    {
        var f = new UiFixture();
        var (field, text, _) = MakeField(f);
        text.FontSize = 20; // headless: 11 per character
        // Draws again on each call, so the same colour can be checked before and after a change of
        // focus.
        List<UiDrawCommand> Solid(Engine.Rendering.Color color) => f.Commands(UiDrawCommandKind.Quad).FindAll(c => c.Texture is null && c.Color == color);

        Assert.Empty(Solid(field.FocusBorderColor));
        f.Click(Screen(150, 110));
        var border = Solid(field.FocusBorderColor);
        // One quad for each edge. Together they stay within the field, from x 100 to 400.
        Assert.Equal(4, border.Count);
        Near(100, border.Min(c => c.Destination.X));
        Near(400, border.Max(c => c.Destination.X + c.Destination.Width));

        f.Type("abc");
        // Sends the edit command straight to the field, without key state or a frame.
        field.Press(EditKey.SelectAll);
        var highlight = Assert.Single(Solid(field.SelectionColor));
        Near(100, highlight.Destination.X);
        Near(33, highlight.Destination.Width);
        var commands = f.Draw().Commands.ToArray();
        int highlightAt = Array.FindIndex(commands, c => c.Kind == UiDrawCommandKind.Quad && c.Color == field.SelectionColor);
        // Commands are drawn in list order, so a smaller index lies underneath. The single
        // highlight found above rules out an index of -1 for it.
        Assert.True(highlightAt < Array.FindIndex(commands, c => c.Kind == UiDrawCommandKind.Text), "the highlight is drawn under the text");

        f.Click(Screen(900, 600));
        Assert.Empty(Solid(field.FocusBorderColor));
        // Losing focus removes the selection colour along with the border, even though all the
        // text was selected.
        Assert.Empty(Solid(field.SelectionColor));
    }

    [Fact]
    public void ScrollViewScrollsByWheelAndDragWithinItsContentAndToTheBottom()
    {
        var f = new UiFixture();
        var view = f.Image("view", 0, 0, 200, 100);
        var viewport = f.Node("viewport", 0, 0, 200, 100, view);
        var content = f.Node("content", 0, 0, 200, 300, viewport);
        // Anchored to the top edge with its pivot there too, so the anchored y is the distance
        // scrolled: 0 at the top and 300 - 100 = 200 at the bottom.
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 300));
        var scroll = f.Add<UiScrollView>(view);
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.ScrollSensitivity = 30;
        f.Draw();
        // The normalized position runs the other way from the distance: 1 is the top and 0 the
        // bottom.
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);

        f.Input.SetPointerPosition(Screen(50, 50));
        f.Input.AddScroll(-2); // towards the user: further down the content
        f.Host.Step();
        // Two notches at a sensitivity of 30 make 60 units.
        Near(60, content.AnchoredPosition.Y);

        f.Mouse(Screen(50, 50), true);
        f.Mouse(Screen(50, 90), true); // drag up by 40 px: the content follows
        // The drag of 40 adds to the 60 already scrolled.
        Near(100, content.AnchoredPosition.Y);
        f.Mouse(Screen(50, 90), false);

        // Called before the content grows. The draw must still end at the new bottom, 500 - 100 =
        // 400, and not at the old one of 200.
        scroll.ScrollToBottom();
        content.SizeDelta = new Vector2(0, 500);
        f.Draw();
        Near(400, content.AnchoredPosition.Y);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition);

        // This asks for 3000 units upwards, far more than the 400 there are, so the position has
        // to stop at 0.
        f.Input.AddScroll(100);
        f.Host.Step();
        Near(0, content.AnchoredPosition.Y);
    }
}
