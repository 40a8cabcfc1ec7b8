using Microsoft.Extensions.Logging;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Input;
using Plorvex.Platform.Objects;

namespace Plorvex.PlayerData;

/// <summary>
/// The settings a desktop player expects beside the audio screen's: window mode, vertical sync, frame cap, UI
/// size, reduced motion, master volume, pausing and muting in the background, and the remembered window. Lives on
/// the settings hub's object, after the hub (which sets 60 frames per second without vertical sync; the stored
/// choices are applied over that). Every change is stored at once under its own key. F11 and Alt+Enter switch
/// between windowed and borderless fullscreen from any screen; the keys are used up so no control sees them.
/// </summary>
public sealed class DesktopSettings : Component
{
    /// <summary>The frame caps offered, 0 being none.</summary>
    public static readonly IReadOnlyList<int> FrameCaps = [60, 120, 144, 240, 0];

    public const int MinUiScale = 75;
    public const int MaxUiScale = 200;
    public const int UiScaleStep = 25;

    /// <summary>The command-line argument that fixes the window's size for this run.</summary>
    public const string WindowArgument = "window";

    /// <summary>The command-line argument that caps the frame rate for this run, over the stored cap.</summary>
    public const string FrameCapArgument = "frame-cap";

    private bool _serving;
    private WindowPlacement? _opened;

    public WindowMode DisplayMode { get; private set; }
    public bool VSync { get; private set; }
    /// <summary>Frames per second at most; 0 for no cap.</summary>
    public int FrameCap { get; private set; } = 60;
    /// <summary>UI size in percent.</summary>
    public int UiScale { get; private set; } = 100;
    /// <summary>Calmer effects: no camera shake, gentler particles and flashes, no floating menu props.</summary>
    public bool ReducedMotion { get; private set; }
    /// <summary>On the volume sliders' 0 to 10 scale.</summary>
    public float MasterVolume { get; private set; } = 10f;
    public bool PauseOnFocusLoss { get; private set; } = true;
    public bool MuteInBackground { get; private set; }

    /// <summary>Raised after any of the settings changed, from a control or a shortcut.</summary>
    public event Action? Changed;

    /// <summary>The registered hub's desktop settings, or null before the main menu has made them.</summary>
    public static DesktopSettings? Of(World world) =>
        Settings.Find(world)?.GetComponent<DesktopSettings>();

    /// <summary>Whether effects should be calm in <paramref name="world"/> (false before any hub exists).</summary>
    public static bool IsMotionReduced(World world) => Of(world)?.ReducedMotion ?? false;

    private IWindow? Window => World.Backend.Window;

    private bool WindowFixedByCommandLine => World.Options.Arguments.ContainsKey(WindowArgument);

    protected override void Awake()
    {
        // The copy that comes with a later main-menu load destroys itself; only the registered hub's settings serve.
        if (GetComponent<Settings>() is { } hub && hub.Hub != hub)
        {
            return;
        }
        _serving = true;
        var prefs = World.Prefs;
        DisplayMode = (WindowMode)ReadInt(PreferenceKeys.DisplayMode, static v => v is >= 0 and <= 2);
        VSync = ReadInt(PreferenceKeys.VSync, static v => v is 0 or 1) == 1;
        FrameCap = ReadInt(PreferenceKeys.FrameCap, static v => FrameCaps.Contains(v));
        UiScale = ReadInt(PreferenceKeys.UiScale, static v => v is >= MinUiScale and <= MaxUiScale && v % UiScaleStep == 0);
        ReducedMotion = ReadInt(PreferenceKeys.ReducedMotion, static v => v is 0 or 1) == 1;
        PauseOnFocusLoss = ReadInt(PreferenceKeys.PauseOnFocusLoss, static v => v is 0 or 1) == 1;
        MuteInBackground = ReadInt(PreferenceKeys.MuteInBackground, static v => v is 0 or 1) == 1;
        var master = prefs.HasKey(PreferenceKeys.MasterVolume) ? prefs.GetFloat(PreferenceKeys.MasterVolume, float.NaN) : 10f;
        if (!float.IsFinite(master) || master is < 0f or > 10f)
        {
            World.Log.LogWarning("Stored {Key} is not a volume from 0 to 10; using 10", PreferenceKeys.MasterVolume);
            master = 10f;
        }
        MasterVolume = master;

        ApplyFrames();
        // Screens are built for the reference area: a larger UI lays them out in fewer units down to where they still
        // fit, then scrolls them (the HUD stops growing there instead).
        World.Ui.MinimumCanvasSize = Platform.UI.Canvas.ReferenceResolution;
        World.Ui.UserScale = UiScale / 100f;
        ApplyVolume();
        RestoreWindow();
    }

