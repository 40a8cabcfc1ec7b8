/*
 * Builds a shop section's purchase dialog and wires it to a PurchaseQuestion component placed on
 * the section itself. The component receives the item titles, the text line, the confirm button
 * and the overlay, while the back key and the Cancel button both run its Cancel. The overlay is
 * left hidden.
 */
using System.Numerics;
using Plorvex.Menus;
using Plorvex.Platform.Objects;
using Plorvex.Platform.UI;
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
        // Titles are copied in item order, so an index into this list matches the same index in
        // the section's items.
        foreach (var item in items.Items)
        {
            question.titles.Add(item.Title);
        }
        var overlay = Overlay(section, OverlayName, question.Cancel);
        // As tall as what it holds; the answers go one under the other where the window is narrow.
        var (card, _) = FlowCard(overlay.Transform, "Card", "Buy?", Lemon, 700f);
        question.line = Text(card.Transform, "Line", "", 32f, Ink, Vector2.Zero, new Vector2(660f, 50f));
        question.line.Wrap = true;
        UiFactory.Node(card.Transform, "Under Line").Place(Vector2.Zero, new Vector2(1f, 26f));
        // ButtonRow also adds the card's bottom margin after the row, so anything put in the card
        // later would land beneath that margin.
        var buttons = ButtonRow(card.Transform, 660f);
        // Replaces the row's wider default gap of 80: two 240 buttons and 40 between them take 520
        // of the 660.
        buttons.GetComponent<FlowLayout>()!.Spacing = new Vector2(40f, 16f);
        question.confirm = Button(buttons.Transform, ConfirmName, "Buy", Mint, question.Confirm, Vector2.Zero, new Vector2(240f, 68f), Vector2.Zero, GameSprites.Coin, 32f);
        Button(buttons.Transform, CancelName, "Cancel", Pink, question.Cancel, Vector2.Zero, new Vector2(240f, 68f), Vector2.Zero, null, 32f);
        question.overlay = overlay.GameObject;
        overlay.GameObject.SetActive(false);
        return question;
    }
}
