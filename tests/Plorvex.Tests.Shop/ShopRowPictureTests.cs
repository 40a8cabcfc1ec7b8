/*
 * Checks the small pictures in the shop's rows by looking at their pixels and at the models left
 * in the world. The pictures appear over several frames, so both tests first run frames until each
 * ShopRowPicture reports Drawn. One test covers each catalog section and checks that the pictures
 * differ, stay the same and leave no model behind. The other rebuilds the menu and expects the
 * same pixel arrays again.
 */
using Plorvex.Content.Menus;
using Plorvex.Menus;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.UI;
using Plorvex.Testing;

namespace Plorvex.Tests.Menus;

/// <summary>The shop list's rows each start with a small still picture of their own item's model.</summary>
[Collection("World")]
public sealed class ShopRowPictureTests
{
    /// <summary>
    /// There is one case per catalog section, so a section added to the catalog is tested without a
    /// change here.
    /// </summary>
    public static TheoryData<int> Sections => [.. Enumerable.Range(0, ShopCatalog.Sections.Count)];

    [Theory]
    [MemberData(nameof(Sections))]
    public void Each_row_shows_a_picture_of_its_own_item_drawn_once_and_no_model_is_left_behind(int number)
    {
        using var menu = new MenuWorld();
        var section = ShopCatalog.Sections[number];
        var shop = ShopClicks.Open(menu, number);
        var rows = Enumerable.Range(0, section.Items.Count).Select(i => menu.Find<ShopRowPicture>(section.ItemName(i), shop.GameObject)).ToArray();
        // The loop ends as soon as the last row is drawn. The limit of 600 frames keeps a picture
        // that is not drawn from hanging the test.
        for (var frame = 0; frame < 600 && !rows.All(r => r.Drawn); frame++)
        {
            menu.RunFrames(1);
        }
        Assert.True(rows.All(r => r.Drawn), "every row's picture is drawn within 600 frames of the section opening");
        // The sprites are kept before more frames run, so that a later redraw would show up as a
        // different sprite.
        var sprites = rows.Select(r => r.icon!.Sprite!).ToArray();
        menu.RunFrames(2);

        var pictures = new List<byte[]>();
        foreach (var (sprite, i) in sprites.Select((s, i) => (s, i)))
        {
            var layer = Assert.Single(sprite.Layers);
            Assert.Equal(SpriteShape.Picture, layer.Shape);
            Assert.Equal(ShopRowPicture.Side * ShopRowPicture.Side * 4, layer.Pixels.Length);
            var covered = 0;
            // A pixel takes four bytes, and the fourth is read as its opacity. Indices 3, 7, 11
            // and so on are counted when above 128, which is more than half opaque.
            for (var p = 3; p < layer.Pixels.Length; p += 4)
            {
                covered += layer.Pixels[p] > 128 ? 1 : 0;
            }
            var share = covered / (float)(ShopRowPicture.Side * ShopRowPicture.Side);
            // The model, not a blank square and not a filled one.
            Assert.True(share is > 0.05f and < 0.9f, $"{section.ItemName(i)}: {share:P0} of the picture is model");
            // Each picture is compared with those of the rows before it, so two rows showing the
            // same model would fail.
            Assert.DoesNotContain(pictures, other => other.AsSpan().SequenceEqual(layer.Pixels));
            pictures.Add(layer.Pixels);
        }
        // Drawn once: the same pictures frames later, and on the screen.
        Assert.Equal(sprites, rows.Select(r => r.icon!.Sprite!));
        var drawn = menu.World.Rendering.LastFrame.Ui.Commands.ToArray().Where(c => c.Kind == UiDrawKind.Sprite).Select(c => c.Sprite).ToHashSet();
        Assert.All(sprites, s => Assert.Contains(s, drawn));
        // The models the pictures were made from are gone: only the detail stage's model is drawn in the 3D view.
        var previews = new List<LoadoutPreview>();
        // Inactive previews are included, because the model of a hidden preview would otherwise be
        // counted as left behind.
        shop.GameObject.GetComponentsInChildren(previews, includeInactive: true);
        // Each renderer is traced to its topmost object. Such an object counts as a leftover when
        // it bears the name of a row's model and is not the model of a preview.
        var left = menu.Game.All<MeshRenderer>().Select(r => Root(r.GameObject)).Distinct()
            .Where(m => rows.Any(r => r.stage!.FixedName == m.Name) && !previews.Any(p => p.Model == m)).Select(m => m.Name).ToArray();
        Assert.Empty(left);
        Assert.Empty(menu.Game.Logs.Errors);
    }

    [Fact]
    public void The_menu_built_anew_after_a_round_shows_the_same_pictures_without_drawing_them_again()
    {
        using var menu = new MenuWorld();
        const int worlds = 2;
        var section = ShopCatalog.Sections[worlds];
        ShopRowPicture? firstRow = null;
        // Opens the section, waits for its pictures and returns their pixel arrays. It runs once
        // before and once after the reload.
        byte[][] Pictures()
        {
            var shop = ShopClicks.Open(menu, worlds);
            var rows = Enumerable.Range(0, section.Items.Count).Select(i => menu.Find<ShopRowPicture>(section.ItemName(i), shop.GameObject)).ToArray();
            for (var frame = 0; frame < 600 && !rows.All(r => r.Drawn); frame++)
            {
                menu.RunFrames(1);
            }
            Assert.True(rows.All(r => r.Drawn));
            // On the second call this proves that the menu was really rebuilt. On the first call
            // firstRow is null and the check passes.
            Assert.NotSame(firstRow, rows[0]);
            firstRow = rows[0];
            return rows.Select(r => r.icon!.Sprite!.Layers[0].Pixels).ToArray();
        }

        var first = Pictures();
        menu.ReloadMenu();
        var again = Pictures();

        // The very same pixels: the painter keeps one texture per picture, so nothing piles up round after round.
        Assert.Equal(first.Length, again.Length);
        // The arrays must be the same objects, since equal contents could also come from drawing
        // the pictures again.
        Assert.All(first.Zip(again), pair => Assert.Same(pair.First, pair.Second));
    }

    /// <summary>
    /// Climbs the parents to the topmost object. An object without a parent is returned itself.
    /// </summary>
    private static GameObject Root(GameObject part)
    {
        var t = part.Transform;
        while (t.Parent is not null)
        {
            t = t.Parent;
        }
        return t.GameObject;
    }
}