    protected override void OnEnable()
    {
        if (_serving)
        {
            World.Input.Polled += OnPolled;
        }
    }

    protected override void OnDisable() => World.Input.Polled -= OnPolled;

    protected override void Update()
    {
        if (_serving)
        {
            ApplyVolume();
        }
    }

    protected override void OnApplicationQuit()
    {
        if (_serving)
        {
            RememberPlacement();
        }
    }

    public void SetDisplayMode(WindowMode mode)
    {
        if (mode is < WindowMode.Windowed or > WindowMode.Fullscreen)
        {
            return;
        }
        if (DisplayMode == WindowMode.Windowed && mode != WindowMode.Windowed)
        {
            // The windowed place is the one to come back to, whatever happens while fullscreen.
            RememberPlacement();
        }
        DisplayMode = mode;
        World.Prefs.SetInt(PreferenceKeys.DisplayMode, (int)mode);
        Window?.SetMode(mode);
        World.Log.LogInformation("Display mode {Mode}", mode);
        Changed?.Invoke();
    }

    /// <summary>F11 and Alt+Enter: borderless fullscreen from a window, a window from either fullscreen.</summary>
    public void ToggleFullscreen() =>
        SetDisplayMode(DisplayMode == WindowMode.Windowed ? WindowMode.Borderless : WindowMode.Windowed);

    public void SetVSync(bool on)
    {
        VSync = on;
        World.Prefs.SetInt(PreferenceKeys.VSync, on ? 1 : 0);
        ApplyFrames();
        Changed?.Invoke();
    }

    public void SetFrameCap(int cap)
    {
        if (!FrameCaps.Contains(cap))
        {
            return;
        }
        FrameCap = cap;
        World.Prefs.SetInt(PreferenceKeys.FrameCap, cap);
        ApplyFrames();
        Changed?.Invoke();
    }

    public void SetUiScale(int percent)
    {
        percent = Math.Clamp((int)MathF.Round(percent / (float)UiScaleStep) * UiScaleStep, MinUiScale, MaxUiScale);
        UiScale = percent;
        World.Prefs.SetInt(PreferenceKeys.UiScale, percent);
        World.Ui.UserScale = percent / 100f;
        Changed?.Invoke();
    }

    public void SetReducedMotion(bool on)
    {
        ReducedMotion = on;
        World.Prefs.SetInt(PreferenceKeys.ReducedMotion, on ? 1 : 0);
        Changed?.Invoke();
    }

