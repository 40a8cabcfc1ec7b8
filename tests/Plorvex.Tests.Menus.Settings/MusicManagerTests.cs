/*
 * Checks how the music manager stores, applies and shows the sound, graphics and camera settings,
 * and how it cues music and opens the settings screen. Each test builds a game world, fetches the
 * manager through Music, changes a slider, toggle or setting, and compares the audio sources, the
 * renderer and the preferences. The restart tests run two worlds one after the other on one data
 * folder, so the second sees only what the first has stored.
 */
using Plorvex.Menus;
using Plorvex.PlayerData;
using Plorvex.Platform.Audio;
using Plorvex.Tests.Support;

namespace Plorvex.Tests.Menus;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other. That matters here because
/// CameraChanged is static, and a listener would also hear changes made in another world.
/// </summary>
[Collection("World")]
public sealed class MusicManagerTests
{
    /// <summary>
    /// Looks the manager up by tag on each call and fails if the tagged object is missing.
    /// </summary>
    private static MusicManager Music(TestWorld game) => game.World.FindWithTag(GameTags.Settings)!.GetComponent<MusicManager>()!;

    [Fact]
    public void The_first_run_stores_the_defaults_and_shows_them()
    {
        using var game = TestWorlds.Game();
        game.RunFrames(2);
        var prefs = game.World.Prefs;
        var music = Music(game);

        Assert.Equal((5f, 5f, 0f, 0f), (prefs.GetFloat("MusicVolume"), prefs.GetFloat("SFXVolume"), prefs.GetFloat("GFXValue"), prefs.GetFloat("Camera")));
        // Preferences and sliders hold the setting and the audio source a tenth of it, so 5 is
        // heard as 0.5.
        Assert.Equal(0.5f, music.aud!.Volume);
        Assert.Equal(0.5f, music.sfxVolume);
        Assert.Equal(("5", "5"), (music.musicText!.Text, music.sfxText!.Text));
        Assert.Equal((5f, 5f), (music.musicSlider!.Value, music.sfxSlider!.Value));
        Assert.True(music.aud.IsPlaying, "the title screen cues the menu music");
        Assert.Same(music.menuMusic, music.aud.Clip);
        Assert.False(music.settingsScreen!.ActiveSelf);
    }

