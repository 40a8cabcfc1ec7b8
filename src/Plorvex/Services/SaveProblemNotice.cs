using Plorvex.Platform.Objects;
using Plorvex.PlayerData;

namespace Plorvex.Services;

/// <summary>
/// On the settings hub's object: tells the player, once at the start where it happened, what went wrong with the
/// save file (the log has the details). A copy of the hub that comes with a later menu load tells nothing.
/// </summary>
public sealed class SaveProblemNotice : Component
{
    /// <summary>Seconds the save file's problem stays on screen.</summary>
    public const float Seconds = 12f;

    protected override void Start()
    {
        if (GetComponent<Settings>() is not { } hub || hub.Hub != hub || hub.SaveProblem is not { } problem)
        {
            return;
        }
        var notice = NoticeBanner.Show(World, Transform, "Save Notice", problem, bottom: true);
        World.Destroy(notice.Canvas, Seconds);
    }
}
