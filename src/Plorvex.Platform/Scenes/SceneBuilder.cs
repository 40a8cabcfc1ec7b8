using Plorvex.Platform.Hosting;

namespace Plorvex.Platform.Scenes;

/// <summary>
/// Builds one scene. A fresh builder is made for every load, so <see cref="Prepare"/> can keep what it made
/// (meshes, baked surfaces) for <see cref="Build"/>.
/// </summary>
public abstract class SceneBuilder
{
    /// <summary>
    /// The loading work done before the scene is activated. Each step yields the fraction done so far (0 to 1);
    /// an asynchronous load runs one step per frame, so long work (a bake on a worker thread) yields while it runs.
    /// </summary>
    public virtual IEnumerable<float> Prepare(World world)
    {
        yield break;
    }

    /// <summary>Creates the scene's objects. Runs inside a construction scope: creation steps run after it returns.</summary>
    public abstract void Build(World world);
}
