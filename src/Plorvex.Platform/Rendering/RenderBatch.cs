namespace Plorvex.Platform.Rendering;

/// <summary>A run of items that share a mesh and a material look, drawn in one instanced call.</summary>
/// <param name="Start">First position in <see cref="RenderBatcher.Order"/>.</param>
/// <param name="Count">How many items the run holds.</param>
public readonly record struct RenderBatch(int Start, int Count);
