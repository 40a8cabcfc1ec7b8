using Plorvex.Menus;
using Plorvex.PlayerData;
using Plorvex.Platform.Objects;

namespace Plorvex.Content.Scenes;

/// <summary>The opening screen's behaviour: cues the menu music and opens the settings screen from its button.</summary>
public sealed class TitleScreen : Component
{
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
}
