using System.Numerics;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.Scenes;

namespace Plorvex.Content.DebugScenes;

/// <summary>
/// A hidden scene for looking at the rewarded video overlay and the game-service views (<c>--scene 92</c>): the
/// main menu's surviving objects and <see cref="VideoDebugDirector"/>, which plays the coins video and then opens
/// both views in turn.
/// </summary>
public sealed class VideoDebugSceneBuilder : SceneBuilder
{
    public const int BuildIndex = 92;

    public override void Build(World world)
    {
        HubObjects.CreateAll(world);
        var camera = world.CreateObject("Main Camera");
        camera.AddComponent<Camera>(c => c.BackgroundColor = new Color(0.98f, 0.8f, 0.86f));
        camera.Transform.Position = new Vector3(0f, 1.2f, -6f);
        world.CreateObject("Video Debug").AddComponent<VideoDebugDirector>();
    }
}
