using Plorvex.Platform.Objects;

namespace Plorvex.Platform.Scenes;

/// <summary>A loaded scene: its build index, name and root objects in creation order.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(int buildIndex, string name)
    {
        BuildIndex = buildIndex;
        Name = name;
    }

    /// <summary>The index the scene was registered under; -1 for the survivors' scene and the empty start scene.</summary>
    public int BuildIndex { get; }
    public string Name { get; }
    public IReadOnlyList<GameObject> RootObjects => _roots;

    internal void AddRoot(GameObject gameObject) => _roots.Add(gameObject);
    internal void RemoveRoot(GameObject gameObject) => _roots.Remove(gameObject);
    internal int RootIndexOf(GameObject gameObject) => _roots.IndexOf(gameObject);

    public override string ToString() => $"{Name} ({BuildIndex})";
}
