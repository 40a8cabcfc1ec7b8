using System.Globalization;
using Microsoft.Extensions.Logging;
using Plorvex.PlayerData;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Storage;
using Plorvex.Platform.UI;

namespace Plorvex.Services;

/// <summary>
/// Tells the player, for as long as it lasts, that their progress cannot be saved (a full disk, a folder that stopped
/// being writable): the file writer keeps the newest record in memory and tries again, and the notice goes once a write
/// gets through. Quitting while something is unwritten (the menu's Quit, the window's close button) asks first.
/// Lives on the settings hub's object, so it stays over every scene.
/// </summary>
public sealed class UnsavedProgressNotice : Component
{
    public const string Message = "Your progress cannot be saved: {0} — {1}";
    public const string DiskFull = "the disk is full";
    public const string NotWritable = "the folder cannot be written";
    public const string QuitQuestion = "Quit without saving?";

    /// <summary>The banner that stays while something is unwritten.</summary>
    [SceneValue] public GameObject? banner;
    [SceneValue] public Label? bannerLine;

    /// <summary>The "Quit without saving?" question; its back key keeps playing.</summary>
    [SceneValue] public GameObject? quitPrompt;
    [SceneValue] public Label? quitLine;
    [SceneValue] public Button? keepPlayingButton;

    private long _seenVersion = -1;
    private bool _askOnNextFrame;
    // The time scale the question stopped (a round runs on behind it otherwise, with the pointer held for aiming).
    private float? _stoppedTimeScale;

    /// <summary>True while the newest content of some file is only in memory.</summary>
    public bool Unsaved => World.Files is { } files && files.Unwritten.Count > 0;

    /// <summary>What the banner says now, or null when everything is saved.</summary>
    public string? Text { get; private set; }

    public bool QuitPromptOpen => quitPrompt is { ActiveSelf: true };

    /// <summary>The notice of the world's settings hub, or null before the main menu made one.</summary>
    public static UnsavedProgressNotice? Find(Platform.Hosting.World world) =>
        Settings.Instance is { IsDestroyed: false } hub ? hub.GetComponent<UnsavedProgressNotice>() : null;

    /// <summary>The banner's text for <paramref name="failure"/>.</summary>
    public static string Describe(FileWriteFailure failure)
    {
        ArgumentNullException.ThrowIfNull(failure);
        var why = failure.Problem == FileWriteProblem.DiskFull ? DiskFull : NotWritable;
        return string.Format(CultureInfo.InvariantCulture, Message, why, failure.Folder);
    }

    protected override void Start()
    {
        banner?.SetActive(false);
        quitPrompt?.SetActive(false);
        if (Settings.Instance?.GameObject == GameObject)
        {
            World.Application.CloseGuard = AllowClose;
        }
    }

    protected override void OnDestroy()
    {
        if (World.Application.CloseGuard == AllowClose)
        {
            World.Application.CloseGuard = null;
        }
    }

    protected override void Update()
    {
        if (World.Files is not { } files)
        {
            return;
        }
        var version = files.UnwrittenVersion;
        if (version != _seenVersion)
        {
            _seenVersion = version;
            Refresh(files.Unwritten);
        }
        if (_askOnNextFrame)
        {
            _askOnNextFrame = false;
            OpenQuitPrompt();
        }
        if (QuitPromptOpen && !Unsaved)
        {
            // The write got through while the player was deciding to leave: nothing is lost any more.
            World.Log.LogInformation("Quit: everything is saved now");
            quitPrompt!.SetActive(false);
            World.Application.Quit();
        }
    }

    /// <summary>Quits now when everything is saved; otherwise asks "Quit without saving?" first. True when it quit.</summary>
    public bool RequestQuit()
    {
        if (!Unsaved)
        {
            World.Application.Quit();
            return true;
        }
        OpenQuitPrompt();
        return false;
    }

    public void QuitWithoutSaving()
    {
        quitPrompt?.SetActive(false);
        World.Log.LogWarning("Quitting without saving: {Files}", string.Join(", ", UnwrittenPaths()));
        World.Application.Quit();
    }

    public void KeepPlaying()
    {
        quitPrompt?.SetActive(false);
        if (_stoppedTimeScale is { } scale)
        {
            World.Clock.TimeScale = scale;
            _stoppedTimeScale = null;
        }
        World.Log.LogInformation("Quit without saving: keep playing");
    }

    // The window's close button: held once to ask; a second press while asking ends the run.
    private bool AllowClose()
    {
        if (!Unsaved || QuitPromptOpen || quitPrompt is null)
        {
            return true;
        }
        _askOnNextFrame = true;
        return false;
    }

    private void OpenQuitPrompt()
    {
        if (quitPrompt is null)
        {
            World.Application.Quit();
            return;
        }
        // A try at once: the player may have just made room.
        World.Files?.RetryNow();
        if (quitLine is not null)
        {
            quitLine.Text = (Text ?? string.Empty) + "\nWhat you did since the last save is lost if you quit now.";
        }
        if (!QuitPromptOpen && World.Clock.TimeScale != 0f)
        {
            _stoppedTimeScale = World.Clock.TimeScale;
            World.Clock.TimeScale = 0f;
        }
        quitPrompt.SetActive(true);
        keepPlayingButton?.Select();
        World.Log.LogInformation("Quit without saving? asked");
    }

    private void Refresh(IReadOnlyList<FileWriteFailure> unwritten)
    {
        if (unwritten.Count == 0)
        {
            if (Text is not null)
            {
                World.Log.LogInformation("Progress is saved again; the notice is gone");
            }
            Text = null;
            banner?.SetActive(false);
            return;
        }
        // The save file first: it is what the player calls their progress.
        var shown = unwritten[0];
        foreach (var failure in unwritten)
        {
            if (string.Equals(Path.GetFileName(failure.Path), SaveFile.FileName, StringComparison.Ordinal))
            {
                shown = failure;
                break;
            }
        }
        var text = Describe(shown);
        if (!string.Equals(text, Text, StringComparison.Ordinal))
        {
            World.Log.LogWarning("Showing: {Notice} ({Reason})", text, shown.Message);
        }
        Text = text;
        if (bannerLine is not null)
        {
            bannerLine.Text = text;
        }
        banner?.SetActive(true);
    }

    private List<string> UnwrittenPaths()
    {
        var paths = new List<string>();
        if (World.Files is { } files)
        {
            foreach (var failure in files.Unwritten)
            {
                paths.Add(failure.Path);
            }
        }
        return paths;
    }
}