    [Fact]
    public void A_silenced_music_slider_stays_silent_after_a_restart()
    {
        var folder = Directory.CreateTempSubdirectory("plorvex-music-").FullName;
        try
        {
            using (var game = TestWorlds.Game(dataDirectory: folder))
            {
                // Assigning the slider's value must apply and store it at once; no frame runs
                // before the checks.
                Music(game).musicSlider!.Value = 0f;
                Assert.Equal(0f, Music(game).aud!.Volume);
                Assert.Equal("0", Music(game).musicText!.Text);
                Assert.Equal(0f, game.World.Prefs.GetFloat("MusicVolume"));
            }
            // Disposed when the try block ends, which is before the finally block deletes the
            // folder.
            using var again = TestWorlds.Game(dataDirectory: folder);
            // A stored zero must not be mistaken for a missing value, which would bring back the
            // default of 0.5.
            Assert.Equal(0f, Music(again).aud!.Volume);
            Assert.Equal(0f, Music(again).musicSlider!.Value);
            // The effects slider was not touched and keeps its default, so silencing the music
            // affects nothing else.
            Assert.Equal(5f, Music(again).sfxSlider!.Value);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Theory]
    [InlineData(1f, 2)]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 0)]
    [InlineData(2f, 0)]
    public void Only_exactly_one_selects_the_high_quality_level(float value, int level)
    {
        using var game = TestWorlds.Game();
        Music(game).SetGFXSettings(value);
        // Values such as 0.5 and 2 give level 0, yet the preference keeps the number exactly as it
        // was passed.
        Assert.Equal(level, game.World.Rendering.QualityLevel);
        Assert.Equal(value, game.World.Prefs.GetFloat("GFXValue"));
    }

    [Fact]
    public void The_stored_graphics_and_camera_choices_are_shown_and_applied_at_the_next_start()
    {
        var folder = Directory.CreateTempSubdirectory("plorvex-music-").FullName;
        try
        {
            using (var game = TestWorlds.Game(dataDirectory: folder))
            {
                // Confirms the starting level, so that the 2 below can only come from the toggle.
                Assert.Equal(0, game.World.Rendering.QualityLevel);
                Music(game).gfxToggle!.IsOn = true;
                Music(game).closeCameraToggle!.IsOn = true;
                Assert.Equal(2, game.World.Rendering.QualityLevel);
                Assert.Equal(1f, game.World.Prefs.GetFloat("Camera"));
            }
            using var again = TestWorlds.Game(dataDirectory: folder);
            var music = Music(again);
            Assert.Equal(2, again.World.Rendering.QualityLevel);
            Assert.True(music.gfxToggle!.IsOn);
            Assert.True(music.closeCameraToggle!.IsOn);
            // The two camera toggles show one stored value, so with the close one on, the far one
            // has to be off.
            Assert.False(music.farCameraToggle!.IsOn);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void An_effects_change_reaches_active_sources_but_not_the_music_or_inactive_ones()
    {
        using var game = TestWorlds.Game();
        game.RunFrames(1);
        // Starts at full volume, so that a change made by the slider can be seen.
        var enemy = game.World.CreateObject("Enemy").AddComponent<AudioSource>(a => a.Volume = 1f);
        var asleep = game.World.CreateObject("Sleeping");
        var sleeping = asleep.AddComponent<AudioSource>(a => a.Volume = 1f);
        // Deactivated before the slider moves; its volume must then still be 1 afterwards.
        asleep.SetActive(false);
        var music = Music(game);

        music.sfxSlider!.Value = 3f;

        Assert.Equal(0.3f, enemy.Volume, 5);
        Assert.Equal(1f, sleeping.Volume);
        // The music source is active too but follows its own slider, so it stays at its default.
        Assert.Equal(0.5f, music.aud!.Volume);
        Assert.Equal(3f, game.World.Prefs.GetFloat("SFXVolume"), 5);
        Assert.Contains(enemy, music.sources);
    }

    [Fact]
    public void The_camera_change_is_stored_and_announced_only_to_listeners()
    {
        using var game = TestWorlds.Game();
        var music = Music(game);
        // Called with no listener attached, which must not throw.
        music.SetCameraSettings(1f);
        Assert.Equal(1f, game.World.Prefs.GetFloat("Camera"));

        var heard = 0;
        void Listener() => heard++;
        MusicManager.CameraChanged += Listener;
        music.SetCameraSettings(0f);
        // The event is static and outlives this world, so a handler left attached would be called
        // by later tests.
        MusicManager.CameraChanged -= Listener;
        Assert.Equal(1, heard);
    }

    [Fact]
    public void Music_cues_switch_the_clip_at_once_and_keep_playing_through_a_scene_load()
    {
        using var game = TestWorlds.Game();
        var music = Music(game);
        var screen = game.World.Objects.FindObjectOfType<MainMenu>()!;
        screen.StartCoroutine(music.CueRumbleMusic());
        // No frame has run since the coroutine was started, so the clip must change before its
        // first yield.
        Assert.Same(music.rumbleMusic, music.aud!.Clip);
        Assert.True(music.aud.IsPlaying);

        game.World.Scenes.LoadScene(0);
        game.RunFrames(2);
        Assert.True(music.aud.IsPlaying, "the music source survives on the hub's object");
        // Loading the scene again must not leave a second settings object beside the surviving
        // one.
        Assert.Single(game.World.Objects.FindAllWithTag(GameTags.Settings));
    }

    [Fact]
    public void The_settings_screen_opens_from_the_main_menu_and_closes_with_its_button_or_escape()
    {
        using var game = TestWorlds.Game();
        game.RunFrames(1);
        var music = Music(game);
        game.World.Objects.FindObjectOfType<MainMenu>()!.OpenSettings();
        Assert.True(music.settingsScreen!.ActiveSelf);
        music.HideSettingsScreen();
        Assert.False(music.settingsScreen.ActiveSelf);

        music.ShowSettingsScreen();
        // Lets the screen be open for a frame before Escape goes down, so the key meets an open
        // screen.
        game.RunFrames(1);
        game.World.Input.Virtual.Press(Plorvex.Platform.Input.Key.Escape);
        // Escape is held while the frames run and released only afterwards, so the world gets to
        // see it pressed.
        game.RunFrames(2);
        game.World.Input.Virtual.ReleaseAll();
        Assert.False(music.settingsScreen.ActiveSelf);
    }
}
