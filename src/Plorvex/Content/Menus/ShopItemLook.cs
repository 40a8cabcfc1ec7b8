using System.Globalization;
using System.Numerics;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.UI;
using Plorvex.PlayerData;
using static Plorvex.Content.Menus.MenuStyle;

namespace Plorvex.Content.Menus;

/// <summary>
/// The picture of a shop item on its detail panel: every item turns as its own model behind a see-through stage (as
/// on the loadout screen): characters and guns as their templates, the rest as the models the shop makes for them.
/// </summary>
public static class ShopItemLook
{
    private static readonly Color Clear = new(1f, 1f, 1f, 0f);

    public static void AddTo(Image panel, ShopSection section, int index, Color color)
    {
        ArgumentNullException.ThrowIfNull(panel);
        ArgumentNullException.ThrowIfNull(section);
        var item = section.Items[index];
        var isGun = section.Kind == ItemKind.Gun;
        // The model stands in the 3D view: the panel leaves a window for it and frames it; the words beside it have
        // their own backing.
        panel.Color = Clear;
        var stage = UiFactory.Image(panel.Transform, "Stage", panel.World.Ui.Sprites.Get(SpriteLibrary.Frame), color);
        stage.RaycastTarget = false;
        Rect(stage).Place(new Vector2(0f, 0.5f), new Vector2(240f, 300f), new Vector2(6f, 0f), new Vector2(0f, 0.5f));
        stage.GameObject.AddComponent<LoadoutPreview>(p =>
        {
            if (ShopModels.HasModels(section))
            {
                ShopModels.Stage(p, section, index);
                return;
            }
            p.FixedName = item.Title;
            p.isGun = isGun;
            p.Fill = isGun ? 0.55f : 0.86f;
            p.FixedTint = isGun ? new Color(0.6f, 0.62f, 0.7f) : color;
        });
        if (section.Kind == ItemKind.Multiplier)
        {
            // The coin factor, where the swinging stacks cannot hide it.
            var sticker = UiFactory.Panel(stage.Transform, "Factor", Lemon);
            sticker.RaycastTarget = false;
            Rect(sticker).Place(new Vector2(1f, 0f), new Vector2(92f, 64f), new Vector2(-10f, 10f), new Vector2(1f, 0f));
            Text(sticker.Transform, "Text", "x" + item.Additive.ToString(CultureInfo.InvariantCulture), 44f, Berry, new Vector2(0.5f, 0.5f), new Vector2(92f, 64f));
        }
    }
}
