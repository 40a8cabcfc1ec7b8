namespace Plorvex.PlayerData;

/// <summary>
/// The preference keys of the desktop's mouse aiming and rebinding, beside the fixed keys of
/// <see cref="PreferenceKeys"/> and clashing with none of them; each with its type and the value an absent key means.
/// </summary>
public static class InputPreferenceKeys
{
    /// <summary>int 1/0: the mouse turns the player in a round (the pointer is captured); default 1.</summary>
    public const string MouseAim = "Desktop_MouseAim";

    /// <summary>float 1 to 10: how far the mouse turns the player; default 5.</summary>
    public const string MouseSensitivity = "Desktop_MouseSensitivity";

    /// <summary>int 1/0: the mouse turns the other way; default 0.</summary>
    public const string MouseInvert = "Desktop_MouseInvert";

    /// <summary>string: the player's key and button choices, a JSON override over the built-in controls; absent means the built-in ones.</summary>
    public const string ControlBindings = "Desktop_ControlBindings";

    /// <summary>int 0 off, 1 only while the gamepad is the device in use, 2 always: the slight turn towards an enemy just off the crosshair; default 1.</summary>
    public const string AimAssist = "Desktop_AimAssist";

    public const int MouseAimDefault = 1;
    public const float MouseSensitivityDefault = 5f;
    public const float MouseSensitivityMin = 1f;
    public const float MouseSensitivityMax = 10f;
    public const int MouseInvertDefault = 0;
    public const int AimAssistDefault = 1;

    /// <summary>Every key with its type and default (as text).</summary>
    public static IReadOnlyList<(string Key, PreferenceValueType Type, string Default)> All { get; } =
    [
        (MouseAim, PreferenceValueType.Int, "1"),
        (MouseSensitivity, PreferenceValueType.Float, "5"),
        (MouseInvert, PreferenceValueType.Int, "0"),
        (ControlBindings, PreferenceValueType.String, ""),
        (AimAssist, PreferenceValueType.Int, "1"),
    ];
}
