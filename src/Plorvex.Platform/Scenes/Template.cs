using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;

namespace Plorvex.Platform.Scenes;

/// <summary>
/// A named recipe for an object tree, instantiated as often as needed (what an editor would keep as a prefab).
/// The build runs inside a construction scope, so the tree's creation steps run once it is complete and placed.
/// </summary>
public sealed class Template(string name, Func<World, GameObject> build)
{
    public string Name { get; } = name;

    internal GameObject Build(World world)
    {
        var root = build(world);
        root.Name = Name;
        return root;
    }

    public override string ToString() => Name;
}
