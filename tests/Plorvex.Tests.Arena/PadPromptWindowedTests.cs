using Plorvex.Arena;
using Plorvex.Controls;
using Plorvex.Menus;
using Plorvex.Platform.Input;
using Plorvex.Platform.UI;
using Plorvex.PlayerData;
using Plorvex.Testing;
using Plorvex.Tests.Support;
using Xunit.Abstractions;

namespace Plorvex.Tests.Arena;

/// <summary>
/// In a window, after a gamepad press, the tutorial's message and the loading tip draw the bound pad buttons as
/// their pictures inside the line of text (the d-pad's lit arm shows where the words "D-pad Left" stood).
/// </summary>
[Collection("World")]
public sealed class PadPromptWindowedTests(ITestOutputHelper output)
{
    // The lit arm of the d-pad pictures.
    private static readonly (byte R, byte G, byte B) Lit = (255, 214, 71);

    public static TheoryData<int, int> Sizes => new() { { 800, 600 }, { 1280, 720 } };

    [SkippableTheory]
    [MemberData(nameof(Sizes))]
    public void After_a_pad_press_the_tutorial_and_the_loading_tip_draw_pad_pictures_in_their_text(int width, int height)
    {
        Needs.Display();
        using var game = TestWorlds.Game(windowed: true, width: width, height: height, realVideo: true);
        game.RunFrames(2);
        var loading = game.World.FindObjectOfType<MainMenu>()!.LoadingScreen!;
        loading.SetActive(true);
        game.Tap(GamepadButton.West);
        game.RunFrames(2);
        LitPixelsIn(game, loading.Transform.Find("Hint")!.GameObject.GetComponent<RectTransform>()!, $"loading-tip-pad-{width}x{height}.png");
        loading.SetActive(false);

        // The windows of the other test processes share this display and move its pointer as they capture it; a
        // turn would end the tutorial's first step before its message is read.
        game.World.Prefs.SetInt(InputPreferenceKeys.MouseAim, 0);
        game.World.Scenes.LoadImmediately(SceneIndex.Tutorial);
        game.RunFrames(2);
        var tutorial = game.World.FindObjectOfType<TutorialController>()!;
        Assert.True(game.RunUntil(() => tutorial.firstText!.Text == tutorial.step1Messages[1], 60 * 20), tutorial.firstText!.Text);
        Assert.Contains(ControlNames.Pad(GamepadButton.DpadLeft), tutorial.firstText!.Text, StringComparison.Ordinal);
        LitPixelsIn(game, tutorial.firstText.GetComponent<RectTransform>()!, $"tutorial-pad-{width}x{height}.png");
    }

    private void LitPixelsIn(TestWorld game, RectTransform text, string name)
    {
        var shot = KeptScreenshots.Path(name);
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        Assert.True(game.Screenshot(shot));
        game.RunFrames(2);
        output.WriteLine($"screenshot: {shot}");
        var image = PngImage.Load(shot);
        var rect = text.ScreenRect;
        var lit = 0;
        for (var y = (int)Math.Max(0f, rect.Y); y < (int)Math.Min(image.Height, rect.Bottom); y++)
        {
            for (var x = (int)Math.Max(0f, rect.X); x < (int)Math.Min(image.Width, rect.Right); x++)
            {
                var (r, g, b) = image[x, y];
                if (Math.Abs(r - Lit.R) <= 12 && Math.Abs(g - Lit.G) <= 12 && Math.Abs(b - Lit.B) <= 16)
                {
                    lit++;
                }
            }
        }
        Assert.True(lit >= 8, $"{name}: {lit} pixels of the d-pad's lit arm in the text at {rect}");
    }
}
