using System.Numerics;
using Plorvex.Arena;
using Plorvex.Controls;
using Plorvex.Platform.Input;
using Plorvex.Platform.Navigation;
using Plorvex.Platform.Physics;
using Plorvex.Testing;

namespace Plorvex.Tests.Arena;

/// <summary>
/// The aim assist in a real round: which choice helps with which device, what it pulls towards (the nearest enemy
/// ahead in its narrow cone, in sight), and how fast it may turn.
/// </summary>
[Collection("World")]
public sealed class AimAssistTests
{
    private static Vector3 Muzzle(ArenaWorld arena) => arena.World.FindWithTag(GameTags.Gun)!.Transform.Find(Guns.MuzzleName)!.Position;

    /// <summary>An enemy that stays where it is put, <paramref name="degrees"/> clockwise of the gun's line (the player faces +z) and <paramref name="distance"/> from the muzzle.</summary>
    private static Enemy Stand(ArenaWorld arena, float degrees, float distance)
    {
        var muzzle = Muzzle(arena);
        var radians = degrees * (MathF.PI / 180f);
        var enemy = arena.Place(arena.Enemies.Gummy[0], new Vector3(muzzle.X + MathF.Sin(radians) * distance, 0f, muzzle.Z + MathF.Cos(radians) * distance));
        enemy.GetComponent<NavigationAgent>()!.Enabled = false;
        return enemy;
    }

    public static TheoryData<AimAssistMode, bool, bool> Choices => new()
    {
        // the stored choice, whether the pad was pressed last (else a key), whether the shot hits
        { AimAssistMode.PadOnly, true, true },
        { AimAssistMode.PadOnly, false, false },
        { AimAssistMode.Always, false, true },
        { AimAssistMode.Off, true, false },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void An_enemy_just_off_the_crosshair_is_hit_with_the_assist_and_missed_without(AimAssistMode mode, bool pad, bool hits)
    {
        using var arena = new ArenaWorld();
        AimAssistSetting.Save(arena.World, mode);
        arena.RunFrames(2);
        // 5° off at 12 units: a metre beside the line, wider than the gummy.
        var enemy = Stand(arena, 5f, 12f);
        if (pad)
        {
            arena.Game.Tap(GamepadButton.North);
        }
        else
        {
            arena.Game.Tap(Key.H);
        }
        arena.RunSeconds(0.5f);

        arena.Gun.FireShot();
        for (var i = 0; i < 240 && !enemy.dead; i++)
        {
            arena.RunFrames(1);
        }

        Assert.Equal(hits, enemy.dead);
        Assert.Empty(arena.Game.Logs.Errors);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(144)]
    public void The_assist_never_turns_faster_than_its_rate_and_turns_alike_at_any_frame_rate(int fps)
    {
        using var arena = new ArenaWorld();
        AimAssistSetting.Save(arena.World, AimAssistMode.Off);
        arena.RunFrames(2);
        Stand(arena, 5.8f, 12f);
        arena.RunFrames(1);
        AimAssistSetting.Save(arena.World, AimAssistMode.Always);
        var start = MouseAimTests.Yaw(arena);
        var last = start;
        // A sixth of a second: 5° at the rate, short of the enemy's bearing.
        for (var frame = 0; frame < fps / 6; frame++)
        {
            arena.World.RunFrame(1f / fps);
            var now = MouseAimTests.Yaw(arena);
            var step = MathF.Abs(MouseAimTests.Delta(last, now));
            Assert.True(step <= AimAssist.DegreesPerSecond / fps + 1e-3f, $"frame {frame}: {step}° in 1/{fps} s");
            last = now;
        }

        Assert.Equal(AimAssist.DegreesPerSecond / 6f, MouseAimTests.Delta(start, last), 1);
    }

    public static TheoryData<string, (float Degrees, float Distance)[], int, bool, int> Pulls => new()
    {
        // where the enemies stand, which one the aim is pulled to (-1 none), a wall between the gun and the first,
        // which way the player turns
        { "to the right", [(4f, 10f)], 0, false, 1 },
        { "to the left", [(-4f, 10f)], 0, false, -1 },
        { "outside the cone", [(AimAssist.ConeDegrees + 4f, 10f)], -1, false, 0 },
        { "behind", [(178f, 6f)], -1, false, 0 },
        { "the nearer of two", [(4f, 14f), (-3f, 7f)], 1, false, -1 },
        // Beside the line close up, out of the cone itself, but across the line to the one in it.
        { "behind another enemy", [(4f, 12f), (10.5f, 3f)], -1, false, 0 },
        { "behind a wall", [(4f, 12f)], -1, true, 0 },
    };

    [Theory]
    [MemberData(nameof(Pulls))]
    public void The_pull_is_to_the_nearest_enemy_ahead_in_the_cone_and_in_sight(string where, (float Degrees, float Distance)[] enemies, int pulled, bool wall, int sign)
    {
        using var arena = new ArenaWorld();
        AimAssistSetting.Save(arena.World, AimAssistMode.Off);
        arena.RunFrames(2);
        var placed = enemies.Select(e => Stand(arena, e.Degrees, e.Distance)).ToArray();
        if (wall)
        {
            var muzzle = Muzzle(arena);
            var block = arena.World.CreateObject("Block");
            block.Transform.Position = new Vector3(muzzle.X, 1f, muzzle.Z + 5f);
            block.AddComponent<BoxCollider>(b => b.Size = new Vector3(4f, 3f, 0.5f));
            block.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        }
        arena.RunFrames(2);
        AimAssistSetting.Save(arena.World, AimAssistMode.Always);
        var assist = arena.Player.GetComponent<AimAssist>()!;
        var start = MouseAimTests.Yaw(arena);
        arena.RunFrames(1);
        var target = assist.Target;
        arena.RunSeconds(0.1f);

        Assert.True(pulled < 0 ? target is null : target == placed[pulled], $"{where}: pulled to {target?.GameObject.Name ?? "nothing"}");
        var turned = MouseAimTests.Delta(start, MouseAimTests.Yaw(arena));
        Assert.True(sign == 0 ? MathF.Abs(turned) < 1e-3f : MathF.Sign(turned) == sign && MathF.Abs(turned) > 1f, $"{where}: turned {turned}°");
    }

    [Fact]
    public void A_round_with_the_aim_pulled_allocates_nothing_per_frame()
    {
        using var arena = new ArenaWorld();
        AimAssistSetting.Save(arena.World, AimAssistMode.Always);
        arena.RunFrames(2);
        // Far enough off that the pull lasts the whole window, with a second enemy for the line of sight to pass.
        Stand(arena, 5.9f, 30f);
        Stand(arena, -20f, 8f);
        arena.RunFrames(10);
        var assist = arena.Player.GetComponent<AimAssist>()!;
        Assert.NotNull(assist.Target);

        var allocated = SteadyAllocation.Least(() => arena.RunFrames(5));

        Assert.NotNull(assist.Target);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_pad_only_choice_is_the_default_and_a_stored_value_no_choice_has_reads_as_it()
    {
        using var arena = new ArenaWorld();
        Assert.Equal(AimAssistMode.PadOnly, AimAssistSetting.Load(arena.World));
        arena.World.Prefs.SetInt(Plorvex.PlayerData.InputPreferenceKeys.AimAssist, 7);
        Assert.Equal(AimAssistMode.PadOnly, AimAssistSetting.Load(arena.World));
    }
}
