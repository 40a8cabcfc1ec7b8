using System.Numerics;
using Plorvex.Menus;
using Plorvex.PlayerData;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.UI;
using static Plorvex.Content.Menus.MenuStyle;

namespace Plorvex.Content.Menus;

/// <summary>The coin shop: its main page of sections, and one section per kind of item with its list, detail panels and buy controls.</summary>
public static class ShopScreenBuilder
{
    /// <summary>
    /// Indexed by section position, so it needs at least as many colours as ShopCatalog.Sections
    /// has entries; otherwise the build throws.
    /// </summary>
    private static readonly Color[] SectionColors = [Pink, Sky, Mint, Peach, Lilac, Lemon];

    public static RectTransform Build(Transform canvas, MainMenu menu, Settings hub)
    {
        var shop = UiFactory.Node(canvas, "Shop Screen");
        var page = UiFactory.Node(shop.Transform, "Shop Main Page");
        var main = page.GameObject.AddComponent<ShopMainPage>();
        // Back, the title and the coins over the section tiles, which take as many columns as the room holds (three
        // at most); a small or scaled-up window scrolls the page down.
        var rows = Page(page, 38f);
        Header(rows, "Candy Shop", 56f, menu.LeaveShop, out var back).GameObject.AddComponent<CoinTotalLabel>();
        var tiles = UiFactory.Node(rows, "Sections").Place(Vector2.Zero, new Vector2(100000f, 1f));
        tiles.GameObject.AddComponent<FlowLayout>(f =>
        {
            f.Cell = new Vector2(360f, 220f);
            f.Spacing = new Vector2(30f, 30f);
            f.Align = new Vector2(0.5f, 0f);
            f.MaxColumns = 3;
            f.FitHeight = true;
        });

        for (var i = 0; i < ShopCatalog.Sections.Count; i++)
        {
            var section = ShopCatalog.Sections[i];
            var number = i;
            var tile = Button(tiles.Transform, section.Title + " Tile", section.Title, SectionColors[i % SectionColors.Length], () => main.GoToShop(number),
                Vector2.Zero, new Vector2(360f, 220f), Vector2.Zero, null, 34f);
            var label = Rect(tile.Transform.GetChild(0).GameObject.GetComponent<Label>()!);
            label.Place(new Vector2(0.5f, 1f), new Vector2(340f, 56f), new Vector2(0f, -18f), new Vector2(0.5f, 1f));
            Icon(tile.Transform, "Icon", section.Icon, new Vector2(0.5f, 0.4f), 110f);
            var manager = BuildSection(shop.Transform, section, SectionColors[i % SectionColors.Length], page.GameObject, hub);
            main.ShopScreens.Add(manager.GameObject);
            manager.GameObject.SetActive(false);
        }
        BackKeyPresses(page, back);
        // Q/E and the shoulder buttons step from section to section.
        shop.GameObject.AddComponent<ShopSectionKeys>(k => k.page = main);
        return shop;
    }

    /// <summary>The page's rows, inside the window's margins: bands one under another.</summary>
    private static Transform Page(RectTransform screen, float spacing)
    {
        var rows = UiFactory.Node(screen.Transform, "Rows").Stretch(left: 28f, top: 18f, right: 28f, bottom: 24f);
        rows.GameObject.AddComponent<FlowLayout>(f =>
        {
            f.MaxColumns = 1;
            f.Spacing = new Vector2(0f, spacing);
        });
        return rows.Transform;
    }

