using Plorvex.Content.Characters;
using Plorvex.Content.Weapons;
using Plorvex.Menus;
using Plorvex.PlayerData;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;

namespace Plorvex.Content.Scenes;

/// <summary>The opening screen's behaviour: cues the menu music and opens the settings screen from its button.</summary>
public sealed class TitleScreen : Component
{
    public static readonly Color DefaultCharacterColor = new(0.95f, 0.3f, 0.3f);
    public static readonly Color DefaultGunColor = new(0.55f, 0.55f, 0.6f);

    private MusicManager? _music;

    protected override void Start()
    {
        _music = World.FindWithTag(Settings.ObjectTag)?.GetComponent<MusicManager>();
        if (_music is not null)
        {
            _music.UpdateSFXVolume();
            StartCoroutine(_music.CueMenuMusic());
        }
    }

    public void OpenSettings() => _music?.ShowSettingsScreen();

    /// <summary>
    /// Until the main menu exists: starts a round in <paramref name="level"/> with the loadout at its defaults,
    /// as the loadout screen's start button would.
    /// </summary>
    public void Play(LevelName level)
    {
        var hub = World.FindWithTag(Settings.ObjectTag)?.GetComponent<Settings>();
        if (hub is null)
        {
            return;
        }
        hub.characterName = CharacterTemplates.RegularJoe;
        hub.characterColor = DefaultCharacterColor;
        hub.gunName = GunTemplates.Pistol;
        hub.gunColor = DefaultGunColor;
        hub.levelName = level;
        if (_music is not null)
        {
            _music.StartCoroutine(level == LevelName.Rumble ? _music.CueRumbleMusic() : _music.CueGameMusic());
        }
        World.Scenes.LoadScene(level == LevelName.Rumble ? SceneIndex.RumbleArena : SceneIndex.Arena);
    }
}
