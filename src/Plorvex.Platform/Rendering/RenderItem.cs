using System.Numerics;

namespace Plorvex.Platform.Rendering;

/// <summary>One mesh to draw with one material at one pose.</summary>
public readonly record struct RenderItem(Mesh Mesh, Material Material, Matrix4x4 World, bool CastShadows = false);
