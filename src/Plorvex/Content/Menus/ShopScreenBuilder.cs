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
    private static readonly Color[] SectionColors = [Pink, Sky, Mint, Peach, Lilac, Lemon];

    public static RectTransform Build(Transform canvas, MainMenu menu, Settings hub)
    {
        var shop = UiFactory.Node(canvas, "Shop Screen");
        var page = UiFactory.Node(shop.Transform, "Shop Main Page");
        var main = page.GameObject.AddComponent<ShopMainPage>();
        var back = Button(page.Transform, "Back Button", "Back", Cream, menu.LeaveShop, Vector2.Zero, new Vector2(190f, 64f), new Vector2(28f, 24f), SpriteLibrary.ArrowLeft, 28f, Vector2.Zero);
        Text(page.Transform, "Title", "Candy Shop", 56f, Berry, new Vector2(0.5f, 0f), new Vector2(700f, 74f), new Vector2(0f, 18f), pivot: new Vector2(0.5f, 0f));
        MainScreenBuilder.CoinPill(page.Transform, "Coins", new Vector2(-28f, 22f)).GameObject.AddComponent<CoinTotalLabel>();

        for (var i = 0; i < ShopCatalog.Sections.Count; i++)
        {
            var section = ShopCatalog.Sections[i];
            var number = i;
            var column = i % 3;
            var rowIndex = i / 3;
            var tile = Button(page.Transform, section.Title + " Tile", section.Title, SectionColors[i % SectionColors.Length], () => main.GoToShop(number),
                new Vector2(0.5f, 0f), new Vector2(360f, 220f), new Vector2((column - 1) * 390f, 130f + rowIndex * 250f), null, 34f, new Vector2(0.5f, 0f));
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

        var back = Button(root.Transform, "Back Button", "Back", Cream, manager.GoBack, Vector2.Zero, new Vector2(190f, 64f), new Vector2(28f, 24f), SpriteLibrary.ArrowLeft, 28f, Vector2.Zero);
        Text(root.Transform, "Title", section.Title, 52f, Berry, new Vector2(0.5f, 0f), new Vector2(700f, 74f), new Vector2(0f, 18f), pivot: new Vector2(0.5f, 0f));
        manager.totalCoins = MainScreenBuilder.CoinPill(root.Transform, "Coins", new Vector2(-28f, 22f));

        // The item list on the left, the chosen item's panel on the right.
        var list = UiFactory.Panel(root.Transform, "Items", new Color(1f, 0.97f, 0.92f, 0.85f));
        Rect(list).Place(new Vector2(0f, 0f), new Vector2(470f, 560f), new Vector2(28f, 116f), Vector2.Zero);
        var selector = UiFactory.Image(list.Transform, "Selector", sprites.Get(SpriteLibrary.Frame), Berry);
        selector.RaycastTarget = false;
        manager.selector = Rect(selector).Stretch(-6f, -6f, -6f, -6f);
        var itemHeight = MathF.Min(96f, (520f - 12f * (section.Items.Count - 1)) / section.Items.Count);
        var rows = new Button[section.Items.Count];
        for (var i = 0; i < section.Items.Count; i++)
        {
            var item = section.Items[i];
            var index = i;
            var button = Button(list.Transform, section.ItemName(i), item.Title, color, () =>
                {
                    manager.UpdateAdditive(item.Additive);
                    manager.UpdateSecondaryAdditive(item.SecondaryAdditive);
                    manager.SelectedItemToBuy(index);
                }, new Vector2(0.5f, 0f), new Vector2(430f, itemHeight), new Vector2(0f, 20f + i * (itemHeight + 12f)), section.Icon, 28f, new Vector2(0.5f, 0f));
            rows[i] = button;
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
                selector.Transform.SetParent(button.Transform, worldPositionStays: false);
                manager.additive = item.Additive;
                manager.secondaryAdditive = item.SecondaryAdditive;
            }
        }

        var detailArea = UiFactory.Node(root.Transform, "Details").Place(new Vector2(1f, 0f), new Vector2(720f, 400f), new Vector2(-28f, 116f), new Vector2(1f, 0f));
        for (var i = 0; i < section.Items.Count; i++)
        {
            manager.DetailImages.Add(DetailPanel(detailArea.Transform, section, i, color).GameObject);
        }
        for (var i = 0; i < rows.Length; i++)
        {
            // Each row starts with its own item's picture, in place of the section's icon.
            var order = i;
            var detail = manager.DetailImages[i];
            rows[i].GameObject.AddComponent<ShopRowPicture>(p =>
            {
                p.icon = rows[order].Transform.Find("Icon")?.GameObject.GetComponent<Image>();
                p.stage = detail.GetComponentInChildren<LoadoutPreview>(includeInactive: true);
                p.order = order;
            });
        }

        var question = PurchaseQuestionBuilder.Build(root.Transform, manager, section);
        root.GameObject.AddComponent<ShopHighlight>(h => h.manager = manager);
        var buy = Button(root.Transform, "Buy Button", "Buy", Pink, question.Ask, new Vector2(1f, 0f), new Vector2(340f, 96f), new Vector2(-218f, 540f), GameSprites.Coin, 44f, new Vector2(1f, 0f));
        manager.BuyButton = buy.GameObject;
        var owned = UiFactory.Panel(root.Transform, "Already Bought", Mint);
        Rect(owned).Place(new Vector2(1f, 0f), new Vector2(340f, 96f), new Vector2(-218f, 540f), new Vector2(1f, 0f));
        Icon(owned.Transform, "Tick", SpriteLibrary.Check, new Vector2(0f, 0.5f), 52f, new Vector2(52f, 0f), Ink);
        Text(owned.Transform, "Text", "Owned", 40f, Ink, new Vector2(0.5f, 0.5f), new Vector2(240f, 60f), new Vector2(30f, 0f));
        manager.AlreadyBoughtButton = owned.GameObject;
        owned.GameObject.SetActive(false);

        var active = UiFactory.Panel(root.Transform, "Already Active", Lemon);
        Rect(active).Place(new Vector2(1f, 0f), new Vector2(720f, 52f), new Vector2(-28f, 476f), new Vector2(1f, 0f));
        var activeLine = Text(active.Transform, "Text", section.Kind == ItemKind.Shield ? "A shield is active now: buying adds to it" : "Already active: one multiplier at a time",
            24f, Ink, new Vector2(0.5f, 0.5f), new Vector2(680f, 44f));
        active.GameObject.AddComponent<ActiveBoostLine>(l =>
        {
            l.manager = manager;
            l.label = activeLine;
        });
        manager.alreadyActive = active.GameObject;
        active.GameObject.SetActive(false);

        var warning = Overlay(root.Transform, "Not Enough Coins", manager.CloseCoinPopUp);
        var card = Card(warning.Transform, "Card", "Not enough coins", Peach, new Vector2(600f, 300f));
        Icon(card.Transform, "Coin", GameSprites.Coin, new Vector2(0.5f, 0f), 64f, new Vector2(0f, 130f));
        Text(card.Transform, "Line", "Play a few rounds to earn more!", 28f, Ink, new Vector2(0.5f, 0f), new Vector2(560f, 40f), new Vector2(0f, 172f), pivot: new Vector2(0.5f, 0f));
        Button(card.Transform, "OK Button", "OK", Mint, manager.CloseCoinPopUp, new Vector2(0.5f, 1f), new Vector2(220f, 64f), new Vector2(0f, -18f), null, 32f, new Vector2(0.5f, 1f));
        manager.coinWarning = warning.GameObject;
        warning.GameObject.SetActive(false);
        BackKeyPresses(root, back);
        // The question draws over the whole section.
        question.overlay!.Transform.SetSiblingIndex(root.Transform.ChildCount - 1);
        return manager;
    }

    private static RectTransform DetailPanel(Transform area, ShopSection section, int index, Color color)
    {
        var item = section.Items[index];
        var panel = UiFactory.Panel(area, "Detail " + section.ItemName(index), Cream);
        var rect = Rect(panel).Stretch(bottom: 60f);
        // Sub-object 0 shows the price.
        var price = UiFactory.Label(panel.Transform, "Price", "...", 48f, Ink, TextAlignment.Left);
        Rect(price).Place(new Vector2(0f, 1f), new Vector2(260f, 64f), new Vector2(336f, -24f), new Vector2(0f, 1f));
        Icon(panel.Transform, "Price Coin", GameSprites.Coin, new Vector2(0f, 1f), 54f, new Vector2(298f, -56f));
        ShopItemLook.AddTo(panel, section, index, color);
        Text(panel.Transform, "Name", item.Title, 44f, Ink, new Vector2(0f, 0f), new Vector2(400f, 60f), new Vector2(262f, 36f), TextAlignment.Left, Vector2.Zero);
        var line = Text(panel.Transform, "Line", item.Line, 28f, Faded, new Vector2(0f, 0f), new Vector2(420f, 100f), new Vector2(262f, 104f), TextAlignment.TopLeft, Vector2.Zero);
        line.Wrap = true;
        panel.GameObject.SetActive(index == 0);
        return rect;
    }
}
