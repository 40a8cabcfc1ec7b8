using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Plorvex.Arena;
using Plorvex.PlayerData;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Scenes;

namespace Plorvex.Autoplay;

/// <summary>
/// Plays the game by itself (<c>--autoplay</c>): each frame the first <see cref="BotBehaviour"/> whose situation
/// it is sets the virtual controls for the next frame. It also keeps the run's figures for the report: frames,
/// rounds, kills, shots, deaths, frame times, allocations outside loading, collections and logged errors.
/// </summary>
public sealed class AutoplayBot : WorldSystem
{
    /// <summary>A new scene's first frames still run its start-up steps; they count as loading.</summary>
    private const int FramesAfterLoad = 3;

    private readonly List<BotBehaviour> _behaviours = new();
    private readonly ErrorLog? _errors;
    private readonly List<string> _failures = new();
    private double[] _frameMs = new double[4096];
    private long _frames;
    private long _steadyFrames;
    private long _steadyBytes;
    private long _frameStart;
    private long _bytesAtStart;
    private int _loadingFrames;
    private int _rounds;
    private float _roundStart;
    private int _kills;
    private int _deaths;
    private int _shotsOfEndedScenes;
    private readonly int[] _collectionsAtStart = new int[3];
    private BotBehaviour? _current;
    private long _behaviourFrame;

    public AutoplayBot(ErrorLog? errors = null, params BotBehaviour[] behaviours)
    {
        _errors = errors;
        _behaviours.AddRange(behaviours);
    }

    /// <summary>Everything a player meets, from the main menu through the tutorial and the rounds to the results.</summary>
    public static BotBehaviour[] PlayerBehaviours(LevelName world) =>
        [new MenuBotBehaviour(world), new ResultsBotBehaviour(), new TutorialBotBehaviour(), new ArenaBotBehaviour()];

    /// <summary>Adds a situation; behaviours added earlier are asked first.</summary>
    public void Add(BotBehaviour behaviour) => _behaviours.Add(behaviour);

    public int Kills => _kills;
    public int Deaths => _deaths;
    public int Rounds => _rounds;

    /// <summary>The results figures so far, without the cost of a whole report (which sorts every frame time).</summary>
    public RoundFigures? Round => RoundFigures();

    protected override void Attached()
    {
        Enemy.KillConfirm += OnKill;
        CharacterMover.GameOver += OnDeath;
        World.Scenes.SceneLoaded += OnSceneLoaded;
        World.Scenes.SceneUnloading += OnSceneUnloading;
        World.ComponentFailed += OnComponentFailed;
        for (var g = 0; g < 3; g++)
        {
            _collectionsAtStart[g] = GC.CollectionCount(g);
        }
        CountRoundIfArena(World.Scenes.ActiveScene);
    }

    protected override void BeginFrame()
    {
        _frameStart = Stopwatch.GetTimestamp();
        _bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
    }

    protected override void EndFrame()
    {
        var bytes = GC.GetAllocatedBytesForCurrentThread() - _bytesAtStart;
        var ms = Stopwatch.GetElapsedTime(_frameStart).TotalMilliseconds;
        if (_frames == _frameMs.Length)
        {
            Array.Resize(ref _frameMs, _frameMs.Length * 2);
        }
        _frameMs[_frames++] = ms;
        if (_loadingFrames > 0)
        {
            _loadingFrames--;
        }
        else
        {
            _steadyFrames++;
            _steadyBytes += bytes;
        }
        Decide();
    }

    /// <summary>The figures so far.</summary>
    public AutoplayReport Report()
    {
        var sorted = _frameMs.AsSpan(0, (int)_frames).ToArray();
        Array.Sort(sorted);
        var errors = new List<string>(_errors?.Errors ?? []);
        errors.AddRange(_failures);
        return new AutoplayReport
        {
            Frames = _frames,
            Rounds = _rounds,
            Kills = _kills,
            Shots = _shotsOfEndedScenes + ShotsInScene(),
            Deaths = _deaths,
            FrameMsP50 = Percentile(sorted, 0.50),
            FrameMsP95 = Percentile(sorted, 0.95),
            FrameMsP99 = Percentile(sorted, 0.99),
            BytesPerFrame = _steadyFrames == 0 ? 0 : (double)_steadyBytes / _steadyFrames,
            SteadyFrames = _steadyFrames,
            Gen0Collections = GC.CollectionCount(0) - _collectionsAtStart[0],
            Gen1Collections = GC.CollectionCount(1) - _collectionsAtStart[1],
            Gen2Collections = GC.CollectionCount(2) - _collectionsAtStart[2],
            LiveObjects = World.Objects.All.Count,
            Errors = errors,
            MenuActions = MenuActions(),
            Round = RoundFigures(),
        };
    }

    private List<string> MenuActions()
    {
        var actions = new List<string>();
        foreach (var behaviour in _behaviours)
        {
            actions.AddRange(behaviour.Actions);
        }
        return actions;
    }

    public override void Dispose()
    {
        Enemy.KillConfirm -= OnKill;
        CharacterMover.GameOver -= OnDeath;
        base.Dispose();
    }

    private RoundFigures? RoundFigures()
    {
        foreach (var behaviour in _behaviours)
        {
            if (behaviour is ResultsBotBehaviour results)
            {
                return results.Figures(World);
            }
        }
        return null;
    }

    private void Decide()
    {
        var device = World.Input.Virtual;
        BotBehaviour? chosen = null;
        foreach (var behaviour in _behaviours)
        {
            if (behaviour.Applies(World))
            {
                chosen = behaviour;
                break;
            }
        }
        if (chosen != _current)
        {
            // A new situation starts from untouched controls.
            device.ReleaseAll();
            device.PointerPosition = null;
            _current = chosen;
            _behaviourFrame = 0;
        }
        chosen?.Act(World, device, _behaviourFrame++);
    }

    private void OnKill() => _kills++;

    private void OnDeath()
    {
        _deaths++;
        World.Log.LogInformation("Autoplay: the player died after {Seconds:F1} s of the round, {Kills} kills so far", World.Clock.Time - _roundStart, _kills);
    }

    private void OnSceneLoaded(Scene scene)
    {
        _loadingFrames = FramesAfterLoad;
        CountRoundIfArena(scene);
    }

    private void OnSceneUnloading(Scene scene)
    {
        _loadingFrames = FramesAfterLoad;
        _shotsOfEndedScenes += ShotsInScene();
    }

    private void CountRoundIfArena(Scene scene)
    {
        if (scene.BuildIndex is SceneIndex.Arena or SceneIndex.RumbleArena)
        {
            _rounds++;
            _roundStart = World.Clock.Time;
        }
    }

    // Failures are logged too; without the run's error log they are kept here instead.
    private void OnComponentFailed(Platform.Objects.Component component, Exception ex)
    {
        if (_errors is null)
        {
            _failures.Add($"{component}: {ex.GetType().Name}: {ex.Message}");
        }
    }

    private int ShotsInScene() => World.FindWithTag(GameTags.Gun)?.GetComponent<Guns>()?.shotsFired ?? 0;

    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
}
