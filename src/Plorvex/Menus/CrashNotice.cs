using Microsoft.Extensions.Logging;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;
using Plorvex.Platform.UI;

namespace Plorvex.Menus;

/// <summary>
/// Tells the player, once per run, that the last run ended on a crash and where its report is; its button opens
/// that folder in the desktop's file manager.
/// </summary>
public sealed class CrashNotice : Component
{
    public const string Message = "Plorvex closed unexpectedly last time. A report was saved in {0}.";

    /// <summary>The run's argument that carries the crash report the player has not been told about.</summary>
    public const string ReportArgument = "crash-report";

    public GameObject? overlay;
    public Label? line;
    public Button? openButton;

    /// <summary>The folder the notice names (the data folder the report went to).</summary>
    public string? Folder { get; private set; }

    protected override void Start()
    {
        // Once per run, not each time the menu comes back after a round.
        var run = World.RunState<Shown>();
        if (run.Done || !World.Options.Arguments.TryGetValue(ReportArgument, out var report))
        {
            return;
        }
        run.Done = true;
        Folder = Path.GetDirectoryName(Path.GetFullPath(report)) ?? World.Data.Path;
        World.Log.LogInformation("Showing the crash notice for {Report}", Platform.Diagnostics.LogText.Quote(report));
        if (line is not null)
        {
            line.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, Message, Folder);
        }
        overlay?.SetActive(true);
        openButton?.Select();
    }

    public void OpenFolder()
    {
        if (Folder is not null)
        {
            World.Application.OpenFolder(Folder);
        }
    }

    public void Close() => overlay?.SetActive(false);

    private sealed class Shown
    {
        public bool Done;
    }
}
