using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Plorvex.Arena;
using Plorvex.PlayerData;
using Plorvex.Platform.Diagnostics;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Scenes;

namespace Plorvex.Autoplay;

/// <summary>
/// Plays the game by itself (<c>--autoplay</c>): each frame the first <see cref="BotBehaviour"/> whose situation
/// it is sets the virtual controls for the next frame. It also keeps the run's figures for the report: frames,
/// rounds, kills, shots, deaths, frame times, allocations outside loading, collections and logged errors, and
/// at each arrival on the main menu what the world holds (objects, bodies, listeners of class-wide events, heap).
/// </summary>
public sealed class AutoplayBot : WorldSystem
{
    /// <summary>A new scene's first frames still run its start-up steps; they count as loading.</summary>
    private const int FramesAfterLoad = 3;
    /// <summary>A frame longer than this misses a 60 Hz display's refresh.</summary>
    public const double SlowFrameMs = 16;
    public const int SlowFramesKept = 64;

    private readonly List<BotBehaviour> _behaviours = new();
    private readonly ErrorLog? _errors;
    private readonly List<string> _failures = new();
    private readonly FrameTimeHistogram _frameMs = new();
    private long _frames;
    private long _steadyFrames;
    private long _steadyBytes;
    private long _frameStart;
    private ThreadUsage.Sample _usageAtStart;
    private TimeSpan _jitAtStart;
    private long _jitMethodsAtStart;
    private long _bytesAtStart;
    private int _loadingFrames;
    private int _rounds;
    private float _roundStart;
    private int _kills;
    private int _deaths;
    private readonly List<string> _challenges = new();
    private ScoreManager? _lastChallenge;
    private int _shotsOfEndedScenes;
    private readonly int[] _collectionsAtStart = new int[3];
    private BotBehaviour? _current;
    private long _behaviourFrame;
    private double _maxSteadyMs;
    private readonly List<SlowFrame> _slowFrames = new();
    private long _slowFrameCount;
    private int _menuVisitIn = -1;
    private int _forcedCollections;
    private readonly List<MenuVisit> _menuVisits = new();
    private readonly ClassEventCensus _events = new();

    public AutoplayBot(ErrorLog? errors = null, params BotBehaviour[] behaviours)
    {
        _errors = errors;
        _behaviours.AddRange(behaviours);
    }

