using System.Numerics;
using Zarnith.Engine.Core;

namespace Zarnith.Engine.Rendering;

/// <summary>
/// Keeps its object, a child of the renderer's object, on a named point of the picture the renderer shows, frame
/// by frame (a hat on a bobbing head). While the picture names no such point, the children are hidden (the hat
/// comes off a figure lying down).
/// </summary>
public sealed class AttachPoint : Component
{
    public SpriteRenderer? Source { get; set; }
    public string PointName { get; set; } = "";

    protected internal override void OnLateUpdate() => Follow();

    /// <summary>Moves onto the point of the picture shown now, and shows or hides the children.</summary>
    public void Follow()
    {
        if (Source?.Sprite is not { } sprite) return;
        bool found = sprite.TryGetPoint(PointName, out var point);
        if (found)
        {
            if (Source.FlipX) point.X = -point.X;
            if (Source.FlipY) point.Y = -point.Y;
            var local = new Vector3(point, Transform.LocalPosition.Z);
            if (Transform.LocalPosition != local) Transform.LocalPosition = local;
        }
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (child.ActiveSelf != found) child.SetActive(found);
        }
    }
}
