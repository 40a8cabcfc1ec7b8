using Microsoft.Extensions.Logging.Abstractions;
using Plorvex.Platform.Ads.Testing;
using Plorvex.PlayerData;

namespace Plorvex.Testing;

public sealed partial class TestWorld
{
    /// <summary>The scripted video service of <see cref="TestWorlds.Game"/>; null when the run uses the desktop one.</summary>
    public ScriptedRewardedVideo? Video { get; internal set; }

    /// <summary>The settings hub alive in this run.</summary>
    public Settings Hub => Settings.Instance ?? throw new InvalidOperationException("no settings hub has started");

    public string SavePath => World.Data.File(SaveFile.FileName);

    /// <summary>The save record as the file on disk holds it now.</summary>
    public SaveInfo ReadFile() => new SaveFile(SavePath, NullLogger.Instance).Read();

    /// <summary>Every settings hub alive in the world, inactive ones too.</summary>
    public List<Settings> AllHubs() => All<Settings>();

    /// <summary>Leaves for the arena and comes back, so the main menu's objects are created a second time.</summary>
    public void ReloadMainMenu()
    {
        World.Scenes.LoadScene(SceneIndex.Arena);
        RunFrames(1);
        World.Scenes.LoadScene(SceneIndex.MainMenu);
        RunFrames(2);
    }
}
