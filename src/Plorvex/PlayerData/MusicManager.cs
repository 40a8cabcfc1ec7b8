using Plorvex.Platform.Audio;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;
using Plorvex.Platform.UI;

namespace Plorvex.PlayerData;

/// <summary>
/// The player's audio, graphics and camera settings and the game's music. It lives on the settings hub's object,
/// so the music plays on through scene loads and the settings screen can open over any scene.
/// </summary>
public sealed class MusicManager : Component
{
    private readonly List<AudioSource> _found = new(64);

    [SceneValue] public GameObject? settingsScreen;
    public float musicVolume;
    public float gfxValue;
    public float sfxVolume;
    public float cameraSettings;
    [SceneValue] public Label? sfxText;
    [SceneValue] public Label? musicText;
    [SceneValue] public Slider? sfxSlider;
    [SceneValue] public Slider? musicSlider;
    [SceneValue] public AudioSource? aud;
    [SceneValue] public AudioClip? menuMusic;
    [SceneValue] public AudioClip? gameMusic;
    [SceneValue] public AudioClip? rumbleMusic;
    public AudioSource[] sources = [];

    /// <summary>Raised after the camera setting has changed (the player character switches cameras).</summary>
    public static event Action? CameraChanged;

    /// <summary>The graphics control: shows the stored choice (the scene may leave it unset).</summary>
    [SceneValue] public Toggle? gfxToggle;
    /// <summary>The camera controls: far and close.</summary>
    [SceneValue] public Toggle? farCameraToggle;
    [SceneValue] public Toggle? closeCameraToggle;

    static MusicManager() => WorldStatics.Register(static () => CameraChanged = null);

    protected override void Awake() => GetSettings();

    /// <summary>Restores the four stored settings, writing the defaults on the very first run.</summary>
    public void GetSettings()
    {
        var prefs = World.Prefs;
        if (prefs.HasKey(PreferenceKeys.MusicVolume))
        {
            SetMusicText(prefs.GetFloat(PreferenceKeys.MusicVolume));
            SetSFXText(prefs.GetFloat(PreferenceKeys.SFXVolume));
            gfxValue = prefs.GetFloat(PreferenceKeys.GFXValue);
            cameraSettings = prefs.GetFloat(PreferenceKeys.Camera);
        }
        else
        {
            prefs.SetFloat(PreferenceKeys.MusicVolume, 5f);
            prefs.SetFloat(PreferenceKeys.SFXVolume, 5f);
            prefs.SetFloat(PreferenceKeys.GFXValue, 0f);
            prefs.SetFloat(PreferenceKeys.Camera, 0f);
            SetMusicText(5f);
            SetSFXText(5f);
            gfxValue = 0f;
        }
        UpdateSliders();
        ShowStoredChoices();
    }

    /// <summary>Music slider: the value on 0 to 10.</summary>
    public void SetMusicText(float value)
    {
        musicVolume = value / 10f;
        if (aud is not null)
        {
            aud.Volume = value / 10f;
        }
        if (musicText is not null)
        {
            musicText.Text = FormatNumber(value);
        }
        SaveMusicSettings();
    }

    /// <summary>Effects slider: the value on 0 to 10.</summary>
    public void SetSFXText(float value)
    {
        sfxVolume = value / 10f;
        if (sfxText is not null)
        {
            sfxText.Text = FormatNumber(value);
        }
        UpdateSFXVolume();
        SaveSFXSettings();
    }

    /// <summary>Graphics control: exactly 1 selects the high quality level, anything else the low one.</summary>
    public void SetGFXSettings(float value)
    {
        gfxValue = value;
        World.Prefs.SetFloat(PreferenceKeys.GFXValue, gfxValue);
        World.Rendering.SetQualityLevel(QualityFor(gfxValue), applyExpensiveChanges: true);
    }

    /// <summary>Camera control: 0 selects the far camera, anything else the close one.</summary>
    public void SetCameraSettings(float value)
    {
        cameraSettings = value;
        World.Prefs.SetFloat(PreferenceKeys.Camera, cameraSettings);
        CameraChanged?.Invoke();
    }

    public void ShowSettingsScreen() => settingsScreen?.SetActive(true);

    public void HideSettingsScreen() => settingsScreen?.SetActive(false);

    /// <summary>Gives every active sound source of the loaded scenes the effects volume, except the music's.</summary>
    public void UpdateSFXVolume()
    {
        _found.Clear();
        World.Objects.FindObjectsOfType(_found);
        sources = _found.ToArray();
        _found.Clear();
        foreach (var source in sources)
        {
            if (!source.GameObject.CompareTag(GameTags.Settings))
            {
                source.Volume = sfxVolume;
            }
        }
    }

    public IEnumerator<object?> CueMenuMusic() => Cue(menuMusic);
    public IEnumerator<object?> CueGameMusic() => Cue(gameMusic);
    public IEnumerator<object?> CueRumbleMusic() => Cue(rumbleMusic);

    /// <summary>The quality level a stored graphics value selects.</summary>
    public static int QualityFor(float gfx) => gfx == 1f ? 2 : 0;

    private IEnumerator<object?> Cue(AudioClip? clip)
    {
        if (aud is not null)
        {
            aud.Stop();
            aud.Clip = clip;
            aud.Play();
        }
        yield return null;
    }

    private void UpdateSliders()
    {
        if (sfxSlider is not null)
        {
            sfxSlider.Value = sfxVolume * 10f;
        }
        if (musicSlider is not null)
        {
            musicSlider.Value = musicVolume * 10f;
        }
    }

    /// <summary>The stored graphics and camera choices, shown on their controls; the graphics level is applied too.</summary>
    private void ShowStoredChoices()
    {
        gfxToggle?.SetIsOnWithoutNotify(gfxValue == 1f);
        farCameraToggle?.SetIsOnWithoutNotify(cameraSettings == 0f);
        closeCameraToggle?.SetIsOnWithoutNotify(cameraSettings != 0f);
        World.Rendering.SetQualityLevel(QualityFor(gfxValue), applyExpensiveChanges: true);
    }

    private void SaveMusicSettings() => World.Prefs.SetFloat(PreferenceKeys.MusicVolume, musicVolume * 10f);

    private void SaveSFXSettings() => World.Prefs.SetFloat(PreferenceKeys.SFXVolume, sfxVolume * 10f);

    /// <summary>Shortest general form: 5 shows as 5, 2.5 as 2.5.</summary>
    private static string FormatNumber(float value) => value.ToString("G", System.Globalization.CultureInfo.InvariantCulture);
}
