using System.Numerics;
using Zarnith.Engine.Core;
using Zarnith.Engine.Hosting;
using Zarnith.Engine.Input;

namespace Zarnith.Engine.UI;

/// <summary>
/// The UI of one runtime: its canvases, layout, pointer routing, keyboard focus and the draw list.
/// Created on first use (<see cref="For"/>) and registered as a runtime service. At the start of every frame
/// (a frame stage, so widgets' events are seen by this frame's updates) it lays the canvases out, finds what
/// is under each pointer and delivers pointer events, then feeds the keyboard to the focused input field. The
/// host calls <see cref="BuildDrawList"/> when it renders.
/// Layout runs over every active canvas each pass (the trees are small); text is only re-measured when it changes.
/// </summary>
public sealed class UiSystem : IFrameStage
{
    private readonly GameRuntime _runtime;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private readonly List<RaycastCandidate> _candidates = new();
    private readonly List<int> _seenPointers = new();
    private readonly PointerRouter _router;
    private int _enableCounter;

    private UiSystem(GameRuntime runtime)
    {
        _runtime = runtime;
        _router = new PointerRouter(Raycast, OnPress);
    }

    /// <summary>The UI system of <paramref name="runtime"/>, created and registered on first use.</summary>
    public static UiSystem For(GameRuntime runtime)
    {
        var existing = runtime.GetService<UiSystem>();
        if (existing is not null) return existing;
        var system = new UiSystem(runtime);
        runtime.SetService(system);
        runtime.Loop.AddNetworkStage(system);
        return system;
    }

    public int ScreenWidth { get; private set; } = 1280;
    public int ScreenHeight { get; private set; } = 720;

    /// <summary>The player's UI scale from the settings: multiplies every canvas's fit to the window (1 = as designed).</summary>
    public float UserScale => _runtime.Settings.Current.Display.UiScale;

    /// <summary>The last list built (by <see cref="BuildDrawList"/> or the frame's pointer pass).</summary>
    public UiDrawList DrawList { get; } = new();

    public UiInputField? FocusedInputField { get; private set; }

    /// <summary>The host's font metrics when it registered an <see cref="ITextMeasurer"/>, else the fixed headless ones.</summary>
    public ITextMeasurer Measurer => _runtime.GetService<ITextMeasurer>() ?? HeadlessTextMeasurer.Instance;

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    /// <summary>Lays everything out and builds the frame's draw list for a window of the given size.</summary>
    public UiDrawList BuildDrawList(int screenWidth, int screenHeight)
    {
        SetScreenSize(screenWidth, screenHeight);
        LayoutAll();
        Walk();
        return DrawList;
    }

    /// <summary>The topmost object under a screen point whose graphic takes the pointer, or null.</summary>
    public GameObject? Raycast(Vector2 screenPoint)
    {
        for (int i = _candidates.Count - 1; i >= 0; i--)
        {
            var c = _candidates[i];
            if (!c.Graphic.IsActiveAndEnabled) continue;
            if (c.HasClip && !Contains(c.Clip, screenPoint)) continue;
            if (c.Affine.TryInvert(screenPoint, out var local) && c.Rect.Contains(local)) return c.Graphic.GameObject;
        }
        return null;
    }

    /// <summary>
    /// Writes every widget the pointer can reach (button, input field, toggle, slider) to the log at debug level, in
    /// drawing order (later ones lie on top), with its screen rectangle, after a line with their count:
    /// "UI UiButton "Menu Canvas/Quit" at 1010,636 180x64". A developer's view of what is clickable where; hosts
    /// bind it to a key.
    /// </summary>
    public void LogWidgets()
    {
        int count = 0;
        for (int i = 0; i < _candidates.Count; i++)
            if (WidgetOf(_candidates[i]) is not null) count++;
        _runtime.Log.Debug($"UI widgets: {count}");
        for (int i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (WidgetOf(c) is not { } widget) continue;
            var r = c.Affine.MapRect(c.Rect);
            string state = widget.IsInteractable() ? "" : " (not interactable)";
            _runtime.Log.Debug(FormattableString.Invariant(
                $"UI {widget.GetType().Name} \"{UiPath.Of(widget.GameObject)}\" at {r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0}{state}"));
        }
    }

