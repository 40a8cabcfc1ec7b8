/*
 * Creates the hub objects, then light, fog, ground and gumdrops, then a tagged player holding a
 * gun, and last the round's screens. Build only sets the stage; RoundDebugDirector.Update later
 * drives it, finding the player by tag and the managers by type. The hub has to come first,
 * because the director's Awake looks up the hub's save record and skips dressing it when no hub is
 * found.
 */
using System.Numerics;
using Plorvex.Arena;
using Plorvex.Content.Screens;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.Scenes;

namespace Plorvex.Content.DebugScenes;

/// <summary>
/// A hidden scene for looking at the round's screens (<c>--scene 93</c>): a player on a candy field with the
/// HUD, and <see cref="RoundDebugDirector"/> walking through the round on a fixed schedule so screenshots can be
/// taken at each screen.
/// </summary>
public sealed class RoundDebugSceneBuilder : SceneBuilder
{
    public const int BuildIndex = 93;

    public override void Build(World world)
    {
        HubObjects.CreateAll(world);
        // Before the player: it wakes after the hub and dresses the record before the player reads it.
        world.CreateObject("Round Debug").AddComponent<RoundDebugDirector>();
        world.Rendering.Sky = new Material(new Color(1f, 0.84f, 0.9f), ShaderKind.Sky, "Candy Sky")
        {
            SecondaryColor = new Color(0.5f, 0.72f, 1f),
        };
        // Fog takes nearly the sky's own pink, so the field melts into it: seen from the camera at
        // z -12, the far edge of a centred 80 by 80 plane lies about 52 away, deep in the 14 to 60
        // range.
        world.Rendering.FogColor = new Color(1f, 0.86f, 0.92f);
        world.Rendering.FogStart = 14f;
        world.Rendering.FogEnd = 60f;
        var sun = world.CreateObject("Sun");
        sun.AddComponent<DirectionalLight>();
        sun.Transform.LookAt(new Vector3(-0.45f, -1f, 0.35f));
        var camera = world.CreateObject("Camera");
        camera.AddComponent<Camera>(c => c.FieldOfView = 55f);
        camera.Transform.Position = new Vector3(0f, 6f, -12f);
        camera.Transform.LookAt(new Vector3(0f, 0.5f, 2f));
        var ground = world.CreateObject("Ground");
        ground.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshFactory.Plane(80f, 80f);
            r.SharedMaterial = new Material(new Color(0.98f, 0.7f, 0.8f), name: "Strawberry Field") { Glossiness = 0.05f };
            r.CastShadows = false;
        });
        for (var i = 0; i < 8; i++)
        {
            // Eight steps of 45 degrees make a ring of radius 9 centred on z 4, ahead of the
            // player: drop 0 lands at (9, 0.6, 4) and drop 2 at (0, 0.6, 13).
            var angle = i * MathF.PI / 4f;
            var drop = world.CreateObject("Gumdrop " + i);
            drop.Transform.Position = new Vector3(MathF.Cos(angle) * 9f, 0.6f, MathF.Sin(angle) * 9f + 4f);
            drop.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = MeshFactory.Sphere(0.8f);
                r.SharedMaterial = new Material(i % 2 == 0 ? new Color(0.5f, 0.9f, 0.7f) : new Color(0.65f, 0.6f, 1f), name: "Gumdrop") { Glossiness = 0.7f };
            });
        }

        var player = world.CreateObject("Player");
        // The director looks the player up by this tag on each update; without it the lookup gives
        // null and its damage steps do nothing.
        player.Tag = GameTags.Player;
        player.AddComponent<CharacterMover>(c =>
        {
            c.maxHealth = 5f;
            c.continueHealth = 3f;
            c.movingSpeed = 120f;
        });
        player.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshFactory.Capsule(0.45f, 1.8f);
            r.SharedMaterial = new Material(new Color(1f, 0.78f, 0.3f), name: "Stand-in") { Glossiness = 0.5f };
        });
        player.Transform.Position = new Vector3(0f, 0.9f, 0f);
        var gun = world.CreateObject("Gun", player.Transform);
        gun.Tag = GameTags.Gun;
        gun.AddComponent<Guns>(g => g.singleShot = true);

        RoundScreens.AddTo(world.CreateObject("Game Manager"), false, 0.5f);
    }
}
