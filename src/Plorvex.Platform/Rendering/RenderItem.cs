using System.Numerics;

namespace Plorvex.Platform.Rendering;

/// <summary>One mesh to draw with one material's look at one pose; <paramref name="Color"/> is its own tint, so tinted copies of a look share a draw.</summary>
public readonly record struct RenderItem(Mesh Mesh, Material Material, Matrix4x4 World, Color Color);
