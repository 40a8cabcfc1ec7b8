using Plorvex.Platform.Hosting;

namespace Plorvex.Tests.Menus;

/// <summary>
/// Every screen of the main menu at three window sizes and the UI scales from 75 % to 200 %, headless: the draw
/// lists a window would paint are checked as <c>MenuScreensWindowedTests</c> checks them in a real one.
/// </summary>
[Collection("World")]
public sealed class MenuScreensScaledTests
{
    public static TheoryData<int, int, int> Sizes => ScaledScreenChecks.Grid;

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_menu_screen_is_legible_and_inside_the_window(int width, int height, int uiScale)
    {
        var backend = new HeadlessBackend { ScreenSize = new(width, height) };
        MenuScreenTour.Run(backend, width, height, uiScale,
            (world, frames, _) =>
            {
                for (var i = 0; i < frames; i++)
                {
                    world.RunFrame(1f / 60f);
                }
            },
            _ => null);
    }
}
