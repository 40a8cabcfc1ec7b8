using System.Numerics;
using Plorvex.Arena;
using Plorvex.Content.Menus;
using Plorvex.Controls;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.UI;

namespace Plorvex.Content.Screens;

/// <summary>
/// The tutorial's controller and its message panel, with the on-screen controls so the steps can be done with
/// the mouse alone. The messages and the typing pace are tuned here.
/// </summary>
public static class TutorialScreen
{
    public const float TimePerCharacter = 0.035f;
    public const float TimeBetweenWords = 1.4f;

    /// <summary>The messages name controls through placeholders, filled with the keys bound now (<see cref="ControlNames.Fill"/>).</summary>
    public static readonly IReadOnlyList<string> Step1 =
    [
        "Welcome to the candy arena!",
        "Turn around with {turn}{mouse}.{arrows}",
    ];

    public static readonly IReadOnlyList<string> Step2 =
    [
        "Nice moves!",
        "Fire with {fire}{click}{firebutton}.",
    ];

    public static readonly IReadOnlyList<string> Step3 =
    [
        "Great shot!",
        "Here comes a practice gummy. One hit knocks it out.",
    ];

    public static readonly IReadOnlyList<string> Step4 =
    [
        "Got it!",
        "In the arena they keep coming. Every kill and every second you last earns coins.",
        "Good luck!",
    ];

    /// <summary>Builds the panel and the controller; <paramref name="practiceEnemy"/> stays off until step 3 calls it.</summary>
    public static TutorialController AddTo(GameObject owner, Transform character, GameObject practiceEnemy)
    {
        var world = owner.World;
        var sprites = world.Ui.Sprites;
        var canvas = UiFactory.Canvas(world, "Tutorial Canvas", RoundScreens.HudCanvasOrder);
        canvas.Transform.SetParent(owner.Transform, worldPositionStays: false);
        // Played over, like the round's HUD: a large UI scale shrinks back to what fits rather than scroll.
        canvas.Scrolls = false;
        FightViewBuilder.AddTo(canvas.Transform);
        RoundScreens.AddControls(canvas.Transform, sprites);

        var panel = UiFactory.Panel(canvas.Transform, "Message Panel", new Color(1f, 0.96f, 0.9f, 0.94f));
        // Above the crosshair (which rests at about 30 % of the view's height, on the horizon): where a large UI size
        // would bring the panel down over it, the canvas keeps its scale down until they are clear.
        panel.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(940f, 150f), new Vector2(0f, 14f), new Vector2(0.5f, 0f));
        var accent = UiFactory.Image(panel.Transform, "Accent", sprites.Get(SpriteLibrary.Star), Color.White);
        accent.RaycastTarget = false;
        accent.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0.5f), new Vector2(72f, 72f), new Vector2(28f, 0f), new Vector2(0f, 0.5f));
        var text = UiFactory.Label(panel.Transform, "Message", "", 30f, UiFactory.Ink, TextAlignment.Left);
        text.Wrap = true;
        text.GetComponent<RectTransform>()!.Stretch(left: 124f, top: 14f, right: 150f, bottom: 14f);

        practiceEnemy.SetActive(false);
        var controller = owner.AddComponent<TutorialController>(t =>
        {
            t.firstPanel = panel.GameObject;
            t.firstText = text;
            t.testGummy = practiceEnemy;
            t.CharacterTransform = character;
            t.timePerCharacter = TimePerCharacter;
            t.timeBetweenWords = TimeBetweenWords;
            t.step1Messages = [.. Step1];
            t.step2Messages = [.. Step2];
            t.step3Messages = [.. Step3];
            t.step4Messages = [.. Step4];
        });

        owner.AddComponent<TutorialPrompts>(p =>
        {
            p.controller = controller;
            p.templates = [Step1, Step2, Step3, Step4];
        });
        TutorialPauseScreen.AddTo(owner, canvas.Transform, controller);

        var skip = UiFactory.Button(panel.Transform, "Skip Button", "Skip", MenuStyle.Lemon, controller.SkipText, 26f);
        // The fire button is the gamepad's south button here too; the skip control is for the pointer.
        skip.Navigable = false;
        skip.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0.5f), new Vector2(116f, 60f), new Vector2(-22f, 0f), new Vector2(1f, 0.5f));
        return controller;
    }
}
