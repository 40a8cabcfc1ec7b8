using Plorvex.Platform.Objects;
using Plorvex.Platform.Scenes;
using Plorvex.Platform.Timing;
using Plorvex.Platform.UI;
using Plorvex.PlayerData;

namespace Plorvex.Arena;

/// <summary>
/// The first-run tutorial: turn, shoot, kill the practice enemy, go. Each step types its messages letter by letter
/// on game time; the last step loads the regular arena in the background and lets it in once its messages are done
/// and the tutorial is marked complete.
/// <para>
/// One list types at a time. A step that starts its list while the previous one is still typing stops the old
/// typing first, so the new list starts cleanly from its first message, the panel stays open until the new list
/// is done, and <see cref="messagesComplete"/> only ever reports the list being shown.
/// </para>
/// </summary>
public sealed class TutorialController : Component
{
    [SceneValue] public GameObject? firstPanel;
    [SceneValue] public GameObject? testGummy;
    [SceneValue] public Label? firstText;
    public float timer;
    [SceneValue] public float timePerCharacter;
    [SceneValue] public float timeBetweenWords;
    public int characterIndex;
    [SceneValue] public Transform? CharacterTransform;
    public bool step1;
    public bool step2;
    public bool step3;
    public bool step4;
    [SceneValue] public List<string> step1Messages = new();
    [SceneValue] public List<string> step2Messages = new();
    [SceneValue] public List<string> step3Messages = new();
    [SceneValue] public List<string> step4Messages = new();
    public bool messagesComplete;
    public SceneLoadOperation? async;
    public int currentMessageLength;
    public string currentMessage = string.Empty;

    private Routine? _typing;

    protected override void OnEnable()
    {
        Guns.TutorialShotFired += ShotFired;
        Enemy.KillConfirm += KilledGummy;
    }

    protected override void OnDisable()
    {
        Guns.TutorialShotFired -= ShotFired;
        Enemy.KillConfirm -= KilledGummy;
    }

    protected override void Start()
    {
        Show(step1Messages);
        step1 = true;
    }

    protected override void Update()
    {
        if (step1 && CharacterTransform is not null && CharacterTransform.Rotation.Y != 0f)
        {
            step1 = false;
            firstPanel?.SetActive(true);
            step2 = true;
            Show(step2Messages);
        }
        if (step3 && messagesComplete)
        {
            testGummy?.SetActive(true);
            messagesComplete = false;
        }
        if (step4 && messagesComplete)
        {
            CompleteTutorial();
            if (async is not null)
            {
                async.AllowSceneActivation = true;
            }
        }
    }

    public void ShotFired()
    {
        if (!step2)
        {
            return;
        }
        step2 = false;
        step3 = true;
        messagesComplete = false;
        firstPanel?.SetActive(true);
        Show(step3Messages);
    }

    public void KilledGummy()
    {
        if (!step3)
        {
            return;
        }
        async = World.Scenes.LoadSceneAsync(SceneIndex.Arena);
        async.AllowSceneActivation = false;
        step3 = false;
        step4 = true;
        messagesComplete = false;
        firstPanel?.SetActive(true);
        Show(step4Messages);
    }

    /// <summary>The message panel's control: the message being typed shows whole at once.</summary>
    public void SkipText()
    {
        if (characterIndex == 0)
        {
            return;
        }
        if (firstText is not null)
        {
            firstText.Text = currentMessage;
        }
        characterIndex = currentMessageLength;
    }

    public void CompleteTutorial() => World.Prefs.SetFloat(PreferenceKeys.TutorialComplete, 1f);

    /// <summary>Types <paramref name="messages"/> one after another; the last stays up until its step is done (the closing list's panel closes).</summary>
    public IEnumerator<object?> ShowMessage(List<string> messages)
    {
        var letter = new WaitForSeconds(timePerCharacter);
        var pause = new WaitForSeconds(timeBetweenWords);
        messagesComplete = false;
        for (var i = 0; i < messages.Count; i++)
        {
            characterIndex = 0;
            currentMessage = messages[i];
            currentMessageLength = currentMessage.Length + 1;
            if (i != 0)
            {
                yield return pause;
                characterIndex = 0;
            }
            while (characterIndex < currentMessageLength)
            {
                if (firstText is not null)
                {
                    firstText.Text = currentMessage[..characterIndex];
                }
                yield return letter;
                characterIndex++;
            }
        }
        yield return pause;
        characterIndex = 0;
        // The instruction stays up until the player has done what it asks; only the closing list goes.
        if (step4)
        {
            firstPanel?.SetActive(false);
        }
        messagesComplete = true;
    }

    private void Show(List<string> messages)
    {
        // The earlier list gives way: its typing stops here, before the new list writes the text.
        StopCoroutine(_typing);
        _typing = StartCoroutine(ShowMessage(messages));
    }
}
