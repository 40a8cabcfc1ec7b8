using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;

namespace Plorvex.Hosting;

/// <summary>
/// A start-up refusal the player has to see. A game started from a launcher or a file manager has no terminal, so
/// the text goes to standard error, to the log where there is one, and into the desktop's own dialog: zenity or
/// kdialog where installed, else xmessage, on Linux; a message box on Windows; an alert on macOS. The dialog tool
/// gets the text as one argument (or on its input), never through a shell.
/// </summary>
internal static partial class StartupDialog
{
    /// <summary>Set (to anything) to keep the dialog away: test runs and scripts that read standard error.</summary>
    public const string QuietVariable = "PLORVEX_NO_DIALOGS";

    public const string Title = "Plorvex";

    /// <summary>
    /// Says <paramref name="message"/> on <paramref name="error"/> and in <paramref name="log"/> (once, where the log
    /// itself <paramref name="logShowsOnError"/>), then shows it and waits until the player closes it.
    /// </summary>
    public static void Refuse(string message, TextWriter error, ILogger? log = null, bool logShowsOnError = false)
    {
        log?.LogError("{Refusal}", message);
        if (log is null || !logShowsOnError)
        {
            error.WriteLine($"error: {message}");
            error.Flush();
        }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(QuietVariable)))
        {
            return;
        }
        try
        {
            Show(message, log);
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or IOException or DllNotFoundException or EntryPointNotFoundException)
        {
            log?.LogWarning("The message could not be shown in a dialog ({Reason})", ex.Message);
        }
    }

    private static void Show(string message, ILogger? log)
    {
        if (OperatingSystem.IsWindows())
        {
            _ = MessageBox(0, message, Title, MessageBoxIconError | MessageBoxSetForeground);
            return;
        }
        if ((OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            log?.LogInformation("No desktop to show the message on (no display)");
            return;
        }
        if (Command(message, Environment.GetEnvironmentVariable("PATH"), Environment.GetEnvironmentVariable("XDG_CURRENT_DESKTOP")) is not { } command)
        {
            log?.LogInformation("No dialog program to show the message with (zenity, kdialog or xmessage)");
            return;
        }
        var start = new ProcessStartInfo(command.Program)
        {
            UseShellExecute = false,
            RedirectStandardInput = command.Input is not null,
            // Dialog toolkits complain about transient parents and accessibility buses; none of that is the player's.
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in command.Arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var dialog = Process.Start(start) ?? throw new InvalidOperationException($"{command.Program} did not start");
        dialog.OutputDataReceived += static (_, _) => { };
        dialog.ErrorDataReceived += static (_, _) => { };
        dialog.BeginOutputReadLine();
        dialog.BeginErrorReadLine();
        if (command.Input is { } input)
        {
            dialog.StandardInput.Write(input);
            dialog.StandardInput.Close();
        }
        log?.LogInformation("The message is shown by {Program}", Path.GetFileName(command.Program));
        dialog.WaitForExit();
    }

    /// <summary>A dialog program to start: its path, its arguments, and what it reads as its text, if it reads it.</summary>
    public sealed record DialogCommand(string Program, IReadOnlyList<string> Arguments, string? Input);

    /// <summary>
    /// How the message is shown on a Unix desktop with the programs found on <paramref name="path"/>, or null when
    /// none is there. KDE's own dialog comes first on KDE; zenity first elsewhere; xmessage is the last resort.
    /// </summary>
    public static DialogCommand? Command(string message, string? path, string? desktop)
    {
        if (OperatingSystem.IsMacOS())
        {
            // The text is the script's argument, not part of the script.
            return new DialogCommand("/usr/bin/osascript",
                ["-e", "on run argv", "-e", $"display alert \"{Title}\" message (item 1 of argv) as critical", "-e", "end run", message], null);
        }
        var kde = desktop?.Contains("KDE", StringComparison.OrdinalIgnoreCase) == true;
        foreach (var name in kde ? (string[])["kdialog", "zenity", "xmessage"] : ["zenity", "kdialog", "xmessage"])
        {
            if (Find(name, path) is not { } program)
            {
                continue;
            }
            return name switch
            {
                "zenity" => new DialogCommand(program, ["--error", "--no-markup", "--width=480", $"--title={Title}", $"--text={message}"], null),
                // A text that began with a dash would be read as an option; the ones given here never do.
                "kdialog" => new DialogCommand(program, ["--title", Title, "--error", message], null),
                // Read from its input, so nothing in the text can be taken for one of its options.
                _ => new DialogCommand(program, ["-center", "-title", Title, "-buttons", "OK:0", "-default", "OK", "-file", "-"], message + "\n"),
            };
        }
        return null;
    }

    private static string? Find(string name, string? path)
    {
        foreach (var folder in (path ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathRooted(folder))
            {
                continue; // a relative entry would run whatever the current folder holds
            }
            var candidate = Path.Combine(folder, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }

    private const uint MessageBoxIconError = 0x10;
    private const uint MessageBoxSetForeground = 0x10000;

    [LibraryImport("user32.dll", EntryPoint = "MessageBoxW", StringMarshalling = StringMarshalling.Utf16)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    private static partial int MessageBox(nint owner, string text, string caption, uint type);
}
