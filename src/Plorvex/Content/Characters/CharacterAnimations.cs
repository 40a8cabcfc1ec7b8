/*
 * Builds the keyframed clips and the state machine that animate a limbed character.
 * CreateController makes one clip per state from a rig, registers each under its state's name,
 * then adds transitions that read three bools set by outside code. Every pose passes through Key,
 * which drops channels the rig leaves null, so one set of clips serves characters that lack a limb
 * or want it left alone. Nothing is kept between calls: each controller gets clips of its own.
 */
using System.Numerics;
using Plorvex.Arena;
using Plorvex.Platform.Animation;

namespace Plorvex.Content.Characters;

/// <summary>
/// Procedural clips for a simple limbed character, and a controller that plays them: states "Idle", "Walk",
/// "Attack" and "Dead" driven by the bools "Walk", "Attack" and "Dead" (<see cref="AnimatorNames"/>). Arms and legs
/// swing while walking, the body lunges on an attack (played once, then back to idle) and squashes and falls when
/// dead.
/// </summary>
public static class CharacterAnimations
{
    /// <summary>Builds the standard controller; clip lengths in seconds can be changed per character.</summary>
    public static AnimatorController CreateController(CharacterRig? rig = null, float attackLength = 0.6f, float deathLength = 0.8f)
    {
        rig ??= new CharacterRig();
        var controller = new AnimatorController()
            .AddBool(AnimatorNames.Walk)
            .AddBool(AnimatorNames.Attack)
            .AddBool(AnimatorNames.Dead)
            .AddState(AnimatorNames.Idle, IdleClip(rig))
            .AddState(AnimatorNames.Walk, WalkClip(rig))
            .AddState(AnimatorNames.Attack, AttackClip(rig, attackLength))
            .AddState(AnimatorNames.Dead, DeadClip(rig, deathLength));
        // Death can interrupt whichever state is playing, so no other state needs an edge of its
        // own to Dead. The way out is the transition to Idle, once the bool is false again.
        controller.AddAnyStateTransition(AnimatorNames.Dead).When(AnimatorNames.Dead).Blend(0.05f);
        controller.AddTransition(AnimatorNames.Dead, AnimatorNames.Idle).When(AnimatorNames.Dead, false);
        controller.AddTransition(AnimatorNames.Idle, AnimatorNames.Attack).When(AnimatorNames.Attack).Blend(0.05f);
        controller.AddTransition(AnimatorNames.Walk, AnimatorNames.Attack).When(AnimatorNames.Attack).Blend(0.05f);
        // The attack ends with its clip, not with its bool, so a bool cleared early does not cut
        // the lunge short. If the bool is still set on reaching Idle, the Idle to Attack condition
        // holds again; whoever sets it must clear it for a single lunge.
        controller.AddTransition(AnimatorNames.Attack, AnimatorNames.Idle).AfterClip();
        controller.AddTransition(AnimatorNames.Idle, AnimatorNames.Walk).When(AnimatorNames.Walk);
        controller.AddTransition(AnimatorNames.Walk, AnimatorNames.Idle).When(AnimatorNames.Walk, false);
        return controller;
    }

    public static AnimationClip IdleClip(CharacterRig rig)
    {
        // Keys stand at 0 and at half the length only. None closes the clip at 1.6, so the way
        // back to the first pose is left to the loop.
        var clip = new AnimationClip(AnimatorNames.Idle, 1.6f, loop: true);
        Key(clip, rig.Body, 0f, PoseKey.Rest);
        Key(clip, rig.Body, 0.8f, PoseKey.Rest with { Offset = new Vector3(0f, 0.03f, 0f) });
        Key(clip, rig.LeftArm, 0f, PoseKey.Rotate(0f, 0f, -3f));
        Key(clip, rig.LeftArm, 0.8f, PoseKey.Rotate(0f, 0f, -6f));
        Key(clip, rig.RightArm, 0f, PoseKey.Rotate(0f, 0f, 3f));
        Key(clip, rig.RightArm, 0.8f, PoseKey.Rotate(0f, 0f, 6f));
        return clip;
    }

