using System.ComponentModel;
using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Plorvex.Platform.Desktop.Notifications;

/// <summary>
/// Desktop notifications through <c>notify-send</c> when it is on the search path. The texts are passed as
/// separate arguments after <c>--</c>, never through a shell, so nothing in them is interpreted.
/// </summary>
public sealed class NotifySendNotifier : IDesktopNotifier
{
    public const string ProgramName = "notify-send";

    private readonly ILogger _log;
    private readonly string? _program;

    /// <summary>Looks for the program in <paramref name="searchPath"/> (as PATH), or in this process's PATH when null.</summary>
    public NotifySendNotifier(ILogger log, string? searchPath = null)
    {
        _log = log;
        _program = Find(searchPath ?? Environment.GetEnvironmentVariable("PATH"));
        if (_program is null)
        {
            _log.LogDebug("{Program} not found; desktop notifications are off", ProgramName);
        }
    }

    public bool IsAvailable => _program is not null;

    public bool Show(string title, string text)
    {
        if (_program is null)
        {
            return false;
        }
        var start = new ProcessStartInfo(_program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add("--app-name=" + Storage.DataFolder.AppName);
        start.ArgumentList.Add("--");
        start.ArgumentList.Add(title);
        start.ArgumentList.Add(text);
        try
        {
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or IOException)
        {
            _log.LogDebug(ex, "{Program} could not be started", ProgramName);
            return false;
        }
    }

    private static string? Find(string? searchPath)
    {
        if (string.IsNullOrEmpty(searchPath) || OperatingSystem.IsWindows())
        {
            return null;
        }
        foreach (var directory in searchPath.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            // Relative entries would depend on the working directory; only absolute ones are trusted.
            if (!Path.IsPathRooted(directory))
            {
                continue;
            }
            var candidate = Path.Combine(directory, ProgramName);
            if (File.Exists(candidate) && (File.GetUnixFileMode(candidate) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0)
            {
                return candidate;
            }
        }
        return null;
    }
}
