using System.CommandLine;
using Plorvex.Content;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.Storage;

namespace Plorvex.Hosting;

/// <summary>
/// The hidden <c>icons DIR</c> command the release build runs: the game's icon as PNG, ICO and ICNS, the icon theme's
/// sizes under <c>DIR/icons/hicolor</c>, and with <c>--desktop-entry-for PATH</c> a launcher entry for an installed copy.
/// </summary>
internal static class IconsCommand
{
    public static Command Create()
    {
        var folder = new Argument<string>("folder") { Description = "Where plorvex.png, plorvex.ico, plorvex.icns and icons/hicolor go" };
        var entryFor = new Option<string?>("--desktop-entry-for") { Description = "Also write plorvex.desktop for the executable installed at PATH" };
        var command = new Command("icons", "Write the application icon files") { Hidden = true };
        folder.Validators.Add(CommandLineChecks.OutputFolder("icons"));
        command.Arguments.Add(folder);
        command.Options.Add(entryFor);
        command.SetAction(result =>
        {
            var path = Path.GetFullPath(result.GetValue(folder)!);
            Directory.CreateDirectory(path);
            AtomicFile.WriteAllBytes(Path.Combine(path, "plorvex.png"), IconFiles.Png(GameIcon.Sprite, 256));
            AtomicFile.WriteAllBytes(Path.Combine(path, "plorvex.ico"), IconFiles.Ico(GameIcon.Sprite));
            AtomicFile.WriteAllBytes(Path.Combine(path, "plorvex.icns"), IconFiles.Icns(GameIcon.Sprite));
            DesktopEntry.WriteIcons(path);
            if (result.GetValue(entryFor) is { } executable)
            {
                AtomicFile.WriteAllText(Path.Combine(path, DesktopEntry.FileName), DesktopEntry.Text(executable));
            }
            return 0;
        });
        return command;
    }
}
