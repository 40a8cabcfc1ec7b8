using Plorvex.Platform.Input;
using Plorvex.Platform.UI;

namespace Plorvex.Autoplay;

/// <summary>Clicks a control the way a mouse does: down over it for a few frames, then up.</summary>
public static class PointerTaps
{
    /// <summary>Frames the button is held, so a press never falls between two frames.</summary>
    public const int HoldFrames = 3;
    /// <summary>Frames between one click and the next.</summary>
    public const int Period = 20;

    /// <summary>Presses over <paramref name="control"/> on the first frames of each period and lets go on the rest.</summary>
    public static void Tap(VirtualDevice device, Selectable control, long frame)
    {
        device.PointerPosition = control.ScreenRect.Center;
        if (frame % Period < HoldFrames)
        {
            device.Press(PointerButton.Left);
        }
        else
        {
            device.Release(PointerButton.Left);
        }
    }
}
