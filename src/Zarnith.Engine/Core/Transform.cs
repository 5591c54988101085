using System.Numerics;

namespace Zarnith.Engine.Core;

/// <summary>
/// Position, rotation about z (degrees) and scale of a game object, relative to its parent.
/// World values are computed on demand from the parent chain; objects are shallow so this stays cheap.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private float _localRotation;
    private Vector3 _localScale = Vector3.One;

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    /// <summary>Raised after the world pose changed through this transform (physics uses it to move bodies).</summary>
    internal event Action<Transform>? Moved;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; NotifyMoved(); }
    }

    /// <summary>Rotation about z in degrees, relative to the parent.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; NotifyMoved(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; NotifyMoved(); }
    }

    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Parent.TransformPoint(_localPosition);
        set { _localPosition = Parent is null ? value : Parent.InverseTransformPoint(value); NotifyMoved(); }
    }

    /// <summary>World rotation about z in degrees.</summary>
    public float Rotation
    {
        get => Parent is null ? _localRotation : Parent.Rotation + _localRotation;
        set { _localRotation = Parent is null ? value : value - Parent.Rotation; NotifyMoved(); }
    }

    /// <summary>Product of the scales up the chain (exact for unrotated or uniformly scaled chains).</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    /// <summary>Direction of this object's local +x axis in world space.</summary>
    public Vector2 Right
    {
        get
        {
            float r = Rotation * Angles.DegreesToRadians;
            return new Vector2(MathF.Cos(r), MathF.Sin(r));
        }
    }

    /// <summary>Direction of this object's local +y axis in world space.</summary>
    public Vector2 Up
    {
        get
        {
            float r = Rotation * Angles.DegreesToRadians;
            return new Vector2(-MathF.Sin(r), MathF.Cos(r));
        }
    }

    /// <summary>
    /// A point given in this object's space, in world space: scaled by the lossy scale, then turned by the world
    /// rotation. That is how renderers draw an object, so children of a flipped, rotated parent sit where its
    /// picture shows them.
    /// </summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        Vector3 scaled = local * LossyScale;
        float r = Rotation * Angles.DegreesToRadians;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return Position + new Vector3(scaled.X * c - scaled.Y * s, scaled.X * s + scaled.Y * c, scaled.Z);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Vector3 d = world - Position;
        float r = -Rotation * Angles.DegreesToRadians;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        var unrotated = new Vector3(d.X * c - d.Y * s, d.X * s + d.Y * c, d.Z);
        Vector3 scale = LossyScale;
        return new Vector3(
            scale.X == 0 ? 0 : unrotated.X / scale.X,
            scale.Y == 0 ? 0 : unrotated.Y / scale.Y,
            scale.Z == 0 ? 0 : unrotated.Z / scale.Z);
    }

    /// <summary>
    /// Attaches to a new parent (null = scene root). With <paramref name="keepWorld"/> the world pose is kept and
    /// the local values recomputed; otherwise the local values are kept as they are.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become a child of itself or of its descendants.");
        Vector3 worldPos = Position;
        float worldRot = Rotation;
        Vector3 worldScale = LossyScale;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        if (keepWorld)
        {
            _localPosition = parent is null ? worldPos : parent.InverseTransformPoint(worldPos);
            _localRotation = parent is null ? worldRot : worldRot - parent.Rotation;
            Vector3 ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(ps.X == 0 ? 0 : worldScale.X / ps.X, ps.Y == 0 ? 0 : worldScale.Y / ps.Y, ps.Z == 0 ? 0 : worldScale.Z / ps.Z);
        }
        GameObject.OnParentChanged();
        NotifyMoved();
    }

    public void SetAsFirstSibling() => MoveInSiblings(0);

    public void SetAsLastSibling() => MoveInSiblings(int.MaxValue);

    private void MoveInSiblings(int index)
    {
        if (Parent is null)
        {
            GameObject.Scene?.MoveRoot(GameObject, index);
            return;
        }
        Parent._children.Remove(this);
        Parent._children.Insert(Math.Min(index, Parent._children.Count), this);
    }

    /// <summary>Finds a direct child by name, or a descendant by a path "a/b/c".</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current!._children)
                if (child.GameObject.Name == part) { next = child; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    private void NotifyMoved()
    {
        Moved?.Invoke(this);
        for (int i = 0; i < _children.Count; i++) _children[i].NotifyMoved();
    }
}
