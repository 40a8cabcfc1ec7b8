/*
 * Builds a loadout screen as a tree of UI nodes under a canvas and wires its parts to one
 * SelectionManager. Build lays out a header, a body with two carousel cards and a footer, then
 * adds the helper components that need references to those parts. The footer holds the world list
 * on the regular screen and a banner on the Rumble screen. Clicks on swatches and worlds, and the
 * start button, lead to the selection or the world halo; the carousels' captions and previews read
 * their state frame by frame. The shade table and swatch lists also serve ChallengeLoadout, which
 * picks from them by number.
 */
using System.Numerics;
using Plorvex.Content.Worlds;
using Plorvex.Menus;
using Plorvex.PlayerData;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.UI;
using static Plorvex.Content.Menus.MenuStyle;

namespace Plorvex.Content.Menus;

/// <summary>
/// A loadout selection screen: the character and gun carousels with their turning previews and colour swatches,
/// the world list (regular screen) and the start button. The Rumble screen is the same with the level fixed.
/// </summary>
public static class LoadoutScreenBuilder
{
    /// <summary>
    /// One item's width, which is also the viewport's width and the step from one item to the next.
    /// These must stay equal for a single item to fill the window.
    /// </summary>
    public const float ItemWidth = 340f;

    /// <summary>The seven shades of the palette, by name.</summary>
    public static readonly IReadOnlyDictionary<string, Color> Shades = new Dictionary<string, Color>(StringComparer.Ordinal)
    {
        ["Pink"] = new(1f, 0.56f, 0.76f),
        ["Red"] = new(0.95f, 0.25f, 0.3f),
        ["Grey"] = new(0.62f, 0.64f, 0.7f),
        ["Blue"] = new(0.3f, 0.55f, 1f),
        ["Green"] = new(0.35f, 0.85f, 0.45f),
        ["Black"] = new(0.2f, 0.18f, 0.24f),
        ["Yellow"] = new(1f, 0.85f, 0.2f),
    };

    /// <summary>
    /// Each entry must be a key of Shades, in the same letter case, because the table compares
    /// ordinally and a missing key throws. Order matters too: ChallengeLoadout indexes this list
    /// with the challenge's colour number, so moving an entry changes which shade a given day gets.
    /// </summary>
    public static readonly IReadOnlyList<string> CharacterSwatches = ["Red", "Yellow", "Green", "Blue"];
    /// <summary>
    /// The same rules hold as for the character list. The first entry is also the sprite the card's
    /// colour badge is created with, here Grey. The swatch row has room for four: a fifth would
    /// start at 190 + 4 × 84 = 526 and end at 582, beyond the 556 wide card.
    /// </summary>
    public static readonly IReadOnlyList<string> GunSwatches = ["Grey", "Black", "Red", "Pink"];