    /// <summary>
    /// Back on the left, the title in the middle and the coins on the right; where the window is narrow the title and
    /// then the coins go under Back, the title still in the middle. Returns the coin counter.
    /// </summary>
    private static Label Header(Transform page, string title, float titleSize, Action leave, out Button back)
    {
        var band = UiFactory.Node(page, "Header").Place(Vector2.Zero, new Vector2(100000f, 1f));
        band.GameObject.AddComponent<FlowLayout>(f =>
        {
            // The three widen alike, so the title between two sides of one width stands in the middle.
            f.FillRows = true;
            f.Spacing = new Vector2(16f, 12f);
            f.Align = new Vector2(0f, 0.5f);
            f.FitHeight = true;
        });
        var left = UiFactory.Node(band.Transform, "Left").Place(Vector2.Zero, new Vector2(300f, 64f));
        back = Button(left.Transform, "Back Button", "Back", Cream, leave, Vector2.Zero, new Vector2(190f, 64f), Vector2.Zero, SpriteLibrary.ArrowLeft, 28f, Vector2.Zero);
        Text(band.Transform, "Title", title, titleSize, Berry, Vector2.Zero, new Vector2(400f, 74f));
        var right = UiFactory.Node(band.Transform, "Right").Place(Vector2.Zero, new Vector2(300f, 72f));
        var coins = MainScreenBuilder.CoinPill(right.Transform, "Coins", Vector2.Zero);
        Rect(coins.Transform.Parent!.GameObject.GetComponent<Image>()!).SizeDelta = new Vector2(300f, 72f);
        return coins;
    }

