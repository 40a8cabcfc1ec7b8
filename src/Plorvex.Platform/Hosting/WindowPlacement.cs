namespace Plorvex.Platform.Hosting;

/// <summary>Where a window stands when windowed: its top-left corner on the desktop, its size and its monitor.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, int Monitor);
