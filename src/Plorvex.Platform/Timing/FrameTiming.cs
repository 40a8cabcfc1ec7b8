namespace Plorvex.Platform.Timing;

/// <summary>
/// Where one frame's time went, in milliseconds of real time: the simulation (input, fixed steps, updates, late
/// updates) and the drawing (collecting the draw list and handing it to the backend).
/// </summary>
public readonly record struct FrameTiming(double SimulationMs, double RenderMs);
