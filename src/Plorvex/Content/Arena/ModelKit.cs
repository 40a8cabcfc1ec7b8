using System.Numerics;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;

namespace Plorvex.Content.Arena;

/// <summary>Small helpers for building models out of placed, coloured parts.</summary>
public static class ModelKit
{
    /// <summary>A child of <paramref name="parent"/> drawing <paramref name="mesh"/> with <paramref name="material"/>.</summary>
    public static GameObject Part(Transform parent, string name, Mesh mesh, Material material, Vector3 position,
        Quaternion? rotation = null, Vector3? scale = null)
    {
        var part = parent.GameObject.World.CreateObject(name, parent);
        part.Transform.LocalPosition = position;
        part.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        part.Transform.LocalScale = scale ?? Vector3.One;
        part.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SharedMaterial = material;
        });
        return part;
    }

    /// <summary>An empty child, a joint that animations and attachments hang from.</summary>
    public static GameObject Joint(Transform parent, string name, Vector3 position, Quaternion? rotation = null)
    {
        var joint = parent.GameObject.World.CreateObject(name, parent);
        joint.Transform.LocalPosition = position;
        joint.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        return joint;
    }

    /// <summary>One mesh whose groups of placed parts are its sub-meshes, each drawn with its own material.</summary>
    public static Mesh Layered(string name, params MeshPart[][] groups)
    {
        var builder = new MeshBuilder();
        foreach (var group in groups)
        {
            builder.BeginSubMesh();
            foreach (var part in group)
            {
                builder.Append(part);
            }
        }
        return builder.Build(name);
    }

    public static Quaternion Degrees(float x, float y, float z) => EulerAngles.ToQuaternion(new Vector3(x, y, z));

    public static Material Candy(Color color, string name, float gloss = 0.6f) => new(color, name: name) { Glossiness = gloss };

    public static Material Matte(Color color, string name) => new(color, name: name) { Glossiness = 0.08f };

}
