using System.Diagnostics;

namespace Plorvex.Tests.Support;

/// <summary>
/// Runs the game as the unprivileged "nobody" account, so files another account owns are really out of reach
/// (as root every permission check passes). The account runs a copy of the built game in a temp folder it can
/// read: the checkout itself may sit in a private home or temp folder that it cannot enter.
/// </summary>
public static class OtherAccount
{
    public const int Uid = 65534;

    private static readonly Lazy<(string? Folder, string? Reason)> Copy = new(MakeCopy);

    /// <summary>Why it cannot be done here, or null when it can.</summary>
    public static string? UnavailableReason =>
        !OperatingSystem.IsLinux() ? "needs Linux"
        : Environment.UserName != "root" ? "needs root to switch to another account"
        : GameProcess.FindOnPath("setpriv") is null ? "needs setpriv"
        : null;

    /// <summary>
    /// The headless game as "nobody" with <paramref name="arguments"/>, ready to start; the test is skipped, with
    /// the reason, where the account can run neither the game nor a copy of it.
    /// </summary>
    public static ProcessStartInfo Game(IEnumerable<string> arguments)
    {
        var (folder, reason) = Copy.Value;
        Skip.If(reason is not null, reason);
        var start = AsAccount("dotnet", Path.Combine(folder!, Path.GetFileName(GameProcess.GameDll)));
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        return start;
    }

    private static ProcessStartInfo AsAccount(params string[] command)
    {
        var start = new ProcessStartInfo(GameProcess.FindOnPath("setpriv")!);
        foreach (var option in new[] { $"--reuid={Uid}", $"--regid={Uid}", "--clear-groups" })
        {
            start.ArgumentList.Add(option);
        }
        foreach (var part in command)
        {
            start.ArgumentList.Add(part);
        }
        start.Environment["HOME"] = Path.GetTempPath();
        start.Environment["DOTNET_CLI_HOME"] = Path.GetTempPath();
        return start;
    }

    /// <summary>The game's output folder copied, once per test run, into a fresh temp folder everyone may read.</summary>
    private static (string? Folder, string? Reason) MakeCopy()
    {
        if (!OperatingSystem.IsLinux())
        {
            return (null, "needs Linux");
        }
        var folder = Directory.CreateTempSubdirectory("plorvex-other-account-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Remove(folder);
        var readable = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
            | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        File.SetUnixFileMode(folder, readable);
        // The assemblies and this machine's native libraries only: small enough to be gone before the test host ends.
        var source = AppContext.BaseDirectory;
        var natives = Path.Combine(source, "runtimes", System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier);
        var files = Directory.GetFiles(source).Concat(Directory.Exists(natives) ? Directory.GetFiles(natives, "*", SearchOption.AllDirectories) : []);
        foreach (var file in files)
        {
            var copy = Path.Combine(folder, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
            File.SetUnixFileMode(copy, File.GetUnixFileMode(copy) | UnixFileMode.OtherRead);
        }
        foreach (var dir in Directory.GetDirectories(folder, "*", SearchOption.AllDirectories))
        {
            File.SetUnixFileMode(dir, readable);
        }
        var dll = Path.Combine(folder, Path.GetFileName(GameProcess.GameDll));
        if (GameProcess.Run(AsAccount("test", "-r", dll), TimeSpan.FromMinutes(1)).ExitCode != 0)
        {
            return (null, $"the account {Uid} cannot read the game copied to {folder}: the temp folder is private to this account");
        }
        // The account needs the dotnet host and runtime as well, which no copy can give it.
        var (exit, output) = GameProcess.Run(AsAccount("dotnet", "--list-runtimes"), TimeSpan.FromMinutes(1));
        return exit == 0 ? (folder, null) : (null, $"the account {Uid} cannot run dotnet: {output.Trim()}");
    }

    private static void Remove(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>A test that needs another account; skipped, with the reason, where there is none to switch to.</summary>
    public sealed class FactAttribute : SkippableFactAttribute
    {
        public FactAttribute()
        {
            if (UnavailableReason is { } reason)
            {
                Skip = reason;
            }
        }
    }

    public sealed class TheoryAttribute : SkippableTheoryAttribute
    {
        public TheoryAttribute()
        {
            if (UnavailableReason is { } reason)
            {
                Skip = reason;
            }
        }
    }
}
