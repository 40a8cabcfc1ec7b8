using Plorvex.PlayerData;
using Plorvex.Platform.Hosting;

namespace Plorvex.Controls;

/// <summary>The mouse-aim choices as stored: on or off, how far a pixel of motion turns, and which way.</summary>
public readonly record struct MouseAimSettings(bool Enabled, float Sensitivity, bool Invert)
{
    /// <summary>Degrees turned per pixel of mouse motion per step of sensitivity (5, the default, turns 0.15° a pixel).</summary>
    public const float DegreesPerPixelPerStep = 0.03f;

    public float DegreesPerPixel => Sensitivity * DegreesPerPixelPerStep * (Invert ? -1f : 1f);

    public static MouseAimSettings Load(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var prefs = world.Prefs;
        var sensitivity = prefs.GetFloat(InputPreferenceKeys.MouseSensitivity, InputPreferenceKeys.MouseSensitivityDefault);
        if (!float.IsFinite(sensitivity))
        {
            sensitivity = InputPreferenceKeys.MouseSensitivityDefault;
        }
        return new MouseAimSettings(
            prefs.GetInt(InputPreferenceKeys.MouseAim, InputPreferenceKeys.MouseAimDefault) != 0,
            Math.Clamp(sensitivity, InputPreferenceKeys.MouseSensitivityMin, InputPreferenceKeys.MouseSensitivityMax),
            prefs.GetInt(InputPreferenceKeys.MouseInvert, InputPreferenceKeys.MouseInvertDefault) != 0);
    }
}
