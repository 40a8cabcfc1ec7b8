/*
 * Puts a confirmation step between a section's Buy button and its purchase. Build adds the
 * question component to the section's own object, copies the item titles into it, then creates the
 * card whose two buttons call the component's Confirm and Cancel. The component is returned so
 * that the caller can wire its Ask to a button.
 */
using System.Numerics;
using Plorvex.Menus;
using Plorvex.Platform.Objects;
using static Plorvex.Content.Menus.MenuStyle;

namespace Plorvex.Content.Menus;

/// <summary>The shop section's "Buy … for … coins?" overlay with its Buy and Cancel buttons.</summary>
public static class PurchaseQuestionBuilder
{
    public const string OverlayName = "Purchase Question";
    public const string ConfirmName = "Confirm Buy Button";
    public const string CancelName = "Cancel Buy Button";

    public static PurchaseQuestion Build(Transform section, ShopManager manager, ShopSection items)
    {
        ArgumentNullException.ThrowIfNull(items);
        var question = section.GameObject.AddComponent<PurchaseQuestion>(q => q.manager = manager);
        // Titles go in by item order, so titles[i] belongs to the section's item i.
        foreach (var item in items.Items)
        {
            question.titles.Add(item.Title);
        }
        var overlay = Overlay(section, OverlayName, question.Cancel);
        var card = Card(overlay.Transform, "Card", "Buy?", Lemon, new Vector2(700f, 300f));
        question.line = Text(card.Transform, "Line", "", 32f, Ink, new Vector2(0.5f, 0f), new Vector2(660f, 50f), new Vector2(0f, 120f), pivot: new Vector2(0.5f, 0f));
        question.confirm = Button(card.Transform, ConfirmName, "Buy", Mint, question.Confirm, new Vector2(0.5f, 1f), new Vector2(240f, 68f), new Vector2(-140f, -22f), GameSprites.Coin, 32f, new Vector2(0.5f, 1f));
        Button(card.Transform, CancelName, "Cancel", Pink, question.Cancel, new Vector2(0.5f, 1f), new Vector2(240f, 68f), new Vector2(140f, -22f), null, 32f, new Vector2(0.5f, 1f));
        question.overlay = overlay.GameObject;
        // The component sits on the section's object, not on the overlay, so hiding the overlay
        // does not deactivate it.
        overlay.GameObject.SetActive(false);
        return question;
    }
}