    /// <summary>Gives the keyboard to <paramref name="field"/> (null: to nobody); the field losing it ends its edit.</summary>
    public void SetFocus(UiInputField? field)
    {
        if (field == FocusedInputField) return;
        var old = FocusedInputField;
        FocusedInputField = field;
        _runtime.Log.Debug(field is null ? "UI keyboard focus: none" : $"UI keyboard focus on \"{UiPath.Of(field.GameObject)}\"");
        old?.LoseFocus();
        field?.GainFocus();
    }

    void IFrameStage.Run(GameRuntime runtime)
    {
        LayoutAll();
        Walk();
        RoutePointers(runtime.Input);
        RouteKeyboard(runtime.Input);
    }

    internal void AddCanvas(Canvas canvas)
    {
        canvas.EnableOrder = ++_enableCounter;
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
    }

    internal void RemoveCanvas(Canvas canvas) => _canvases.Remove(canvas);

    /// <summary>Lays out one canvas now (the layout rebuilder's entry).</summary>
    internal void LayoutCanvas(Canvas canvas)
    {
        canvas.FitScreen(ScreenWidth, ScreenHeight, UserScale);
        var root = canvas.RectTransform;
        var measurer = Measurer;
        var t = root.Transform;
        ArrangeOwnChildren(root, measurer);
        for (int i = 0; i < t.ChildCount; i++) LayoutNode(t.GetChild(i).GameObject, root.Rect, measurer);
    }

    private void LayoutAll()
    {
        SortCanvases();
        for (int i = 0; i < _sorted.Count; i++) LayoutCanvas(_sorted[i]);
    }

