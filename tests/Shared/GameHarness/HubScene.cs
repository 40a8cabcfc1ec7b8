using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Scenes;
using Plorvex.PlayerData;
using Plorvex.Services;

namespace Plorvex.Tests.PlayerData;

/// <summary>The main menu as far as the settings hub is concerned: the hub, its notifier and a scene holder of it.</summary>
public sealed class HubScene : SceneBuilder
{
    public override void Build(World world)
    {
        var hub = world.CreateObject("Settings");
        hub.Tag = GameTags.Settings;
        hub.AddComponent<Settings>(s => s.characterName = "Regular Joe");
        hub.AddComponent<SaveProblemNotice>();
        hub.AddComponent<RecordingNotifier>();
        // a scene component holding a reference to this scene's hub, as the coin shop does
        world.CreateObject("Shop").AddComponent<HubHolder>(h => h.hub = hub.GetComponent<Settings>());
    }
}

/// <summary>Stands in for the notification component on the hub's object.</summary>
public sealed class RecordingNotifier : Component, IMissYouNotifier
{
    public int Sent;

    public void SendWeMissYouNotification() => Sent++;
}

/// <summary>A scene component with a placed hub reference.</summary>
public sealed class HubHolder : Component
{
    public Settings? hub;
}

/// <summary>Stands in for the game-service wrapper, which talks to a service this machine does not have.</summary>
public sealed class RecordingGameService : Component, IGameServiceReporter
{
    public readonly List<string> Calls = new();

    public void UpdateLeaderboard(string leaderboardID, int score) => Calls.Add($"board {leaderboardID} {score}");

    public void UpdateIncremental(string achievmentID, int increment) => Calls.Add($"step {achievmentID} {increment}");
}
