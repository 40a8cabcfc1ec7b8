using Plorvex.Platform.Objects;
using Plorvex.Services;

namespace Plorvex.Menus;

/// <summary>
/// Says "Screenshot saved" with the file's name for a moment after F12 took one (into the data folder's
/// screenshots), on real time so it also goes away on a paused round. Lives on the settings hub's object.
/// </summary>
public sealed class ScreenshotNotice : Component
{
    public const string Heading = "Screenshot saved";
    public const float Seconds = 2.5f;

    private string? _seen;
    private GameObject? _shown;
    private double _hideAt;

    /// <summary>The notice on screen, or null.</summary>
    public GameObject? Shown => _shown;

    protected override void Start() => _seen = World.Backend.Renderer.LastCapture;

    protected override void Update()
    {
        var now = World.Clock.PreciseUnscaledTime;
        var capture = World.Backend.Renderer.LastCapture;
        if (capture is not null && !string.Equals(capture, _seen, StringComparison.Ordinal))
        {
            _seen = capture;
            // Only the player's own (F12) screenshots: test and --screenshot captures land elsewhere.
            var folder = Path.Combine(World.Data.Path, "screenshots");
            if (string.Equals(Path.GetDirectoryName(Path.GetFullPath(capture)), Path.GetFullPath(folder), StringComparison.Ordinal))
            {
                Hide();
                _shown = NoticeBanner.Show(World, Transform, "Screenshot Notice", $"{Heading}\n{Path.GetFileName(capture)}", bottom: true).Canvas;
                _hideAt = now + Seconds;
            }
        }
        if (_shown is not null && now >= _hideAt)
        {
            Hide();
        }
    }

    private void Hide()
    {
        if (_shown is { IsDestroyed: false })
        {
            World.Destroy(_shown);
        }
        _shown = null;
    }
}
