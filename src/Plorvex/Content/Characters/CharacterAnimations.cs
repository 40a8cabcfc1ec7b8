using System.Numerics;
using Plorvex.Platform.Animation;

namespace Plorvex.Content.Characters;

/// <summary>
/// Procedural clips for a simple limbed character, and a controller that plays them: states "Idle", "Walk",
/// "Attack" and "Dead" driven by the bools "Walk", "Attack" and "Dead". Arms and legs swing while walking, the
/// body lunges on an attack (played once, then back to idle) and squashes and falls when dead.
/// </summary>
public static class CharacterAnimations
{
    public const string Idle = "Idle";
    public const string Walk = "Walk";
    public const string Attack = "Attack";
    public const string Dead = "Dead";

    /// <summary>Builds the standard controller; clip lengths in seconds can be changed per character.</summary>
    public static AnimatorController CreateController(CharacterRig? rig = null, float attackLength = 0.6f, float deathLength = 0.8f)
    {
        rig ??= new CharacterRig();
        var controller = new AnimatorController()
            .AddBool(Walk)
            .AddBool(Attack)
            .AddBool(Dead)
            .AddState(Idle, IdleClip(rig))
            .AddState(Walk, WalkClip(rig))
            .AddState(Attack, AttackClip(rig, attackLength))
            .AddState(Dead, DeadClip(rig, deathLength));
        controller.AddAnyStateTransition(Dead).When(Dead).Blend(0.05f);
        controller.AddTransition(Dead, Idle).When(Dead, false);
        controller.AddTransition(Idle, Attack).When(Attack).Blend(0.05f);
        controller.AddTransition(Walk, Attack).When(Attack).Blend(0.05f);
        controller.AddTransition(Attack, Idle).AfterClip();
        controller.AddTransition(Idle, Walk).When(Walk);
        controller.AddTransition(Walk, Idle).When(Walk, false);
        return controller;
    }

    public static AnimationClip IdleClip(CharacterRig rig)
    {
        var clip = new AnimationClip(Idle, 1.6f, loop: true);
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
        const float swing = 35f;
        var clip = new AnimationClip(Walk, 0.8f, loop: true);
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
        var clip = new AnimationClip(Attack, length, loop: false);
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
        var clip = new AnimationClip(Dead, length, loop: false);
        Key(clip, rig.Body, 0f, PoseKey.Rest);
        Key(clip, rig.Body, length * 0.35f, PoseKey.Rest with { Scale = new Vector3(1.25f, 0.55f, 1.25f) });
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
