using System.Numerics;
using Zarnith.Engine.Core;

namespace Zarnith.Engine.UI;

/// <summary>
/// Turns each pointer's position and pressed state, frame by frame, into handler calls: enter/exit as the
/// object under it changes, down to the object hit, drag and up to the object that got the down (wherever the
/// pointer is by then), click when it is released over that same object, and the wheel to what is under the
/// mouse. Each pointer id (the mouse, every touch) is tracked on its own.
/// </summary>
internal sealed class PointerRouter
{
    private readonly List<PointerTrack> _tracks = new();
    private readonly Func<Vector2, GameObject?> _raycast;
    private readonly Action<GameObject?> _onPress;

    public PointerRouter(Func<Vector2, GameObject?> raycast, Action<GameObject?> onPress)
    {
        _raycast = raycast;
        _onPress = onPress;
    }

    public PointerEventData? Data(int pointerId) => Find(pointerId)?.Data;

    /// <summary>Feeds one pointer's state for this frame.</summary>
    public void Update(int pointerId, Vector2 position, bool pressed, Vector2 scroll)
    {
        var track = Find(pointerId) ?? Add(pointerId, position);
        var data = track.Data;
        var hit = _raycast(position);
        data.Delta = position - data.Position;
        data.Position = position;
        data.PointerCurrentRaycast = hit;
        data.ScrollDelta = scroll;

        UpdateHover(track, FindHoverTarget(hit));

        if (pressed && !track.Pressed) Press(track, hit);
        else if (pressed && track.Pressed)
        {
            if (data.Delta != Vector2.Zero && Usable(track.Drag))
            {
                data.Dragging = true;
                Send<IDragHandler>(track.Drag!, data, static (h, d) => h.OnDrag(d));
            }
        }
        else if (!pressed && track.Pressed) Release(track, hit);

        if (scroll != Vector2.Zero && FindHandler<IScrollHandler>(hit) is { } scrollTarget)
            Send<IScrollHandler>(scrollTarget, data, static (h, d) => h.OnScroll(d));
    }

    /// <summary>A pointer that went away (a lifted finger): released where it was, then it leaves what it hovered.</summary>
    public void Remove(int pointerId)
    {
        var track = Find(pointerId);
        if (track is null) return;
        if (track.Pressed) Release(track, track.Data.PointerCurrentRaycast);
        UpdateHover(track, null);
        _tracks.Remove(track);
    }

    /// <summary>Ids of the pointers being tracked, for the caller to drop the ones its input no longer lists.</summary>
    public int TrackedId(int index) => _tracks[index].Data.PointerId;

    public int TrackedCount => _tracks.Count;

    private void Press(PointerTrack track, GameObject? hit)
    {
        var data = track.Data;
        data.PressPosition = data.Position;
        data.IsPressed = true;
        data.Dragging = false;
        var down = FindHandler<IPointerDownHandler>(hit);
        track.Click = FindHandler<IPointerClickHandler>(hit);
        track.Press = down ?? track.Click;
        track.Drag = FindHandler<IDragHandler>(hit);
        track.Pressed = true;
        data.PointerPress = track.Press;
        _onPress(track.Press);
        if (down is not null) Send<IPointerDownHandler>(down, data, static (h, d) => h.OnPointerDown(d));
    }

    private void Release(PointerTrack track, GameObject? hit)
    {
        var data = track.Data;
        data.IsPressed = false;
        if (Usable(track.Press)) Send<IPointerUpHandler>(track.Press!, data, static (h, d) => h.OnPointerUp(d));
        var clickNow = FindHandler<IPointerClickHandler>(hit);
        if (clickNow is not null && clickNow == track.Click) Send<IPointerClickHandler>(clickNow, data, static (h, d) => h.OnPointerClick(d));
        track.Pressed = false;
        track.Press = track.Click = track.Drag = null;
        data.PointerPress = null;
        data.Dragging = false;
    }

    private static void UpdateHover(PointerTrack track, GameObject? target)
    {
        if (target == track.Hover) return;
        var old = track.Hover;
        track.Hover = target;
        if (Usable(old)) Send<IPointerExitHandler>(old!, track.Data, static (h, d) => h.OnPointerExit(d));
        if (target is not null) Send<IPointerEnterHandler>(target, track.Data, static (h, d) => h.OnPointerEnter(d));
    }

    private static bool Usable(GameObject? obj) => obj is not null && !obj.IsDestroyed && obj.ActiveInHierarchy;

    /// <summary>The hit object or its nearest ancestor with an enabled component implementing <typeparamref name="T"/>.</summary>
    internal static GameObject? FindHandler<T>(GameObject? hit) where T : class
    {
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T && components[i].IsActiveAndEnabled) return t.GameObject;
        }
        return null;
    }

    private static GameObject? FindHoverTarget(GameObject? hit)
    {
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is IPointerEnterHandler or IPointerExitHandler && components[i].IsActiveAndEnabled) return t.GameObject;
        }
        return null;
    }

    /// <summary>Calls every enabled handler of <typeparamref name="T"/> on the object.</summary>
    private static void Send<T>(GameObject target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        var components = target.Components;
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
            if (components[i] is T handler && components[i].IsActiveAndEnabled) call(handler, data);
    }

    private PointerTrack? Find(int id)
    {
        for (int i = 0; i < _tracks.Count; i++)
            if (_tracks[i].Data.PointerId == id) return _tracks[i];
        return null;
    }

    private PointerTrack Add(int id, Vector2 position)
    {
        var track = new PointerTrack();
        track.Data.PointerId = id;
        track.Data.Position = position;
        _tracks.Add(track);
        return track;
    }

    private sealed class PointerTrack
    {
        public readonly PointerEventData Data = new();
        public bool Pressed;
        public GameObject? Press;
        public GameObject? Click;
        public GameObject? Drag;
        public GameObject? Hover;
    }
}
