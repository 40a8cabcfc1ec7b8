using Microsoft.Extensions.Logging.Abstractions;
using Plorvex.PlayerData;

namespace Plorvex.Testing;

/// <summary>What a run of the whole game adds to <see cref="TestWorld"/>: its settings hub and its save file.</summary>
public static class GameTestWorld
{
    extension(TestWorld run)
    {
        /// <summary>The settings hub alive in this run.</summary>
        public Settings Hub => Settings.Instance ?? throw new InvalidOperationException("no settings hub has started");

        public string SavePath => run.World.Data.File(SaveFile.FileName);

        /// <summary>The save record as the file on disk holds it now.</summary>
        public SaveInfo ReadFile() => new SaveFile(run.SavePath, NullLogger.Instance).Read();

        /// <summary>Every settings hub alive in the world, inactive ones too.</summary>
        public List<Settings> AllHubs() => run.All<Settings>();

        /// <summary>Leaves for the arena and comes back, so the main menu's objects are created a second time.</summary>
        public void ReloadMainMenu()
        {
            run.World.Scenes.LoadScene(SceneIndex.Arena);
            run.RunFrames(1);
            run.World.Scenes.LoadScene(SceneIndex.MainMenu);
            run.RunFrames(2);
        }
    }
}
