/*
 * Checks the model that a shop section shows for its chosen item, by driving a whole menu world
 * and reading the last frame it rendered. The tests open a section with ShopClicks, click items,
 * run a few frames, and fetch the item's LoadoutPreview through PreviewOf. Two helpers judge the
 * model: Drawn looks for its parts in the frame's draw list, and Look turns it into text so that
 * two models can be compared. Frames have to be run between a click and a check, because Drawn
 * only knows the last frame.
 */
using System.Globalization;
using System.Numerics;
using Plorvex.Content.Menus;
using Plorvex.Menus;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;
using Plorvex.Testing;

namespace Plorvex.Tests.Menus;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel with each other, so worlds opened by
/// this collection's tests do not overlap.
/// </summary>
[Collection("World")]
public sealed class ShopModelTests
{
    /// <summary>
    /// One case per position in the catalogue, so a section added there is tested without an edit
    /// here.
    /// </summary>
    public static TheoryData<int> Sections => [.. Enumerable.Range(0, ShopCatalog.Sections.Count)];

    [Theory]
    [MemberData(nameof(Sections))]
    public void Every_item_of_a_section_shows_a_model_of_its_own_and_only_the_chosen_one_is_drawn(int number)
    {
        using var menu = new MenuWorld();
        var section = ShopCatalog.Sections[number];
        var shop = ShopClicks.Open(menu, number);
        var models = new List<GameObject>();
        var looks = new List<string>();
        for (var i = 0; i < section.Items.Count; i++)
        {
            menu.Click(section.ItemName(i), shop.GameObject);
            menu.RunFrames(2);
            var model = PreviewOf(shop, i).Model;
            Assert.NotNull(model);
            Assert.True(Drawn(menu, model), $"{section.ItemName(i)}'s model is drawn");
            // The current model joins the list only after this check, so the list holds just the
            // earlier items' models. It is empty on the first pass, where the check passes.
            Assert.All(models, other => Assert.False(Drawn(menu, other)));
            models.Add(model);
            looks.Add(Look(model));
        }
        // Two items that look alike would collapse into one entry and make the distinct count
        // smaller.
        Assert.Equal(looks.Count, looks.Distinct().Count());

        // Back on the first item: the model it was given, not a new one.
        menu.Click(section.ItemName(0), shop.GameObject);
        menu.RunFrames(2);
        Assert.Same(models[0], PreviewOf(shop, 0).Model);
        Assert.True(Drawn(menu, models[0]));
    }

    [Fact]
    public void A_section_switch_hides_the_last_sections_model_and_shows_this_ones()
    {
        using var menu = new MenuWorld();
        // Positions in ShopCatalog.Sections; a reordered catalogue needs these two changed with
        // it.
        const int worlds = 2;
        const int shields = 4;
        var first = ShopClicks.Open(menu, worlds);
        var world = PreviewOf(first, 0).Model!;
        Assert.True(Drawn(menu, world));

        menu.Click("Back Button", first.GameObject);
        var page = menu.Menu.shopScreen!.GetComponentInChildren<ShopMainPage>()!;
        menu.Click(ShopCatalog.Sections[shields].Title + " Tile", page.GameObject);
        menu.RunFrames(3);
        var second = page.ShopScreens[shields].GetComponent<ShopManager>()!;
        var shield = PreviewOf(second, 0).Model!;

        Assert.False(Drawn(menu, world));
        Assert.True(Drawn(menu, shield));
        Assert.NotEqual(Look(world), Look(shield));
    }

    [Theory]
    [MemberData(nameof(Sections))]
    public void An_open_section_turns_its_model_without_allocating(int number)
    {
        using var menu = new MenuWorld();
        var shop = ShopClicks.Open(menu, number);
        var preview = PreviewOf(shop, 0);
        // Running frames first keeps the one-time work of opening the section out of the measured
        // run.
        menu.RunFrames(30);
        var model = preview.Model!;
        var turned = model.Transform.Rotation;

        var allocated = SteadyAllocation.Least(() => menu.RunFrames(60));

        Assert.Equal(0, allocated);
        Assert.Same(model, preview.Model);
        // Without this check a preview that had stopped turning would pass as free of allocations.
        Assert.NotEqual(turned, model.Transform.Rotation);
    }

    /// <summary>
    /// Inactive children are searched too, since the detail image of an item that is not chosen is
    /// switched off.
    /// </summary>
    private static LoadoutPreview PreviewOf(ShopManager shop, int item) =>
        shop.DetailImages[item].GetComponentInChildren<LoadoutPreview>(includeInactive: true)!;

    /// <summary>Whether the last frame drew every part of the model where it stands.</summary>
    private static bool Drawn(MenuWorld menu, GameObject model)
    {
        var renderers = new List<MeshRenderer>();
        model.GetComponentsInChildren(renderers, includeInactive: true);
        var items = menu.World.Rendering.LastFrame.Items;
        // All is true for an empty list, so the count check makes a model without renderers count
        // as not drawn.
        return renderers.Count > 0 && renderers.All(r =>
        {
            var world = r.Transform.LocalToWorldMatrix;
            var part = r.Mesh!.SubMeshes[0];
            // The mesh part is matched by reference and the matrix exactly, so a model moved since
            // the last frame counts as not drawn.
            return items.Any(item => ReferenceEquals(item.Mesh, part) && item.World == world);
        });
    }

    /// <summary>What the model looks like: each part's shape, colours and place on the model, in a fixed order.</summary>
    private static string Look(GameObject model)
    {
        var renderers = new List<MeshRenderer>();
        model.GetComponentsInChildren(renderers, includeInactive: true);
        // Parts are placed relative to the model itself, so neither its turn nor its place in the
        // world changes the text.
        Matrix4x4.Invert(model.Transform.LocalToWorldMatrix, out var toModel);
        var parts = renderers.Select(r =>
        {
            var at = Vector3.Transform(Vector3.Zero, r.Transform.LocalToWorldMatrix * toModel);
            var colours = string.Join(",", Enumerable.Range(0, r.MaterialCount).Select(i => r.MaterialFor(i)!.Color.ToString()));
            // Two decimals absorb small float differences: 0.499 and 0.501 both read 0.50. The
            // invariant culture keeps the decimal point the same on every machine.
            return string.Create(CultureInfo.InvariantCulture, $"{r.Mesh!.Name}|{colours}|{at.X:F2},{at.Y:F2},{at.Z:F2}");
        });
        return string.Join(";", parts.Order(StringComparer.Ordinal));
    }
}
