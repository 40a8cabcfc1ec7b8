/*
 * Checks how characters, guns, background props and reward icons get their look, using templates
 * loaded from a test game's resources. Character tests instantiate a template, call SetupCharacter
 * on its PlayerIntiator and then read the body renderer and the gun attached under handBone. Props
 * and rewards need no such call: their components act while frames run, so those tests add the
 * component, run an exact number of frames and inspect the result. Renderers expose both Material
 * and SharedMaterial, and the tests use the difference to show that tinting one instance leaves
 * others alone.
 */
using System.Numerics;
using Plorvex.Arena;
using Plorvex.Content.Characters;
using Plorvex.Content.Weapons;
using Plorvex.Platform.Animation;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.Scenes;
using Plorvex.Testing;

namespace Plorvex.Tests.Arena;

[Collection("World")]
public sealed class AppearanceTests
{
    private static readonly Color Red = new(1f, 0f, 0f);
    private static readonly Color Green = new(0f, 1f, 0f);

    /// <summary>
    /// The cases come from the template list, so a newly added character is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<string> Characters() => [.. CharacterTemplates.Names];

    public static TheoryData<string> GunNames() => [.. GunTemplates.Names];

    [Theory]
    [MemberData(nameof(Characters))]
    public void Every_character_takes_its_colour_and_holds_its_tinted_gun(string name)
    {
        using var game = TestWorlds.Game();
        var world = game.World;
        var template = world.Resources.Load(CharacterMover.CharactersFolder + name)!;
        var tinted = world.Instantiate(template);
        // A second instance of the same template serves as the control: if the tint were written
        // to the shared material, this one would turn red as well.
        var untouched = world.Instantiate(template);
        var setup = tinted.GetComponent<PlayerIntiator>()!;

        setup.SetupCharacter(Red, "Lolly Rifle", Green);

        Assert.Equal(Red, setup.goToColor!.GetComponent<MeshRenderer>()!.Material.Color);
        var twin = untouched.GetComponent<PlayerIntiator>()!.goToColor!.GetComponent<MeshRenderer>()!;
        Assert.NotEqual(Red, twin.SharedMaterial!.Color);
        var gun = setup.handBone!.GetComponentInChildren<Guns>()!;
        Assert.Equal(GameTags.Gun, gun.Tag);
        Assert.All(gun.GetComponent<GunColorSetter>()!.materials, m => Assert.Equal(Green, m.Color));
        // At least one direct child of the gun must stay a colour other than green, which shows
        // that the tint reaches the parts listed in the setter and not the whole gun.
        Assert.Contains(gun.GameObject.Transform.Children, c => c.GameObject.GetComponent<MeshRenderer>() is { } r && r.SharedMaterial!.Color != Green);
        var animator = tinted.GetComponent<Animator>()!;
        Assert.All(new[] { "Idle", "Walk", "Attack", "Dead" }, s => Assert.True(animator.Controller!.HasState(s)));
    }

