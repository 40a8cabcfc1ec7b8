using System.Numerics;
using Microsoft.Extensions.Logging;
using Plorvex.Arena;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;

namespace Plorvex.Content.Menus;

/// <summary>Models for the menus' 3D previews: the real character and gun templates, or a stand-in while one is missing.</summary>
public static class PreviewModels
{
    public const string CharacterFolder = "Characters/";
    public const string GunFolder = "Guns/";

    private static readonly List<MeshRenderer> Renderers = new(32);

    /// <summary>An instance of "Characters/" or "Guns/" + <paramref name="name"/> at the scene root; a stand-in (logged) if there is no such template.</summary>
    public static GameObject Create(World world, bool isGun, string name)
    {
        ArgumentNullException.ThrowIfNull(world);
        var path = (isGun ? GunFolder : CharacterFolder) + name;
        if (world.Resources.Load(path) is { } template)
        {
            return world.Instantiate(template);
        }
        world.Log.LogWarning("No template {Path}; the preview shows a stand-in", path);
        return isGun ? StandInGun(world, name) : StandInCharacter(world, name);
    }

    /// <summary>An instance of the template at <paramref name="path"/> at the scene root; an empty stand-in (logged) if there is none.</summary>
    public static GameObject Create(World world, string path)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(path);
        if (world.Resources.Load(path) is { } template)
        {
            return world.Instantiate(template);
        }
        world.Log.LogWarning("No template {Path}; the preview shows a stand-in", path);
        return StandInGun(world, path);
    }

    /// <summary>
    /// The middle of the model's bounds from its root and its largest extent, from its meshes as it stands at the
    /// origin unscaled, so a preview can fit any template to its stage and turn it about its middle.
    /// </summary>
    public static (Vector3 Center, float Size) Measure(GameObject model)
    {
        ArgumentNullException.ThrowIfNull(model);
        Renderers.Clear();
        model.GetComponentsInChildren(Renderers, includeInactive: true);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var renderer in Renderers)
        {
            if (renderer.Mesh is not { } mesh)
            {
                continue;
            }
            var matrix = renderer.Transform.LocalToWorldMatrix;
            for (var corner = 0; corner < 8; corner++)
            {
                var local = new Vector3(
                    (corner & 1) == 0 ? mesh.BoundsMin.X : mesh.BoundsMax.X,
                    (corner & 2) == 0 ? mesh.BoundsMin.Y : mesh.BoundsMax.Y,
                    (corner & 4) == 0 ? mesh.BoundsMin.Z : mesh.BoundsMax.Z);
                var point = Vector3.Transform(local, matrix);
                min = Vector3.Min(min, point);
                max = Vector3.Max(max, point);
            }
        }
        Renderers.Clear();
        if (min.X > max.X)
        {
            return (Vector3.Zero, 1f);
        }
        var size = max - min;
        return ((min + max) * 0.5f - model.Transform.Position, MathF.Max(0.01f, MathF.Max(size.X, MathF.Max(size.Y, size.Z))));
    }

    /// <summary>Tints the parts that take the loadout colour, as the arena does, through the renderers' own materials.</summary>
    public static void Tint(GameObject model, Color color)
    {
        ArgumentNullException.ThrowIfNull(model);
        if (model.GetComponent<PlayerIntiator>() is { } character)
        {
            if (character.isColored && character.goToColor?.GetComponent<MeshRenderer>() is { } body)
            {
                body.Material.Color = color;
            }
            return;
        }
        if (model.GetComponent<GunColorSetter>() is { } gun)
        {
            gun.ColorChanger(color);
            return;
        }
        Renderers.Clear();
        model.GetComponentsInChildren(Renderers, includeInactive: true);
        foreach (var renderer in Renderers)
        {
            if (renderer.GameObject.Name.StartsWith("Tint", StringComparison.Ordinal) || renderer.GameObject == model)
            {
                renderer.Material.Color = color;
            }
        }
        Renderers.Clear();
    }

    private static GameObject StandInCharacter(World world, string name)
    {
        var root = world.CreateObject(name);
        var body = world.CreateObject("Tint Body", root.Transform);
        body.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshFactory.Capsule(0.45f, 1.3f);
            r.SharedMaterial = new Material(new Color(1f, 0.5f, 0.5f), name: "Stand-in Body") { Glossiness = 0.6f };
        });
        body.Transform.LocalPosition = new Vector3(0f, 0.65f, 0f);
        var head = world.CreateObject("Head", root.Transform);
        head.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshFactory.Sphere(0.36f);
            r.SharedMaterial = new Material(new Color(1f, 0.86f, 0.74f), name: "Stand-in Head");
        });
        head.Transform.LocalPosition = new Vector3(0f, 1.62f, 0f);
        return root;
    }

    private static GameObject StandInGun(World world, string name)
    {
        var root = world.CreateObject(name);
        var body = world.CreateObject("Tint Body", root.Transform);
        body.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshFactory.RoundedBox(new Vector3(0.26f, 0.3f, 0.8f), 0.08f);
            r.SharedMaterial = new Material(new Color(0.6f, 0.6f, 0.65f), name: "Stand-in Gun") { Glossiness = 0.7f };
        });
        var barrel = world.CreateObject("Barrel", root.Transform);
        barrel.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshFactory.Cylinder(0.07f, 0.5f);
            r.SharedMaterial = new Material(new Color(0.25f, 0.22f, 0.3f), name: "Stand-in Barrel");
        });
        barrel.Transform.LocalPosition = new Vector3(0f, 0.06f, 0.55f);
        barrel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        return root;
    }
}
