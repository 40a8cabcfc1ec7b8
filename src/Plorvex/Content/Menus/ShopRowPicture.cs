using System.Numerics;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.UI;

namespace Plorvex.Content.Menus;

/// <summary>
/// The small picture at the start of a shop list row: the item's own model, as its detail panel shows it, drawn
/// once into a still picture the first time the section shows. One row draws per frame, so opening a section costs
/// a few frames' work in all, and nothing afterwards.
/// </summary>
public sealed class ShopRowPicture : Component
{
    /// <summary>Pixels a side: sharp on the largest rows at the largest UI size.</summary>
    public const int Side = 128;

    /// <summary>The row's icon, which takes the picture.</summary>
    public Image? icon;
    /// <summary>The item's detail stage, whose model settings the picture follows.</summary>
    public LoadoutPreview? stage;
    /// <summary>Which row of the list this is: row N draws at the section's Nth frame on show.</summary>
    public int order;

    // Each item's picture, kept for the run: the menu is built anew after every round, and the same pixels are the
    // same texture to the painter, so coming back draws nothing again and uploads nothing again.
    private static readonly Dictionary<string, byte[]> Made = new(StringComparer.Ordinal);

    private int _waited;

    static ShopRowPicture() => WorldStatics.Register(static () => Made.Clear());

    /// <summary>Whether the picture is drawn (for tests).</summary>
    public bool Drawn { get; private set; }

    protected override void LateUpdate()
    {
        if (Drawn || icon is null || stage is null || _waited++ < order)
        {
            return;
        }
        Drawn = true;
        var key = $"{stage.FixedFolder}|{stage.FixedName}|{stage.isGun}|{stage.FixedTint}";
        if (!Made.TryGetValue(key, out var pixels))
        {
            var model = stage.FixedFolder is not null && stage.FixedName is not null
                ? PreviewModels.Create(World, stage.FixedFolder + stage.FixedName)
                : PreviewModels.Create(World, stage.isGun, stage.FixedName ?? "");
            PreviewModels.Tint(model, stage.FixedTint);
            pixels = ModelPicture.Draw(model.Transform, Side, Turn(stage));
            // Gone before anything draws it in the 3D view.
            model.SetActive(false);
            World.Destroy(model);
            Made[key] = pixels;
        }
        icon.Sprite = new Sprite("Row " + stage.FixedName, [new SpriteLayer(SpriteShape.Picture, Color.White, SpriteLayer.Full) { Pixels = pixels, PixelWidth = Side }], 1f);
        icon.Color = Color.White;
    }

    /// <summary>The stage's view held still: a gun from its side, a swinging thing face on, the rest a little turned.</summary>
    private static Quaternion Turn(LoadoutPreview stage)
    {
        var yaw = stage.isGun ? 90f : stage.Sway > 0f ? 0f : 30f;
        return Quaternion.CreateFromAxisAngle(Vector3.UnitX, stage.Lean)
            * Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, stage.Tilt.X, stage.Tilt.Z);
    }
}
