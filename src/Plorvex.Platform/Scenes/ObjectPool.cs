using System.Numerics;
using Microsoft.Extensions.Logging;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;

namespace Plorvex.Platform.Scenes;

/// <summary>
/// Copies of one template, taken and returned instead of made and destroyed, so steady spawning allocates nothing.
/// <para>A copy is made (Awake, OnEnable) and switched off (OnDisable) when the pool is filled or runs dry. A take
/// places it, runs <see cref="IPoolReset.ResetForReuse"/> on components that have started, then switches it on
/// (OnEnable); <c>Start</c> runs once, before its first update. A return cancels the delayed and repeating calls
/// and stops the routines of every component on the copy, switches it off (OnDisable) and parks it under the
/// pool's holder, which survives scene changes; copies still out when their scene unloads are returned first, so
/// nothing they scheduled outlives the scene. A copy destroyed while out is simply replaced later.</para>
/// </summary>
public sealed class ObjectPool
{
    private readonly World _world;
    private readonly Stack<GameObject> _free;
    private readonly List<IPoolReset> _resets = new(8);
    private GameObject? _holder;

    internal ObjectPool(World world, Template template, int capacity)
    {
        _world = world;
        Template = template;
        _free = new Stack<GameObject>(capacity);
    }

    public Template Template { get; }

    /// <summary>Copies parked and ready to take.</summary>
    public int FreeCount => _free.Count;

    /// <summary>Copies this pool has made so far.</summary>
    public int CreatedCount { get; private set; }

    /// <summary>Makes copies until <paramref name="count"/> are free.</summary>
    public void Fill(int count)
    {
        while (_free.Count < count)
        {
            Park(Create());
        }
    }

    /// <summary>
    /// Loading work for a scene builder: fills the pool to <paramref name="count"/>, <paramref name="perFrame"/>
    /// copies a frame, yielding the share done (0 to 1).
    /// </summary>
    public IEnumerable<float> FillOverFrames(int count, int perFrame = 16)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(perFrame);
        var start = _free.Count;
        while (_free.Count < count)
        {
            for (var i = 0; i < perFrame && _free.Count < count; i++)
            {
                Park(Create());
            }
            yield return count <= start ? 1f : (float)(_free.Count - start) / (count - start);
        }
    }

    /// <summary>A copy placed at a world pose (under <paramref name="parent"/> if given), switched on.</summary>
    public GameObject Take(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        while (_free.Count > 0)
        {
            var gameObject = _free.Pop();
            if (!gameObject.IsDestroyed)
            {
                Reuse(gameObject, position, rotation, parent);
                return gameObject;
            }
        }
        var fresh = _world.Instantiate(Template, position, rotation, parent);
        Adopt(fresh);
        return fresh;
    }

    /// <summary>Switches a copy off and parks it for the next take. Returning a copy twice does nothing.</summary>
    public void Return(GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        if (gameObject.Pool != this)
        {
            throw new ArgumentException($"'{gameObject.Name}' did not come from the pool of '{Template.Name}'.", nameof(gameObject));
        }
        if (gameObject.InPool || gameObject.IsDestroyed || gameObject.DestroyRequested)
        {
            return;
        }
        Park(gameObject);
    }

    /// <summary>Destroys every parked copy (copies that are out stay until returned or destroyed).</summary>
    public void Clear()
    {
        while (_free.Count > 0)
        {
            _world.Destroy(_free.Pop());
        }
    }

    private GameObject Create()
    {
        var gameObject = _world.Instantiate(Template);
        Adopt(gameObject);
        return gameObject;
    }

    private void Adopt(GameObject gameObject)
    {
        gameObject.Pool = this;
        CreatedCount++;
    }

    private void Park(GameObject gameObject)
    {
        // What the copy's last use scheduled must not go off in a later scene or on its next use.
        _world.Calls.CancelAllUnder(gameObject);
        _world.Routines.StopAllUnder(gameObject);
        gameObject.SetActive(false);
        gameObject.InPool = true;
        gameObject.Transform.SetParent(Holder(), worldPositionStays: false);
        _free.Push(gameObject);
    }

    private void Reuse(GameObject gameObject, Vector3 position, Quaternion rotation, Transform? parent)
    {
        var transform = gameObject.Transform;
        transform.SetParent(parent, worldPositionStays: false);
        if (parent is null)
        {
            _world.Scenes.MoveRootToActiveScene(gameObject);
        }
        transform.SetPositionAndRotation(position, rotation);
        gameObject.InPool = false;
        _resets.Clear();
        gameObject.GetComponentsInChildren(_resets, includeInactive: true);
        for (var i = 0; i < _resets.Count; i++)
        {
            if (_resets[i] is Component { Started: true } component)
            {
                try
                {
                    _resets[i].ResetForReuse();
                }
                catch (Exception ex)
                {
                    _world.Log.LogError(ex, "Resetting {Component} for reuse failed", component);
                    _world.RaiseComponentFailure(component, ex);
                }
            }
        }
        _resets.Clear();
        gameObject.SetActive(true);
    }

    /// <summary>Objects the pool keeps while nothing uses them: its holder and every parked copy with its children.</summary>
    public int ParkedObjectCount => _holder is null || _holder.IsDestroyed ? 0 : Count(_holder.Transform);

    private static int Count(Transform transform)
    {
        var count = 1;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            count += Count(transform.GetChild(i));
        }
        return count;
    }

    // The holder keeps parked copies out of the scenes' roots, so they outlive scene changes.
    private Transform Holder()
    {
        if (_holder is null || _holder.IsDestroyed)
        {
            _holder = new GameObject(_world, "Pool: " + Template.Name);
            _world.DontDestroyOnLoad(_holder);
        }
        return _holder.Transform;
    }
}