    /// <summary>
    /// Returns the screen's root node. The order inside matters: the selection comes first because
    /// the cards, the world list and the start button all take it, and LastLoadout comes after the
    /// carousels, badges and halo it is given.
    /// </summary>
    public static RectTransform Build(Transform canvas, MainMenu menu, Settings hub, bool isRumble)
    {
        var screen = UiFactory.Node(canvas, isRumble ? "Rumble Selection" : "Regular Selection");
        // The selection gets its shades from the same table that colours the swatches, so a
        // changed shade reaches both.
        var selection = screen.GameObject.AddComponent<SelectionManager>(s =>
        {
            s.PinkShade = Shades["Pink"];
            s.RedShade = Shades["Red"];
            s.GreyShade = Shades["Grey"];
            s.BlueShade = Shades["Blue"];
            s.GreenShade = Shades["Green"];
            s.BlackShade = Shades["Black"];
            s.YellowShade = Shades["Yellow"];
            s.menuManager = menu;
            s.isRumble = isRumble;
        });

        // Three bands down the window: Back, the title and Shop; the two cards side by side (one under the other
        // where the window is narrow); the worlds and the start button. Taller windows share their extra room
        // between the bands; a small or scaled-up one scrolls the page down.
        var page = UiFactory.Node(screen.Transform, "Page").Stretch(left: 28f, top: 20f, right: 28f, bottom: 24f);
        page.GameObject.AddComponent<FlowLayout>(f =>
        {
            // One column keeps header, cards and footer stacked in the order they are created
            // below.
            f.MaxColumns = 1;
            f.Spacing = new Vector2(0f, 16f);
            f.SpreadRows = true;
        });
        var header = Band(page.Transform, "Header", 0f);
        header.GameObject.GetComponent<FlowLayout>()!.Spread = true;
        var body = Band(page.Transform, "Cards", 28f);
        body.GameObject.GetComponent<FlowLayout>()!.Align = new Vector2(0.5f, 0f);
        var footer = Band(page.Transform, "Footer", 0f);
        footer.GameObject.GetComponent<FlowLayout>()!.Spread = true;

        // Declared before the buttons because their handlers capture the variable, not its present
        // value: by the time Back or Shop is pressed it holds the list assigned further down. On
        // the Rumble screen it stays null and the handlers skip the reset.
        SelectionHalo? halo = null;
        // Leaving puts the world highlight back on the first entry, which is where the loadout starts next time.
        var back = Button(header, "Back Button", "Back", Cream, () => { halo?.SelectChild(0); menu.BackToMainMenu(); }, Vector2.Zero, new Vector2(190f, 64f), Vector2.Zero, SpriteLibrary.ArrowLeft, 28f);
        Text(header, "Title", isRumble ? "Rumble loadout" : "Choose your loadout", 50f, Berry, Vector2.Zero, new Vector2(620f, 70f));
        Button(header, "Shop Button", "Shop", Lemon, () => { halo?.SelectChild(0); menu.ShopScreen(); }, Vector2.Zero, new Vector2(190f, 64f), Vector2.Zero, GameSprites.Coin, 28f);

        // Rumble's extra 50 units all go to the preview stage, since the heading and controls have
        // fixed heights: the stage is 246 tall there and 196 on the regular screen.
        var cardHeight = isRumble ? 500f : 450f;
        var characters = Carousel(body, hub, selection, false, cardHeight, out var characterBadge);
        var guns = Carousel(body, hub, selection, true, cardHeight, out var gunBadge);

        if (isRumble)
        {
            // The banner takes the place of the world list, so the halo stays null, no WorldKeys
            // component is added, and LastLoadout is given no worlds.
            var banner = UiFactory.Panel(footer, "Rumble Banner", Lilac);
            Rect(banner).Place(Vector2.Zero, new Vector2(820f, 84f));
            var line = UiFactory.Label(banner.Transform, "Line", "Every world's enemies at once. One go a day!", 30f, Ink);
            line.Wrap = true;
            Rect(line).Stretch(left: 24f, right: 24f);
        }
        else
        {
            // Added to the footer before the start button, so it comes first in the band's flow.
            halo = WorldList(footer, selection);
        }

        if (halo is not null)
        {
            screen.GameObject.AddComponent<WorldKeys>(k => k.worlds = halo);
        }
        // The loadout of the last game started is chosen again as the screen opens.
        screen.GameObject.AddComponent<LastLoadout>(l =>
        {
            l.selection = selection;
            l.carousels.Add(characters);
            l.carousels.Add(guns);
            l.worlds = halo;
            l.characterBadge = characterBadge;
            l.gunBadge = gunBadge;
        });
        BackKeyPresses(screen, back);
        var startText = isRumble ? "Rumble!" : "Play!";
        // The button and its gate share startText, so a change of wording reaches both.
        var start = Button(footer, "Start Button", startText, Pink, selection.StartGame, Vector2.Zero, new Vector2(280f, 96f), Vector2.Zero, SpriteLibrary.Star, 44f);
        screen.GameObject.AddComponent<StartButtonGate>(g =>
        {
            g.selection = selection;
            g.button = start;
            g.readyText = startText;
        });
        return screen;
    }

