using System.Numerics;
using Zarnith.Engine.Core;

namespace Zarnith;

/// <summary>
/// Named pools of pre-made, inactive local objects (projectiles, effects, popups). An object is free exactly
/// when it is inactive, so whatever deactivates a pooled object returns it.
/// </summary>
public sealed class ObjectPooler : Component
{
    public Pool[] pools = [];

    protected override void OnStart()
    {
        foreach (var pool in pools)
        {
            for (int i = 0; i < pool.startingQuantity; i++)
            {
                // Made inactive from the start, so nothing of the copy wakes before its first use.
                var copy = Runtime.Templates.Instantiate(pool.poolTemplate, Vector3.Zero, 0f, pool.startingParent, static o => o.SetActive(false));
                pool.pooledObjects.Add(copy);
            }
        }
    }

    /// <summary>
    /// Takes a free object of the pool (or makes a new one when all are busy) and places it. A reused object is
    /// activated before it is placed, so its own activation logic runs first.
    /// </summary>
    public GameObject? Spawn(string poolName, Vector3 position, float? rotation = null, Transform? parentTransform = null)
    {
        var pool = Find(poolName);
        if (pool is null)
        {
            Helper.LogError(this, "There's no pool named \"" + poolName + "\"! Check the spelling or add a new pool with this name.");
            return null;
        }
        float rot = rotation ?? 0f;
        var objects = pool.pooledObjects;
        for (int i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (obj.IsDestroyed || obj.ActiveSelf) continue;
            obj.SetActive(true);
            obj.Transform.LocalPosition = position;
            obj.Transform.LocalRotation = rot;
            if (parentTransform is not null) obj.Transform.SetParent(parentTransform, keepWorld: false);
            return obj;
        }
        var grown = Runtime.Templates.Instantiate(pool.poolTemplate, position, rot);
        objects.Add(grown);
        return grown;
    }

    private Pool? Find(string poolName)
    {
        foreach (var pool in pools)
            if (string.Equals(pool.poolName, poolName, StringComparison.Ordinal)) return pool;
        return null;
    }

    public sealed class Pool
    {
        public string poolName = "";
        public List<GameObject> pooledObjects = new();
        public Template poolTemplate = null!;
        public Transform? startingParent;
        public int startingQuantity = 10;
    }
}
