using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using Plorvex.Menus;
using Plorvex.Platform.Desktop.Analytics;
using Plorvex.PlayerData;
using Plorvex.Platform.Analytics;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Input;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Scenes;
using Plorvex.Platform.Storage;
using Plorvex.Platform.Timing;
using Plorvex.Platform.UI;
using Plorvex.Testing;

namespace Plorvex.Tests.Menus;

/// <summary>
/// The whole game started headless on a data folder prepared beforehand (preferences and save record), run to
/// the main menu's first frame, with the player's ways of pressing things.
/// </summary>
public sealed class MenuWorld : IDisposable
{
    private readonly bool _ownsFolder;

    public MenuWorld(Action<PreferenceStore>? prefs = null, Action<SaveInfo>? save = null, DateTime? now = null, string? folder = null,
        IReadOnlyDictionary<string, string>? arguments = null, bool backgroundWrites = false, int width = 1280, int height = 720)
    {
        _ownsFolder = folder is null;
        Folder = folder ?? Directory.CreateTempSubdirectory("plorvex-menu-").FullName;
        var time = now ?? new DateTime(2026, 12, 23, 10, 0, 0);
        if (prefs is not null)
        {
            prefs(new PreferenceStore(new DataFolder(Folder), NullLogger.Instance, new ManualWallClock(time)));
        }
        if (save is not null)
        {
            var record = new SaveInfo();
            save(record);
            new SaveFile(Path.Combine(Folder, SaveFile.FileName), NullLogger.Instance).Write(record);
        }
        // The real desktop video, so its overlay shows as a player sees it.
        Game = TestWorlds.Game(now: time, dataDirectory: Folder, arguments: arguments, realVideo: true, backgroundWrites: backgroundWrites,
            width: width, height: height);
        Game.World.Application.UrlOpener = _ => { };
    }

    public string Folder { get; }
    public TestWorld Game { get; }
    public World World => Game.World;
    public ManualWallClock Clock => Game.Clock;
    public PreferenceStore Prefs => World.Prefs;
    public MainMenu Menu => World.FindObjectOfType<MainMenu>()!;
    public Settings Hub => Settings.Instance!;
    public VirtualDevice Virtual => World.Input.Virtual;
    public UiSystem Ui => World.Ui;

    public void RunFrames(int frames) => Game.RunFrames(frames);

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, for work that ends on another thread; false after a
    /// minute, far past what a loaded machine needs, so only a real fault ends it.
    /// </summary>
    public bool RunUntilByClock(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddMinutes(1);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            RunFrames(1);
            Thread.Sleep(5);
        }
        return condition();
    }

    /// <summary>Comes back to the main menu in the same run, as the results screen does.</summary>
    public void ReloadMenu()
    {
        World.Scenes.LoadScene(SceneIndex.MainMenu);
        RunFrames(2);
    }

    /// <summary>The object of that name in the loaded scenes (active or not).</summary>
    public GameObject Find(string name, GameObject? under = null)
    {
        var found = new List<Transform>();
        foreach (var root in RootsOf(under))
        {
            Collect(root.Transform, name, found);
        }
        return found.Count > 0 ? found[0].GameObject : throw new InvalidOperationException($"No object named '{name}'");
    }

    public T Find<T>(string name, GameObject? under = null) where T : class => Find(name, under).GetComponent<T>()!;

    /// <summary>Clicks the named button as the player would (nothing happens while it cannot be used).</summary>
    public void Click(string name, GameObject? under = null) => Find<Button>(name, under).Click();

    public void Tap(Key key)
    {
        Virtual.Press(key);
        RunFrames(1);
        Virtual.Release(key);
        RunFrames(1);
    }

    public void Tap(GamepadButton button)
    {
        Virtual.Press(button);
        RunFrames(1);
        Virtual.Release(button);
        RunFrames(1);
    }

    /// <summary>A press and release with the pointer at the middle of the named control's rectangle.</summary>
    public void PointAndClick(string name, GameObject? under = null)
    {
        RunFrames(1);
        var rect = Find<RectTransform>(name, under).ScreenRect;
        Virtual.PointerPosition = rect.Center;
        RunFrames(1);
        Virtual.Press(PointerButton.Left);
        RunFrames(1);
        Virtual.Release(PointerButton.Left);
        RunFrames(1);
    }

    /// <summary>Drags the pointer from one point to another over a few frames.</summary>
    public void Drag(Vector2 from, Vector2 to)
    {
        Virtual.PointerPosition = from;
        RunFrames(1);
        Virtual.Press(PointerButton.Left);
        RunFrames(1);
        for (var i = 1; i <= 4; i++)
        {
            Virtual.PointerPosition = Vector2.Lerp(from, to, i / 4f);
            RunFrames(1);
        }
        Virtual.Release(PointerButton.Left);
        RunFrames(1);
    }

    /// <summary>The analytics events written so far, one JSON line each.</summary>
    public string[] AnalyticsLines()
    {
        var path = Path.Combine(Folder, JsonLinesAnalytics.FileName);
        return File.Exists(path) ? File.ReadAllLines(path) : [];
    }

    public SaveInfo ReadSave() => new SaveFile(Path.Combine(Folder, SaveFile.FileName), NullLogger.Instance).Read();

    public void Dispose()
    {
        Game.Dispose();
        if (_ownsFolder)
        {
            Directory.Delete(Folder, recursive: true);
        }
    }

    private IEnumerable<GameObject> RootsOf(GameObject? under)
    {
        if (under is not null)
        {
            yield return under;
            yield break;
        }
        foreach (var root in World.Scenes.ActiveScene.RootObjects)
        {
            yield return root;
        }
        foreach (var root in World.Scenes.SurvivorScene.RootObjects)
        {
            yield return root;
        }
    }

    private static void Collect(Transform node, string name, List<Transform> found)
    {
        if (node.GameObject.Name == name && !node.GameObject.IsDestroyed)
        {
            found.Add(node);
        }
        for (var i = 0; i < node.ChildCount; i++)
        {
            Collect(node.GetChild(i), name, found);
        }
    }
}
