using System.Numerics;
using Plorvex.Menus;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.UI;
using static Plorvex.Content.Menus.MenuStyle;

namespace Plorvex.Content.Menus;

/// <summary>The main menu's notice after a crash: what happened, where the report is, a button to open that folder.</summary>
public static class CrashNoticeBuilder
{
    /// <summary>Above the menu's own overlays (the daily reward), below the settings screen.</summary>
    public const int CanvasOrder = 60;

    public static CrashNotice Build(World world)
    {
        var canvas = UiFactory.Canvas(world, "Crash Notice Canvas", CanvasOrder);
        var notice = canvas.GameObject.AddComponent<CrashNotice>();
        var overlay = Overlay(canvas.Transform, "Crash Notice", notice.Close);
        var card = Card(overlay.Transform, "Card", "Sorry about that", Peach, new Vector2(760f, 400f), 44f);
        var line = Text(card.Transform, "Line", "", 26f, Ink, new Vector2(0.5f, 0f), new Vector2(680f, 160f), new Vector2(0f, 110f), pivot: new Vector2(0.5f, 0f));
        line.Wrap = true;
        var open = Button(card.Transform, "Open Folder Button", "Open folder", Sky, notice.OpenFolder, new Vector2(0.5f, 1f), new Vector2(260f, 68f), new Vector2(-145f, -22f), null, 30f, new Vector2(0.5f, 1f));
        Button(card.Transform, "Close Button", "OK", Mint, notice.Close, new Vector2(0.5f, 1f), new Vector2(220f, 68f), new Vector2(145f, -22f), null, 32f, new Vector2(0.5f, 1f));
        notice.overlay = overlay.GameObject;
        notice.line = line;
        notice.openButton = open;
        overlay.GameObject.SetActive(false);
        return notice;
    }
}
