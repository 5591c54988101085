/*
 * Checks which object receives mouse and touch events, and in what order. Probes placed on images
 * record each event they get, while the tests move the pointer through UiFixture, which runs a
 * frame per mouse change, or set touches on the input state and step the host themselves. The
 * recorded lists are then compared as a whole, so an extra, missing or reordered event fails the
 * test. The button tests look at click counts and drawn colours instead.
 */
using System.Numerics;
using Zarnith.Engine.Core;
using Zarnith.Engine.UI;
using static Zarnith.Engine.Tests.UI.UiFixture;

namespace Zarnith.Engine.Tests.UI;

public class PointerRoutingTests
{
    /// <summary>
    /// Implements each of the handler interfaces used here, so an event routed to its object is
    /// kept in order of arrival.
    /// </summary>
    private sealed class Probe : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public readonly List<string> Events = new();
        public Vector2 LastPosition;

        public void OnPointerDown(PointerEventData e) => Record("down", e);
        public void OnDrag(PointerEventData e) => Record("drag", e);
        public void OnPointerUp(PointerEventData e) => Record("up", e);
        public void OnPointerClick(PointerEventData e) => Record("click", e);
        public void OnPointerEnter(PointerEventData e) => Record("enter", e);
        public void OnPointerExit(PointerEventData e) => Record("exit", e);

