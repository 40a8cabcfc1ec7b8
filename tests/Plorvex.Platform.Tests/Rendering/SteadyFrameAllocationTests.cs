/*
 * Guards the frame loop against per-frame garbage by running a busy scene and requiring that a
 * warmed-up stretch of frames allocates no bytes. The scene mixes tinted renderers, moving
 * two-part meshes with trails, a looping sound and key input bound to actions. Everything is
 * created, subscribed and warmed up before the measured part, which does nothing but press keys,
 * release them and step the host.
 */
using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using Plorvex.Platform.Audio;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Input;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;

namespace Plorvex.Platform.Tests.Rendering;

[Collection("World")]
public sealed class SteadyFrameAllocationTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("plorvex-alloc-").FullName;

    [Fact]
    public void Rendering_input_and_audio_allocate_nothing_per_frame_once_warm()
    {
        using var world = TestWorlds.Engine(dataDirectory: _dir).World;
        var host = new HeadlessHost(world);
        world.CreateObject("Camera").AddComponent<Camera>();
        world.Rendering.Sky = new Material(Color.White, ShaderKind.Sky);
        var meshes = new[] { MeshFactory.Capsule(0.4f, 1.6f), MeshFactory.Sphere(0.5f) };
        var look = new Material(Color.White);
        for (var i = 0; i < 300; i++)
        {
            var enemy = world.CreateObject($"Enemy {i}");
            // The tint gives each enemy its own material copy here, during setup, so that no copy
            // is first made while measuring.
            enemy.AddComponent<MeshRenderer>(r => { r.Mesh = meshes[i % 2]; r.SharedMaterial = look; r.Material.Color = new Color(i / 300f, 0f, 0f); });
            enemy.Transform.Position = new Vector3(i, 0f, 0f);
        }
        var parts = new MeshBuilder();
        parts.Append(MeshPart.At(meshes[0], Vector3.Zero));
        parts.BeginSubMesh();
        parts.Append(MeshPart.At(meshes[1], Vector3.UnitY));
        var dude = parts.Build("Dude");
        for (var i = 0; i < 20; i++)
        {
            // Moving shots with trails, each a two-material mesh.
            var shot = world.CreateObject($"Shot {i}");
            // Only the second slot is copied and turned black; the first still shares the white
            // material.
            shot.AddComponent<MeshRenderer>(r => { r.Mesh = dude; r.SetSharedMaterials(look, look); r.GetMaterial(1).Color = Color.Black; });
            shot.AddComponent<Circler>();
            shot.AddComponent<TrailRenderer>(t => t.Color = new Color(1f, 0.5f, 0.8f));
        }
        var music = world.CreateObject("Music").AddComponent<AudioSource>();
        music.Clip = new SynthBuffer(0.5f).Note(0f, 0.5f, 220f, 0.5f).ToClip("loop");
        // Without looping the half-second clip would run out and leave the audio path idle.
        music.Loop = true;
        music.Play();
        var asset = InputActionAsset.FromJson("""
            { "maps": [ { "name": "M", "actions": [ { "name": "Move", "type": "PassThrough" }, { "name": "Fire", "type": "Button" } ],
              "bindings": [ { "name": "WASD", "path": "2DVector", "action": "Move", "isComposite": true },
                            { "name": "left", "path": "<Keyboard>/a", "action": "Move", "isPartOfComposite": true },
                            { "path": "<Keyboard>/f", "action": "Fire" } ] } ] }
            """);
        var moves = 0;
        asset.FindAction("Move")!.Performed += _ => moves++;
        asset.Enable();
        // These frames absorb one-time costs such as compiling methods and growing buffers, which
        // would otherwise be counted.
        host.RunFrames(30);

        var allocated = SteadyAllocation.Least(() =>
        {
            for (var i = 0; i < 120; i++)
            {
                // Keys go down on frames 0, 10, 20 and so on and up five frames later, so one pass
                // holds 12 presses and 12 releases.
                if (i % 10 == 0)
                {
                    world.Input.Virtual.Press(Key.A);
                    world.Input.Virtual.Press(Key.F);
                }
                else if (i % 10 == 5)
                {
                    world.Input.Virtual.ReleaseAll();
                }
                host.RunFrames(1);
            }
        });

        // Proves that input really reached the action; a zero from an idle scene would mean
        // nothing.
        Assert.True(moves >= 20);
        Assert.Equal(0, allocated);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private sealed class Circler : Component
    {
        protected internal override void Update()
        {
            var t = World.Clock.Time;
            // A circle of radius 5 at three radians a second, one lap in about 2.1 seconds, keeps
            // the trails taking new points and dropping old ones.
            Transform.Position = new Vector3(MathF.Cos(t * 3f) * 5f, 1f, MathF.Sin(t * 3f) * 5f);
        }
    }
}
