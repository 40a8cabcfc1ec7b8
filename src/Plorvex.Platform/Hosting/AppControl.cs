using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Plorvex.Platform.Hosting;

/// <summary>The application as a whole: quitting, opening links, and the package identifier.</summary>
public sealed class AppControl
{
    private readonly World _world;

    internal AppControl(World world, string packageIdentifier)
    {
        _world = world;
        PackageIdentifier = packageIdentifier;
    }

    /// <summary>The app's identifier in stores ("com.plorvex.game" unless set otherwise).</summary>
    public string PackageIdentifier { get; }

    private volatile bool _quitRequested;

    public bool QuitRequested => _quitRequested;

    /// <summary>
    /// Asks the host to end the run after this frame; components get their quit notification first. Safe to call
    /// from another thread (a signal handler).
    /// </summary>
    public void Quit()
    {
        _quitRequested = true;
        _world.Log.LogInformation("Quit requested");
    }

    /// <summary>
    /// Asked on the main thread, between frames, when the window's close button is pressed: true lets the run end,
    /// false keeps it going (the game asks the player first, and a second press while it asks ends it). Null: the
    /// close ends the run.
    /// </summary>
    public Func<bool>? CloseGuard { get; set; }

    /// <summary>Whether a press of the window's close button ends the run now (see <see cref="CloseGuard"/>).</summary>
    public bool CloseAllowed()
    {
        if (CloseGuard is not { } guard || guard())
        {
            return true;
        }
        _world.Log.LogInformation("Window close held: the game asks first");
        return false;
    }

    /// <summary>Links and folders opened so far, newest last (a test can read what the game tried to open).</summary>
    public IReadOnlyList<string> OpenedUrls => _opened;
    private readonly List<string> _opened = new();

    /// <summary>Where set, receives links instead of the desktop opener (tests, headless runs).</summary>
    public Action<string>? UrlOpener { get; set; }

    /// <summary>
    /// Opens a link with the desktop's opener, passed as one argument (never through a shell). Only http, https
    /// and store (market) links are opened.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "market"))
        {
            _world.Log.LogWarning("Refused to open link {Url}: not an http, https or market address", Diagnostics.LogText.Quote(url));
            return false;
        }
        _opened.Add(url);
        if (UrlOpener is not null)
        {
            UrlOpener(url);
            return true;
        }
        return StartOpener(url);
    }

    /// <summary>Opens a folder of this machine in the desktop's file manager, the path passed as one argument.</summary>
    public bool OpenFolder(string path)
    {
        var full = Path.GetFullPath(path);
        if (!Directory.Exists(full))
        {
            _world.Log.LogWarning("Refused to open folder {Path}: it does not exist", Diagnostics.LogText.Quote(full));
            return false;
        }
        _opened.Add(full);
        if (UrlOpener is not null)
        {
            UrlOpener(full);
            return true;
        }
        return StartOpener(full);
    }

    private bool StartOpener(string url)
    {
        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var start = new ProcessStartInfo(opener) { UseShellExecute = false };
            start.ArgumentList.Add(url);
            var process = Process.Start(start);
            if (process is null)
            {
                return false;
            }
            _ = ReportExitAsync(process, opener, url);
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _world.Log.LogWarning("No link opener ({Opener}) for {Url}: {Message}", opener, Diagnostics.LogText.Quote(url), ex.Message);
            return false;
        }
    }

    /// <summary>An opener that starts but fails (no browser, no handler) says so only by its exit code.</summary>
    private async Task ReportExitAsync(Process process, string opener, string url)
    {
        using (process)
        {
            try
            {
                await process.WaitForExitAsync().ConfigureAwait(false);
                if (process.ExitCode != 0)
                {
                    _world.Log.LogWarning("The link opener ({Opener}) failed with exit code {Code} for {Url}", opener, process.ExitCode, Diagnostics.LogText.Quote(url));
                }
            }
            catch (InvalidOperationException ex)
            {
                _world.Log.LogWarning("The link opener ({Opener}) for {Url} could not be watched: {Message}", opener, Diagnostics.LogText.Quote(url), ex.Message);
            }
        }
    }
}
