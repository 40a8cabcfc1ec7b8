namespace Plorvex.Platform.Input;

/// <summary>
/// A pointer source that can hide the cursor and hold it in the window, reporting relative motion only, for mouse
/// aiming. <see cref="InputDevices.CapturePointer"/> asks for it; the poll hands the wish to the source.
/// </summary>
public interface IPointerCapture
{
    void SetPointerCaptured(bool captured);
}
