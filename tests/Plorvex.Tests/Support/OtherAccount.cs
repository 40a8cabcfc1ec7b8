using System.Diagnostics;

namespace Plorvex.Tests.Support;

/// <summary>
/// Runs the game as the unprivileged "nobody" account, so files another account owns are really out of reach
/// (as root every permission check passes).
/// </summary>
public static class OtherAccount
{
    public const int Uid = 65534;

    /// <summary>Why it cannot be done here, or null when it can.</summary>
    public static string? UnavailableReason =>
        !OperatingSystem.IsLinux() ? "needs Linux"
        : Environment.UserName != "root" ? "needs root to switch to another account"
        : GameProcess.FindOnPath("setpriv") is null ? "needs setpriv"
        : null;

    /// <summary>The headless game as "nobody" with <paramref name="arguments"/>, ready to start.</summary>
    public static ProcessStartInfo Game(IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo(GameProcess.FindOnPath("setpriv")!);
        foreach (var option in new[] { $"--reuid={Uid}", $"--regid={Uid}", "--clear-groups", "dotnet", GameProcess.GameDll })
        {
            start.ArgumentList.Add(option);
        }
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        start.Environment["HOME"] = Path.GetTempPath();
        start.Environment["DOTNET_CLI_HOME"] = Path.GetTempPath();
        return start;
    }

    /// <summary>A test that needs another account; skipped, with the reason, where there is none to switch to.</summary>
    public sealed class FactAttribute : Xunit.FactAttribute
    {
        public FactAttribute()
        {
            if (UnavailableReason is { } reason)
            {
                Skip = reason;
            }
        }
    }

    public sealed class TheoryAttribute : Xunit.TheoryAttribute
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
