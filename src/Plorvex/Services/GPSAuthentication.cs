using Microsoft.Extensions.Logging;
using Plorvex.Platform.GameServices;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Scenes;
using Plorvex.PlayerData;

namespace Plorvex.Services;

/// <summary>
/// The game's wrapper around the game service, on the object tagged "GPG". The first instance to start signs
/// the player in, becomes <see cref="gps"/> and survives every scene change; on the very first start of the
/// game it reveals every achievement. Reports go through <see cref="platform"/> alone, so they work the same on
/// whichever instance they are called; no outcome is ever examined.
/// </summary>
public sealed class GPSAuthentication : Component, IGameServiceReporter
{
    /// <summary>Revealed on the first start, in this order.</summary>
    public static readonly IReadOnlyList<string> FirstStartReveals =
    [
        GPGSIds.achievement_1000_kills,
        GPGSIds.achievement_750_kills,
        GPGSIds.achievement_500_kills,
        GPGSIds.achievement_250_kills,
        GPGSIds.achievement_100_kills,
        GPGSIds.achievement_50_kills,
        GPGSIds.achievement_10_kills,
        GPGSIds.achievement_1_minute_survived,
        GPGSIds.achievement_2_minutes_survived,
        GPGSIds.achievement_3_minutes_survived,
        GPGSIds.achievement_4_minutes_survived,
        GPGSIds.achievement_5_minutes_survived,
        GPGSIds.achievement_first_game,
        GPGSIds.achievement_first_kill,
        GPGSIds.achievement_first_rumble,
    ];

    static GPSAuthentication() => WorldStatics.Register(static () =>
    {
        gps = null;
        platform = null;
    });

    /// <summary>The live instance; null until the first instance has started.</summary>
    public static GPSAuthentication? gps { get; private set; }

    /// <summary>The game service as activated at start; null before that, or when the world has none.</summary>
    public static IGameServiceClient? platform { get; private set; }

    protected override void Start() => TestSingleton();

    private void TestSingleton()
    {
        if (!FirstInstance.Survives(this, gps, "game-service wrapper"))
        {
            return;
        }

        platform = World.Services.Get<IGameServiceClient>();
        if (platform is null)
        {
            World.Log.LogWarning("No game service in this world; achievements and leaderboards are not reported this run");
        }
        else
        {
            platform.Initialize();
            platform.DebugLogEnabled = true;
            var log = World.Log;
            platform.Authenticate(success =>
            {
                if (success)
                {
                    log.LogInformation("Signed in to the game service");
                }
                else
                {
                    log.LogWarning("Sign-in to the game service failed; reports are still handed to it");
                }
            });
        }

        gps = this;

        var prefs = World.Prefs;
        if (!prefs.HasKey(PreferenceKeys.GpgFirst))
        {
            foreach (var id in FirstStartReveals)
            {
                Hand("reveal", id, static (service, achievement, _) => service.RevealAchievement(achievement), 0);
            }
            prefs.SetInt(PreferenceKeys.GpgFirst, 1);
            World.Log.LogInformation("First start: {Count} achievements revealed", FirstStartReveals.Count);
        }
    }

    /// <summary>Opens the achievements view.</summary>
    public void ShowAchievements() => platform?.ShowAchievementsUI();

    /// <summary>Opens the view of all leaderboards.</summary>
    public void ShowLeaderboard() => platform?.ShowLeaderboardUI();

    public void UnlockRegular(string achievementID) =>
        Hand("unlock", achievementID, static (service, id, _) => service.UnlockAchievement(id), 0);

    public void UpdateIncremental(string achievmentID, int increment) =>
        Hand("increment", achievmentID, static (service, id, steps) => service.IncrementAchievement(id, steps), increment);

    public void UpdateLeaderboard(string leaderboardID, int score) =>
        Hand("score", leaderboardID, static (service, id, value) => service.ReportScore(id, value), score);

    /// <summary>A round has started: a shared game server, where there is one, starts its clock for it.</summary>
    public void StartRound() => HandRound("round start", static (service, _, _) => service.RoundStarted(), default, false);

    /// <summary>
    /// The round ended with these figures (the whole round, counting what came before a continue); while a continue
    /// may still follow it is not <paramref name="final"/>, and a later end or <see cref="CloseRound"/> settles it.
    /// </summary>
    public void EndRound(int kills, float seconds, int shots, LevelName world, bool rumble, bool final, DateOnly? challengeDay = null) =>
        HandRound("round result", static (service, outcome, final) => service.RoundEnded(outcome, final),
            new RoundOutcome(kills, seconds, shots, rumble ? (int)LevelName.Rumble : (int)world, rumble, challengeDay), final);

    /// <summary>The round's arena was left: its result is final.</summary>
    public void CloseRound() => HandRound("round close", static (service, _, _) => service.RoundClosed(), default, false);

    private void HandRound(string what, Action<IOnlineGameService, RoundOutcome, bool> report, RoundOutcome outcome, bool final)
    {
        if (platform is not IOnlineGameService service)
        {
            return;
        }
        try
        {
            report(service, outcome, final);
        }
        catch (Exception ex)
        {
            World.Log.LogError(ex, "The game service failed on the {What}; play goes on", what);
        }
    }

    /// <summary>
    /// Hands one report to the service. Outcomes are never examined, and a service that fails must not reach
    /// the caller: the save record, the enemy and the results screen report in the middle of their own work.
    /// </summary>
    private void Hand(string what, string id, Action<IGameServiceClient, string, int> report, int value)
    {
        if (platform is not { } service)
        {
            return;
        }
        try
        {
            report(service, id, value);
        }
        catch (Exception ex)
        {
            World.Log.LogError(ex, "The game service failed on the {What} of {Id}; play goes on", what, id);
        }
    }
}
