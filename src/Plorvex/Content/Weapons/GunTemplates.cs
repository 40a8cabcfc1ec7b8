/*
 * Registers a template per gun name and builds the gun when the template's delegate is called.
 * Build picks a model method by name; that method adds the parts, puts the paintable one in a
 * shared list and returns how far forward the muzzle lies. Build then places the muzzle, adds the
 * shot sound, and sets up Guns from ModeOf and GunColorSetter from the list. Names are matched as
 * text in both ModeOf and Build, so a new gun needs an entry in Names and an arm in each switch,
 * or it comes out as the cannon.
 */
using System.Numerics;
using Plorvex.Arena;
using Plorvex.Content.Arena;
using Plorvex.Platform.Audio;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.Scenes;
using static Plorvex.Content.Arena.ModelKit;

namespace Plorvex.Content.Weapons;

/// <summary>
/// The guns, registered as "Guns/" + name. <see cref="Names"/> is the loadout's carousel order: entry 0 is free,
/// entry i is the shop item "Gun" + (i − 1). Each is built facing +Z from the hand, with its muzzle child turned a
/// quarter so the weapon's own quarter turn sends bullets straight ahead.
/// </summary>
public static class GunTemplates
{
    public const string Pistol = "Pistol";

    public static readonly IReadOnlyList<string> Names = [Pistol, "Sprinkle SMG", "Lolly Rifle", "Gumball Gatling", "Candy Cannon"];

    /// <summary>How each gun fires: one per press or held, the interval of held fire, and the bullet's speed factor (0 means 4).</summary>
    public readonly record struct FireMode(bool SingleShot, float TimeBetweenShots, float BulletSpeed);

    /// <summary>
    /// The last arm serves the Candy Cannon and also any unknown name, so a misspelling gives
    /// cannon values rather than an error. Held fire at 0.08 seconds is 12.5 shots a second for the
    /// Gatling, against just under 3 for the cannon at 0.35.
    /// </summary>
    public static FireMode ModeOf(string name) => name switch
    {
        Pistol => new FireMode(true, 0.3f, 0f),
        "Sprinkle SMG" => new FireMode(false, 0.12f, 5f),
        "Lolly Rifle" => new FireMode(true, 0.5f, 8f),
        "Gumball Gatling" => new FireMode(false, 0.08f, 4f),
        _ => new FireMode(false, 0.35f, 3f),
    };

    public static void Register(World world)
    {
        foreach (var name in Names)
        {
            var gunName = name;
            // The key is the folder plus the exact entry from Names, so whoever loads a gun must
            // use the same text. The lambda holds this pass's name, which ties each template to
            // its own gun.
            world.Resources.Register(PlayerIntiator.GunsFolder + gunName, new Template(gunName, w => Build(w, gunName)));
        }
    }

    private static GameObject Build(World world, string name)
    {
        var gun = world.CreateObject("Gun");
        gun.Tag = GameTags.Gun;
        // Filled by the model method and handed to GunColorSetter below, so the model has to be
        // built first. Parts left out of it keep their own colours.
        var tinted = new List<GameObject>();
        var muzzleZ = name switch
        {
            Pistol => PistolModel(gun.Transform, tinted),
            "Sprinkle SMG" => SmgModel(gun.Transform, tinted),
            "Lolly Rifle" => RifleModel(gun.Transform, tinted),
            "Gumball Gatling" => GatlingModel(gun.Transform, tinted),
            _ => CannonModel(gun.Transform, tinted),
        };
        // Height is the same 0.02 for all guns, and only the forward distance comes from the
        // model.
        Joint(gun.Transform, Guns.MuzzleName, new Vector3(0f, 0.02f, muzzleZ), Degrees(0f, 90f, 0f));
        var mode = ModeOf(name);
        gun.AddComponent<AudioSource>(a => a.Clip = GameSounds.For(world).Shot);
        gun.AddComponent<Guns>(g =>
        {
            g.bullet = ProjectileTemplates.PlayerBullet(world);
            g.singleShot = mode.SingleShot;
            g.timeBetweenShots = mode.TimeBetweenShots;
            g.bulletSpeed = mode.BulletSpeed;
        });
        gun.AddComponent<GunColorSetter>(c => c.materialsToColor = tinted);
        return gun;
    }

    private static readonly Color Metal = new(0.3f, 0.3f, 0.36f);

    /// <summary>
    /// As in the other models, the paintable part starts white, and the returned distance lies just
    /// past the front. The barrel is turned 90 degrees to lie along Z, so its tip is at 0.33 + 0.05
    /// = 0.38 and the muzzle at 0.42. Lengthening a barrel means raising the returned value too, or
    /// bullets start inside it.
    /// </summary>
    private static float PistolModel(Transform gun, List<GameObject> tinted)
    {
        tinted.Add(Part(gun, "Slide", MeshFactory.RoundedBox(new Vector3(0.12f, 0.12f, 0.36f), 0.03f), Candy(Color.White, "Paint"), new Vector3(0f, 0.04f, 0.12f)));
        Part(gun, "Grip", MeshFactory.RoundedBox(new Vector3(0.1f, 0.2f, 0.1f), 0.03f), Matte(Metal, "Grip"), new Vector3(0f, -0.08f, 0f), Degrees(-12f, 0f, 0f));
        Part(gun, "Barrel", MeshFactory.Cylinder(0.035f, 0.1f, 12), Candy(Metal, "Metal", 0.8f), new Vector3(0f, 0.05f, 0.33f), Degrees(90f, 0f, 0f));
        return 0.42f;
    }

