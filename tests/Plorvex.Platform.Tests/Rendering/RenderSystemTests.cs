/*
 * Runs whole frames of a world without a window and checks what the render system gathered for
 * drawing: the chosen camera, the items, their batches, the sky and the quality level. Each test
 * builds objects in its own world, steps it through the headless host and reads LastFrame, so
 * changes to the scene are seen only after another RunFrames call. The null backend stands where a
 * drawing one would be and reports how many batches it was given. The world gets a temporary data
 * directory, which is deleted after the world is disposed.
 */
using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.Scenes;

namespace Plorvex.Platform.Tests.Rendering;

/// <summary>
/// xUnit doesn't run test classes of the same collection in parallel with each other, so this one
/// never overlaps the others marked "World".
/// </summary>
[Collection("World")]
public sealed class RenderSystemTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("plorvex-render-").FullName;
    private readonly World _world;
    private readonly HeadlessHost _host;

    public RenderSystemTests()
    {
        _world = TestWorlds.Engine(dataDirectory: _dir).World;
        _host = new HeadlessHost(_world);
    }

    /// <summary>
    /// The cast holds because the constructor makes the world without a window; with another kind
    /// of backend it would throw.
    /// </summary>
    private NullRenderBackend Backend => (NullRenderBackend)_world.Rendering.Backend;

    private GameObject AddCamera(string name, float depth = 0f)
    {
        var camera = _world.CreateObject(name);
        camera.AddComponent<Camera>(c => c.Depth = depth);
        return camera;
    }

    [Fact]
    public void Tinting_a_renderers_own_material_leaves_other_instances_of_the_template_untouched()
    {
        var shared = new Material(new Color(0.2f, 0.4f, 0.6f), name: "Gummy");
        var template = new Template("Bear", w =>
        {
            var root = w.CreateObject("Bear");
            root.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = MeshFactory.Sphere(1f);
                r.SharedMaterial = shared;
            });
            return root;
        });
        var first = _world.Instantiate(template).GetComponent<MeshRenderer>()!;
        var second = _world.Instantiate(template).GetComponent<MeshRenderer>()!;

        // Reading Material gives this renderer its own copy on first use, and the tint lands on
        // that copy. From then on SharedMaterial returns the copy as well, as the next check
        // shows.
        first.Material.Color = new Color(1f, 0f, 0f);

        Assert.Equal(new Color(1f, 0f, 0f), first.SharedMaterial!.Color);
        Assert.Same(shared, second.SharedMaterial);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f), second.SharedMaterial!.Color);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f), shared.Color);
        // A second read must return the existing copy; a new one each time would lose earlier
        // tints.
        Assert.Same(first.Material, first.Material);
        Assert.True(first.HasOwnMaterial);
        Assert.False(second.HasOwnMaterial);

        // Changing the shared material itself does reach every renderer still sharing it.
        second.SharedMaterial.Color = Color.White;
        Assert.Equal(Color.White, shared.Color);
        Assert.Equal(new Color(1f, 0f, 0f), first.Material.Color);
    }

    [Fact]
    public void The_enabled_camera_renders_and_switching_objects_switches_the_view()
    {
        var far = AddCamera("Far");
        far.Transform.Position = new Vector3(0f, 5f, -20f);
        var close = AddCamera("Close");
        close.Transform.Position = new Vector3(0f, 1f, -3f);
        // Only one camera is left enabled, so the view doesn't depend on how ties between equal
        // depths are settled.
        close.SetActive(false);
        _host.RunFrames(1);
        Assert.Same(far.GetComponent<Camera>(), _world.Rendering.ActiveCamera);
        Assert.Equal(far.Transform.Position, _world.Rendering.LastFrame.CameraPosition);

        far.SetActive(false);
        close.SetActive(true);
        _host.RunFrames(1);
        Assert.Equal(close.Transform.Position, _world.Rendering.LastFrame.CameraPosition);

        // Switching off the component alone, with its object still active, must also take the
        // camera out; the frame then reports that it has none.
        close.GetComponent<Camera>()!.Enabled = false;
        _host.RunFrames(1);
        Assert.False(_world.Rendering.LastFrame.HasCamera);
    }

    [Fact]
    public void Among_enabled_cameras_the_highest_depth_wins()
    {
        // The winner is created neither first nor last, so neither creation order nor its reverse
        // could pass for a choice by depth.
        AddCamera("Low", depth: -1f);
        var high = AddCamera("High", depth: 3f);
        AddCamera("Middle", depth: 1f);
        _host.RunFrames(1);
        Assert.Same(high.GetComponent<Camera>(), _world.Rendering.ActiveCamera);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(1, 1)]
    [InlineData(-3, 0)]
    [InlineData(7, 2)]
    public void Quality_level_switches_at_run_time_within_its_range(int asked, int expected)
    {
        AddCamera("Main");
        _host.RunFrames(1);
        Assert.Equal(2, _world.Rendering.LastFrame.QualityLevel);
        // Levels run from 0 to 2 and a request outside is clamped, not refused: -3 becomes 0 and 7
        // becomes 2. The world starts at 2, so the (2, 2) case sets the level it already has.
        _world.Rendering.SetQualityLevel(asked, applyExpensiveChanges: true);
        _host.RunFrames(1);
        Assert.Equal(expected, _world.Rendering.LastFrame.QualityLevel);
    }

    [Fact]
    public void Hundreds_of_renderers_draw_as_one_batch_per_mesh_and_material_look()
    {
        AddCamera("Main");
        var body = MeshFactory.Capsule(0.4f, 1.6f);
        var head = MeshFactory.Sphere(0.3f);
        var candy = new Material(Color.White) { Glossiness = 0.6f };
        var matte = new Material(Color.White) { Glossiness = 0.1f };
        var glass = new Material(new Color(1f, 1f, 1f, 0.5f));
        for (var i = 0; i < 500; i++)
        {
            var enemy = _world.CreateObject($"Enemy {i}");
            enemy.AddComponent<MeshRenderer>(r =>
            {
                // The shared material has to be assigned before Material is read, because the
                // tinted copy is made from it. With i % 2 for the mesh and i % 3 for the material,
                // all four pairs occur, already within the first four enemies.
                r.Mesh = i % 2 == 0 ? body : head;
                r.SharedMaterial = i % 3 == 0 ? candy : matte;
                // Each enemy tinted on its own copy: colours differ but the look is shared.
                r.Material.Color = new Color(i / 500f, 0.5f, 0.5f);
            });
        }
        var window = _world.CreateObject("Window");
        window.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = body;
            r.SharedMaterial = glass;
        });
        _host.RunFrames(1);

        var frame = _world.Rendering.LastFrame;
        Assert.Equal(501, frame.Items.Count);
        // Two meshes times two looks make four batches for the 500 enemies, and the glass window
        // adds the fifth. Were colour part of the look, there would be hundreds.
        Assert.Equal(5, Backend.LastBatchCount);
        var batches = frame.Batcher.Batches;
        Assert.Equal(501, batches.Sum(b => b.Count));
        // A batch is a run of Count entries in Order from Start, and each entry is an index into
        // Items. The half-transparent glass must come last, so that it blends over what is already
        // drawn.
        var last = frame.Items[frame.Batcher.Order[batches[^1].Start]];
        Assert.Same(glass, last.Material);
        // Compares each item with the first of its batch, since one instanced draw can use just
        // one mesh and one look.
        foreach (var batch in batches)
        {
            var first = frame.Items[frame.Batcher.Order[batch.Start]];
            for (var i = 1; i < batch.Count; i++)
            {
                var item = frame.Items[frame.Batcher.Order[batch.Start + i]];
                Assert.Same(first.Mesh, item.Mesh);
                Assert.True(RenderBatcher.SameLook(first.Material, item.Material));
            }
        }
    }

    [Fact]
    public void Inactive_objects_and_sky_materials_are_not_drawn_and_headless_screenshots_report_false()
    {
        AddCamera("Main");
        var hidden = _world.CreateObject("Hidden");
        hidden.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.Sphere(1f); r.SharedMaterial = new Material(Color.White); });
        hidden.SetActive(false);
        var skyDome = _world.CreateObject("Dome");
        // This dome is active and complete, so only its sky shader kind can keep it out of the
        // items.
        skyDome.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.Sphere(1f); r.SharedMaterial = new Material(Color.White, ShaderKind.Sky); });
        _world.Rendering.Sky = new Material(Color.White, ShaderKind.Sky);
        _host.RunFrames(1);

        Assert.Empty(_world.Rendering.LastFrame.Items);
        Assert.Same(_world.Rendering.Sky, _world.Rendering.LastFrame.Sky);
        Assert.False(_world.Rendering.Screenshot(Path.Combine(_dir, "shot.png")));
    }

    [Fact]
    public void Renderers_leave_and_rejoin_the_frame_as_they_and_their_objects_switch_and_equal_cameras_go_to_the_oldest()
    {
        // Both cameras have depth 0, so the tie must go to the one created first.
        var older = AddCamera("Older");
        AddCamera("Newer");
        var mesh = MeshFactory.Sphere(1f);
        var look = new Material(Color.White);
        var parent = _world.CreateObject("Parent");
        var renderers = new List<MeshRenderer>();
        for (var i = 0; i < 4; i++)
        {
            var part = _world.CreateObject("Part " + i, parent.Transform);
            renderers.Add(part.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterial = look; }));
        }
        // Each call runs a frame, so two calls in a row look at two successive frames.
        int Drawn()
        {
            _host.RunFrames(1);
            return _world.Rendering.LastFrame.Items.Count;
        }

        Assert.Equal(4, Drawn());
        Assert.Same(older.GetComponent<Camera>(), _world.Rendering.ActiveCamera);
        renderers[1].Enabled = false;
        Assert.Equal(3, Drawn());
        parent.SetActive(false);
        Assert.Equal(0, Drawn());
        parent.SetActive(true);
        // Three and not four: reactivating the parent must not switch on the renderer that was
        // disabled by itself.
        Assert.Equal(3, Drawn());
        _world.Destroy(renderers[0].GameObject);
        // Part 0 is marked for removal but still drawn while part 1 comes back, so the next frame
        // shows four and the one after it three.
        renderers[1].Enabled = true;
        // A destroyed object goes at the end of its frame, so that frame still shows it.
        Assert.Equal(4, Drawn());
        Assert.Equal(3, Drawn());
        // Going off and on again must not move the camera behind the newer one.
        older.SetActive(false);
        older.SetActive(true);
        Assert.Same(older.GetComponent<Camera>(), _world.Rendering.ActiveCamera);
    }

    public void Dispose()
    {
        // The world goes first because it was given this directory, and files still open in it
        // could make the deletion fail.
        _world.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}