    /// <summary>A band across the page, as tall as its wrapped rows.</summary>
    private static Transform Band(Transform page, string name, float spacing)
    {
        // The width is far more than a window offers, so a band claims a whole row. The height of
        // 1 is only a starting value, which FitHeight replaces.
        var band = UiFactory.Node(page, name).Place(Vector2.Zero, new Vector2(100000f, 1f));
        band.GameObject.AddComponent<FlowLayout>(f =>
        {
            f.Spacing = new Vector2(spacing, 16f);
            f.FitHeight = true;
        });
        return band.Transform;
    }

    /// <summary>
    /// Builds one card, for characters or guns, top to bottom: heading, stage, controls. The
    /// carousel is the return value and the colour badge's changer comes out through badge, because
    /// Build hands both to LastLoadout.
    /// </summary>
    private static UIScroll Carousel(Transform screen, Settings hub, SelectionManager selection, bool isGun, float height, out UIImageChanger badge)
    {
        var world = screen.GameObject.World;
        var name = isGun ? "Gun" : "Character";
        // Alpha 0 keeps the card itself undrawn; an opaque panel here would cover the 3D model
        // that shows through the stage.
        var card = UiFactory.Panel(screen, name + " Card", new Color(1f, 0.97f, 0.92f, 0.0f));
        Rect(card).Place(Vector2.Zero, new Vector2(556f, height));
        var band = UiFactory.Panel(card.Transform, "Band", isGun ? Sky : Pink);
        Rect(band).Place(new Vector2(0.5f, 0f), new Vector2(556f, 58f), Vector2.Zero, new Vector2(0.5f, 0f));
        UiFactory.Label(band.Transform, "Heading", isGun ? "Gun" : "Character", 32f, Ink);

        // The stage is a see-through window: the 3D preview stands behind it.
        var stageHeight = height - 58f - 196f;
        // The stage fills what the 58 unit heading and the 188 unit controls leave, less a gap of
        // 4 on either side, hence 58 and 196 in the sum. At height 450 it runs from 62 to 258 and
        // the controls begin at 262. Changing either panel's height means changing the sum too.
        var stage = UiFactory.Image(card.Transform, "Stage", world.Ui.Sprites.Get(SpriteLibrary.Frame), isGun ? Sky : Pink);
        stage.RaycastTarget = false;
        Rect(stage).Place(new Vector2(0.5f, 0f), new Vector2(540f, stageHeight), new Vector2(0f, 62f), new Vector2(0.5f, 0f));

        // The 188 units hold three rows, measured from the top: the caption from 8 to 40, the
        // carousel from 46 to 110, and the swatches from 116 to 172, which are placed from the
        // bottom edge instead.
        var lower = UiFactory.Panel(card.Transform, "Controls", Cream);
        Rect(lower).Place(new Vector2(0.5f, 1f), new Vector2(556f, 188f), Vector2.Zero, new Vector2(0.5f, 1f));
        // Starts empty; CarouselCaption writes both the text and the colour in its LateUpdate, so
        // Ink does not last.
        var caption = UiFactory.Label(lower.Transform, "Caption", "", 24f, Ink);
        Rect(caption).Place(new Vector2(0.5f, 0f), new Vector2(520f, 32f), new Vector2(0f, 8f), new Vector2(0.5f, 0f));

        var viewport = UiFactory.Node(lower.Transform, "Viewport").Place(new Vector2(0.5f, 0f), new Vector2(ItemWidth, 64f), new Vector2(0f, 46f), new Vector2(0.5f, 0f));
        // The items lie side by side in a strip wider than the viewport; the mask hides the
        // neighbours of the current one.
        viewport.GameObject.AddComponent<RectMask>();
        var content = UiFactory.Node(viewport.Transform, "Content");
        content.Place(new Vector2(0f, 0.5f), new Vector2(ItemWidth, 64f), Vector2.Zero, new Vector2(0f, 0.5f));
        // Items are created in catalogue order, so an item's child index is its catalogue index.
        // That ties it to the shop: child 0 is the free one, and child 3 is the item prefix
        // followed by 2.
        var names = isGun ? LoadoutCatalog.Guns : LoadoutCatalog.Characters;
        for (var i = 0; i < names.Count; i++)
        {
            CarouselItem(content.Transform, names[i], i);
        }
        // Sits on the items' parent and is added after the loop, so the items already exist when
        // it arrives.
        var scroll = content.GameObject.AddComponent<UIScroll>(s =>
        {
            s.selection = selection;
            s.isGun = isGun;
            s.sett = hub;
            s.itemPrefix = (isGun ? ItemKind.Gun : ItemKind.Character).Prefix();
        });
        // The arrows mirror each other about the viewport. Their centres are 340 / 2 + 52 = 222
        // from the middle and they are 72 wide, so the inner edge is at 186, leaving 16 to the
        // viewport's edge at 170.
        Button(lower.Transform, "Previous " + name, "", Cream, scroll.GoLeft, new Vector2(0.5f, 0f), new Vector2(72f, 64f), new Vector2(-ItemWidth / 2f - 52f, 46f), null, 28f, new Vector2(0.5f, 0f))
            .AddArrow(SpriteLibrary.ArrowLeft);
        Button(lower.Transform, "Next " + name, "", Cream, scroll.GoRight, new Vector2(0.5f, 0f), new Vector2(72f, 64f), new Vector2(ItemWidth / 2f + 52f, 46f), null, 28f, new Vector2(0.5f, 0f))
            .AddArrow(SpriteLibrary.ArrowRight);
        // Must be on the caption's own object, because CarouselCaption looks for its Label there
        // and does nothing without one.
        caption.GameObject.AddComponent<CarouselCaption>(c => c.carousel = scroll);
        // Must be on the stage itself, as the preview takes the model's place and size from its
        // own RectTransform. Fill is a share of the stage's height: on a 196 unit stage a
        // character's largest extent takes about 169 units and a gun's about 118.
        stage.GameObject.AddComponent<LoadoutPreview>(p =>
        {
            p.carousel = scroll;
            p.selection = selection;
            p.isGun = isGun;
            p.Fill = isGun ? 0.6f : 0.86f;
        });

        badge = Swatches(lower.Transform, stage.Transform, selection, isGun);
        return scroll;
    }