    /// <summary>Master volume on the sliders' 0 to 10 scale.</summary>
    public void SetMasterVolume(float value)
    {
        MasterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 10f) : 10f;
        World.Prefs.SetFloat(PreferenceKeys.MasterVolume, MasterVolume);
        ApplyVolume();
        Changed?.Invoke();
    }

    public void SetPauseOnFocusLoss(bool on)
    {
        PauseOnFocusLoss = on;
        World.Prefs.SetInt(PreferenceKeys.PauseOnFocusLoss, on ? 1 : 0);
        Changed?.Invoke();
    }

    public void SetMuteInBackground(bool on)
    {
        MuteInBackground = on;
        World.Prefs.SetInt(PreferenceKeys.MuteInBackground, on ? 1 : 0);
        ApplyVolume();
        Changed?.Invoke();
    }

    /// <summary>Whether the window is in the background now (unfocused or minimised); false without a window.</summary>
    public bool InBackground => Window is { } window && (!window.IsFocused || window.IsMinimized || window.IsHidden);

    /// <summary>
    /// Each way the window can be away, as bits (no focus 1, minimised 2, hidden 4, minimised and back before a frame
    /// saw it 8): a window already without the focus can still be minimised, and that is a new reason to stop.
    /// </summary>
    public int AwayStates => Window is not { } window ? 0
        : (window.IsFocused ? 0 : 1) | (window.IsMinimized ? 2 : 0) | (window.IsHidden ? 4 : 0) | (window.WasAwayUnseen ? 8 : 0);

    private bool? _loggedInBackground;

    private void OnPolled(InputDevices input)
    {
        // Said in the log from the first frame and whenever it changes, so a log read later shows when the player was away.
        var inBackground = InBackground;
        if (Window is not null && inBackground != _loggedInBackground)
        {
            _loggedInBackground = inBackground;
            World.Log.LogInformation(inBackground ? "Window in the background" : "Window in front");
        }
        var alt = input.IsDown(Key.LeftAlt) || input.IsDown(Key.RightAlt);
        if (input.WasPressed(Key.F11) || (alt && input.WasPressed(Key.Enter)))
        {
            input.Consume(Key.F11);
            input.Consume(Key.Enter);
            ToggleFullscreen();
        }
    }

    private void ApplyFrames()
    {
        World.Clock.VSyncCount = VSync ? 1 : 0;
        World.Clock.TargetFrameRate = FrameCapForThisRun ?? FrameCap;
    }

    private int? FrameCapForThisRun =>
        World.Options.Arguments.TryGetValue(FrameCapArgument, out var text)
        && int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var cap)
            ? cap
            : null;

    private void ApplyVolume() =>
        World.Audio.MasterVolume = MuteInBackground && InBackground ? 0f : MasterVolume / 10f;

    private void RestoreWindow()
    {
        if (Window is not { } window)
        {
            return;
        }
        if (WindowFixedByCommandLine)
        {
            // The command line's size wins, in a window; the stored place and mode wait for a run without it.
            _opened = window.Placement;
            return;
        }
        var prefs = World.Prefs;
        if (prefs.HasKey(PreferenceKeys.WindowWidth))
        {
            var saved = new WindowPlacement(prefs.GetInt(PreferenceKeys.WindowX), prefs.GetInt(PreferenceKeys.WindowY),
                prefs.GetInt(PreferenceKeys.WindowWidth), prefs.GetInt(PreferenceKeys.WindowHeight), prefs.GetInt(PreferenceKeys.WindowMonitor));
            var fitted = WindowPlacementCheck.Fit(saved, window.Monitors);
            if (fitted != saved)
            {
                World.Log.LogInformation("The remembered window {Saved} does not fit the monitors now; placed at {Fitted}", saved, fitted);
            }
            window.Place(fitted);
        }
        _opened = window.Placement;
        if (DisplayMode != WindowMode.Windowed)
        {
            window.SetMode(DisplayMode);
        }
    }

    private void RememberPlacement()
    {
        if (Window is not { } window || WindowFixedByCommandLine)
        {
            return;
        }
        var placement = window.Placement;
        // Written only once the player has moved or sized it, so runs that never touch it leave no keys.
        if (placement == _opened)
        {
            return;
        }
        _opened = placement;
        var prefs = World.Prefs;
        prefs.SetInt(PreferenceKeys.WindowX, placement.X);
        prefs.SetInt(PreferenceKeys.WindowY, placement.Y);
        prefs.SetInt(PreferenceKeys.WindowWidth, placement.Width);
        prefs.SetInt(PreferenceKeys.WindowHeight, placement.Height);
        prefs.SetInt(PreferenceKeys.WindowMonitor, placement.Monitor);
    }

    private int ReadInt(string key, Func<int, bool> valid)
    {
        var fallback = (int)PreferenceKeys.DesktopDefaults[key];
        if (!World.Prefs.HasKey(key))
        {
            return fallback;
        }
        var value = World.Prefs.GetInt(key, int.MinValue);
        if (valid(value))
        {
            return value;
        }
        World.Log.LogWarning("Stored {Key} is not a value this setting takes; using {Fallback}", key, fallback);
        return fallback;
    }
}
