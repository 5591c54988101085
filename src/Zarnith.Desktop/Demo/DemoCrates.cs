using System.Numerics;
using Zarnith.Engine.Core;
using Zarnith.Engine.Physics;
using Zarnith.Engine.Rendering;

namespace Zarnith.Desktop.Demo;

/// <summary>
/// Crates that fall onto the floor and pile up; every few seconds the lowest-numbered crate is lifted back to the
/// top, so bodies keep falling for as long as the demo runs without creating anything new.
/// </summary>
internal sealed class DemoCrates : Component
{
    private const float DropHeight = 9f;
    private const float RecycleSeconds = 1.2f;
    private readonly List<Rigidbody> _crates = new();
    private int _next;
    private float _untilRecycle = RecycleSeconds;

    public void Add(Rigidbody crate) => _crates.Add(crate);

    protected override void OnUpdate()
    {
        if (_crates.Count == 0) return;
        _untilRecycle -= Time.DeltaTime;
        if (_untilRecycle > 0f) return;
        _untilRecycle = RecycleSeconds;
        var crate = _crates[_next];
        _next = (_next + 1) % _crates.Count;
        crate.Transform.Position = new Vector3(Runtime.Random.Range(-3f, 3f), DropHeight, 0f);
        crate.Transform.Rotation = Runtime.Random.Range(-30f, 30f);
    }

    /// <summary>Builds the floor's collider and <paramref name="count"/> crates stacked in the air above it.</summary>
    public static void Build(GameObject floor, Sprite? crateSprite, float groundTop, int count)
    {
        var ground = floor.AddComponent<BoxCollider>();
        ground.Size = new Vector2(40f, 4f);
        ground.Offset = new Vector2(20f, 2f);

        var spawner = floor.AddComponent<DemoCrates>();
        for (int i = 0; i < count; i++)
        {
            var crate = floor.Scene.CreateObject($"Crate {i}");
            crate.Transform.Position = new Vector3(-2f + i % 4 * 1.3f, groundTop + 3f + i * 1.2f, 0f);
            crate.Transform.Rotation = i * 17f % 40f - 20f;
            if (crateSprite is not null)
            {
                var renderer = crate.AddComponent<SpriteRenderer>();
                renderer.Sprite = crateSprite;
                renderer.SortingOrder = 8;
            }
            var box = crate.AddComponent<BoxCollider>();
            box.Size = Vector2.One;
            box.Offset = new Vector2(0.5f, 0.5f); // the tile's pivot is its bottom-left corner
            box.Friction = 0.6f;
            var body = crate.AddComponent<Rigidbody>();
            body.Mass = 1f;
            spawner.Add(body);
        }
    }
}
