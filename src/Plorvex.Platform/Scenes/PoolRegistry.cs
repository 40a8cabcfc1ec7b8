using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;

namespace Plorvex.Platform.Scenes;

/// <summary>
/// The world's object pools, one per template (see <see cref="ObjectPool"/> for the lifecycle of a pooled copy).
/// <code>
/// var bullets = world.Pools.For(bulletTemplate);
/// var bullet = bullets.Take(muzzle.Position, muzzle.Rotation);
/// world.Pools.Return(bullet);
/// </code>
/// </summary>
public sealed class PoolRegistry
{
    private readonly World _world;
    private readonly Dictionary<Template, ObjectPool> _pools = new(ReferenceEqualityComparer.Instance);

    internal PoolRegistry(World world)
    {
        _world = world;
        world.Scenes.SceneUnloading += ReturnOutstanding;
    }

    /// <summary>The pool of <paramref name="template"/>, made on first request.</summary>
    public ObjectPool For(Template template, int capacity = 64)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!_pools.TryGetValue(template, out var pool))
        {
            pool = new ObjectPool(_world, template, capacity);
            _pools.Add(template, pool);
        }
        return pool;
    }

    /// <summary>The pool of the template registered at <paramref name="path"/> in the world's resources.</summary>
    public ObjectPool For(string path, int capacity = 64) =>
        For(_world.Resources.Load(path) ?? throw new ArgumentException($"No template is registered at '{path}'.", nameof(path)), capacity);

    /// <summary>Objects all pools keep while nothing uses them (see <see cref="ObjectPool.ParkedObjectCount"/>).</summary>
    public int ParkedObjectCount
    {
        get
        {
            var count = 0;
            foreach (var pool in _pools.Values)
            {
                count += pool.ParkedObjectCount;
            }
            return count;
        }
    }

    /// <summary>Returns a pooled copy to its pool; an object from no pool is destroyed instead.</summary>
    public void Return(GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        if (gameObject.Pool is { } pool)
        {
            pool.Return(gameObject);
        }
        else
        {
            _world.Destroy(gameObject);
        }
    }

    // Copies out at the root of a scene that goes would be destroyed with it; they go back to their pools.
    private void ReturnOutstanding(Scene scene)
    {
        var roots = scene.RootObjects;
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            if (i < roots.Count && roots[i] is { Pool: { } pool, InPool: false } root)
            {
                pool.Return(root);
            }
        }
    }
}
