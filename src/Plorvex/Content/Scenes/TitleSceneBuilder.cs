/*
 * Builds the title world: hub objects, camera, light and sky, the turning candy, then the canvas
 * with its buttons and labels. The buttons call methods of the TitleScreen component, so that
 * component is created before them. TitleScreen in turn finds the hub by its tag when it starts
 * and when Play is pressed, which is why the hub objects belong to this scene too.
 */
using System.Numerics;
using Plorvex.PlayerData;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.Scenes;
using Plorvex.Platform.UI;

namespace Plorvex.Content.Scenes;

/// <summary>The opening scene until the main menu exists: the game's name over a slowly turning candy.</summary>
public sealed class TitleSceneBuilder : SceneBuilder
{
    /// <summary>The name of the start button for <paramref name="level"/>.</summary>
    public static string PlayButtonName(LevelName level) => "Play " + level;

    private static readonly Color Ink = new(0.35f, 0.16f, 0.28f);

    public override void Build(World world)
    {
        HubObjects.CreateAll(world);

        var camera = world.CreateObject("Main Camera");
        camera.AddComponent<Camera>(c => c.BackgroundColor = new Color(0.98f, 0.8f, 0.86f));
        camera.Transform.Position = new Vector3(0f, 1.2f, -6f);
        camera.Transform.LookAt(new Vector3(0f, 0.4f, 0f));

        var sun = world.CreateObject("Sun");
        sun.AddComponent<DirectionalLight>();
        sun.Transform.LookAt(new Vector3(-0.5f, -1f, 0.6f));

        world.Rendering.Sky = new Material(new Color(1f, 0.86f, 0.9f), ShaderKind.Sky, "Title Sky")
        {
            SecondaryColor = new Color(0.55f, 0.75f, 1f),
        };
        world.Rendering.FogStart = 0f;
        world.Rendering.FogEnd = 0f;

        var candy = world.CreateObject("Candy");
        // The spinner is on the empty parent, so the ring and core turn as one while the ring
        // keeps its own tilt.
        candy.AddComponent<Spinner>(s => s.DegreesPerSecond = new Vector3(12f, 40f, 0f));
        var ring = world.CreateObject("Ring", candy.Transform);
        ring.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshFactory.Torus(1.3f, 0.45f);
            r.SharedMaterial = new Material(new Color(1f, 0.45f, 0.62f), name: "Strawberry") { Glossiness = 0.6f };
        });
        // PI / 2.6 is about 69 degrees, so the ring leans short of fully upright.
        ring.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2.6f);
        var core = world.CreateObject("Core", candy.Transform);
        core.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshFactory.Sphere(0.8f);
            r.SharedMaterial = new Material(new Color(0.55f, 0.9f, 0.75f), name: "Mint") { Glossiness = 0.8f };
        });

        var screen = world.CreateObject("Title Screen").AddComponent<TitleScreen>();
        var canvas = UiFactory.Canvas(world, "Title Canvas");
        var settings = UiFactory.Button(canvas.Transform, "Settings Button", "Settings", new Color(0.62f, 0.92f, 0.8f), screen.OpenSettings);
        // Anchor and pivot are both the top right corner, so the offset puts the button 32 in from
        // the right edge and 24 below the top.
        settings.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0f), new Vector2(220f, 64f), new Vector2(-32f, 24f), new Vector2(1f, 0f));

        // Until the main menu exists: one start button per world.
        (string Text, LevelName Level, Color Color)[] worlds =
        [
            ("Gummy", LevelName.Gummy, new Color(0.55f, 0.92f, 0.6f)),
            ("Marshmallow", LevelName.Marshmallow, new Color(0.98f, 0.86f, 0.92f)),
            ("Chocolate", LevelName.Chocolate, new Color(0.85f, 0.62f, 0.45f)),
            ("Rumble", LevelName.Rumble, new Color(1f, 0.6f, 0.8f)),
        ];
        for (var i = 0; i < worlds.Length; i++)
        {
            // These variables are new on each pass, so the click handler below keeps its own
            // level. Capturing the loop counter instead would leave all the buttons reading its
            // final value.
            var (text, level, color) = worlds[i];
            var play = UiFactory.Button(canvas.Transform, PlayButtonName(level), "Play " + text, color, () => screen.Play(level), 28f);
            // Centres four buttons: the offsets are -405, -135, 135 and 405, and a width of 250
            // leaves gaps of 20. The 1.5 is half of (4 - 1), so it must change if a world is added
            // or removed.
            play.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.62f), new Vector2(250f, 64f), new Vector2((i - 1.5f) * 270f, 0f));
        }

        var title = UiFactory.Label(canvas.Transform, "Title", "Plorvex", 96f, Ink);
        title.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.14f), new Vector2(900f, 130f), Vector2.Zero);
        var subtitle = UiFactory.Label(canvas.Transform, "Subtitle", "a candy arena shooter", 30f, Ink);
        subtitle.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.88f), new Vector2(900f, 50f), Vector2.Zero);
    }
}