    private static float SmgModel(Transform gun, List<GameObject> tinted)
    {
        tinted.Add(Part(gun, "Body", MeshFactory.RoundedBox(new Vector3(0.14f, 0.16f, 0.5f), 0.04f), Candy(Color.White, "Paint"), new Vector3(0f, 0.04f, 0.18f)));
        Part(gun, "Grip", MeshFactory.RoundedBox(new Vector3(0.09f, 0.18f, 0.09f), 0.03f), Matte(Metal, "Grip"), new Vector3(0f, -0.08f, 0.02f));
        Part(gun, "Magazine", MeshFactory.RoundedBox(new Vector3(0.07f, 0.26f, 0.1f), 0.02f), Candy(new Color(1f, 0.85f, 0.3f), "Sprinkles"), new Vector3(0f, -0.14f, 0.24f), Degrees(10f, 0f, 0f));
        Part(gun, "Barrel", MeshFactory.Cylinder(0.04f, 0.16f, 12), Candy(Metal, "Metal", 0.8f), new Vector3(0f, 0.05f, 0.5f), Degrees(90f, 0f, 0f));
        return 0.6f;
    }

    /// <summary>
    /// The barrel reaches 0.72 + 0.35 = 1.07, just behind the muzzle at 1.1. It is the lolly's
    /// stick and stays off-white, since the stock is what takes the player's colour.
    /// </summary>
    private static float RifleModel(Transform gun, List<GameObject> tinted)
    {
        tinted.Add(Part(gun, "Stock", MeshFactory.RoundedBox(new Vector3(0.1f, 0.16f, 0.6f), 0.04f), Candy(Color.White, "Paint"), new Vector3(0f, 0f, 0.1f)));
        var stick = Candy(new Color(0.98f, 0.96f, 0.94f), "Stick", 0.4f);
        Part(gun, "Barrel", MeshFactory.Cylinder(0.035f, 0.7f, 12), stick, new Vector3(0f, 0.05f, 0.72f), Degrees(90f, 0f, 0f));
        Part(gun, "Lolly", MeshFactory.Torus(0.09f, 0.04f, 18, 8), Candy(new Color(1f, 0.3f, 0.5f), "Swirl", 0.8f), new Vector3(0f, 0.16f, 0.25f), Degrees(90f, 0f, 0f));
        Part(gun, "Scope", MeshFactory.Cylinder(0.04f, 0.22f, 12), Candy(Metal, "Metal", 0.8f), new Vector3(0f, 0.15f, 0.25f), Degrees(90f, 0f, 0f));
        return 1.1f;
    }

    private static float GatlingModel(Transform gun, List<GameObject> tinted)
    {
        tinted.Add(Part(gun, "Drum", MeshFactory.Cylinder(0.16f, 0.3f, 16), Candy(Color.White, "Paint"), new Vector3(0f, 0.02f, 0.12f), Degrees(90f, 0f, 0f)));
        var metal = Candy(Metal, "Metal", 0.8f);
        for (var i = 0; i < 6; i++)
        {
            // Spaces six barrels 60 degrees apart on a circle of radius 0.09 around the drum's
            // axis at height 0.02. Barrel 1, for example, sits at x 0.045 and y 0.098. They are
            // all given the one metal material made above.
            var a = i * MathF.PI / 3f;
            Part(gun, "Barrel", MeshFactory.Cylinder(0.03f, 0.5f, 8), metal, new Vector3(MathF.Cos(a) * 0.09f, 0.02f + MathF.Sin(a) * 0.09f, 0.5f), Degrees(90f, 0f, 0f));
        }
        Part(gun, "Hopper", MeshFactory.Sphere(0.14f, 14, 10), Candy(new Color(0.4f, 0.8f, 1f), "Gumballs", 0.9f), new Vector3(0f, 0.2f, 0.05f));
        return 0.8f;
    }

    /// <summary>
    /// Here the barrel itself is painted. It ends at 0.3 + 0.3 = 0.6, where the rim is centred; the
    /// rim's 0.05 thickness brings the front to 0.65, so the muzzle is at 0.7.
    /// </summary>
    private static float CannonModel(Transform gun, List<GameObject> tinted)
    {
        tinted.Add(Part(gun, "Barrel", MeshFactory.Cylinder(0.14f, 0.6f, 18), Candy(Color.White, "Paint"), new Vector3(0f, 0.05f, 0.3f), Degrees(90f, 0f, 0f)));
        Part(gun, "Rim", MeshFactory.Torus(0.14f, 0.05f, 18, 8), Candy(new Color(0.98f, 0.8f, 0.25f), "Brass", 0.9f), new Vector3(0f, 0.05f, 0.6f), Degrees(90f, 0f, 0f));
        Part(gun, "Breech", MeshFactory.Sphere(0.17f, 16, 10), Candy(Metal, "Metal", 0.8f), new Vector3(0f, 0.05f, 0f));
        return 0.7f;
    }
}
