/*
 * Plays the controller from CharacterAnimations.CreateController on a bare rig of named objects
 * and judges it from two sides: the state and flags the animator reports, and the transforms it
 * has moved. Each test builds its rig with Character(), sets a flag, then steps frames through the
 * test host, because a flag shows in the state only after a frame has run. The world belongs to
 * the test instance and goes with it in Dispose.
 */
using System.Numerics;
using Plorvex.Content.Characters;
using Plorvex.Platform.Animation;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;

namespace Plorvex.Tests.Content;

/// <summary>The character animation set played by the engine's animator on a limbed rig.</summary>
[Collection("World")]
public sealed class CharacterAnimationsTests : IDisposable
{
    private readonly TestWorld _test = new();

    private World World => _test.World;

    public void Dispose() => _test.Dispose();

    private (Animator Animator, Transform Body, Transform LeftArm, Transform RightArm) Character()
    {
        // Object names and nesting matter: the pose of the left arm is looked up below by its path
        // from the root, "Body/ArmL", so a renamed or reparented limb would no longer match.
        var root = World.CreateObject("Character");
        var body = World.CreateObject("Body", root.Transform);
        // The body rests at height 1, the level the death test measures its fall against.
        body.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var left = World.CreateObject("ArmL", body.Transform);
        var right = World.CreateObject("ArmR", body.Transform);
        World.CreateObject("LegL", root.Transform);
        World.CreateObject("LegR", root.Transform);
        // The attack length fixes the frame count expected by the attack test: 0.6 seconds at 60
        // frames a second is 36 frames, inside its range of 34 to 37.
        var animator = root.AddComponent<Animator>(a => a.Controller = CharacterAnimations.CreateController(attackLength: 0.6f));
        return (animator, body.Transform, left.Transform, right.Transform);
    }

    [Fact]
    public void The_attack_state_plays_once_then_returns_to_idle()
    {
        var (animator, body, _, _) = Character();
        _test.Host.RunFrames(1);
        Assert.Equal("Idle", animator.GetCurrentStateName(0));

        animator.SetBool("Attack", true);
        _test.Host.RunFrames(1);
        Assert.Equal("Attack", animator.GetCurrentStateName(0));

        var lunged = 0f;
        var framesInAttack = 0;
        // Sixty frames outlast the attack, so the loop also covers the return to idle and would
        // catch a second attack by pushing the count past 37.
        for (var i = 0; i < 60; i++)
        {
            // As a game would: once back in idle, the attack flag is cleared so the attack plays once.
            if (animator.IsInState("Idle"))
            {
                animator.SetBool("Attack", false);
            }
            else
            {
                framesInAttack++;
            }
            // The furthest reach is kept, since by the time it is asserted the attack is over and
            // the current position no longer shows the lunge.
            lunged = MathF.Max(lunged, body.LocalPosition.Z);
            _test.Host.RunFrames(1);
        }

        Assert.Equal("Idle", animator.GetCurrentStateName());
        Assert.InRange(framesInAttack, 34, 37);
        Assert.True(lunged > 0.3f, $"the body should lunge forward, reached {lunged}");
        Assert.False(animator.GetBool("Attack"));
    }

    [Fact]
    public void Walking_swings_the_arms_in_opposition_and_stopping_settles_them()
    {
        var (animator, _, left, right) = Character();
        animator.SetBool("Walk", true);
        var leftAngles = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            _test.Host.RunFrames(1);
            var l = EulerAngles.FromQuaternion(left.LocalRotation).X;
            var r = EulerAngles.FromQuaternion(right.LocalRotation).X;
            leftAngles.Add(Signed(l));
            // Signs are compared only beyond 10 degrees: as the arms pass the middle both angles
            // are near zero, and their product says nothing about direction.
            if (MathF.Abs(Signed(l)) > 10f)
            {
                Assert.True(Signed(l) * Signed(r) < 0f, $"arms swing together: {l} and {r}");
            }
        }
        Assert.Equal("Walk", animator.GetCurrentStateName());
        // This is the whole swing from back to front, so an arm going from -30 to 30 degrees
        // counts as 60.
        Assert.True(leftAngles.Max() - leftAngles.Min() > 50f);
        Assert.True(animator.TryGetPose("Body/ArmL", out _));

        animator.SetBool("Walk", false);
        _test.Host.RunFrames(30);

        Assert.Equal("Idle", animator.GetCurrentStateName());
        Assert.True(MathF.Abs(Signed(EulerAngles.FromQuaternion(left.LocalRotation).X)) < 5f);
    }

    [Fact]
    public void Death_interrupts_any_state_and_leaves_the_body_squashed_and_fallen()
    {
        var (animator, body, _, _) = Character();
        animator.SetBool("Walk", true);
        _test.Host.RunFrames(10);

        animator.SetBool("Dead", true);
        _test.Host.RunFrames(1);
        Assert.Equal("Dead", animator.GetCurrentStateName());
        // Both Walk and Attack are now set as well, so the state can stay Dead only if neither
        // flag leads out of it.
        animator.SetBool("Attack", true);
        _test.Host.RunFrames(90);

        Assert.Equal("Dead", animator.GetCurrentStateName());
        Assert.True(body.LocalScale.Y < 0.8f);
        // The body's own up axis is turned into its parent's space: a Y of 1 is upright and 0 is
        // flat, so below 0.2 means tilted by more than about 78 degrees.
        Assert.True(Vector3.Transform(Vector3.UnitY, body.LocalRotation).Y < 0.2f, "the body should lie down");
        Assert.True(body.LocalPosition.Y < 1f);
    }

    [Fact]
    public void At_time_scale_zero_the_pose_is_frozen()
    {
        var (animator, _, left, _) = Character();
        animator.SetBool("Walk", true);
        _test.Host.RunFrames(10);
        World.Clock.TimeScale = 0f;
        // Pose and time are taken after the scale drops to zero, so the 30 frames that follow must
        // leave both exactly equal, with no tolerance.
        var pose = left.LocalRotation;
        var time = animator.StateTime;

        _test.Host.RunFrames(30);

        Assert.Equal(pose, left.LocalRotation);
        Assert.Equal(time, animator.StateTime);
    }

    [Fact]
    public void Unknown_names_are_ignored_without_changing_the_state()
    {
        var (animator, _, _, _) = Character();

        animator.SetBool("Jump", true);
        animator.Play("Fly");
        _test.Host.RunFrames(5);

        Assert.False(animator.GetBool("Jump"));
        Assert.Equal("Idle", animator.GetCurrentStateName());
        // A layer index is treated more strictly than a name: the rig has only layer 0, and asking
        // for layer 1 throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.GetCurrentStateName(1));
    }

    /// <summary>
    /// Maps an angle above 180 to its negative equal, so 350 becomes -10 while 10 stays 10; without
    /// this a small backward swing would read as a huge forward one.
    /// </summary>
    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;
}
