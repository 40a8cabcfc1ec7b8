using System.Numerics;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.UI;
using static Plorvex.Content.Menus.MenuStyle;

namespace Plorvex.Content.Menus;

/// <summary>
/// The picture of a shop item on its detail panel: characters and guns turn as their own models behind a see-through
/// stage (as on the loadout screen), the other items show as many of their icons as they give.
/// </summary>
public static class ShopItemLook
{
    private static readonly Color Clear = new(1f, 1f, 1f, 0f);

    public static void AddTo(Image panel, ShopSection section, int index, Color color)
    {
        ArgumentNullException.ThrowIfNull(panel);
        ArgumentNullException.ThrowIfNull(section);
        var item = section.Items[index];
        var isCharacter = section.Prefix == LoadoutCatalog.CharacterPrefix;
        var isGun = section.Prefix == LoadoutCatalog.GunPrefix;
        if (isCharacter || isGun)
        {
            // The model stands in the 3D view: the panel leaves a window for it and frames it.
            panel.Color = Clear;
            // One backing behind every panel of the section (the panel's own first child must stay its price).
            var area = panel.Transform.Parent!;
            if (area.Find("Backing") is null)
            {
                var back = UiFactory.Panel(area, "Backing", Cream);
                back.RaycastTarget = false;
                Rect(back).Stretch(left: 252f, bottom: 60f);
                back.Transform.SetSiblingIndex(0);
            }
            var stage = UiFactory.Image(panel.Transform, "Stage", panel.World.Ui.Sprites.Get(SpriteLibrary.Frame), color);
            stage.RaycastTarget = false;
            Rect(stage).Place(new Vector2(0f, 0.5f), new Vector2(240f, 300f), new Vector2(6f, 0f), new Vector2(0f, 0.5f));
            stage.GameObject.AddComponent<LoadoutPreview>(p =>
            {
                p.FixedName = item.Title;
                p.isGun = isGun;
                p.Fill = isGun ? 0.55f : 0.86f;
                p.FixedTint = isGun ? new Color(0.6f, 0.62f, 0.7f) : color;
            });
            return;
        }
        var badge = UiFactory.Panel(panel.Transform, "Badge", color);
        Rect(badge).Place(new Vector2(0f, 0.5f), new Vector2(210f, 210f), new Vector2(30f, -10f), new Vector2(0f, 0.5f));
        // As many icons as the item gives (hearts, hits a shield takes, the coin factor); a world shows its planet.
        var count = Math.Clamp(item.Additive, 1, 3);
        var side = count == 1 ? 140f : count == 2 ? 96f : 80f;
        for (var i = 0; i < count; i++)
        {
            var x = (i - (count - 1) * 0.5f) * (side * 0.62f);
            var y = count == 3 ? (i == 1 ? -22f : 22f) : 0f;
            Icon(badge.Transform, "Icon " + i, section.Icon, new Vector2(0.5f, 0.5f), side, new Vector2(x, y));
        }
    }
}
