using Microsoft.Extensions.Logging.Abstractions;
using Plorvex.Menus;
using Plorvex.PlayerData;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Timing;
using Plorvex.Testing;

namespace Plorvex.Tests.Menus;

/// <summary>
/// The shop's purchase question, with its longest line, over its section at every window shape and UI size the
/// menu screens are checked at: legible, inside the window, its answers reachable and clear of each other, and the
/// page under it scrolling down only with nothing on a control.
/// </summary>
[Collection("World")]
public sealed class PurchaseQuestionScaledTests
{
    public static TheoryData<int, int, int> Sizes => MenuScreensScaledTests.Sizes;

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_purchase_question_fits_every_window_and_ui_size(int width, int height, int uiScale)
    {
        var data = Directory.CreateTempSubdirectory("plorvex-question-").FullName;
        try
        {
            using var world = GameSetup.CreateWorld(new WorldOptions
            {
                DataDirectory = data,
                LoggerFactory = NullLoggerFactory.Instance,
                Backend = new HeadlessBackend { ScreenSize = new(width, height) },
                WallClock = new ManualWallClock(new DateTime(2026, 12, 23, 18, 0, 0)),
            });
            void Run(int frames)
            {
                for (var i = 0; i < frames; i++)
                {
                    world.RunFrame(1f / 60f);
                }
            }
            DesktopSettings.Of(world)!.SetUiScale(uiScale);
            Settings.Find(world)!.AddCoins(5000);
            var menu = world.FindObjectOfType<MainMenu>()!;
            Run(30);
            menu.CloseLoginReward();
            menu.ShopScreen();
            Run(12);
            var page = world.FindObjectOfType<ShopMainPage>()!;
            // Extra health's last item asks the longest question.
            page.GoToShop(3);
            Run(5);
            var section = page.ShopScreens[3].GetComponent<ShopManager>()!;
            section.SelectedItemToBuy(2);
            var question = section.GetComponent<PurchaseQuestion>()!;
            question.Ask();
            Run(12);
            Assert.True(question.overlay!.ActiveSelf, "the question is open");
            Assert.Equal("Buy Three more hearts for 550 coins?", question.Question);

            DrawListChecks.AssertLegibleAndInside(world.Rendering.LastFrame.Ui.Commands, "purchase question", width, height,
                MathF.Min(width / 1280f, height / 720f) * uiScale / 100f, minFontSize: 14f, edge: -0.5f);
            var faults = ScaledScreenChecks.Faults(world, () => Run(1), width, height);
            faults.AddRange(ScaledScreenChecks.PageFaults(world));
            Assert.True(faults.Count == 0, $"purchase question at {width}x{height}, {uiScale} %:\n" + string.Join("\n", faults));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
