/*
 * Opens the regular loadout and compares the meshes of its two preview models with the shadow
 * casters of the last rendered frame. It does so for the first items and again after stepping both
 * carousels, since a step puts new models on show.
 */
using Plorvex.Content.Menus;
using Plorvex.Platform.Rendering;

namespace Plorvex.Tests.Menus;

[Collection("World")]
public sealed class LoadoutPreviewShadowTests
{
    [Fact]
    public void The_turning_previews_cast_no_shadow_on_the_menu_floor()
    {
        using var menu = new MenuWorld();
        var main = menu.Menu;
        main.CloseLoginReward();
        main.SelectionScreen();
        menu.RunFrames(3);
        var previews = new List<LoadoutPreview>();
        main.RegularSelectionMenu!.GetComponentsInChildren(previews);
        Assert.Equal(2, previews.Count);

        // The first items and, after a step, the next ones.
        for (var step = 0; step < 2; step++)
        {
            var renderers = new List<MeshRenderer>();
            foreach (var preview in previews)
            {
                Assert.NotNull(preview.Model);
                preview.Model!.GetComponentsInChildren(renderers);
            }
            Assert.NotEmpty(renderers);
            var casters = menu.World.Rendering.LastFrame.ShadowCasters;
            foreach (var renderer in renderers)
            {
                var world = renderer.Transform.LocalToWorldMatrix;
                // A caster counts as the preview's only if both mesh and world matrix match, so
                // the same mesh drawn elsewhere may still cast a shadow.
                Assert.DoesNotContain(casters, c => ReferenceEquals(c.Mesh, renderer.Mesh) && c.World == world);
            }
            menu.Click("Next Character");
            menu.Click("Next Gun");
            menu.RunFrames(3);
        }
    }
}
