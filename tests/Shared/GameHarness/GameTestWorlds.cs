using Plorvex.Platform.Ads;
using Plorvex.Platform.Ads.Testing;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Scenes;
using Plorvex.Tests.PlayerData;

namespace Plorvex.Testing;

/// <summary>The ways a test starts a run of the game, beside the engine's in <see cref="TestWorlds"/>.</summary>
public static class GameTestWorlds
{
    extension(TestWorlds)
    {
        /// <summary>
        /// The whole game as the executable composes it (real save file, preference store, SQLite game service and
        /// notification schedule in the data folder), with the scripted double for rewarded videos unless
        /// <paramref name="realVideo"/> is set. Scenes the game does not have yet get an empty stand-in. The first scene
        /// is loaded and one frame has run, so every component has started. Pass <paramref name="folder"/> to run on
        /// the same files as an earlier run; <paramref name="windowed"/> opens a real window of that size.
        /// </summary>
        public static TestWorld Game(DateTime? now = null, int seed = 1, TempFolder? folder = null, string? fromNotification = null,
            bool realVideo = false, Action<World>? beforeMenu = null, int firstScene = SceneIndex.MainMenu,
            IReadOnlyDictionary<string, string>? arguments = null, string? dataDirectory = null,
            bool windowed = false, int width = 1280, int height = 720, bool backgroundWrites = false)
        {
            var args = new Dictionary<string, string>();
            foreach (var (key, value) in arguments ?? new Dictionary<string, string>())
            {
                args[key] = value;
            }
            if (fromNotification is not null)
            {
                args["from-notification"] = fromNotification;
            }
            ScriptedRewardedVideo? video = null;
            var world = new TestWorld(new TestWorldOptions
            {
                DataDirectory = folder?.Path ?? dataDirectory,
                Now = now,
                Seed = seed,
                Arguments = args,
                Windowed = windowed,
                BackgroundWrites = backgroundWrites,
                Width = width,
                Height = height,
                // as the harness runs the executable: multisampling nearly doubles a software-drawn frame
                AntiAlias = false,
                Setup = w =>
                {
                    if (!realVideo)
                    {
                        video = w.AddSystem(new ScriptedRewardedVideo());
                        w.Services.Set<IRewardedVideoService>(video);
                    }
                    GameSetup.Configure(w);
                    foreach (var index in (int[])[SceneIndex.Arena, SceneIndex.RumbleArena, SceneIndex.Tutorial])
                    {
                        if (!w.Scenes.IsRegistered(index))
                        {
                            w.Scenes.Register(index, "StandIn" + index, () => new StandInScene());
                        }
                    }
                    beforeMenu?.Invoke(w);
                },
                FirstScene = firstScene,
            });
            world.Video = video;
            world.RunFrames(1);
            return world;
        }

        /// <summary>
        /// The engine with only the settings hub: scene 0 holds the hub (with stand-ins for its notifier), a shop-like
        /// holder of a placed hub reference, and scene 1 is an empty floor. Nothing else of the game runs.
        /// </summary>
        public static TestWorld Hub(TempFolder? folder = null, bool loadMenu = true, DateTime? now = null, bool backgroundWrites = false) =>
            new(new TestWorldOptions
            {
                DataDirectory = folder?.Path,
                Now = now,
                BackgroundWrites = backgroundWrites,
                Setup = w =>
                {
                    w.Scenes.Register(SceneIndex.MainMenu, "MainMenu", () => new HubScene());
                    w.Scenes.Register(SceneIndex.Arena, "Arena", () => new StandInScene());
                },
                FirstScene = loadMenu ? SceneIndex.MainMenu : null,
            });
    }

    private sealed class StandInScene : SceneBuilder
    {
        public override void Build(World world) => world.CreateObject("Floor");
    }
}
