using Plorvex.Platform.Hosting;
using Plorvex.Platform.Scenes;

namespace Plorvex.Platform.Objects;

/// <summary>A named thing in a scene: a transform, a tag, an activation flag and an ordered list of components.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new(4);
    private string _tag = Tags.Untagged;
    private bool _activeSelf = true;
    private int _layer;
    internal bool ActiveInHierarchyCached;
    internal bool DestroyRequested;
    internal bool Destroyed;
    /// <summary>Creation order across the world, for lookups that must answer as a scan of every object would.</summary>
    internal long Sequence;

    /// <summary>Creates an active object at the root of the world's active scene.</summary>
    public GameObject(World world, string name = "GameObject")
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
        Scene = world.Scenes.ActiveScene;
        ActiveInHierarchyCached = true;
        world.Objects.Register(this);
    }

    public World World { get; }
    public string Name { get; set; }
    public Transform Transform { get; }

    /// <summary>The scene the object belongs to (its root's scene).</summary>
    public Scene Scene { get; internal set; }

    public IReadOnlyList<Component> Components => _components;

    public string Tag
    {
        get => _tag;
        set
        {
            value ??= Tags.Untagged;
            if (_tag == value)
            {
                return;
            }
            World.Objects.Retag(this, _tag, value);
            _tag = value;
        }
    }

    /// <summary>The physics layer (0 to 31) whose row of the collision matrix this object's colliders follow.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)value, 32u, nameof(value));
            if (_layer != value)
            {
                _layer = value;
                World.Physics.LayerChanged(this);
            }
        }
    }

    /// <summary>The pool this object came from and goes back to, if any.</summary>
    internal ObjectPool? Pool;
    internal bool InPool;

    /// <summary>True for <paramref name="root"/> itself and every object in its hierarchy.</summary>
    internal bool IsSelfOrBelow(GameObject root)
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject == root)
            {
                return true;
            }
        }
        return false;
    }

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => ActiveInHierarchyCached && !Destroyed;
    public bool IsDestroyed => Destroyed;

    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }
        _activeSelf = value;
        World.Lifecycle.RefreshHierarchy(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)World.Lifecycle.Attach(this, new T());

    /// <summary>Adds a component whose fields are set by <paramref name="init"/> before its creation step runs.</summary>
    public T AddComponent<T>(Action<T> init) where T : Component, new()
    {
        var component = new T();
        init(component);
        return (T)World.Lifecycle.Attach(this, component);
    }

    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T match && !_components[i].Destroyed)
            {
                return match;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T match && !_components[i].Destroyed)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>The first match on this object or its descendants, depth first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        GetComponents(results);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].GameObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    internal List<Component> ComponentList => _components;

    public override string ToString() => Name;
}
