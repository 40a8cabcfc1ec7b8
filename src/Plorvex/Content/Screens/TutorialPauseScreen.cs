/*
 * Builds a pause menu under the owner object and ties its four buttons to a TutorialPause
 * component, which carries out each choice. AddTo creates that component before the buttons,
 * because they bind to its methods, and hands it the screen object and the HUD's controls once
 * these are known. The menu is left switched off, and the component is returned to the caller.
 */
using System.Numerics;
using Plorvex.Arena;
using Plorvex.Content.Menus;
using Plorvex.Platform.Objects;
using Plorvex.Platform.UI;

namespace Plorvex.Content.Screens;

/// <summary>The tutorial's pause screen: Resume, Settings, Skip Tutorial and Main Menu, over the tutorial.</summary>
public static class TutorialPauseScreen
{
    /// <summary>
    /// Names the full-screen root that becomes pausePanel, not the card inside it.
    /// </summary>
    public const string PanelName = "Tutorial Pause Panel";
    public const string ResumeName = "Tutorial Resume";
    public const string SkipName = "Skip Tutorial";

    public static TutorialPause AddTo(GameObject owner, Transform hud, TutorialController controller)
    {
        var world = owner.World;
        var canvas = UiFactory.Canvas(world, "Tutorial Pause Canvas", RoundScreens.ScreensCanvasOrder);
        canvas.Transform.SetParent(owner.Transform, worldPositionStays: false);
        var pause = owner.AddComponent<TutorialPause>(p => p.controller = controller);
        var screen = UiFactory.Node(canvas.Transform, PanelName);
        screen.GameObject.AddComponent<UiScreen>();
        screen.GameObject.AddComponent<Image>(i => i.Color = MenuStyle.Veil);
        var card = UiFactory.Panel(screen.Transform, "Card", MenuStyle.Cream);
        card.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(520f, 560f), Vector2.Zero).FitMargin = MenuStyle.CardMargin;
        var ribbon = UiFactory.Panel(card.Transform, "Ribbon", MenuStyle.Lemon);
        // Decoration only: pointer hits pass through the ribbon.
        ribbon.RaycastTarget = false;
        ribbon.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(420f, 84f), new Vector2(0f, -30f), new Vector2(0.5f, 0f));
        UiFactory.Label(ribbon.Transform, "Title", "Paused", 50f, UiFactory.Ink).GetComponent<RectTransform>()!.Stretch();
        var size = new Vector2(360f, 70f);
        // Offsets run down from the card's top edge in steps of 100, so 70-high buttons leave gaps
        // of 30; the last ends at 466 of the card's 560.
        MenuStyle.Button(card.Transform, ResumeName, "Resume", MenuStyle.Mint, pause.ResumeGame, new Vector2(0.5f, 0f), size, new Vector2(0f, 96f), null, 30f, new Vector2(0.5f, 0f));
        MenuStyle.Button(card.Transform, "Tutorial Settings", "Settings", MenuStyle.Sky, pause.OpenSettings, new Vector2(0.5f, 0f), size, new Vector2(0f, 196f), null, 30f, new Vector2(0.5f, 0f));
        MenuStyle.Button(card.Transform, SkipName, "Skip Tutorial", MenuStyle.Lemon, pause.SkipTutorial, new Vector2(0.5f, 0f), size, new Vector2(0f, 296f), null, 30f, new Vector2(0.5f, 0f));
        MenuStyle.Button(card.Transform, "Tutorial Main Menu", "Main Menu", MenuStyle.Pink, pause.MainMenu, new Vector2(0.5f, 0f), size, new Vector2(0f, 396f), null, 30f, new Vector2(0.5f, 0f));
        pause.pausePanel = screen.GameObject;
        // Looked up once, so the controls must already be under hud when AddTo runs;
        // TutorialScreen adds them first. If nothing has this name, the field is set to null.
        pause.controlsPanel = hud.Find("Controls Panel")?.GameObject;
        screen.GameObject.SetActive(false);
        return pause;
    }
}
