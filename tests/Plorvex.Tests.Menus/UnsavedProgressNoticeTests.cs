using Plorvex.Menus;
using Plorvex.Services;
using Plorvex.Platform.Input;
using Plorvex.PlayerData;

namespace Plorvex.Tests.Menus;

/// <summary>
/// A save the disk will not take: the notice stays while it lasts, and leaving the game meanwhile asks first. A folder
/// in the save file's place stands for a folder that cannot be written (every write there fails, as root too).
/// </summary>
[Collection("World")]
public sealed class UnsavedProgressNoticeTests
{
    public static TheoryData<string> Answers => ["back key keeps playing", "keep playing", "quit without saving", "window closed twice", "space comes back"];

    [Theory]
    [MemberData(nameof(Answers))]
    public void Leaving_while_the_save_cannot_be_written_asks_first_and_quits_only_when_told(string answer)
    {
        using var menu = new MenuWorld(backgroundWrites: true);
        var main = menu.Menu;
        main.CloseLoginReward();
        var save = Path.Combine(menu.Folder, SaveFile.FileName);
        menu.World.Files!.Flush(TimeSpan.FromSeconds(10));
        File.Delete(save);
        Directory.CreateDirectory(save);
        menu.Hub.saveGame.totalCurrentCoins += 25;
        var coins = menu.Hub.saveGame.totalCurrentCoins;
        menu.Hub.saveGame.SaveToFile();
        var notice = UnsavedProgressNotice.Find(menu.World)!;

        Assert.True(menu.RunUntilByClock(() => notice.Text is not null), "the notice did not come");
        Assert.Equal($"Your progress cannot be saved: the folder cannot be written — {menu.Folder}", notice.Text);
        Assert.True(notice.banner!.ActiveSelf);

        var timeScale = menu.World.Clock.TimeScale;
        if (answer == "window closed twice")
        {
            Assert.False(menu.World.Application.CloseAllowed());
            menu.RunFrames(1);
        }
        else
        {
            menu.PointAndClick("Quit Button", main.MenuScreen);
        }
        // The one question is whether to quit without saving; the menu's "saved" prompt does not open.
        Assert.True(notice.QuitPromptOpen);
        Assert.False(main.QuitPromptOpen);
        Assert.False(menu.World.Application.QuitRequested);
        // Nothing runs on behind the question (a round would, with the pointer held for aiming).
        Assert.Equal(0f, menu.World.Clock.TimeScale);
        menu.RunFrames(2);

        switch (answer)
        {
            case "back key keeps playing":
                menu.Tap(Key.Escape);
                break;
            case "keep playing":
                menu.PointAndClick("Keep Playing Button", notice.quitPrompt);
                break;
            case "quit without saving":
                menu.PointAndClick("Quit Without Saving Button", notice.quitPrompt);
                break;
            case "window closed twice":
                // A second press while the game asks ends the run (the host leaves its loop).
                Assert.True(menu.World.Application.CloseAllowed());
                return;
            default:
                Directory.Delete(save);
                // Asking tried the write again at once; the game need not wait for its next retry.
                Assert.True(menu.RunUntilByClock(() => menu.World.Application.QuitRequested), "the game did not quit once the save was written");
                Assert.Null(notice.Text);
                Assert.False(notice.banner.ActiveSelf);
                Assert.Equal(coins, SaveInfoReader.Read(File.ReadAllBytes(save)).totalCurrentCoins);
                return;
        }
        menu.RunFrames(2);

        Assert.Equal(answer == "quit without saving", menu.World.Application.QuitRequested);
        Assert.False(notice.QuitPromptOpen);
        if (answer != "quit without saving")
        {
            Assert.Equal(timeScale, menu.World.Clock.TimeScale);
        }
        Assert.True(notice.banner.ActiveSelf);
    }
}
