namespace Plorvex.Platform.Scenes;

/// <summary>Templates and other assets by path, e.g. "Characters/Regular Joe" or "Guns/Pistol".</summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<string, object> _byPath = new(StringComparer.Ordinal);

    public void Register(string path, object asset)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(asset);
        _byPath[path] = asset;
    }

    /// <summary>The asset at <paramref name="path"/> if it is a <typeparamref name="T"/>; null when missing.</summary>
    public T? Load<T>(string path) where T : class => _byPath.TryGetValue(path, out var asset) ? asset as T : null;

    public Template? Load(string path) => Load<Template>(path);

    public bool Contains(string path) => _byPath.ContainsKey(path);

    /// <summary>Every path under a folder ("Characters/"), sorted.</summary>
    public IReadOnlyList<string> PathsUnder(string folder)
    {
        var prefix = folder.EndsWith('/') ? folder : folder + "/";
        var paths = new List<string>();
        foreach (var path in _byPath.Keys)
        {
            if (path.StartsWith(prefix, StringComparison.Ordinal))
            {
                paths.Add(path);
            }
        }
        paths.Sort(StringComparer.Ordinal);
        return paths;
    }
}
