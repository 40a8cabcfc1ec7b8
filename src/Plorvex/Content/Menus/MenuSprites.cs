/*
 * Draws the menu icons in code, each as a stack of flat shapes in fractions of a square, with x
 * running right and y running down. AddTo registers the finished sprites under the string
 * constants, and other menu code finds them by those names in the world's sprite library, so AddTo
 * has to run before a menu looks one up. Layers are listed back to front: a later shape covers an
 * earlier one, so reordering a list changes the picture.
 */
using Plorvex.Platform.Rendering;
using Plorvex.Platform.UI;

namespace Plorvex.Content.Menus;

/// <summary>The shop's section icons for what has no icon of its own: a candy buddy, a blaster and a planet.</summary>
public static class MenuSprites
{
    /// <summary>
    /// These strings are the lookup keys: ShopCatalog hands some of them to its sections, so a
    /// sprite must be added under the same constant that a menu asks for.
    /// </summary>
    public const string Buddy = "menu-buddy";
    public const string Blaster = "menu-blaster";
    public const string Planet = "menu-planet";
    public const string Calendar = "menu-calendar";
    public const string Chart = "menu-chart";

    public static void AddTo(SpriteLibrary sprites)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        var blue = new Color(0.25f, 0.45f, 0.9f);
        // The legs come first so that the body hides their tops: they start at 0.76 and the body
        // ends at 0.8. The head then overlaps the body, and the cap overlaps the head.
        sprites.Add(new Sprite(Buddy,
        [
            new SpriteLayer(SpriteShape.RoundedRect, blue, new UiRect(0.33f, 0.76f, 0.14f, 0.2f)) { Radius = 4f },
            new SpriteLayer(SpriteShape.RoundedRect, blue, new UiRect(0.53f, 0.76f, 0.14f, 0.2f)) { Radius = 4f },
            new SpriteLayer(SpriteShape.RoundedRect, new Color(0.95f, 0.3f, 0.35f), new UiRect(0.26f, 0.4f, 0.48f, 0.4f)) { Radius = 14f },
            new SpriteLayer(SpriteShape.Circle, new Color(1f, 0.84f, 0.7f), new UiRect(0.33f, 0.1f, 0.34f, 0.34f)),
            new SpriteLayer(SpriteShape.RoundedRect, blue, new UiRect(0.31f, 0.07f, 0.38f, 0.12f)) { Radius = 6f },
        ], 1f));

        var berry = new Color(0.55f, 0.15f, 0.38f);
        // The grip's points are already fractions of the whole sprite, hence the Full rectangle.
        // Grip and barrel both run in under the pink body, which leaves no gap at the joints.
        sprites.Add(new Sprite(Blaster,
        [
            new SpriteLayer(SpriteShape.Polygon, berry, SpriteLayer.Full) { Points = [new(0.2f, 0.5f), new(0.4f, 0.5f), new(0.33f, 0.88f), new(0.13f, 0.88f)] },
            new SpriteLayer(SpriteShape.RoundedRect, new Color(0.62f, 0.64f, 0.72f), new UiRect(0.62f, 0.35f, 0.32f, 0.14f)) { Radius = 4f },
            new SpriteLayer(SpriteShape.RoundedRect, new Color(1f, 0.5f, 0.7f), new UiRect(0.06f, 0.28f, 0.62f, 0.28f)) { Radius = 8f },
            new SpriteLayer(SpriteShape.Rect, berry, new UiRect(0.14f, 0.2f, 0.1f, 0.1f)),
            new SpriteLayer(SpriteShape.Circle, Color.White, new UiRect(0.46f, 0.34f, 0.09f, 0.09f)),
        ], 1f));

        // The ring spans the full width while the planet covers 0.14 to 0.86, so it sticks out
        // 0.14 on each side.
        sprites.Add(new Sprite(Planet,
        [
            new SpriteLayer(SpriteShape.Circle, new Color(0.62f, 0.48f, 0.98f), new UiRect(0.14f, 0.14f, 0.72f, 0.72f)),
            new SpriteLayer(SpriteShape.Circle, new Color(0.48f, 0.34f, 0.82f), new UiRect(0.3f, 0.26f, 0.16f, 0.16f)),
            new SpriteLayer(SpriteShape.Circle, new Color(0.48f, 0.34f, 0.82f), new UiRect(0.56f, 0.58f, 0.12f, 0.12f)),
            new SpriteLayer(SpriteShape.RoundedRect, new Color(1f, 0.82f, 0.3f), new UiRect(0f, 0.46f, 1f, 0.1f)) { Radius = 1000f },
        ], 1f));

        // A desk calendar: a cream page under a berry band with two rings, a few days marked.
        var page = new Color(1f, 0.97f, 0.92f);
        var ink = new Color(0.55f, 0.15f, 0.38f);
        // Held in a list because the loop below appends the day dots, which must come after the
        // page to be seen on it.
        var calendar = new List<SpriteLayer>
        {
            new(SpriteShape.RoundedRect, ink, new UiRect(0.08f, 0.14f, 0.84f, 0.78f)) { Radius = 10f },
            new(SpriteShape.RoundedRect, page, new UiRect(0.14f, 0.36f, 0.72f, 0.5f)) { Radius = 6f },
            new(SpriteShape.RoundedRect, page, new UiRect(0.26f, 0.06f, 0.1f, 0.2f)) { Radius = 1000f },
            new(SpriteShape.RoundedRect, page, new UiRect(0.64f, 0.06f, 0.1f, 0.2f)) { Radius = 1000f },
        };
        for (var row = 0; row < 2; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                // Columns start at 0.22, 0.42 and 0.62 and rows at 0.46 and 0.66, so the last dot
                // ends at 0.76 by 0.8, inside the page. Only that one is pink.
                calendar.Add(new SpriteLayer(SpriteShape.Circle, row == 1 && column == 2 ? new Color(1f, 0.45f, 0.6f) : ink,
                    new UiRect(0.22f + column * 0.2f, 0.46f + row * 0.2f, 0.14f, 0.14f)));
            }
        }
        sprites.Add(new Sprite(Calendar, calendar, 1f));

        // Three candy bars rising on a cream card: the history screen.
        sprites.Add(new Sprite(Chart,
        [
            new SpriteLayer(SpriteShape.RoundedRect, page, new UiRect(0.06f, 0.1f, 0.88f, 0.8f)) { Radius = 10f },
            new SpriteLayer(SpriteShape.RoundedRect, new Color(1f, 0.55f, 0.72f), new UiRect(0.18f, 0.52f, 0.16f, 0.28f)) { Radius = 4f },
            new SpriteLayer(SpriteShape.RoundedRect, new Color(0.62f, 0.48f, 0.98f), new UiRect(0.42f, 0.36f, 0.16f, 0.44f)) { Radius = 4f },
            new SpriteLayer(SpriteShape.RoundedRect, new Color(0.3f, 0.75f, 0.55f), new UiRect(0.66f, 0.2f, 0.16f, 0.6f)) { Radius = 4f },
        ], 1f));
    }
}