    public static AnimationClip WalkClip(CharacterRig rig)
    {
        // Each arm swings against the leg on its own side: at time 0 the left arm is at 35 degrees
        // and the left leg at -28. The body bobs at 0.2 and 0.6, once per step.
        const float swing = 35f;
        var clip = new AnimationClip(AnimatorNames.Walk, 0.8f, loop: true);
        Key(clip, rig.LeftArm, 0f, PoseKey.Rotate(swing));
        Key(clip, rig.LeftArm, 0.4f, PoseKey.Rotate(-swing));
        Key(clip, rig.RightArm, 0f, PoseKey.Rotate(-swing));
        Key(clip, rig.RightArm, 0.4f, PoseKey.Rotate(swing));
        Key(clip, rig.LeftLeg, 0f, PoseKey.Rotate(-swing * 0.8f));
        Key(clip, rig.LeftLeg, 0.4f, PoseKey.Rotate(swing * 0.8f));
        Key(clip, rig.RightLeg, 0f, PoseKey.Rotate(swing * 0.8f));
        Key(clip, rig.RightLeg, 0.4f, PoseKey.Rotate(-swing * 0.8f));
        var bob = PoseKey.Rest with { Offset = new Vector3(0f, 0.06f, 0f) };
        Key(clip, rig.Body, 0f, PoseKey.Rest);
        Key(clip, rig.Body, 0.2f, bob);
        Key(clip, rig.Body, 0.4f, PoseKey.Rest);
        Key(clip, rig.Body, 0.6f, bob);
        return clip;
    }

    public static AnimationClip AttackClip(CharacterRig rig, float length = 0.6f)
    {
        var clip = new AnimationClip(AnimatorNames.Attack, length, loop: false);
        // The blow lands a third of the way in, so 0.6 seconds gives 0.2 out and 0.4 back, and
        // another length keeps that proportion.
        var strike = length / 3f;
        Key(clip, rig.Body, 0f, PoseKey.Rest);
        Key(clip, rig.Body, strike, new PoseKey(new Vector3(0f, 0f, 0.4f), new Vector3(15f, 0f, 0f), Vector3.One));
        Key(clip, rig.Body, length, PoseKey.Rest);
        foreach (var arm in new[] { rig.LeftArm, rig.RightArm })
        {
            Key(clip, arm, 0f, PoseKey.Rest);
            Key(clip, arm, strike, PoseKey.Rotate(-90f));
            Key(clip, arm, length, PoseKey.Rest);
        }
        return clip;
    }

    public static AnimationClip DeadClip(CharacterRig rig, float length = 0.8f)
    {
        var clip = new AnimationClip(AnimatorNames.Dead, length, loop: false);
        Key(clip, rig.Body, 0f, PoseKey.Rest);
        Key(clip, rig.Body, length * 0.35f, PoseKey.Rest with { Scale = new Vector3(1.25f, 0.55f, 1.25f) });
        // The last key is the fallen pose, not rest, and the clip does not loop, so it ends with
        // the body down.
        Key(clip, rig.Body, length, new PoseKey(new Vector3(0f, -0.3f, 0f), new Vector3(-90f, 0f, 0f), new Vector3(1.1f, 0.7f, 1.1f)));
        foreach (var limb in new[] { rig.LeftArm, rig.RightArm, rig.LeftLeg, rig.RightLeg })
        {
            Key(clip, limb, 0f, PoseKey.Rest);
            Key(clip, limb, length, PoseKey.Rotate(-20f));
        }
        return clip;
    }

    private static void Key(AnimationClip clip, string? channel, float time, PoseKey key)
    {
        if (channel is not null)
        {
            clip.Key(channel, time, key);
        }
    }
}
