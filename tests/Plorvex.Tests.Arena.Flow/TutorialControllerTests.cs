/*
 * Drives the tutorial scene with virtual key presses and checks its typed messages and its four
 * steps. Open loads the scene, sets short message lists and known timings, and lets typing begin;
 * Watch then records what the panel shows frame by frame. Turning ends step 1, a shot ends step 2
 * and a kill ends step 3, each only while its own step is active. After step 4 the tutorial is
 * stored as complete and the arena loads.
 */
using Plorvex.Arena;
using Plorvex.Platform.Input;
using Plorvex.PlayerData;

namespace Plorvex.Tests.Arena;

[Collection("World")]
public sealed class TutorialControllerTests : IDisposable
{
    // Six frames a letter, half a second between messages.
    private const float Letter = 0.1f;
    /// <summary>
    /// At 60 frames a second a letter takes 6 frames and this pause 30; the frame ranges in the
    /// tests are built from these two numbers.
    /// </summary>
    private const float Pause = 0.5f;

    private readonly RoundWorld _round = new();

    public void Dispose() => _round.Dispose();

    /// <summary>
    /// Leaves the tutorial in step 1, one frame into typing. The scene needs a first frame before
    /// its controller is used, and the lists and timings must be set before the second frame, which
    /// starts typing with them. Steps 2 to 4 get one-word lists, which a test can replace before
    /// its step begins.
    /// </summary>
    private TutorialController Open(params string[] step1)
    {
        _round.World.Scenes.LoadScene(SceneIndex.Tutorial);
        _round.RunFrames(1);
        var tutorial = _round.Tutorial;
        tutorial.timePerCharacter = Letter;
        tutorial.timeBetweenWords = Pause;
        tutorial.step1Messages = [.. step1];
        tutorial.step2Messages = ["two"];
        tutorial.step3Messages = ["three"];
        tutorial.step4Messages = ["four"];
        // The scene's first frame: the controller starts typing step 1.
        _round.RunFrames(1);
        return tutorial;
    }

    /// <summary>Runs frames until <paramref name="done"/>; every text shown while the panel is up, and for how many frames.</summary>
    private List<(string Text, int Frames)> Watch(Func<bool> done, int limit = 2000)
    {
        var tutorial = _round.Tutorial;
        var shown = new List<(string, int)>();
        // The condition is tested before each sample, so the frame in which it becomes true is not
        // recorded. Reaching the limit ends the loop, and the assertion below then fails the test.
        for (var i = 0; i < limit && !done(); i++)
        {
            if (tutorial.firstPanel!.ActiveSelf)
            {
                var text = tutorial.firstText!.Text;
                // Equal texts in a row are merged into one entry with a frame count, so a text
                // that comes back later, such as the empty start of each message, gets an entry of
                // its own.
                if (shown.Count > 0 && shown[^1].Item1 == text)
                {
                    shown[^1] = (text, shown[^1].Item2 + 1);
                }
                else
                {
                    shown.Add((text, 1));
                }
            }
            _round.RunFrames(1);
        }
        Assert.True(done(), "the tutorial did not get there");
        return shown;
    }

    /// <summary>
    /// Runs four frames in all, fewer than the six of one letter, so a list started by the turn
    /// still shows its empty first text afterwards.
    /// </summary>
    private void Turn()
    {
        _round.World.Input.Virtual.Press(Key.D);
        _round.RunFrames(3);
        _round.World.Input.Virtual.Release(Key.D);
        _round.RunFrames(1);
    }

    private void Shoot()
    {
        _round.World.Input.Virtual.Press(Key.F);
        _round.RunFrames(2);
        _round.World.Input.Virtual.Release(Key.F);
        _round.RunFrames(1);
    }

    /// <summary>
    /// The texts that typing a message passes through, from empty to complete: "Go" gives "", "G"
    /// and "Go", one more than it has letters.
    /// </summary>
    private static IEnumerable<string> Prefixes(string message) =>
        Enumerable.Range(0, message.Length + 1).Select(n => message[..n]);

    private (bool, bool, bool, bool) Steps()
    {
        var t = _round.Tutorial;
        return (t.step1, t.step2, t.step3, t.step4);
    }

    [Fact]
    public void A_message_of_five_letters_shows_six_growing_texts_each_for_the_letter_time_then_stays()
    {
        var tutorial = Open("Candy");

        var shown = Watch(() => tutorial.messagesComplete);

        Assert.Equal(["", "C", "Ca", "Can", "Cand", "Candy"], shown.Select(s => s.Text));
        // The last text is left out because it also stays for the pause after the list; one extra
        // frame is allowed for where the wait ends within a frame.
        foreach (var (_, frames) in shown.SkipLast(1))
        {
            Assert.InRange(frames, 6, 7);
        }
        // The whole message stays up for its letter time and the pause after the list.
        Assert.InRange(shown[^1].Frames, 6 + 30, 6 + 32);
        // Step 1 is not done: its instruction stays.
        Assert.True(tutorial.firstPanel!.ActiveSelf);
        Assert.Equal("Candy", tutorial.firstText!.Text);
        Assert.Equal(0, tutorial.characterIndex);
    }

