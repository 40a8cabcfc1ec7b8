/*
 * Checks the shared test helpers against small known cases, so that a failure here points at the
 * harness before the code it is used on. One test builds two worlds from the same seed and
 * compares them, one drives a button and a key through a running world, and one reads the shell
 * text an XdoScript produces. KeyReader carries key presses from the world's input back to its
 * test through the Pressed callback.
 */
using System.Numerics;
using Plorvex.Platform.Input;
using Plorvex.Platform.Objects;

namespace Plorvex.Platform.Tests.Support;

/// <summary>The test harness itself: what every other test leans on.</summary>
[Collection("World")]
public sealed class HarnessTests
{
    [Fact]
    public void A_world_keeps_a_given_folder_removes_its_own_and_repeats_with_its_seed()
    {
        // Declared for the whole method, so this folder outlives the second world and is still
        // there for the last assertion.
        using var kept = new TempFolder();
        string own;
        float first;
        using (var a = TestWorlds.Engine(seed: 42))
        {
            own = a.DataDirectory;
            first = a.World.Random.Value;
            Assert.Equal(TestWorlds.FirstDay, a.World.WallClock.Now);
        }
        // Folder and clock differ from the first world, so the equal random draw can only rest on
        // the seed.
        using (var b = TestWorlds.Engine(seed: 42, dataDirectory: kept.Path, now: new DateTime(2027, 1, 2)))
        {
            Assert.Equal(first, b.World.Random.Value);
            Assert.Equal(new DateTime(2027, 1, 2), b.World.WallClock.Now);
        }

        Assert.False(Directory.Exists(own));
        Assert.True(Directory.Exists(kept.Path));
    }

    [Fact]
    public void Clicking_a_control_and_tapping_a_key_each_act_once()
    {
        using var w = TestWorlds.Engine(width: 800, height: 600);
        var button = w.Button("Play", Vector2.Zero, new Vector2(200f, 80f), new Vector2(300f, 260f));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var downs = 0;
        // Counts the frames in which the key reads as newly pressed; a press seen in two frames
        // would give 2 and fail.
        w.World.CreateObject("Reader").AddComponent<KeyReader>(r => r.Pressed = () => downs++);
        w.RunFrames();

        w.Click(button);
        w.Tap(Key.Escape);

        Assert.Equal((1, 1), (clicks, downs));
    }

    [Theory]
    [InlineData("Escape", true)]
    [InlineData("ctrl+s", true)]
    [InlineData("KP_Enter", true)]
    [InlineData("", false)]
    [InlineData("a b", false)]
    [InlineData("Escape; touch pwned", false)]
    [InlineData("$(id)", false)]
    public void A_script_holds_each_key_and_takes_only_key_names(string key, bool accepted)
    {
        if (!accepted)
        {
            Assert.Throws<ArgumentException>(() => new XdoScript().Key(key));
            return;
        }
        var shell = new XdoScript().WaitForWindow().MoveTo(10, 20).Key(key, hold: 0.2).ToShell().Split('\n');

        // IndexOf gives -1 when the key press is missing, and index 0 is the line that starts the
        // game, so a proper match lies above 0.
        var down = Array.IndexOf(shell, "xdotool keydown " + key);
        Assert.True(down > 0, string.Join("\n", shell));
        // The range excludes its end, so it takes just the two lines after the press: the hold,
        // then the release.
        Assert.Equal(["sleep 0.2", "xdotool keyup " + key], shell[(down + 1)..(down + 3)]);
        Assert.Contains("xdotool mousemove $((X + 10)) $((Y + 20))", shell);
        Assert.StartsWith("dotnet \"$0\" \"$@\" &", shell[0]);
        Assert.Equal("wait $game", shell[^2]);
    }

    private sealed class KeyReader : Component
    {
        public Action? Pressed;

        protected internal override void Update()
        {
            if (World.Input.WasPressed(Key.Escape))
            {
                Pressed?.Invoke();
            }
        }
    }
}
