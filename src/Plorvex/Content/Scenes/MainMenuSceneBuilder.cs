/*
 * Builds the menu scene in dependency order: the hub, services and ads first, then the MainMenu
 * component, the 3D backdrop, and the screens that take the menu and hub as arguments. The screens
 * share one canvas and the overlays have another above it. Each finished screen is stored on
 * MainMenu, which is how the menu reaches them later, and only the main screen is left on. Two
 * director components come last because they need both the main screen and the finished scenery.
 */
using System.Numerics;
using Plorvex.Content.Menus;
using Plorvex.Menus;
using Plorvex.Platform.Audio;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.Scenes;
using Plorvex.Platform.UI;

namespace Plorvex.Content.Scenes;

/// <summary>
/// Scene 0, the main menu: the objects that live for the whole run, a candy backdrop with the hero on its plinth,
/// the main screen, both loadout screens, the coin shop and the menu's overlays.
/// </summary>
public sealed class MainMenuSceneBuilder : SceneBuilder
{
    /// <summary>Above the screens, below the settings screen and the notices of the hub.</summary>
    public const int OverlayCanvasOrder = 50;

    /// <summary>
    /// The hub's settings component is fetched first because both loadout screens and the shop are
    /// built around it. It is taken as present without a check, so CreateSettingsHub has to keep
    /// adding it.
    /// </summary>
    public override void Build(World world)
    {
        var hub = HubObjects.CreateSettingsHub(world).GetComponent<PlayerData.Settings>()!;
        HubObjects.CreateGameServices(world);
        HubObjects.CreateAds(world);

        var menuObject = world.CreateObject("Main Menu");
        menuObject.AddComponent<AudioSource>(a => a.Clip = GameSounds.For(world).MenuClick);
        var menu = menuObject.AddComponent<MainMenu>();

        var backdrop = BuildBackdrop(world, out var stand);

        // Registered before any screen is built, so the menu's sprites are already in the library
        // when the builders run.
        MenuSprites.AddTo(world.Ui.Sprites);
        var canvas = UiFactory.Canvas(world, "Menu Canvas");
        var main = MainScreenBuilder.Build(canvas.Transform, menu);
        menu.MenuScreen = main.GameObject;
        // The same builder runs twice, and the flag alone tells the regular screen from the Rumble
        // one.
        menu.RegularSelectionMenu = LoadoutScreenBuilder.Build(canvas.Transform, menu, hub, isRumble: false).GameObject;
        menu.RumbleSelectionMenu = LoadoutScreenBuilder.Build(canvas.Transform, menu, hub, isRumble: true).GameObject;
        menu.shopScreen = ShopScreenBuilder.Build(canvas.Transform, menu, hub).GameObject;
        // The screens are built active and switched off only here. The main screen is skipped, so
        // it is the one showing at the start.
        menu.RegularSelectionMenu.SetActive(false);
        menu.RumbleSelectionMenu.SetActive(false);
        menu.shopScreen.SetActive(false);

        var overlays = UiFactory.Canvas(world, "Menu Overlay Canvas", OverlayCanvasOrder);
        MenuOverlaysBuilder.Build(overlays.Transform, menu);
        // Needs no switching off here: its builder returns it with the overlay already hidden.
        menu.statistics = StatisticsScreenBuilder.Build(overlays.Transform, menu);
        CrashNoticeBuilder.Build(world);

        var director = world.CreateObject("Backdrop Director");
        director.AddComponent<MenuBackdrop>(b =>
        {
            b.mainScreen = main.GameObject;
            b.stand = stand;
            b.scenery = backdrop;
        });
        director.AddComponent<PropsClearOfText>(p =>
        {
            p.screen = main.GameObject;
            // Fills the component's own list from the scenery as it is at this moment, so props
            // added to the scenery later would not be in it.
            backdrop.GetComponentsInChildren(p.props);
        });
    }

