namespace Plorvex.Platform.Hosting;

/// <summary>How the game's window sits on its monitor.</summary>
public enum WindowMode
{
    Windowed = 0,
    /// <summary>A window without decorations covering its monitor; switching to and from it is instant.</summary>
    Borderless = 1,
    /// <summary>The monitor given to the game alone.</summary>
    Fullscreen = 2,
}