    /// <summary>Everything a player meets, from the main menu through the tutorial and the rounds to the results.</summary>
    public static BotBehaviour[] PlayerBehaviours(LevelName world) =>
        [new CrashNoticeBotBehaviour(), new MenuBotBehaviour(world), new ResultsBotBehaviour(), new TutorialBotBehaviour(), new ArenaBotBehaviour()];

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
        if (World.Scenes.ActiveScene.BuildIndex == SceneIndex.MainMenu)
        {
            _loadingFrames = FramesAfterLoad;
            _menuVisitIn = FramesAfterLoad - 1;
        }
    }

    protected override void BeginFrame()
    {
        _frameStart = Stopwatch.GetTimestamp();
        _bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
        ThreadUsage.TryRead(out _usageAtStart);
        _jitAtStart = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        _jitMethodsAtStart = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
    }

    protected override void EndFrame()
    {
        var bytes = GC.GetAllocatedBytesForCurrentThread() - _bytesAtStart;
        var ms = Stopwatch.GetElapsedTime(_frameStart).TotalMilliseconds;
        _frameMs.Add(ms);
        _frames++;
        if (_loadingFrames > 0)
        {
            _loadingFrames--;
        }
        else
        {
            _steadyFrames++;
            _steadyBytes += bytes;
            _maxSteadyMs = Math.Max(_maxSteadyMs, ms);
            if (ms > SlowFrameMs)
            {
                _slowFrameCount++;
                if (_slowFrames.Count < SlowFramesKept)
                {
                    ThreadUsage.TryRead(out var usage);
                    _slowFrames.Add(new SlowFrame
                    {
                        Frame = _frames,
                        Ms = Math.Round(ms, 2),
                        Scene = World.Scenes.ActiveScene.BuildIndex,
                        CpuMs = Math.Round((usage.CpuMicros - _usageAtStart.CpuMicros) / 1000.0, 2),
                        Waits = usage.Voluntary - _usageAtStart.Voluntary,
                        Preempted = usage.Involuntary - _usageAtStart.Involuntary,
                        JitMs = Math.Round((System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - _jitAtStart).TotalMilliseconds, 2),
                        JitMethods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - _jitMethodsAtStart,
                    });
                }
            }
        }
        if (_menuVisitIn >= 0 && _menuVisitIn-- == 0)
        {
            VisitMenu();
        }
        Decide();
    }

    /// <summary>The figures so far.</summary>
    public AutoplayReport Report()
    {
        var errors = new List<string>(_errors?.Errors ?? []);
        errors.AddRange(_failures);
        return new AutoplayReport
        {
            Frames = _frames,
            Rounds = _rounds,
            Kills = _kills,
            Shots = _shotsOfEndedScenes + ShotsInScene(),
            Deaths = _deaths,
            FrameMsP50 = _frameMs.Percentile(0.50),
            FrameMsP95 = _frameMs.Percentile(0.95),
            FrameMsP99 = _frameMs.Percentile(0.99),
            MaxFrameMs = _maxSteadyMs,
            SlowFrames = _slowFrames.ToArray(),
            SlowFrameCount = _slowFrameCount,
            BytesPerFrame = _steadyFrames == 0 ? 0 : (double)_steadyBytes / _steadyFrames,
            SteadyFrames = _steadyFrames,
            // the bot's own full collections at the menu are not the game's
            Gen0Collections = GC.CollectionCount(0) - _collectionsAtStart[0] - _forcedCollections,
            Gen1Collections = GC.CollectionCount(1) - _collectionsAtStart[1] - _forcedCollections,
            Gen2Collections = GC.CollectionCount(2) - _collectionsAtStart[2] - _forcedCollections,
            LiveObjects = World.Objects.All.Count,
            Errors = errors,
            MenuVisits = _menuVisits.ToArray(),
            MenuActions = MenuActions(),
            Challenges = _challenges.ToArray(),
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
        if (World.FindObjectOfType<ScoreManager>() is { Challenge: { } challenge } score)
        {
            var line = string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{challenge.Day:yyyy-MM-dd} {score.Mode}: {score.kills} kills in {score.timer:0.0} s");
            // A death after a continue ends the same round again: its line is brought up to date.
            if (ReferenceEquals(score, _lastChallenge))
            {
                _challenges[^1] = line;
            }
            else
            {
                _challenges.Add(line);
            }
            _lastChallenge = score;
        }
        World.Log.LogInformation("Autoplay: the player died after {Seconds:F1} s of the round, {Kills} kills so far", World.Clock.Time - _roundStart, _kills);
    }

    private void OnSceneLoaded(Scene scene)
    {
        _loadingFrames = FramesAfterLoad;
        CountRoundIfArena(scene);
        if (scene.BuildIndex == SceneIndex.MainMenu)
        {
            // Counted once the menu's start-up frames have run and what the last scene left is destroyed.
            _menuVisitIn = FramesAfterLoad - 1;
        }
    }

    private void VisitMenu()
    {
        // Inside the menu's loading frames, so the pause of the full collection is not a played frame.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        _forcedCollections += 2;
        var parked = World.Pools.ParkedObjectCount;
        var survivors = 0;
        foreach (var gameObject in World.Objects.All)
        {
            if (gameObject.Scene == World.Scenes.SurvivorScene)
            {
                survivors++;
            }
        }
        _menuVisits.Add(new MenuVisit
        {
            Round = _rounds,
            LiveObjects = World.Objects.All.Count - parked,
            KeptObjects = survivors - parked,
            PooledObjects = parked,
            PhysicsBodies = World.Physics.BodyCount,
            Listeners = _events.Listeners(),
            HeapBytes = GC.GetTotalMemory(forceFullCollection: false),
        });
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
}