    [Fact]
    public void Later_messages_start_after_the_pause_and_skip_only_completes_a_message_being_typed()
    {
        var tutorial = Open("Gummy bears", "Go");

        // Nothing has been typed yet, so skipping must neither fill in the message nor move the
        // index.
        tutorial.SkipText();
        Assert.Equal("", tutorial.firstText!.Text);
        Assert.Equal(0, tutorial.characterIndex);

        // With the frame run by Open this makes 21 frames; at 6 a letter, three letters are up and
        // the fourth is due at 24.
        _round.RunFrames(20);
        Assert.Equal("Gum", tutorial.firstText.Text);
        tutorial.SkipText();
        Assert.Equal("Gummy bears", tutorial.firstText.Text);

        var shown = Watch(() => tutorial.messagesComplete);
        Assert.Equal(["Gummy bears", "", "G", "Go"], shown.Select(s => s.Text));
        // Held for what was left of the letter wait, then the pause before the next message.
        Assert.InRange(shown[0].Frames, 30, 36);
    }

    [Fact]
    public void Skip_does_nothing_between_two_messages()
    {
        var tutorial = Open("Hi", "there");
        // The index returns to 0 once a message is finished while its text stays up, so both
        // conditions together pick out the pause and not the wait after the last letter.
        Watch(() => tutorial.firstText!.Text == "Hi" && tutorial.characterIndex == 0);

        tutorial.SkipText();

        Assert.Equal("Hi", tutorial.firstText!.Text);
        Assert.Equal(0, tutorial.characterIndex);
    }

    [Fact]
    public void Shots_and_kills_in_the_wrong_step_change_nothing()
    {
        // Each action is tried in a step that does not ask for it, and only the matching one moves
        // the single true flag along.
        Open("Turn");
        Shoot();
        _round.KillEnemy();
        _round.RunFrames(1);
        Assert.Equal((true, false, false, false), Steps());

        Turn();
        Assert.Equal((false, true, false, false), Steps());
        _round.KillEnemy();
        _round.RunFrames(1);
        Assert.Equal((false, true, false, false), Steps());

        Shoot();
        Assert.Equal((false, false, true, false), Steps());
        // The message being typed is noted before the extra shot, to show that a shot in step 3
        // neither advances the step nor changes the message.
        var typing = _round.Tutorial.currentMessage;
        Shoot();
        Assert.Equal((false, false, true, false), Steps());
        Assert.Equal("three", typing);
        Assert.Equal("three", _round.Tutorial.currentMessage);
    }

    [Fact]
    public void Turning_mid_list_ends_step_1_and_the_new_list_types_cleanly_to_its_own_end()
    {
        var tutorial = Open("A long welcome that is still typing", "and a second line");
        // Replaced before Turn starts step 2. The first message of step 1 has 35 letters, about
        // 210 frames, so after 30 frames the turn surely interrupts it.
        tutorial.step2Messages = ["Shoot now", "with F"];
        _round.RunFrames(30);

        Turn();

        Assert.Equal((false, true, false, false), Steps());
        Assert.True(tutorial.firstPanel!.ActiveSelf);
        var shown = Watch(() => tutorial.messagesComplete);
        // 10 texts for "Shoot now" and 7 for "with F". A leftover from the interrupted list would
        // show up as an extra or mixed text.
        string[] expected = [.. Prefixes("Shoot now"), .. Prefixes("with F")];
        Assert.Equal(expected, shown.Select(s => s.Text));
        Assert.True(tutorial.firstPanel.ActiveSelf);
        Assert.True(tutorial.step2);
    }

    [Fact]
    public void The_practice_enemy_comes_out_only_after_the_step_3_list_and_its_kill_hands_over_to_the_arena()
    {
        var tutorial = Open("Hi");
        Turn();
        Shoot();
        Assert.True(tutorial.step3);

        var gummy = tutorial.testGummy!;
        // Stops at whichever comes first, so the next assertion shows that the list ends before
        // the enemy appears; it comes out one frame later, and messagesComplete is false again by
        // then.
        Watch(() => tutorial.messagesComplete || gummy.ActiveSelf);
        Assert.False(gummy.ActiveSelf);
        _round.RunFrames(1);
        Assert.True(gummy.ActiveSelf);
        // The instruction stays up while the practice enemy is out.
        Assert.True(tutorial.firstPanel!.ActiveSelf);
        Assert.False(tutorial.messagesComplete);

        gummy.GetComponent<Enemy>()!.Dead();
        // Checked without running a frame: the kill itself moves the tutorial to step 4, but
        // completion is not stored yet.
        Assert.True(tutorial.step4);
        Assert.True(tutorial.firstPanel.ActiveSelf);
        Assert.False(_round.World.Prefs.HasKey(PreferenceKeys.TutorialComplete));
        _round.RunFrames(5);
        Assert.Equal(SceneIndex.Tutorial, _round.World.Scenes.ActiveScene.BuildIndex);

        // Step 4 still has to type "four" and wait out the pause, about 60 frames; the limit of
        // 600 keeps a stuck tutorial from looping forever.
        for (var i = 0; i < 600 && _round.World.Scenes.ActiveScene.BuildIndex == SceneIndex.Tutorial; i++)
        {
            _round.RunFrames(1);
        }

        Assert.True(_round.World.Prefs.HasKey(PreferenceKeys.TutorialComplete));
        Assert.Equal(1f, _round.World.Prefs.GetFloat(PreferenceKeys.TutorialComplete));
        Assert.Equal(SceneIndex.Arena, _round.World.Scenes.ActiveScene.BuildIndex);
    }
}