    [Fact]
    public void A_character_that_is_not_coloured_keeps_its_colours_but_still_gets_its_gun()
    {
        using var game = TestWorlds.Game();
        var character = game.World.Instantiate(game.World.Resources.Load("Characters/" + CharacterTemplates.RegularJoe)!);
        var setup = character.GetComponent<PlayerIntiator>()!;
        setup.isColored = false;
        // The colour is read before the setup call, so the check compares against whatever the
        // template uses and not against a fixed value.
        var before = setup.goToColor!.GetComponent<MeshRenderer>()!.SharedMaterial!.Color;

        setup.SetupCharacter(Red, GunTemplates.Pistol, Green);

        Assert.Equal(before, setup.goToColor.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
        // The flag holds back the body colour only; the gun's parts are still tinted green.
        Assert.All(setup.handBone!.GetComponentInChildren<GunColorSetter>()!.materials, m => Assert.Equal(Green, m.Color));
    }

    [Fact]
    public void A_gun_without_parts_to_colour_is_attached_untinted()
    {
        using var game = TestWorlds.Game();
        var world = game.World;
        var grey = new Color(0.5f, 0.5f, 0.5f);
        // SetupCharacter is given the short name and finds the gun under the Guns folder, so the
        // template must be registered with that prefix. Its GunColorSetter is left without any
        // materials assigned, which is the case under test.
        world.Resources.Register("Guns/Plain", new Template("Plain", w =>
        {
            var gun = w.CreateObject("Plain");
            gun.AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material(grey));
            gun.AddComponent<GunColorSetter>();
            return gun;
        }));
        var setup = world.Instantiate(world.Resources.Load("Characters/" + CharacterTemplates.RegularJoe)!).GetComponent<PlayerIntiator>()!;

        setup.SetupCharacter(Red, "Plain", Green);

        // Single also fails if the hand holds no gun or more than one.
        var plain = setup.handBone!.Transform.Children.Single().GameObject;
        Assert.Equal(grey, plain.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
    }

    [Fact]
    public void Guns_differ_in_how_they_fire_and_each_has_its_muzzle()
    {
        using var game = TestWorlds.Game();
        var modes = new HashSet<GunTemplates.FireMode>();
        foreach (var name in GunTemplates.Names)
        {
            var gun = game.World.Instantiate(game.World.Resources.Load(PlayerIntiator.GunsFolder + name)!);
            Assert.NotNull(gun.Transform.Find(Guns.MuzzleName));
            var guns = gun.GetComponent<Guns>()!;
            // Add returns false for a combination already in the set, so two guns with the same
            // single-shot flag, shot interval and bullet speed fail here.
            Assert.True(modes.Add(new GunTemplates.FireMode(guns.singleShot, guns.timeBetweenShots, guns.bulletSpeed)));
        }
        Assert.Contains(modes, m => m.SingleShot);
        Assert.Contains(modes, m => !m.SingleShot);
    }

    [Fact]
    public void Props_draw_every_colour_of_the_table_and_green_about_twice_as_often()
    {
        using var game = TestWorlds.Game();
        var world = game.World;
        var props = new List<GameObject>();
        // With seven table entries 2800 props give 400 per entry, and green, listed twice, gets
        // 800. For even, independent draws the spread is about 19 and 24 props, so the accepted
        // ranges lie more than four deviations out.
        for (var i = 0; i < 2800; i++)
        {
            var prop = world.CreateObject("Prop");
            prop.AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material(Color.White));
            prop.AddComponent<BackgroundObject>();
            props.Add(prop);
        }
        game.RunFrames(1);

        // This component is never attached to an object; it is created just to read the default
        // colour table. Grouping by colour merges the two green entries into one key, hence the
        // Distinct below.
        var table = new BackgroundObject().colors;
        var counts = props.GroupBy(p => p.GetComponent<MeshRenderer>()!.Material.Color).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(table.Distinct().Count(), counts.Count);
        Assert.All(counts.Keys, c => Assert.Contains(c, table));
        // 400 expected per entry, 800 for green.
        Assert.InRange(counts[Green], 700, 900);
        Assert.All(counts.Where(kv => kv.Key != Green), kv => Assert.InRange(kv.Value, 320, 480));
        // The component removes itself once it has coloured its prop.
        Assert.All(props, p => Assert.Null(p.GetComponent<BackgroundObject>()));
    }

    [Theory]
    // start, speed → frames until hidden
    [InlineData(0f, 0.01f, 1)]
    [InlineData(5f, 0.01f, 5)]
    public void A_reward_flies_to_its_target_shrinking_then_goes_back_hidden(float distance, float speed, int frames)
    {
        using var game = TestWorlds.Game();
        var world = game.World;
        var target = world.CreateObject("Target");
        target.Transform.Position = new Vector3(distance, 0f, 0f);
        var reward = world.CreateObject("Reward");
        // A scale other than one makes sure that the reset restores the stored scale and not a
        // default.
        reward.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var anim = reward.AddComponent<CleanUpAnim>(c =>
        {
            c.target = target.Transform;
            c.speed = speed;
            c.scaleSpeed = 0.1f;
            c.timeSpeed = 1f;
        });

        // Stops one frame short of arrival. For distance 5 that is four frames, leaving the reward
        // at 4; for distance 0 no frame runs and the checks in between are skipped.
        game.RunFrames(frames - 1);
        if (frames > 1)
        {
            // One unit a frame (speed × 100), shrinking along the way.
            Assert.True(reward.ActiveSelf);
            Assert.Equal(frames - 1f, reward.Transform.Position.X, 3);
            Assert.True(reward.Transform.LocalScale.X < 2f);
        }
        game.RunFrames(1);

        Assert.False(reward.ActiveSelf);
        // Hiding also restores the starting position and scale, so the shrunken size does not
        // carry over when the reward is shown again.
        Assert.Equal((Vector3.Zero, new Vector3(2f, 2f, 2f)), (reward.Transform.Position, reward.Transform.LocalScale));
        Assert.Equal(Vector3.Zero, anim.originalPosition);
    }
}