    private static void CarouselItem(Transform content, string name, int index)
    {
        var world = content.GameObject.World;
        var item = UiFactory.Image(content, name, world.Ui.Sprites.Get(SpriteLibrary.Pill), index == 0 ? Mint : Lemon);
        // Items touch without a gap: item 2 starts at 2 × 340 = 680. Moving the strip by whole
        // item widths therefore brings exactly one into the window.
        Rect(item).Place(new Vector2(0f, 0.5f), new Vector2(ItemWidth, 56f), new Vector2(index * ItemWidth, 0f), new Vector2(0f, 0.5f));
        // Sub-object 0 of an item is its lock, on the left; the name keeps clear of it and stays centred on the pill.
        Lock(item.Transform, index);
        ItemName(item.Transform, name);
    }

    private static void ItemName(Transform item, string title)
    {
        // The lock ends at 6 + 44 = 50, so an inset of 52 clears it by 2 and leaves 340 − 104 =
        // 236 units for the name.
        var label = UiFactory.Label(item, "Name", title, 24f, Ink);
        // As much room on the right as the lock takes on the left, so the name sits in the middle.
        Rect(label).Stretch(left: 52f, right: 52f);
    }

    /// <summary>A padlock badge on the item's left end; it covers none of the name.</summary>
    private static void Lock(Transform item, int index)
    {
        var world = item.GameObject.World;
        var badge = UiFactory.Image(item, "Lock", world.Ui.Sprites.Get(SpriteLibrary.Circle), new Color(0.82f, 0.78f, 0.86f));
        badge.RaycastTarget = false;
        Rect(badge).Place(new Vector2(0f, 0.5f), new Vector2(44f, 44f), new Vector2(6f, 0f), new Vector2(0f, 0.5f));
        Icon(badge.Transform, "Padlock", SpriteLibrary.Lock, new Vector2(0.5f, 0.5f), 32f);
        // The first item is free and never locked.
        badge.GameObject.SetActive(index > 0);
    }

