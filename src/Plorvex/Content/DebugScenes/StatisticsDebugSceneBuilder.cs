using Plorvex.Content.Scenes;
using Plorvex.Menus;
using Plorvex.PlayerData;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Scenes;

namespace Plorvex.Content.DebugScenes;

/// <summary>
/// A hidden scene for looking at the Statistics screen (<c>--scene 88</c>): the main menu, a history of 60 made-up
/// rounds over every world when the history is empty, and at frame 30 the screen opened with its first card in focus.
/// </summary>
public sealed class StatisticsDebugSceneBuilder : SceneBuilder
{
    public const int BuildIndex = 88;

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.Register(BuildIndex, "StatisticsDebug", () => new StatisticsDebugSceneBuilder());
    }

    public override void Build(World world)
    {
        new MainMenuSceneBuilder().Build(world);
        world.CreateObject("Open Statistics").AddComponent<OpenStatistics>();
    }

    /// <summary>Rounds that climb and dip as a player's do, the same every time.</summary>
    public static IEnumerable<RoundSummary> SampleRounds(DateTimeOffset lastPlayed, int count = 60)
    {
        var n = 0;
        float Next() => Noise(++n);
        var worlds = new[] { LevelName.Gummy, LevelName.Gummy, LevelName.Marshmallow, LevelName.Chocolate, LevelName.Rumble };
        for (var i = 0; i < count; i++)
        {
            var skill = 0.3f + 0.7f * i / count;
            var seconds = 20f + skill * 140f * (0.6f + 0.8f * Next());
            var kills = (int)(seconds * (0.4f + 0.6f * skill) * (0.7f + 0.6f * Next()));
            var shots = (int)(kills / (0.35f + 0.4f * skill * Next()) + 1);
            var world = worlds[(int)(Next() * worlds.Length) % worlds.Length];
            yield return new RoundSummary(Guid.NewGuid(), lastPlayed.AddHours(-(count - i) * 5), world,
                world == LevelName.Rumble ? RoundSummary.RumbleMode : RoundSummary.RegularMode, "Regular Joe", "Pistol",
                kills, seconds, shots, kills + (int)seconds, i % 7 == 3 ? 1 : 0);
        }
    }

    // A fixed, even spread in 0 to 1 (the fractional part of a large multiple of a sine).
    private static float Noise(int i)
    {
        var x = MathF.Sin(i * 12.9898f) * 43758.547f;
        return x - MathF.Floor(x);
    }

    private sealed class OpenStatistics : Component
    {
        private int _frames;

        protected override void Update()
        {
            if (World.FindObjectOfType<MainMenu>() is not { } menu || Settings.Find(World) is not { } hub)
            {
                return;
            }
            if (++_frames == 30)
            {
                if (hub.History.Rounds.Count == 0)
                {
                    hub.History.ReplaceWith(SampleRounds(new DateTimeOffset(World.WallClock.Now)));
                }
                menu.CloseLoginReward();
                menu.ShowStatistics();
            }
        }
    }
}
