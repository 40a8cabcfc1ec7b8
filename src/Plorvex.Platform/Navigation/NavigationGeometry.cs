using System.Numerics;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Physics;

namespace Plorvex.Platform.Navigation;

/// <summary>
/// What a bake needs: the walkable ground areas and the obstacle boxes on them. Plain data, so it can be made on
/// the main thread (from a scene or from a builder's own layout) and baked on a worker.
/// </summary>
public sealed class NavigationGeometry
{
    private readonly List<(Vector2 Min, Vector2 Max, float Height)> _grounds = new();
    private readonly List<Bounds> _obstacles = new();

    public IReadOnlyList<(Vector2 Min, Vector2 Max, float Height)> Grounds => _grounds;
    public IReadOnlyList<Bounds> Obstacles => _obstacles;

    /// <summary>A walkable rectangle (X and Z) at a height.</summary>
    public NavigationGeometry AddGround(Vector2 min, Vector2 max, float height)
    {
        _grounds.Add((Vector2.Min(min, max), Vector2.Max(min, max), height));
        return this;
    }

    public NavigationGeometry AddObstacle(Bounds bounds)
    {
        _obstacles.Add(bounds);
        return this;
    }

    /// <summary>
    /// The static colliders of the world (solid colliders on active objects without a rigid body): ground colliders
    /// as ground, the others as obstacles. Works inside a scene's build too, before the colliders have woken.
    /// </summary>
    public static NavigationGeometry FromScene(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var geometry = new NavigationGeometry();
        var colliders = new List<Collider>();
        world.Objects.FindObjectsOfType(colliders);
        foreach (var collider in colliders)
        {
            if (collider.IsTrigger || collider.GetComponent<Rigidbody>() is not null)
            {
                continue;
            }
            var bounds = collider.Bounds;
            if (collider is GroundCollider ground)
            {
                geometry.AddGround(new Vector2(bounds.Min.X, bounds.Min.Z), new Vector2(bounds.Max.X, bounds.Max.Z), ground.SurfaceHeight);
            }
            else
            {
                geometry.AddObstacle(bounds);
            }
        }
        return geometry;
    }
}
