/*
 * Sets up the runtime, headless host and canvas that UI tests work on, and wraps the steps they
 * repeat. Node, Image and Add create objects with the runtime entered. Mouse, Click and Type write
 * to the input state and then step the host, so their effect is there when they return. Draw and
 * Commands build a new draw list on each call, so tests read the state as it is at that moment.
 */
using System.Numerics;
using Zarnith.Engine.Core;
using Zarnith.Engine.Hosting;
using Zarnith.Engine.Input;
using Zarnith.Engine.Rendering;
using Zarnith.Engine.Testing;
using Zarnith.Engine.UI;

namespace Zarnith.Engine.Tests.UI;

/// <summary>A runtime with one canvas at the reference size (1 canvas unit = 1 pixel, screen y = 720 - canvas y).</summary>
internal sealed class UiFixture
{
    public readonly GameRuntime Runtime = new();
    public readonly HeadlessHost Host;
    public readonly Canvas Canvas;

    public UiFixture(int width = 1280, int height = 720)
    {
        Host = new HeadlessHost(Runtime);
        // The object is created inside the runtime's scope, which ends before the screen size is
        // set.
        using (Runtime.Enter()) Canvas = new GameObject("Canvas").AddComponent<Canvas>();
        Ui.SetScreenSize(width, height);
    }

    public UiSystem Ui => UiSystem.For(Runtime);
    public InputState Input => Runtime.Input;

    /// <summary>A child rectangle placed by its bottom-left corner in the parent (bottom-left anchors and pivot).</summary>
    public RectTransform Node(string name, float x, float y, float w, float h, Component? parent = null)
    {
        using var _ = Runtime.Enter();
        // Any component can serve as parent, since only its object is used; with none given, the
        // child goes directly under the canvas.
        var obj = (parent?.GameObject ?? Canvas.GameObject).CreateChild(name);
        var rect = RectTransform.Of(obj);
        rect.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return rect;
    }

    public UiImage Image(string name, float x, float y, float w, float h, Component? parent = null)
    {
        // Node enters and leaves the runtime on its own, so it has to be entered again to add the
        // image.
        var rect = Node(name, x, y, w, h, parent);
        using var _ = Runtime.Enter();
        return rect.GameObject.AddComponent<UiImage>();
    }

    public T Add<T>(Component on) where T : Component, new()
    {
        using var _ = Runtime.Enter();
        return on.GameObject.AddComponent<T>();
    }

    /// <summary>Screen point (y down) of a canvas point at the reference size.</summary>
    public static Vector2 Screen(float canvasX, float canvasY) => new(canvasX, 720 - canvasY);

    /// <summary>Moves the mouse (screen pixels) with the left button held or not, then runs a frame.</summary>
    public void Mouse(Vector2 screen, bool pressed)
    {
        // Position and button are both set before the one step, so a press lands at the new place
        // within the same frame.
        Input.SetPointerPosition(screen);
        Input.SetMouseButton(MouseButton.Left, pressed);
        Host.Step();
    }

    /// <summary>
    /// Press and release need a frame each. In a single frame the release would overwrite the press
    /// before the host saw it.
    /// </summary>
    public void Click(Vector2 screen)
    {
        Mouse(screen, true);
        Mouse(screen, false);
    }

    public void Type(string text)
    {
        // All characters arrive in the same frame, which matters for text holding line breaks or
        // backspaces.
        foreach (char c in text) Input.AddTypedChar(c);
        Host.Step();
    }

    /// <summary>
    /// Uses the current screen size, so a change through SetScreenSize counts from the next draw.
    /// </summary>
    public UiDrawList Draw() => Ui.BuildDrawList(Ui.ScreenWidth, Ui.ScreenHeight);

    /// <summary>
    /// Keeps draw order, so index 0 is the first command of that kind and lies beneath later ones.
    /// </summary>
    public List<UiDrawCommand> Commands(UiDrawCommandKind kind)
    {
        var list = new List<UiDrawCommand>();
        foreach (var c in Draw().Commands)
            if (c.Kind == kind) list.Add(c);
        return list;
    }

    public static Sprite Sprite(int w, int h, SpriteBorder border = default) =>
        new("s", new TextureAsset("t.png", 256, 256), new PixelRect(10, 20, w, h), new Vector2(0.5f, 0.5f), 16, border);

    /// <summary>
    /// The tolerance is inclusive, and a NaN on either side fails.
    /// </summary>
    public static void Near(float expected, float actual, float tolerance = 0.01f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(UiScreenRect expected, UiScreenRect actual)
    {
        Near(expected.X, actual.X);
        Near(expected.Y, actual.Y);
        Near(expected.Width, actual.Width);
        Near(expected.Height, actual.Height);
    }
}
