using System.Reflection;

namespace Plorvex.Hosting;

/// <summary>The game's version, set once in Directory.Build.props and stamped into the executable by the build.</summary>
public static class GameVersion
{
    public static string Text { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
}
