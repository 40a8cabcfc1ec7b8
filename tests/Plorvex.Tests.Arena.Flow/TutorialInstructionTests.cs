/*
 * Brings the tutorial to a chosen step, then leaves the player idle for 15 seconds and checks that
 * the panel still shows the last message of that step's list. RoundWorld supplies the scene, and
 * the lists and timings are set between its first two frames, before typing starts.
 */
using Plorvex.Platform.Input;

namespace Plorvex.Tests.Arena;

/// <summary>A step's instruction stays on screen until the player has done what it asks.</summary>
[Collection("World")]
public sealed class TutorialInstructionTests : IDisposable
{
    private readonly RoundWorld _round = new();

    public void Dispose() => _round.Dispose();

    [Theory]
    [InlineData(1, "Turn with A and D")]
    [InlineData(2, "Shoot with F")]
    [InlineData(3, "Shoot the gummy")]
    public void The_instruction_stays_until_its_step_is_done(int step, string last)
    {
        _round.World.Scenes.LoadScene(SceneIndex.Tutorial);
        _round.RunFrames(1);
        var tutorial = _round.Tutorial;
        tutorial.timePerCharacter = 0.02f;
        tutorial.timeBetweenWords = 0.3f;
        tutorial.step1Messages = ["Welcome", "Turn with A and D"];
        tutorial.step2Messages = ["Shoot with F"];
        tutorial.step3Messages = ["A gummy comes", "Shoot the gummy"];
        tutorial.step4Messages = ["Well done"];
        _round.RunFrames(1);
        // The steps build on each other: step 2 needs the turn, and step 3 needs the turn and then
        // the shot.
        if (step >= 2)
        {
            Hold(Key.D, 3);
        }
        if (step >= 3)
        {
            Hold(Key.F, 2);
        }

        // Far longer than the list takes, the player doing nothing.
        _round.RunFrames(60 * 15);

        // Step 3 is exempt because messagesComplete turns false again when its practice enemy
        // comes out.
        Assert.True(tutorial.messagesComplete || step == 3);
        Assert.True(tutorial.firstPanel!.ActiveInHierarchy, $"step {step}'s panel closed before the step was done");
        Assert.Equal(last, tutorial.firstText!.Text);
    }

    private void Hold(Key key, int frames)
    {
        _round.World.Input.Virtual.Press(key);
        _round.RunFrames(frames);
        _round.World.Input.Virtual.Release(key);
        _round.RunFrames(1);
    }
}
