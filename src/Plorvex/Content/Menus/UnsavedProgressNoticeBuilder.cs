/*
 * Builds two hidden pieces of UI under the settings hub, a banner along the top of the window and
 * a modal question, and hands them to the UnsavedProgressNotice component that drives them. The
 * component is created first because the overlay and both buttons bind its methods, and its fields
 * are filled last, once the objects exist. Each piece has its own canvas, so the two can be
 * ordered against the other screens separately. Both start switched off, and nothing here decides
 * when they appear.
 */
using System.Numerics;
using Plorvex.Services;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.UI;
using static Plorvex.Content.Menus.MenuStyle;

namespace Plorvex.Content.Menus;

/// <summary>The "progress cannot be saved" banner and its "Quit without saving?" question, on the settings hub.</summary>
public static class UnsavedProgressNoticeBuilder
{
    /// <summary>Above every other screen (the settings, the video): a save that does not land must not hide.</summary>
    public const int BannerCanvasOrder = 320;
    /// <summary>
    /// Higher than the banner's order, so the question covers the banner when both are up.
    /// </summary>
    public const int PromptCanvasOrder = 330;

    public static UnsavedProgressNotice AddTo(GameObject hub)
    {
        ArgumentNullException.ThrowIfNull(hub);
        var world = hub.World;
        var notice = hub.AddComponent<UnsavedProgressNotice>();

        var bannerCanvas = UiFactory.Canvas(world, "Unsaved Progress Canvas", BannerCanvasOrder);
        bannerCanvas.Transform.SetParent(hub.Transform, worldPositionStays: false);
        var panel = UiFactory.Panel(bannerCanvas.Transform, "Unsaved Progress", new Color(1f, 0.86f, 0.8f, 0.97f));
        // The banner lies over every other screen, so its panel must not catch clicks meant for
        // what is underneath.
        panel.RaycastTarget = false;
        Rect(panel).Place(new Vector2(0.5f, 0f), new Vector2(1000f, 76f), new Vector2(0f, 10f), new Vector2(0.5f, 0f)).FitMargin = 12f;
        var line = UiFactory.Label(panel.Transform, "Unsaved Progress Text", "", 24f, Ink, TextAlignment.Center);
        line.Wrap = true;
        Rect(line).Stretch(left: 20f, top: 6f, right: 20f, bottom: 6f);

        var promptCanvas = UiFactory.Canvas(world, "Quit Without Saving Canvas", PromptCanvasOrder);
        promptCanvas.Transform.SetParent(hub.Transform, worldPositionStays: false);
        var overlay = Overlay(promptCanvas.Transform, "Quit Without Saving", notice.KeepPlaying);
        Rect(overlay).Stretch();
        var card = Card(overlay.Transform, "Card", UnsavedProgressNotice.QuitQuestion, Peach, new Vector2(820f, 400f), 44f);
        // In the 400-high card this text runs from 104 to 274 below the top edge, and the buttons
        // begin at 302, so a taller text box has 28 units to grow into.
        var why = Text(card.Transform, "Line", "", 26f, Ink, new Vector2(0.5f, 0f), new Vector2(740f, 170f), new Vector2(0f, 104f), pivot: new Vector2(0.5f, 0f));
        why.Wrap = true;
        // Keep playing comes first so the focus, and a second back press, keep the player in the game.
        var stay = Button(card.Transform, "Keep Playing Button", "Keep playing", Mint, notice.KeepPlaying, new Vector2(0.5f, 1f), new Vector2(300f, 72f), new Vector2(170f, -26f), null, 30f, new Vector2(0.5f, 1f));
        // The offsets of 170 either side of the centre leave 40 units between the two 300-wide
        // buttons. This one sits on the left although it is created second.
        Button(card.Transform, "Quit Without Saving Button", "Quit without saving", Peach, notice.QuitWithoutSaving, new Vector2(0.5f, 1f), new Vector2(300f, 72f), new Vector2(-170f, -26f), null, 28f, new Vector2(0.5f, 1f));

        // The banner is switched by its whole canvas, but the question by the overlay inside its
        // canvas. The two SetActive calls below must hide these same objects, or the notice would
        // be switching something else.
        notice.banner = bannerCanvas.GameObject;
        notice.bannerLine = line;
        notice.quitPrompt = overlay.GameObject;
        notice.quitLine = why;
        notice.keepPlayingButton = stay;
        bannerCanvas.GameObject.SetActive(false);
        overlay.GameObject.SetActive(false);
        return notice;
    }
}
