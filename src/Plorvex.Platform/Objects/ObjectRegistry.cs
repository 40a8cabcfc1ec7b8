/*
 * Indexes a world's objects twice, in one creation-ordered list and in one list per tag, and keeps
 * the scenes' root lists in step. Register and Unregister change both indexes together, while
 * Retag moves an object between tag lists. Transform.SetParent calls Reparent before it assigns
 * the new parent, so the old parent can still be read there. The searches scan these lists from
 * the front, so list order decides which match is returned first.
 */
using Plorvex.Platform.Hosting;

namespace Plorvex.Platform.Objects;

/// <summary>Every live object of a world, indexed by tag, with the finding operations scenes rely on.</summary>
public sealed class ObjectRegistry
{
    private readonly World _world;
    private readonly List<GameObject> _all = new(256);
    /// <summary>
    /// Ordinal comparison makes tags case-sensitive. A list stays here after its last object leaves
    /// and is reused.
    /// </summary>
    private readonly Dictionary<string, List<GameObject>> _byTag = new(StringComparer.Ordinal);
    private long _created;

    internal ObjectRegistry(World world) => _world = world;

    /// <summary>Every live object, in creation order.</summary>
    public IReadOnlyList<GameObject> All => _all;

    internal void Register(GameObject gameObject)
    {
        // Incremented before use, so the first object gets 1 and numbers are not reused after an
        // Unregister.
        gameObject.Sequence = ++_created;
        _all.Add(gameObject);
        TagList(gameObject.Tag).Add(gameObject);
        // Every object starts as a root of its scene, so Scene must be set by now; Reparent takes
        // it off the root list when it gains a parent.
        gameObject.Scene.AddRoot(gameObject);
    }

    internal void Unregister(GameObject gameObject)
    {
        _all.Remove(gameObject);
        // Relies on Tag still naming the list the object is filed under, which is why a tag change
        // has to go through Retag.
        TagList(gameObject.Tag).Remove(gameObject);
        if (gameObject.Transform.Parent is null)
        {
            gameObject.Scene.RemoveRoot(gameObject);
        }
    }

    internal void Retag(GameObject gameObject, string oldTag, string newTag)
    {
        TagList(oldTag).Remove(gameObject);
        // Appended at the end, so a tag's list follows the order of tagging: an old object
        // retagged now is found after those already there.
        TagList(newTag).Add(gameObject);
    }

    internal void Reparent(GameObject child, Transform? newParent)
    {
        // Parent is still the old one here. A root must leave its scene's list before
        // SetSceneRecursive changes child.Scene, or the removal would go to the wrong scene.
        if (child.Transform.Parent is null)
        {
            child.Scene.RemoveRoot(child);
        }
        if (newParent is null)
        {
            child.Scene.AddRoot(child);
        }
        else
        {
            SetSceneRecursive(child, newParent.GameObject.Scene);
        }
    }

    /// <summary>
    /// Each object holds its own Scene reference, so the whole subtree is updated; root lists are
    /// not touched.
    /// </summary>
    internal static void SetSceneRecursive(GameObject gameObject, Scenes.Scene scene)
    {
        gameObject.Scene = scene;
        var children = gameObject.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            SetSceneRecursive(children[i].GameObject, scene);
        }
    }

    /// <summary>The first active object with the tag, or null.</summary>
    public GameObject? FindWithTag(string tag)
    {
        // Looks up directly instead of through TagList, so asking for an unknown tag does not
        // create an empty list.
        if (!_byTag.TryGetValue(tag, out var list))
        {
            return null;
        }
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].ActiveInHierarchy && !list[i].DestroyRequested)
            {
                return list[i];
            }
        }
        return null;
    }

    /// <summary>Adds every active object with the tag to <paramref name="results"/>.</summary>
    public void FindAllWithTag(string tag, List<GameObject> results)
    {
        if (!_byTag.TryGetValue(tag, out var list))
        {
            return;
        }
        // Appends without clearing, so results keeps whatever the caller had in it.
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].ActiveInHierarchy)
            {
                results.Add(list[i]);
            }
        }
    }

    public GameObject[] FindAllWithTag(string tag)
    {
        var results = new List<GameObject>();
        FindAllWithTag(tag, results);
        return results.ToArray();
    }

    /// <summary>The first component of type <typeparamref name="T"/>: on active objects and enabled, unless <paramref name="includeInactive"/>.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        for (var i = 0; i < _all.Count; i++)
        {
            var gameObject = _all[i];
            if (gameObject.Destroyed || (!includeInactive && !gameObject.ActiveInHierarchy))
            {
                continue;
            }
            var components = gameObject.ComponentList;
            for (var c = 0; c < components.Count; c++)
            {
                // T may be a base class or an interface. includeInactive lifts the active and
                // enabled tests, but destroyed components are still skipped.
                if (components[c] is T match && !components[c].Destroyed && (includeInactive || components[c].Enabled))
                {
                    return match;
                }
            }
        }
        return null;
    }

    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (var i = 0; i < _all.Count; i++)
        {
            var gameObject = _all[i];
            if (gameObject.Destroyed || (!includeInactive && !gameObject.ActiveInHierarchy))
            {
                continue;
            }
            var components = gameObject.ComponentList;
            for (var c = 0; c < components.Count; c++)
            {
                if (components[c] is T match && !components[c].Destroyed && (includeInactive || components[c].Enabled))
                {
                    // Added per component, so an object with two matches appears twice.
                    results.Add(match);
                }
            }
        }
    }

    /// <summary>The first object with the name, searched across all live objects.</summary>
    public GameObject? Find(string name)
    {
        // Inactive objects are passed over; among active ones sharing a name, the earliest created
        // wins.
        for (var i = 0; i < _all.Count; i++)
        {
            if (_all[i].Name == name && _all[i].ActiveInHierarchy)
            {
                return _all[i];
            }
        }
        return null;
    }

    private List<GameObject> TagList(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list))
        {
            list = new List<GameObject>();
            _byTag[tag] = list;
        }
        return list;
    }

    internal World World => _world;
}
