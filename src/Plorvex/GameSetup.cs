using Plorvex.Content.Scenes;
using Plorvex.Platform.Hosting;

namespace Plorvex;

/// <summary>Composes a world into the game: its scenes, templates and services.</summary>
public static class GameSetup
{
    /// <summary>Registers everything the game needs on a fresh world; the caller then loads the first scene.</summary>
    public static void Configure(World world)
    {
        world.Scenes.Register(SceneIndex.MainMenu, "MainMenu", () => new TitleSceneBuilder());
        world.Scenes.Register(RenderTestSceneBuilder.BuildIndex, "RenderTest", () => new RenderTestSceneBuilder());
        world.Scenes.Register(UiDemoSceneBuilder.BuildIndex, "UiDemo", () => new UiDemoSceneBuilder());
    }

    /// <summary>A world set up as the game, with scene <paramref name="firstScene"/> loaded.</summary>
    public static World CreateWorld(WorldOptions options, int firstScene = SceneIndex.MainMenu)
    {
        var world = new World(options);
        try
        {
            Configure(world);
            world.Scenes.LoadImmediately(firstScene);
            return world;
        }
        catch
        {
            world.Dispose();
            throw;
        }
    }
}
