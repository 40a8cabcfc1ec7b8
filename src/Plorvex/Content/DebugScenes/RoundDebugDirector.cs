using Plorvex.Arena;
using Plorvex.Platform.Input;
using Plorvex.Platform.Objects;
using Plorvex.Platform.UI;
using Plorvex.PlayerData;
using Plorvex.Services;

namespace Plorvex.Content.DebugScenes;

/// <summary>
/// Walks the round debug scene through its screens by frame, so screenshots land on the same screen however slow
/// the frames are: the HUD with kills and hits (from frame 1), the pause screen (120), the round again (210), the
/// results with a new best and a ×3 badge (240), the continue video (480), the round after the continue (once the
/// video ends), the final results (60 frames later).
/// </summary>
public sealed class RoundDebugDirector : Component
{
    private int _step;
    private long _frames;
    private long _continuedAt;

    protected override void Awake()
    {
        // A record worth showing: a multiplier for the badge, a shield for its bar, bests to beat.
        if (Settings.Find(World) is { } hub)
        {
            var record = hub.saveGame;
            record.multiplier = 3;
            record.multiplierRoundsLeft = 2;
            record.currentShieldDamage = 2;
            record.shieldRoundsLeft = 2;
            record.highestKills = 9;
            record.highestTimeSurived = 75f;
        }
    }

    protected override void Update()
    {
        if (World.FindObjectOfType<ScoreManager>() is not { } score || World.FindObjectOfType<MenuManager>() is not { } menu)
        {
            return;
        }
        var player = World.FindWithTag(GameTags.Player)?.GetComponent<CharacterMover>();
        var now = ++_frames;
        switch (_step)
        {
            case 0:
                // Kills spread over the round so far, and one blow, for the results' timeline.
                for (var i = 0; i < 12; i++)
                {
                    score.timer = 5f + i * i * 0.55f;
                    score.KillsUpdate();
                }
                score.timer = 47f;
                player?.TakeDamage(1.5f);
                score.timer = 83f;
                _step++;
                break;
            case 1 when now >= 120:
                menu.PauseGame();
                _step++;
                break;
            case 2 when now >= 210:
                menu.ResumeGame();
                _step++;
                break;
            case 3 when now >= 240:
                while (player is { gameOver: false })
                {
                    player.TakeDamage(1f);
                }
                _step++;
                break;
            case 4 when now >= 300:
                // The back key over the results opens the pause screen on top.
                World.Input.Virtual.Press(Key.Escape);
                _step++;
                break;
            case 5 when now >= 303:
                World.Input.Virtual.Release(Key.Escape);
                _step++;
                break;
            case 6 when now >= 380:
                menu.ResumeGame();
                _step++;
                break;
            case 7 when now >= 480:
                menu.AdButton?.GetComponent<Button>()?.Click();
                _step++;
                break;
            case 8 when AdManager.adInstance is not null && menu.didContinue:
                score.timer += 40f;
                _continuedAt = now;
                _step++;
                break;
            case 9 when now >= _continuedAt + 60:
                while (player is { gameOver: false })
                {
                    player.TakeDamage(1f);
                }
                _step++;
                break;
        }
    }
}