    /// <summary>
    /// Returns the scenery root, which holds the plinth and the props, and passes out the hero's
    /// stand. Camera, sun and floor are created outside that root, so code that acts on the scenery
    /// does not touch them.
    /// </summary>
    private static GameObject BuildBackdrop(World world, out Transform stand)
    {
        var camera = world.CreateObject("Main Camera");
        camera.AddComponent<Camera>(c =>
        {
            c.BackgroundColor = new Color(0.98f, 0.8f, 0.86f);
            c.FieldOfView = 50f;
        });
        camera.Transform.Position = new Vector3(0f, 2.2f, -9f);
        camera.Transform.LookAt(new Vector3(0f, 1.4f, 0f));

        var sun = world.CreateObject("Sun");
        sun.AddComponent<DirectionalLight>();
        sun.Transform.LookAt(new Vector3(-0.4f, -1f, 0.7f));

        world.Rendering.Sky = new Material(new Color(1f, 0.84f, 0.9f), ShaderKind.Sky, "Menu Sky")
        {
            SecondaryColor = new Color(0.5f, 0.74f, 1f),
        };
        world.Rendering.FogStart = 0f;
        world.Rendering.FogEnd = 0f;

        // The plinth stands right of centre, clear of the button column on the left.
        var scenery = world.CreateObject("Scenery");
        var plinth = world.CreateObject("Plinth", scenery.Transform);
        plinth.Transform.Position = new Vector3(2.4f, 0f, 0f);
        AddPart(world, plinth.Transform, "Base", MeshFactory.Cylinder(1.5f, 0.5f), new Color(1f, 0.5f, 0.68f), new Vector3(0f, 0.25f, 0f));
        // Centred at 0.56 and 0.14 thick, the icing spans 0.49 to 0.63. It sinks 0.01 into the
        // base, whose top is at 0.5, so no gap shows between them.
        AddPart(world, plinth.Transform, "Icing", MeshFactory.Cylinder(1.56f, 0.14f), new Color(1f, 0.97f, 0.94f), new Vector3(0f, 0.56f, 0f));
        AddPart(world, plinth.Transform, "Ring", MeshFactory.Torus(1.5f, 0.09f), new Color(0.5f, 0.85f, 1f), new Vector3(0f, 0.12f, 0f));
        var standObject = world.CreateObject("Hero Stand", plinth.Transform);
        // 0.63 is the top of the icing, so the hero stands on it; a change to the base or icing
        // height has to be carried over here. As a child of the plinth, the stand also follows its
        // shift to x = 2.4.
        standObject.Transform.LocalPosition = new Vector3(0f, 0.63f, 0f);
        // Enlarges whatever is placed under the stand, so the hero needs no scale of its own.
        standObject.Transform.LocalScale = new Vector3(1.4f);
        stand = standObject.Transform;

        var floor = world.CreateObject("Floor");
        floor.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshFactory.Disc(30f, 48);
            r.SharedMaterial = new Material(new Color(0.58f, 0.88f, 0.72f), name: "Mint Floor");
        });

        (Mesh Mesh, Color Color, Vector3 Position)[] props =
        [
            (MeshFactory.Torus(0.5f, 0.2f), new Color(1f, 0.62f, 0.3f), new Vector3(0.2f, 5.4f, 3f)),
            (MeshFactory.Sphere(0.45f), new Color(0.62f, 0.5f, 1f), new Vector3(5.6f, 3.6f, 2.5f)),
            (MeshFactory.Cone(0.4f, 0.9f), new Color(1f, 0.85f, 0.3f), new Vector3(6.2f, 1.2f, 1f)),
            (MeshFactory.Torus(0.38f, 0.16f), new Color(0.45f, 0.85f, 0.95f), new Vector3(8.2f, 4.4f, 9f)),
            (MeshFactory.Sphere(0.6f), new Color(1f, 0.45f, 0.6f), new Vector3(9.5f, 1.6f, 10f)),
            (MeshFactory.RoundedBox(new Vector3(0.7f, 0.7f, 0.7f), 0.2f), new Color(0.55f, 0.9f, 0.55f), new Vector3(0.9f, 5.9f, 6f)),
            (MeshFactory.Capsule(0.25f, 0.9f), new Color(1f, 0.7f, 0.85f), new Vector3(4f, 5f, 7f)),
        ];
        for (var i = 0; i < props.Length; i++)
        {
            var prop = AddPart(world, scenery.Transform, "Prop " + i, props[i].Mesh, props[i].Color, props[i].Position);
            // Steps of 1.3 give each prop a different phase, so that they do not drift in unison.
            var phase = i * 1.3f;
            prop.GameObject.AddComponent<Drifter>(d =>
            {
                d.Phase = phase;
                // The remainders by 3 and by 4 repeat together only after 12 props, so the seven
                // here all tumble differently. Prop 5, for example, gets 12 + 4 × 2 = 20 and 20 +
                // 6 × 1 = 26.
                d.Tumble = new Vector3(12f + 4f * (i % 3), 20f + 6f * (i % 4), 6f);
            });
        }
        return scenery;
    }

    /// <summary>
    /// Makes one mesh object with a material of its own, so recolouring one part leaves the others
    /// alone. The position is local to the parent: plinth parts are given relative to the plinth,
    /// while props sit under the unmoved scenery root, where local and world positions agree.
    /// </summary>
    private static Transform AddPart(World world, Transform? parent, string name, Mesh mesh, Color color, Vector3 position)
    {
        var part = world.CreateObject(name, parent);
        part.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SharedMaterial = new Material(color, name: name) { Glossiness = 0.55f };
        });
        part.Transform.LocalPosition = position;
        return part.Transform;
    }
}
