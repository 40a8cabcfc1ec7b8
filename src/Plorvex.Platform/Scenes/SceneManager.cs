using Microsoft.Extensions.Logging;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;

namespace Plorvex.Platform.Scenes;

/// <summary>
/// Scenes by build index. A load replaces the active scene at the end of the frame; objects marked to survive stay.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly SortedDictionary<int, (string Name, Func<SceneBuilder> Factory)> _registered = new();
    private readonly List<SceneLoadOperation> _loads = new();
    private readonly List<GameObject> _scratch = new();
    private int? _pendingIndex;
    private SceneBuilder? _pendingBuilder;

    internal SceneManager(World world)
    {
        _world = world;
        ActiveScene = new Scene(-1, "Empty");
        SurvivorScene = new Scene(-1, "DontDestroyOnLoad");
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>The scene that holds objects marked to survive scene changes.</summary>
    public Scene SurvivorScene { get; }

    public int SceneCount => _registered.Count;

    /// <summary>Raised after a new scene has been built and its objects have woken.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised before the active scene's objects are destroyed for a load.</summary>
    public event Action<Scene>? SceneUnloading;

    public void Register(int buildIndex, string name, Func<SceneBuilder> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        _registered[buildIndex] = (name, factory);
    }

    public bool IsRegistered(int buildIndex) => _registered.ContainsKey(buildIndex);

    public string NameOf(int buildIndex) => _registered.TryGetValue(buildIndex, out var entry)
        ? entry.Name
        : throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "No scene has that build index.");

    public int IndexOf(string name)
    {
        foreach (var (index, entry) in _registered)
        {
            if (entry.Name == name)
            {
                return index;
            }
        }
        throw new ArgumentException($"No scene is named '{name}'.", nameof(name));
    }

    /// <summary>Replaces the active scene with scene <paramref name="buildIndex"/> at the end of this frame.</summary>
    public void LoadScene(int buildIndex)
    {
        var builder = CreateBuilder(buildIndex);
        foreach (var _ in builder.Prepare(_world))
        {
            // A synchronous load does all its loading work now.
        }
        _pendingIndex = buildIndex;
        _pendingBuilder = builder;
    }

    public void LoadScene(string name) => LoadScene(IndexOf(name));

    /// <summary>Starts loading scene <paramref name="buildIndex"/>: one slice of its loading work per frame.</summary>
    public SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        var operation = CreateOperation(buildIndex, CreateBuilder(buildIndex));
        _loads.Add(operation);
        return operation;
    }

    public SceneLoadOperation LoadSceneAsync(string name) => LoadSceneAsync(IndexOf(name));

    /// <summary>Marks an object (moved to the root) to survive scene changes.</summary>
    public void DontDestroyOnLoad(GameObject gameObject)
    {
        var root = gameObject.Transform.Root.GameObject;
        if (root.Scene == SurvivorScene)
        {
            return;
        }
        root.Scene.RemoveRoot(root);
        ObjectRegistry.SetSceneRecursive(root, SurvivorScene);
        SurvivorScene.AddRoot(root);
    }

    /// <summary>Moves a root object (a pooled copy leaving its holder) into the active scene.</summary>
    internal void MoveRootToActiveScene(GameObject root)
    {
        if (root.Scene == ActiveScene || root.Transform.Parent is not null)
        {
            return;
        }
        root.Scene.RemoveRoot(root);
        ObjectRegistry.SetSceneRecursive(root, ActiveScene);
        ActiveScene.AddRoot(root);
    }

    /// <summary>Builds a scene at once, outside the frame loop: used by hosts to open the first scene.</summary>
    public void LoadImmediately(int buildIndex)
    {
        LoadScene(buildIndex);
        ApplyPending();
    }

    private SceneBuilder CreateBuilder(int buildIndex)
    {
        if (!_registered.TryGetValue(buildIndex, out var entry))
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "No scene has that build index.");
        }
        return entry.Factory();
    }

    /// <summary>Advances asynchronous loads by one slice each (frame step 4).</summary>
    internal void AdvanceLoads()
    {
        for (var i = 0; i < _loads.Count; i++)
        {
            var load = _loads[i];
            if (load.Ready)
            {
                continue;
            }
            if (load.Work.MoveNext())
            {
                // Never backwards, never 1 before the work has ended, and a broken report (NaN) moves nothing.
                var reported = load.Work.Current;
                load.Progress = float.IsNaN(reported) ? load.Progress : Math.Clamp(reported, load.Progress, 0.999f);
            }
            else
            {
                load.Ready = true;
                load.Progress = 1f;
            }
        }
    }

    /// <summary>End of frame: carries out a pending load, or the first ready asynchronous load allowed to activate.</summary>
    internal void ApplyPending()
    {
        if (_pendingIndex is null)
        {
            for (var i = 0; i < _loads.Count; i++)
            {
                var load = _loads[i];
                if (load.Ready && load.AllowSceneActivation)
                {
                    _loads.RemoveAt(i);
                    _pendingIndex = load.BuildIndex;
                    _pendingBuilder = ((AsyncWork)load.Work).Builder;
                    Activate();
                    load.IsDone = true;
                    load.RaiseCompleted();
                    return;
                }
            }
            return;
        }
        Activate();
    }

    private void Activate()
    {
        var index = _pendingIndex!.Value;
        var builder = _pendingBuilder!;
        _pendingIndex = null;
        _pendingBuilder = null;
        var old = ActiveScene;
        SceneUnloading?.Invoke(old);
        _scratch.Clear();
        _scratch.AddRange(old.RootObjects);
        foreach (var root in _scratch)
        {
            _world.Lifecycle.DestroyNow(root);
        }
        _scratch.Clear();
        ActiveScene = new Scene(index, _registered[index].Name);
        _world.Log.LogInformation("Scene {Index} '{Name}' loaded", index, ActiveScene.Name);
        using (_world.Lifecycle.BeginConstruction())
        {
            builder.Build(_world);
        }
        SceneLoaded?.Invoke(ActiveScene);
    }

    private SceneLoadOperation CreateOperation(int buildIndex, SceneBuilder builder) =>
        new(buildIndex, new AsyncWork(builder, builder.Prepare(_world).GetEnumerator()));

    /// <summary>The loading work of one asynchronous load, remembering its builder for activation.</summary>
    private sealed class AsyncWork(SceneBuilder builder, IEnumerator<float> inner) : IEnumerator<float>
    {
        public SceneBuilder Builder { get; } = builder;
        public float Current => inner.Current;
        object System.Collections.IEnumerator.Current => Current;
        public bool MoveNext() => inner.MoveNext();
        public void Reset() => inner.Reset();
        public void Dispose() => inner.Dispose();
    }
}
