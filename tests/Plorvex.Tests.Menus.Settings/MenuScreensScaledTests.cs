using Plorvex.Platform.Hosting;

namespace Plorvex.Tests.Menus;

/// <summary>
/// Every screen of the main menu at three window sizes and the UI scales from 75 % to 200 %, headless: the draw
/// lists a window would paint are checked as <c>MenuScreensWindowedTests</c> checks them in a real one.
/// </summary>
[Collection("World")]
public sealed class MenuScreensScaledTests
{
    /// <summary>
    /// Every UI size at the smallest window and at each shape of window (16:9, 16:10, 4:3, 21:9); the canvas is laid
    /// out in the same units at every size of one shape, so the largest window is checked at the ends of the range.
    /// </summary>
    public static TheoryData<int, int, int> Sizes
    {
        get
        {
            var data = new TheoryData<int, int, int>();
            foreach (var (width, height) in new[] { (640, 360), (1280, 800), (800, 600), (2560, 1080) })
            {
                for (var scale = 75; scale <= 200; scale += 25)
                {
                    data.Add(width, height, scale);
                }
            }
            data.Add(3840, 2160, 75);
            data.Add(3840, 2160, 200);
            return data;
        }
    }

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