    private static ShopManager BuildSection(Transform shop, ShopSection section, Color color, GameObject mainPage, Settings hub)
    {
        var world = shop.GameObject.World;
        var sprites = world.Ui.Sprites;
        var root = UiFactory.Node(shop, section.Title + " Section");
        var manager = root.GameObject.AddComponent<ShopManager>(m =>
        {
            m.mainShop = mainPage;
            m.settingsObject = hub;
            m.itemKind = section.Kind;
        });
        for (var i = 0; i < section.Items.Count; i++)
        {
            manager.RemoteTagsForPrice.Add(section.RemoteKey(i));
            manager.PrefsTagsForPrices.Add(section.PreferenceKey(i));
            manager.fallbackPrices.Add(section.Items[i].FallbackPrice);
        }

        // The header; under it the item list and, beside it or under it where the window is narrow, the chosen
        // item's panel, the active boost's line and the buy control.
        var rows = Page(root, 24f);
        manager.totalCoins = Header(rows, section.Title, 52f, manager.GoBack, out var back);
        var body = UiFactory.Node(rows, "Body").Place(Vector2.Zero, new Vector2(100000f, 1f));
        body.GameObject.AddComponent<FlowLayout>(f =>
        {
            f.Spread = true;
            f.Spacing = new Vector2(34f, 24f);
            f.FitHeight = true;
        });

        var list = UiFactory.Panel(body.Transform, "Items", new Color(1f, 0.97f, 0.92f, 0.85f));
        Rect(list).Place(Vector2.Zero, new Vector2(470f, 560f));
        var itemHeight = MathF.Min(96f, (520f - 12f * (section.Items.Count - 1)) / section.Items.Count);
        list.GameObject.AddComponent<FlowLayout>(f =>
        {
            f.MaxColumns = 1;
            f.Padding = new Vector2(20f, 20f);
            f.Spacing = new Vector2(0f, 12f);
            f.Align = new Vector2(0.5f, 0f);
        });
        var rowButtons = new Button[section.Items.Count];
        RectTransform? selectorRect = null;
        for (var i = 0; i < section.Items.Count; i++)
        {
            var item = section.Items[i];
            var index = i;
            var button = Button(list.Transform, section.ItemName(i), item.Title, color, () =>
                {
                    manager.UpdateAdditive(item.Additive);
                    manager.UpdateSecondaryAdditive(item.SecondaryAdditive);
                    manager.SelectedItemToBuy(index);
                }, Vector2.Zero, new Vector2(430f, itemHeight), Vector2.Zero, section.Icon, 28f);
            rowButtons[i] = button;
            // The name, then the price or "Owned" at the row's end.
            var side = MathF.Min(itemHeight - 18f, 56f);
            var name = button.Transform.GetChild(0).GameObject.GetComponent<Label>()!;
            name.FontSize = 26f;
            Rect(name).Stretch(left: side + 20f, right: 84f);
            var tag = Text(button.Transform, "Price Tag", "", 24f, Ink, new Vector2(1f, 0.5f), new Vector2(78f, 40f), new Vector2(-8f, 0f), TextAlignment.Right, new Vector2(1f, 0.5f));
            button.GameObject.AddComponent<ShopRowTag>(t =>
            {
                t.manager = manager;
                t.index = index;
                t.label = tag;
            });
            if (i == 0)
            {
                // The first item starts chosen: the frame sits on it.
                var selector = UiFactory.Image(button.Transform, "Selector", sprites.Get(SpriteLibrary.Frame), Berry);
                selector.RaycastTarget = false;
                selectorRect = Rect(selector).Stretch(-6f, -6f, -6f, -6f);
                manager.additive = item.Additive;
                manager.secondaryAdditive = item.SecondaryAdditive;
            }
        }
        manager.selector = selectorRect;

        // The panel, the active line and the buy control keep their places when one of them hides.
        var column = UiFactory.Node(body.Transform, "Side").Place(Vector2.Zero, new Vector2(720f, 1f));
        column.GameObject.AddComponent<FlowLayout>(f =>
        {
            f.MaxColumns = 1;
            f.Spacing = new Vector2(0f, 12f);
            f.KeepsHiddenPlaces = true;
            f.FitHeight = true;
        });
        // As tall as the section's tallest panel, so Buy stays where it is from item to item.
        var detailArea = UiFactory.Node(column.Transform, "Details").Place(Vector2.Zero, new Vector2(720f, 1f));
        detailArea.GameObject.AddComponent<FlowLayout>(f =>
        {
            f.Stacked = true;
            f.FitHeight = true;
        });
        for (var i = 0; i < section.Items.Count; i++)
        {
            var panel = DetailPanel(detailArea.Transform, section, i, color, out var price);
            manager.DetailImages.Add(panel.GameObject);
            manager.PriceLabels.Add(price);
        }
        for (var i = 0; i < rowButtons.Length; i++)
        {
            // Each row starts with its own item's picture, in place of the section's icon.
            var order = i;
            var detail = manager.DetailImages[i];
            rowButtons[i].GameObject.AddComponent<ShopRowPicture>(p =>
            {
                p.icon = rowButtons[order].Transform.Find("Icon")?.GameObject.GetComponent<Image>();
                p.stage = detail.GetComponentInChildren<LoadoutPreview>(includeInactive: true);
                p.order = order;
            });
        }

        var active = UiFactory.Panel(column.Transform, "Already Active", Lemon);
        Rect(active).Place(Vector2.Zero, new Vector2(720f, 52f));
        active.GameObject.AddComponent<FlowLayout>(f =>
        {
            f.Padding = new Vector2(20f, 4f);
            f.Align = new Vector2(0.5f, 0.5f);
            f.FitHeight = true;
        });
        var activeLine = Text(active.Transform, "Text", section.Kind == ItemKind.Shield ? "A shield is active now: buying adds to it" : "Already active: one multiplier at a time",
            24f, Ink, Vector2.Zero, new Vector2(680f, 44f));
        // Two lines where the window is narrow.
        activeLine.Wrap = true;
        active.GameObject.AddComponent<ActiveBoostLine>(l =>
        {
            l.manager = manager;
            l.label = activeLine;
        });
        manager.alreadyActive = active.GameObject;
        active.GameObject.SetActive(false);

        // Buy and Owned take turns in one place.
        var buyRow = UiFactory.Node(column.Transform, "Buy Row").Place(Vector2.Zero, new Vector2(720f, 96f));
        buyRow.GameObject.AddComponent<FlowLayout>(f =>
        {
            f.Align = new Vector2(0.5f, 0f);
            f.FitHeight = true;
        });
        var question = PurchaseQuestionBuilder.Build(root.Transform, manager, section);
        root.GameObject.AddComponent<ShopHighlight>(h => h.manager = manager);
        var buy = Button(buyRow.Transform, "Buy Button", "Buy", Pink, question.Ask, Vector2.Zero, new Vector2(340f, 96f), Vector2.Zero, GameSprites.Coin, 44f);
        manager.BuyButton = buy.GameObject;
        var owned = UiFactory.Panel(buyRow.Transform, "Already Bought", Mint);
        Rect(owned).Place(Vector2.Zero, new Vector2(340f, 96f));
        Icon(owned.Transform, "Tick", SpriteLibrary.Check, new Vector2(0f, 0.5f), 52f, new Vector2(52f, 0f), Ink);
        Text(owned.Transform, "Text", "Owned", 40f, Ink, new Vector2(0.5f, 0.5f), new Vector2(240f, 60f), new Vector2(30f, 0f));
        manager.AlreadyBoughtButton = owned.GameObject;
        owned.GameObject.SetActive(false);

        var warning = Overlay(root.Transform, "Not Enough Coins", manager.CloseCoinPopUp);
        var (card, _) = FlowCard(warning.Transform, "Card", "Not enough coins", Peach, 600f);
        Icon(card.Transform, "Coin", GameSprites.Coin, Vector2.Zero, 64f);
        Text(card.Transform, "Line", "Play a few rounds to earn more!", 28f, Ink, Vector2.Zero, new Vector2(560f, 40f)).Wrap = true;
        var buttons = ButtonRow(card.Transform, 560f);
        Button(buttons.Transform, "OK Button", "OK", Mint, manager.CloseCoinPopUp, Vector2.Zero, new Vector2(220f, 64f), Vector2.Zero, null, 32f);
        manager.coinWarning = warning.GameObject;
        warning.GameObject.SetActive(false);
        BackKeyPresses(root, back);
        // The question draws over the whole section.
        question.overlay!.Transform.SetSiblingIndex(root.Transform.ChildCount - 1);
        return manager;
    }

