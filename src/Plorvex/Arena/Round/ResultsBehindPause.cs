using Plorvex.Platform.Objects;
using Plorvex.Platform.UI;

namespace Plorvex.Arena;

/// <summary>
/// The pause screen opened over the results takes the results card's place instead of stacking a second card and
/// veil on it; resuming shows the results again as they were.
/// </summary>
public sealed class ResultsBehindPause : Component
{
    public MenuManager? menu;
    /// <summary>What the results screen shows that the pause screen replaces: its card and its new-best burst.</summary>
    public List<GameObject> hidden = new();

    private bool _hiding;

    protected override void LateUpdate()
    {
        if (menu?.gameOverPanel is not { } results)
        {
            return;
        }
        var hide = results.ActiveSelf && menu.pausePanel is { ActiveSelf: true };
        if (hide == _hiding)
        {
            return;
        }
        _hiding = hide;
        foreach (var part in hidden)
        {
            part.SetActive(!hide);
        }
        if (results.GetComponent<Image>() is { } veil)
        {
            veil.Enabled = !hide;
        }
    }
}