    private static UIImageChanger Swatches(Transform lower, Transform stage, SelectionManager selection, bool isGun)
    {
        var world = lower.GameObject.World;
        var names = isGun ? GunSwatches : CharacterSwatches;
        var sprites = new List<Sprite>();
        foreach (var shade in names)
        {
            // Each sprite is named after its shade, the same string the click handler passes to
            // SetImage, so the two must match.
            sprites.Add(new Sprite(shade, [new SpriteLayer(SpriteShape.Circle, Shades[shade], SpriteLayer.Full), new SpriteLayer(SpriteShape.Ring, Color.White, SpriteLayer.Full) { Thickness = 0.16f }], 1f));
        }
        Text(lower, "Colour Label", "Colour", 26f, Ink, new Vector2(0f, 1f), new Vector2(120f, 56f), new Vector2(40f, -16f), TextAlignment.Left, new Vector2(0f, 1f));
        // The chosen shade as a badge in the stage's corner.
        var preview = UiFactory.Image(stage, "Colour Preview", sprites[0], Color.White);
        preview.RaycastTarget = false;
        Rect(preview).Place(new Vector2(0f, 0f), new Vector2(52f, 52f), new Vector2(14f, 14f), Vector2.Zero);
        var changer = preview.GameObject.AddComponent<UIImageChanger>(c =>
        {
            c.uiImages = sprites;
            c.ImageToSwitch = preview;
        });
        for (var i = 0; i < names.Count; i++)
        {
            // A fresh variable in each pass gives every handler its own shade. Reading names[i]
            // inside the handler would use the loop's final i, which is past the end of the list.
            var shade = names[i];
            var swatch = UiFactory.Image(lower, shade + " Swatch", world.Ui.Sprites.Get(SpriteLibrary.Circle), Shades[shade]);
            Rect(swatch).Place(new Vector2(0f, 1f), new Vector2(56f, 56f), new Vector2(190f + i * 84f, -16f), new Vector2(0f, 1f));
            var button = swatch.GameObject.AddComponent<Button>();
            // A click changes the selection and the badge but not the model: LoadoutPreview
            // compares the selection's colour with its last tint in LateUpdate and repaints when
            // they differ.
            button.OnClick.AddListener(() =>
            {
                if (isGun)
                {
                    selection.ChangeGunColor(shade);
                }
                else
                {
                    selection.ChangeCharacterColor(shade);
                }
                changer.SetImage(shade);
            });
        }
        return changer;
    }