    /// <summary>
    /// The item's panel: its turning model on the left and, beside it or under it where the room runs out, its name,
    /// its line and its price.
    /// </summary>
    private static RectTransform DetailPanel(Transform area, ShopSection section, int index, Color color, out Label price)
    {
        var item = section.Items[index];
        var panel = UiFactory.Panel(area, "Detail " + section.ItemName(index), Cream);
        var rect = Rect(panel).Place(Vector2.Zero, new Vector2(720f, 1f));
        panel.GameObject.AddComponent<FlowLayout>(f =>
        {
            f.Spacing = new Vector2(12f, 12f);
            f.Align = new Vector2(0.5f, 0f);
            f.FitHeight = true;
        });
        ShopItemLook.AddTo(panel, section, index, color);
        var about = UiFactory.Panel(panel.Transform, "About", Cream);
        about.RaycastTarget = false;
        Rect(about).Place(Vector2.Zero, new Vector2(468f, 1f));
        about.GameObject.AddComponent<FlowLayout>(f =>
        {
            f.MaxColumns = 1;
            f.Padding = new Vector2(16f, 14f);
            f.Spacing = new Vector2(0f, 8f);
            f.FitHeight = true;
        });
        Text(about.Transform, "Name", item.Title, 44f, Ink, Vector2.Zero, new Vector2(436f, 60f), Vector2.Zero, TextAlignment.Left).Wrap = true;
        var line = Text(about.Transform, "Line", item.Line, 28f, Faded, Vector2.Zero, new Vector2(436f, 160f), Vector2.Zero, TextAlignment.TopLeft);
        line.Wrap = true;
        var cost = UiFactory.Node(about.Transform, "Price Row").Place(Vector2.Zero, new Vector2(436f, 64f));
        cost.GameObject.AddComponent<FlowLayout>(f =>
        {
            f.Spacing = new Vector2(10f, 0f);
            f.Align = new Vector2(0f, 0.5f);
        });
        Icon(cost.Transform, "Price Coin", GameSprites.Coin, Vector2.Zero, 54f);
        price = UiFactory.Label(cost.Transform, "Price", "...", 48f, Ink, TextAlignment.Left);
        Rect(price).Place(Vector2.Zero, new Vector2(300f, 64f));
        panel.GameObject.SetActive(index == 0);
        return rect;
    }
}
