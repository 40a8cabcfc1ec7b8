/*
 * Checks how a mesh renderer with a list of materials copies, tints and draws them part by part.
 * xUnit builds the class anew for each test, so the world, the camera, the two-part mesh and the
 * materials start fresh each time. A test sets up renderers that share the fixture's materials,
 * changes or reads them, and runs one frame. DrawnColours then looks up in that frame what was
 * really drawn, so a colour change shows there only after a frame has run.
 */
using System.Numerics;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.Scenes;
using Plorvex.Platform.Tests.Support;

namespace Plorvex.Platform.Tests.Rendering;

[Collection("World")]
public sealed class MaterialListTests : IDisposable
{
    private static readonly Color Red = new(1f, 0f, 0f);
    private static readonly Color Blue = new(0f, 0f, 1f);

    private readonly TestWorld _test = new();
    private readonly Material _body = new(new Color(0.9f, 0.8f, 0.7f), name: "Body") { Glossiness = 0.6f };
    private readonly Material _hat = new(new Color(0.2f, 0.2f, 0.2f), name: "Hat") { Glossiness = 0.1f };
    private readonly Mesh _dude;

    public MaterialListTests()
    {
        var b = new MeshBuilder();
        // The capsule reaches from y = -1 to 1 and the cone, one unit high and centred at 1.5,
        // from 1 to 2, so the hat stands exactly on the body.
        b.Append(MeshPart.At(MeshFactory.Capsule(0.4f, 2f), Vector3.Zero));
        b.BeginSubMesh();
        b.Append(MeshPart.At(MeshFactory.Cone(0.5f, 1f), new Vector3(0f, 1.5f, 0f)));
        _dude = b.Build("Dude");
        _test.World.CreateObject("Camera").AddComponent<Camera>();
    }

    private World World => _test.World;

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// Going through a template matters here: its build callback hands the same two material
    /// objects to every instance, so a tint that leaked into them would show on the next renderer.
    /// </summary>
    private MeshRenderer Spawn()
    {
        var template = new Template("Dude", w =>
        {
            var root = w.CreateObject("Dude");
            root.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = _dude;
                r.SetSharedMaterials(_body, _hat);
            });
            return root;
        });
        return World.Instantiate(template).GetComponent<MeshRenderer>()!;
    }

    /// <summary>The colours the last frame drew each part of <paramref name="renderer"/>'s mesh with, in part order.</summary>
    private Color[] DrawnColours(MeshRenderer renderer)
    {
        var parts = _dude.SubMeshes.ToArray();
        var world = renderer.Transform.LocalToWorldMatrix;
        // An item is matched by part and by world matrix, and Single throws on none or on several.
        // Two renderers of this mesh must therefore stand at different places before their colours
        // are read.
        return parts.Select(part => World.Rendering.LastFrame.Items.Single(i => i.Mesh == part && i.World == world).Color).ToArray();
    }

    [Fact]
    public void Each_material_of_a_two_part_mesh_is_tinted_on_its_own_without_touching_other_renderers()
    {
        var tinted = Spawn();
        var other = Spawn();
        // Moved aside so that its matrix differs from the first renderer's, which the lookup in
        // DrawnColours depends on.
        other.Transform.Position = new Vector3(3f, 0f, 0f);

        var materials = tinted.Materials;
        materials[0].Color = Red;
        materials[1].Color = Blue;
        _test.RunFrames(1);

        Assert.Equal([Red, Blue], DrawnColours(tinted));
        Assert.Equal([_body.Color, _hat.Color], DrawnColours(other));
        Assert.Equal(new Color(0.9f, 0.8f, 0.7f), _body.Color);
        Assert.Equal(new Color(0.2f, 0.2f, 0.2f), _hat.Color);
        Assert.Same(_body, other.SharedMaterials[0]);
        Assert.Same(_hat, other.SharedMaterials[1]);
        // The copies keep their template's look, so each part of both dudes still shares one instanced draw.
        var frame = World.Rendering.LastFrame;
        // Two renderers of two parts give four items, and the differing tints must not split them
        // further than one batch per part.
        Assert.Equal(2, frame.Batcher.Batches.Count);
        Assert.Equal(0.1f, materials[1].Glossiness);
        Assert.Same(materials[0], tinted.Material);
    }

    [Fact]
    public void Only_the_material_asked_for_is_copied_and_the_first_one_alone_can_be_coloured()
    {
        var mellow = Spawn();

        mellow.Material.Color = Red;

        Assert.True(mellow.IsOwnMaterial(0));
        Assert.False(mellow.IsOwnMaterial(1));
        Assert.Same(_hat, mellow.SharedMaterials[1]);
        _test.RunFrames(1);
        Assert.Equal([Red, _hat.Color], DrawnColours(mellow));

        mellow.GetMaterial(1).Color = Blue;
        Assert.True(mellow.IsOwnMaterial(1));
        Assert.Equal(new Color(0.2f, 0.2f, 0.2f), _hat.Color);
    }

    [Fact]
    public void A_part_past_the_end_of_the_list_takes_the_last_material_and_a_renderer_without_any_draws_nothing()
    {
        var single = World.CreateObject("One colour").AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = _dude;
            r.SharedMaterial = _body;
        });
        var bare = World.CreateObject("Bare").AddComponent<MeshRenderer>(r => r.Mesh = _dude);
        bare.Transform.Position = Vector3.One;
        _test.RunFrames(1);

        Assert.Equal([_body.Color, _body.Color], DrawnColours(single));
        // Both items come from the first renderer: its single material serves part 0 and part 1,
        // while the bare one adds nothing.
        Assert.Equal(2, World.Rendering.LastFrame.Items.Count);
        // One shadow for the whole renderer, not one per part.
        Assert.Single(World.Rendering.LastFrame.ShadowCasters);
    }
}