        private void Record(string what, PointerEventData e)
        {
            // Mouse events keep the plain name and touches get their id appended, so a press by
            // touch 2 is recorded as "down2".
            Events.Add(e.PointerId == PointerEventData.MousePointerId ? what : what + e.PointerId);
            LastPosition = e.Position;
        }
    }

    /// <summary>
    /// The image gives the pointer an area to hit; the probe on the same object only listens.
    /// </summary>
    private static Probe ProbeOn(UiFixture f, string name, float x, float y, float w, float h, Component? parent = null) =>
        f.Add<Probe>(f.Image(name, x, y, w, h, parent));

    [Fact]
    public void TheTopmostTargetGetsThePointerAcrossSiblingsAndCanvases()
    {
        var f = new UiFixture();
        var below = ProbeOn(f, "below", 0, 0, 200, 200);
        var above = ProbeOn(f, "above", 50, 50, 100, 100);
        f.Click(Screen(100, 100));
        Assert.Contains("click", above.Events);
        // Both rectangles contain (100, 100). The later sibling wins, and the press does not also
        // reach the one beneath it.
        Assert.DoesNotContain("down", below.Events);

        Canvas overlay;
        // This canvas is not made by a fixture helper, so the test has to enter the runtime
        // itself.
        using (f.Runtime.Enter()) overlay = new GameObject("Overlay").AddComponent<Canvas>();
        overlay.SortOrder = 5;
        f.Canvas.SortOrder = 10; // the first canvas now draws last, so it stays on top
        var covered = f.Add<Probe>(f.Image("covered", 0, 0, 1280, 720, overlay));
        f.Click(Screen(100, 100));
        // The image fills the screen, yet gets nothing while its canvas has order 5 against 10.
        Assert.Empty(covered.Events);

        overlay.SortOrder = 20;
        f.Click(Screen(100, 100));
        // The list starts with "enter" because the two earlier clicks left no trace on this probe.
        Assert.Equal(new[] { "enter", "down", "up", "click" }, covered.Events);
    }

    [Fact]
    public void NonTargetsInactiveObjectsAndNonBlockingGroupsLetThePointerThrough()
    {
        var f = new UiFixture();
        var back = ProbeOn(f, "back", 0, 0, 300, 300);
        var label = f.Image("label", 0, 0, 300, 300);
        label.RaycastTarget = false;
        var hidden = ProbeOn(f, "hidden", 0, 0, 300, 300);
        hidden.GameObject.SetActive(false);
        var groupRoot = f.Node("group", 0, 0, 300, 300);
        // The setting is on the parent, and the child image below must follow it. The label, the
        // hidden probe and this child all come after back at the same place, so any of them
        // catching the pointer would stop back's click.
        f.Add<CanvasGroup>(groupRoot).BlocksRaycasts = false;
        var inGroup = ProbeOn(f, "inGroup", 0, 0, 300, 300, groupRoot);

        f.Click(Screen(10, 10));
        Assert.Contains("click", back.Events);
        Assert.Empty(hidden.Events);
        Assert.Empty(inGroup.Events);
    }

    [Fact]
    public void DragAndUpGoToThePressedObjectAndClickNeedsTheReleaseOverIt()
    {
        var f = new UiFixture();
        var stick = ProbeOn(f, "stick", 0, 0, 100, 100);
        var other = ProbeOn(f, "other", 500, 0, 100, 100);
        f.Mouse(Screen(50, 50), true);
        // The pointer jumps from one probe to the other in a single frame with the button held.
        f.Mouse(Screen(550, 50), true);
        f.Mouse(Screen(560, 50), false);

        // The exit comes before the drag of the same frame. The press keeps its owner, so drag and
        // up still arrive here, but there is no click because the release is over the other probe.
        Assert.Equal(new[] { "enter", "down", "exit", "drag", "up" }, stick.Events);
        Assert.Equal(Screen(560, 50), stick.LastPosition);
        Assert.Equal(new[] { "enter" }, other.Events);
    }

    [Fact]
    public void EventsBubbleToTheNearestHandlerAbove()
    {
        var f = new UiFixture();
        var parent = ProbeOn(f, "parent", 0, 0, 100, 100);
        // The point clicked lies on this child, which has no handler, so the events have to climb
        // to the parent's probe.
        f.Image("childImage", 10, 10, 20, 20, parent);
        f.Click(Screen(15, 15));
        Assert.Equal(new[] { "enter", "down", "up", "click" }, parent.Events);
    }

    [Fact]
    public void EachTouchIsRoutedOnItsOwn()
    {
        var f = new UiFixture();
        var left = ProbeOn(f, "left", 0, 0, 300, 300);
        var right = ProbeOn(f, "right", 900, 0, 300, 300);
        f.Input.TouchDown(1, Screen(100, 100));
        f.Input.TouchDown(2, Screen(1000, 100));
        f.Host.Step();
        f.Input.TouchMove(1, Screen(120, 100));
        f.Input.TouchMove(2, Screen(1000, 150));
        f.Host.Step();
        f.Input.TouchUp(1, Screen(120, 100));
        f.Host.Step();
        // By the end of this extra frame the lifted touch must have left its target, which shows
        // as "exit1" after the click.
        f.Host.Step();

        Assert.Equal(new[] { "enter1", "down1", "drag1", "up1", "click1", "exit1" }, left.Events);
        // Touch 2 is never lifted, so it has no "up2". It moved in one frame only, and holding
        // still in the later frames adds no further drag.
        Assert.Equal(new[] { "enter2", "down2", "drag2" }, right.Events);
        Assert.Equal(Screen(1000, 150), right.LastPosition);
    }

    [Fact]
    public void ButtonClicksOnlyWhileInteractableButStillBlocksWhenNot()
    {
        var f = new UiFixture();
        var back = ProbeOn(f, "back", 0, 0, 400, 400);
        var image = f.Image("button", 0, 0, 100, 50);
        var button = f.Add<UiButton>(image);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        f.Click(Screen(10, 10));
        button.Interactable = false;
        f.Click(Screen(10, 10));
        button.Interactable = true;
        var group = f.Add<CanvasGroup>(image);
        // The button's own flag is on again here, so this click is refused because of the group
        // alone.
        group.Interactable = false;
        f.Click(Screen(10, 10));

        Assert.Equal(1, clicks);
        Assert.Empty(back.Events);
        // Quads come in draw order: index 0 is the back image and index 1 the button.
        Assert.Equal(button.Colors.Disabled, f.Commands(UiDrawCommandKind.Quad)[1].Color);
    }

    [Fact]
    public void ButtonTintFollowsHoverAndPress()
    {
        var f = new UiFixture();
        var image = f.Image("button", 0, 0, 100, 50);
        var button = f.Add<UiButton>(image);
        f.Mouse(Screen(10, 10), false);
        Assert.Equal(button.Colors.Highlighted, f.Commands(UiDrawCommandKind.Quad)[0].Color);
        f.Mouse(Screen(10, 10), true);
        Assert.Equal(button.Colors.Pressed, f.Commands(UiDrawCommandKind.Quad)[0].Color);
        // The release happens outside the button, so neither hover nor press remains. Each colour
        // is read after a single frame, so the tint has to switch at once.
        f.Mouse(Screen(300, 300), false);
        Assert.Equal(button.Colors.Normal, f.Commands(UiDrawCommandKind.Quad)[0].Color);
    }
}