    private static SelectionHalo WorldList(Transform screen, SelectionManager selection)
    {
        var world = screen.GameObject.World;
        var sprites = world.Ui.Sprites;
        var plain = sprites.Get(SpriteLibrary.Panel);
        var highlighted = new Sprite("world-highlight",
        [
            new SpriteLayer(SpriteShape.RoundedRect, Color.White, SpriteLayer.Full) { Radius = 18f },
            new SpriteLayer(SpriteShape.RoundedOutline, new Color(0.55f, 0.1f, 0.35f), SpriteLayer.Full) { Radius = 18f, Thickness = 7f },
        ]);
        // The label and the worlds stay together; the worlds take as many columns as the room holds.
        var group = UiFactory.Node(screen, "Worlds").Place(Vector2.Zero, new Vector2(100f + LoadoutCatalog.Worlds.Count * 276f - 12f, 96f));
        group.GameObject.AddComponent<FlowLayout>(f =>
        {
            f.Spacing = new Vector2(4f, 12f);
            f.FitHeight = true;
        });
        Text(group.Transform, "World Label", "World", 30f, Ink, Vector2.Zero, new Vector2(96f, 96f), Vector2.Zero, TextAlignment.Left);
        // Each world takes 264 plus a gap of 12, and the last needs no gap: three worlds make 3 ×
        // 276 − 12 = 816. The group around it adds 100, for the 96 wide label and its gap of 4.
        // The cell size, the entry size and both widths must change together.
        var row = UiFactory.Node(group.Transform, "World List").Place(Vector2.Zero, new Vector2(LoadoutCatalog.Worlds.Count * 276f - 12f, 96f));
        row.GameObject.AddComponent<FlowLayout>(f =>
        {
            f.Cell = new Vector2(264f, 96f);
            f.Spacing = new Vector2(12f, 12f);
            f.FitHeight = true;
        });
        // Added before the entries because their click handlers refer to it.
        var halo = row.GameObject.AddComponent<SelectionHalo>(h =>
        {
            h.selection = selection;
            h.selectionSprite = highlighted;
            h.defaultSprite = plain;
            h.itemPrefix = ItemKind.World.Prefix();
        });
        for (var i = 0; i < LoadoutCatalog.Worlds.Count; i++)
        {
            // The handler needs its own copy, since a for loop's variable is shared by every
            // handler made in it and ends at the list's count.
            var index = i;
            // The first entry starts with the highlight, in line with the reset to entry 0 on
            // leaving. Name and colour can share the index i because the catalogue's world names
            // are drawn from GameWorlds.InLoadout in its order.
            var entry = UiFactory.Image(row.Transform, LoadoutCatalog.Worlds[i], i == 0 ? highlighted : plain, WorldTable.Of(GameWorlds.InLoadout[i]).ListColor);
            Rect(entry).Place(Vector2.Zero, new Vector2(264f, 96f));
            // The name sits between the star on the left and the padlock on the right.
            Text(entry.Transform, "Name", LoadoutCatalog.Worlds[i], 24f, Ink, new Vector2(0.5f, 0.5f), new Vector2(176f, 50f));
            // Creation order fixes the sub-object numbers: Name is 0, this lock is 1 and Ready is
            // 2. Inserting a child earlier would shift them.
            var veil = UiFactory.Image(entry.Transform, "Lock", sprites.Get(SpriteLibrary.Panel), new Color(1f, 1f, 1f, 0.45f));
            veil.RaycastTarget = false;
            Icon(veil.Transform, "Padlock", SpriteLibrary.Lock, new Vector2(1f, 0.5f), 32f, new Vector2(-24f, 0f));
            // Only the state at building, by position in the list; what the player owns is not
            // looked at here.
            veil.GameObject.SetActive(i > 0);
            // Sub-object 2 says the entry can be chosen; it stays on, as every free world can.
            Icon(entry.Transform, "Ready", SpriteLibrary.Star, new Vector2(0f, 0.5f), 32f, new Vector2(24f, 0f));
            var button = entry.GameObject.AddComponent<Button>();
            // The lock is asked about at each click rather than remembered from building, so the
            // answer is the halo's current one.
            button.OnClick.AddListener(() =>
            {
                // A world still under its lock cannot be chosen.
                if (!halo.IsLocked(index))
                {
                    halo.SelectChild(index);
                }
            });
        }
        return halo;
    }

    /// <summary>
    /// For buttons made with an empty caption and no icon, so the arrow can stand in the exact
    /// middle. It ignores the pointer, leaving clicks to the button beneath.
    /// </summary>
    private static void AddArrow(this Button button, string sprite)
    {
        var image = UiFactory.Image(button.Transform, "Arrow", button.World.Ui.Sprites.Get(sprite), Ink);
        image.RaycastTarget = false;
        Rect(image).Place(new Vector2(0.5f, 0.5f), new Vector2(40f, 40f));
    }
}
