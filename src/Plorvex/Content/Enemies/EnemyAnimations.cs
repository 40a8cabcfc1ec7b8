/*
 * Builds the state machine and the three clips that move an enemy's body. CreateController is the
 * way in: it makes each clip through a private helper, then wires the transitions between them. A
 * clip finds its target by the child name in Body, so the animated object needs a child of that
 * name, which EnemyTemplates gives it. Attack and Dead each name both a state and the bool that
 * leads to it, so game code drives the poses by setting those two flags.
 */
using System.Numerics;
using Plorvex.Arena;
using Plorvex.Platform.Animation;

namespace Plorvex.Content.Enemies;

/// <summary>
/// The enemies' poses, all on their "Body" child so colouring stays on one renderer: a waddle while chasing and
/// waiting ("Idle"), a lunge ("Attack", once) and a squash and topple ("Dead").
/// </summary>
public static class EnemyAnimations
{
    public const string Body = "Body";

    /// <summary>
    /// The waddle is the roll in degrees to either side and the pace is the length of one full
    /// cycle: 9 and 0.7 roll the body from +9 to -9 and back in 0.7 seconds.
    /// </summary>
    public static AnimatorController CreateController(float waddle = 9f, float pace = 0.7f)
    {
        var controller = new AnimatorController()
            .AddBool(AnimatorNames.Attack)
            .AddBool(AnimatorNames.Dead)
            .AddState(AnimatorNames.Idle, Waddle(waddle, pace))
            .AddState(AnimatorNames.Attack, Lunge())
            .AddState(AnimatorNames.Dead, Topple());
        controller.DefaultState = AnimatorNames.Idle;
        // Death can cut in from any state, and no transition is declared out of it, so the toppled
        // pose stays.
        controller.AddAnyStateTransition(AnimatorNames.Dead).When(AnimatorNames.Dead).Blend(0.05f);
        controller.AddTransition(AnimatorNames.Idle, AnimatorNames.Attack).When(AnimatorNames.Attack).Blend(0.05f);
        // No flag is needed to come back: the lunge plays its 0.6 seconds out and then yields to
        // Idle.
        controller.AddTransition(AnimatorNames.Attack, AnimatorNames.Idle).AfterClip();
        return controller;
    }

    private static AnimationClip Waddle(float degrees, float pace)
    {
        var clip = new AnimationClip("Waddle", pace, loop: true);
        var up = new Vector3(0f, 0.06f, 0f);
        clip.Key(Body, 0f, new PoseKey(Vector3.Zero, new Vector3(0f, 0f, degrees), Vector3.One));
        clip.Key(Body, pace * 0.25f, new PoseKey(up, Vector3.Zero, new Vector3(0.97f, 1.04f, 0.97f)));
        clip.Key(Body, pace * 0.5f, new PoseKey(Vector3.Zero, new Vector3(0f, 0f, -degrees), Vector3.One));
        clip.Key(Body, pace * 0.75f, new PoseKey(up, Vector3.Zero, new Vector3(0.97f, 1.04f, 0.97f)));
        // Repeats the first key, so the loop closes without a jump.
        clip.Key(Body, pace, new PoseKey(Vector3.Zero, new Vector3(0f, 0f, degrees), Vector3.One));
        return clip;
    }

    private static AnimationClip Lunge()
    {
        const float length = 0.6f;
        var clip = new AnimationClip("Lunge", length, loop: false);
        clip.Key(Body, 0f, PoseKey.Rest);
        clip.Key(Body, length * 0.3f, new PoseKey(new Vector3(0f, 0.05f, -0.15f), new Vector3(-12f, 0f, 0f), new Vector3(1.05f, 0.92f, 1.05f)));
        clip.Key(Body, length * 0.5f, new PoseKey(new Vector3(0f, 0f, 0.45f), new Vector3(22f, 0f, 0f), new Vector3(0.95f, 1.08f, 0.95f)));
        clip.Key(Body, length, PoseKey.Rest);
        return clip;
    }

    private static AnimationClip Topple()
    {
        const float length = 0.7f;
        var clip = new AnimationClip("Topple", length, loop: false);
        clip.Key(Body, 0f, PoseKey.Rest);
        clip.Key(Body, length * 0.3f, PoseKey.Rest with { Scale = new Vector3(1.3f, 0.6f, 1.3f) });
        // Unlike the lunge this does not end at rest: the body is left lying almost flat, at -88
        // degrees.
        clip.Key(Body, length, new PoseKey(new Vector3(0f, 0.1f, -0.2f), new Vector3(-88f, 0f, 0f), new Vector3(1.1f, 0.75f, 1.1f)));
        return clip;
    }
}
