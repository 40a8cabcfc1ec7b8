using Microsoft.Extensions.Logging.Abstractions;
using Plorvex.Platform.Hosting.Raylib;
using Plorvex.Tests.Support;
using Xunit.Abstractions;

namespace Plorvex.Tests.Menus;

/// <summary>
/// Every screen of the main menu in a real window, with a screenshot of each to look at: at 1280×720 and 800×600,
/// and at twice the UI size in the smallest window. The other sizes and scales are checked headless
/// (<c>MenuScreensScaledTests</c>), on the same draw lists.
/// </summary>
[Collection("World")]
public sealed class MenuScreensWindowedTests(ITestOutputHelper output)
{
    [SkippableTheory]
    [InlineData(1280, 720, 100)]
    [InlineData(800, 600, 100)]
    [InlineData(640, 360, 200)]
    public void Every_menu_screen_is_legible_and_inside_the_window(int width, int height, int uiScale)
    {
        Needs.Display();
        var folder = KeptScreenshots.Folder;
        Directory.CreateDirectory(folder);
        // Without multisampling, as the other windowed tests: it nearly doubles a software-drawn frame.
        var backend = new RaylibBackend(NullLogger.Instance, width, height, antiAlias: false);
        RaylibHost? host = null;
        // The world reads only what the tour does, not the pointer the other test processes' windows move.
        MenuScreenTour.Run(new VirtualInputWindow(backend), width, height, uiScale,
            (world, frames, path) => (host ??= new RaylibHost(world, backend)).Run(frames, path),
            name => Path.Combine(folder, uiScale == 100 ? $"menu-{name}-{width}x{height}.png" : $"menu-{name}-{width}x{height}-{uiScale}.png"),
            output.WriteLine);
        backend.Dispose();
    }
}