    private static void LayoutNode(GameObject obj, UiRect parentRect, ITextMeasurer measurer)
    {
        if (!obj.ActiveInHierarchy) return;
        var rect = RectTransform.Of(obj);
        rect.Recompute(parentRect);
        var fitter = obj.GetComponent<ContentSizeFitter>();
        if (fitter is { IsActiveAndEnabled: true }) fitter.Fit(rect, parentRect, measurer);
        ArrangeOwnChildren(rect, measurer);
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) LayoutNode(t.GetChild(i).GameObject, rect.Rect, measurer);
        var scroll = obj.GetComponent<UiScrollView>();
        if (scroll is { IsActiveAndEnabled: true }) scroll.AfterLayout();
    }

    private static void ArrangeOwnChildren(RectTransform rect, ITextMeasurer measurer)
    {
        var components = rect.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is LayoutGroup { IsActiveAndEnabled: true } group)
            {
                group.Arrange(rect, measurer);
                return;
            }
    }

    private void SortCanvases()
    {
        _sorted.Clear();
        for (int i = 0; i < _canvases.Count; i++)
            if (_canvases[i].IsActiveAndEnabled && _canvases[i].IsRoot) _sorted.Add(_canvases[i]);
        // Insertion sort: stable, allocation-free, and the list is tiny.
        for (int i = 1; i < _sorted.Count; i++)
        {
            var c = _sorted[i];
            int j = i - 1;
            while (j >= 0 && Before(c, _sorted[j]))
            {
                _sorted[j + 1] = _sorted[j];
                j--;
            }
            _sorted[j + 1] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b) => a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder : a.EnableOrder < b.EnableOrder;

    /// <summary>Builds the draw list and the raycast candidates in drawing order.</summary>
    private void Walk()
    {
        DrawList.Clear(ScreenWidth, ScreenHeight);
        _candidates.Clear();
        var measurer = Measurer;
        double time = _runtime.Time.UnscaledTime;
        for (int i = 0; i < _sorted.Count; i++)
        {
            var canvas = _sorted[i];
            float k = canvas.ScaleFactor;
            var affine = new UiAffine(new Vector2(0, canvas.Size.Y * k), new Vector2(k, 0), new Vector2(0, -k));
            WalkNode(canvas.GameObject, affine, 1f, true, measurer, time);
        }
    }

    private void WalkNode(GameObject obj, UiAffine affine, float alpha, bool blocks, ITextMeasurer measurer, double time)
    {
        if (!obj.ActiveInHierarchy) return;
        var components = obj.Components;
        bool mask = false;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup { IsActiveAndEnabled: true } group)
            {
                alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
                blocks = (group.IgnoreParentGroups || blocks) && group.BlocksRaycasts;
            }
            else if (components[i] is RectMask { IsActiveAndEnabled: true }) mask = true;
        }
        var rect = RectTransform.Of(obj);
        var context = new UiDrawContext(DrawList, affine, alpha, measurer, time);
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic { IsActiveAndEnabled: true } graphic) continue;
            graphic.Draw(context);
            if (graphic.RaycastTarget && blocks)
                _candidates.Add(new RaycastCandidate(graphic, affine, rect.Rect, DrawList.HasClip, DrawList.CurrentClip));
        }
        if (FocusedInputField is { } focused && focused.GameObject == obj) focused.DrawFocusBorder(context, rect.Rect);
        if (mask) DrawList.PushClip(affine.MapRect(rect.Rect));
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            WalkNode(child.GameObject, Compose(affine, child), alpha, blocks, measurer, time);
        }
        if (mask) DrawList.PopClip();
    }

    /// <summary>The child's local-to-screen map: the parent's map after the child's position, rotation and scale.</summary>
    private static UiAffine Compose(UiAffine parent, Transform child)
    {
        var p = child.LocalPosition;
        var s = child.LocalScale;
        float r = child.LocalRotation * Angles.DegreesToRadians;
        float c = MathF.Cos(r), sn = MathF.Sin(r);
        return new UiAffine(
            parent.Map(new Vector2(p.X, p.Y)),
            parent.AxisX * (c * s.X) + parent.AxisY * (sn * s.X),
            parent.AxisX * (-sn * s.Y) + parent.AxisY * (c * s.Y));
    }

    private static bool Contains(UiScreenRect r, Vector2 p) => p.X >= r.X && p.X <= r.X + r.Width && p.Y >= r.Y && p.Y <= r.Y + r.Height;

    private void OnPress(GameObject? pressed)
    {
        // A press anywhere but on the focused field takes the keyboard away from it.
        if (FocusedInputField is { } focused && pressed != focused.GameObject) SetFocus(null);
    }

    private void RoutePointers(InputState input)
    {
        _seenPointers.Clear();
        _router.Update(PointerEventData.MousePointerId, input.PointerPosition, input.GetMouseButton(MouseButton.Left), new Vector2(0, input.ScrollDelta));
        _seenPointers.Add(PointerEventData.MousePointerId);
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            if (touch.Phase == TouchPhase.Ended)
            {
                _router.Update(touch.Id, touch.Position, false, Vector2.Zero);
                _router.Remove(touch.Id);
                continue;
            }
            _router.Update(touch.Id, touch.Position, true, Vector2.Zero);
            _seenPointers.Add(touch.Id);
        }
        for (int i = _router.TrackedCount - 1; i >= 0; i--)
        {
            int id = _router.TrackedId(i);
            if (!_seenPointers.Contains(id)) _router.Remove(id);
        }
    }

    private void RouteKeyboard(InputState input)
    {
        var field = FocusedInputField;
        if (field is null) return;
        if (!field.IsInteractable())
        {
            SetFocus(null);
            return;
        }
        // Typed text carries backspace as '\b' and enter as '\n', in the order they were typed.
        var typed = input.TypedText;
        int run = 0;
        for (int i = 0; i <= typed.Length && FocusedInputField == field; i++)
        {
            char c = i < typed.Length ? typed[i] : '\0';
            if (i < typed.Length && c is not ('\b' or '\n' or '\r')) continue;
            field.Type(typed[run..i]);
            run = i + 1;
            if (c == '\b') field.Press(EditKey.Backspace);
            else if (c is '\n' or '\r') field.Press(EditKey.Submit);
        }
        if (FocusedInputField != field) return;
        if (input.GetKeyDown(Key.Delete)) field.Press(EditKey.Delete);
        if (input.GetKeyDown(Key.Left)) field.Press(EditKey.Left);
        if (input.GetKeyDown(Key.Right)) field.Press(EditKey.Right);
        if (input.GetKeyDown(Key.Home)) field.Press(EditKey.Home);
        if (input.GetKeyDown(Key.End)) field.Press(EditKey.End);
        if (input.GetKeyDown(Key.A) && (input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl))) field.Press(EditKey.SelectAll);
    }

    private static UiSelectable? WidgetOf(RaycastCandidate c) =>
        c.Graphic.GameObject.GetComponent<UiSelectable>() is { IsActiveAndEnabled: true } widget ? widget : null;

    private readonly record struct RaycastCandidate(Graphic Graphic, UiAffine Affine, UiRect Rect, bool HasClip, UiScreenRect Clip);
}
