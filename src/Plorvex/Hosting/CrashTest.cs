using Plorvex.Platform.Diagnostics;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.UI;

namespace Plorvex.Hosting;

/// <summary>
/// The hidden <c>--crash-test</c> option: fails on purpose in one of the places a real failure can come from, so
/// the crash report can be tried out. Everything but <see cref="Startup"/> fails once the main menu has run a few frames.
/// </summary>
internal sealed class CrashTest(string mode, CrashGuard guard) : WorldSystem
{
    public const string MainLoop = "main-loop";
    public const string Listener = "listener";
    public const string Startup = "startup";
    public const string Background = "background";
    public const string ThreadPoolItem = "thread-pool";
    /// <summary>A fault inside native code (a null pointer in the C library), as a driver's would be: the process dies of SIGSEGV.</summary>
    public const string Native = "native";
    public static readonly string[] Modes = [MainLoop, Listener, Startup, Background, ThreadPoolItem, Native];

    /// <summary>Frames the menu runs (its save loaded, its first frames drawn) before the failure.</summary>
    public const int FramesBefore = 10;

    private int _frames;

    /// <summary>
    /// A failure on another thread is made to happen within its frame: the frame waits until the guard has it, so
    /// a run that ends at once after it still shows what becomes of it. A guard that never hears of it lets the
    /// frame go on after this, and the run ends without a report, which the tests see.
    /// </summary>
    private static readonly TimeSpan TakenUpLimit = TimeSpan.FromSeconds(30);

    /// <summary>Fails here, while the world is being made, when asked to fail at start-up.</summary>
    public static void AtStartup(string? mode)
    {
        if (mode == Startup)
        {
            throw new InvalidOperationException("Crash test: start-up failed");
        }
    }

    protected override void AfterUpdate()
    {
        if (++_frames != FramesBefore)
        {
            return;
        }
        switch (mode)
        {
            case MainLoop:
                throw new InvalidOperationException("Crash test: the main loop failed");
            case Listener:
                // The engine contains a listener that throws while it runs; one that goes on after an await
                // resumes in a later frame step, where its failure has no caller left to catch it.
                var click = new UiEvent();
                click.AddListener(async () =>
                {
                    await Task.Yield();
                    throw new InvalidOperationException("Crash test: a UI listener failed after an await");
                });
                click.Invoke(World);
                break;
            case Background:
                new Thread(() => throw new InvalidOperationException("Crash test: a background thread failed"))
                {
                    IsBackground = true,
                    Name = "Crash test",
                }.Start();
                WaitUntilTakenUp();
                break;
            case Native:
                NativeFault.Raise();
                break;
            case ThreadPoolItem:
                ThreadPool.QueueUserWorkItem(static _ => throw new InvalidOperationException("Crash test: a thread-pool work item failed"));
                WaitUntilTakenUp();
                break;
        }
    }

    private void WaitUntilTakenUp() => SpinWait.SpinUntil(() => guard.Failing, TakenUpLimit);
}
