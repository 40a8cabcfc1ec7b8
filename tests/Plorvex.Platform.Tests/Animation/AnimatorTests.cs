/*
 * Pins how a clip blends between keys, wraps or holds a time outside its length, and how bad
 * states, transitions and lengths are refused with exceptions.
 */
using Plorvex.Platform.Animation;

namespace Plorvex.Platform.Tests.Animation;

public sealed class AnimatorTests
{
    [Theory]
    [InlineData(true, 0.5f, 10f)]
    [InlineData(true, 1.5f, 10f)]
    [InlineData(true, 1.75f, 5f)]
    [InlineData(true, -0.25f, 5f)]
    [InlineData(false, 1.5f, 0f)]
    [InlineData(false, 0.25f, 5f)]
    public void A_clip_interpolates_between_keys_and_loops_or_holds(bool loop, float time, float expectedX)
    {
        // The keys are added out of time order, so the clip must order them itself. Looping takes
        // 1.75 to 0.75, halfway down from 10 to 0, which gives 5; -0.25 wraps to the same point.
        // Without looping, 1.5 holds the last key, 0.
        var clip = new AnimationClip("Test", 1f, loop)
            .Key("Arm", 0.5f, PoseKey.Rotate(10f))
            .Key("Arm", 0f, PoseKey.Rest)
            .Key("Arm", 1f, PoseKey.Rest);

        Assert.Equal(expectedX, clip.Sample("Arm", time).EulerDegrees.X, 3);
        Assert.Equal(PoseKey.Rest, clip.Sample("Leg", time));
    }

    [Fact]
    public void A_controller_refuses_transitions_to_missing_states()
    {
        var controller = new AnimatorController().AddState("Idle", new AnimationClip("Idle", 1f, true));

        Assert.Throws<ArgumentException>(() => controller.AddTransition("Idle", "Run"));
        Assert.Throws<ArgumentException>(() => controller.AddState("Idle", new AnimationClip("Idle", 1f, true)));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationClip("Empty", 0f, false));
    }
}
