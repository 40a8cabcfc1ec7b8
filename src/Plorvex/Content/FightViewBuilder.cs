/*
 * Builds the image nodes of the fight read-outs in one pass and hands them to a FightView
 * component through its fields. The four edge glows, the crosshair and the enemy markers are
 * children of one stretched node, while the hit marker hangs under the crosshair. Images are
 * looked up by the names that FightSprites.AddTo registers, so the world's sprite library needs
 * those sprites first. Everything except the crosshair starts disabled.
 */
using System.Numerics;
using Plorvex.Arena;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.UI;

namespace Plorvex.Content;

/// <summary>Builds the round's <see cref="FightView"/> onto a HUD canvas, under the HUD's own panels.</summary>
public static class FightViewBuilder
{
    /// <summary>
    /// Number of enemy marker images created up front; it is independent of
    /// FightSprites.MarkerDirections, which counts the sprites a marker can show.
    /// </summary>
    public const int MarkerCount = 12;

    /// <summary>
    /// Each call adds another view, since nothing here looks for an existing one.
    /// </summary>
    public static FightView AddTo(Transform canvas)
    {
        var world = canvas.GameObject.World;
        var sprites = world.Ui.Sprites;
        var node = UiFactory.Node(canvas, "Fight View").Stretch();
        // First among the HUD's children: the bars, counters and controls draw over it.
        node.Transform.SetSiblingIndex(0);
        var view = node.GameObject.AddComponent<FightView>();
        // This order is shared with the switch below and the slots of view.glows, so change all of
        // them together.
        string[] glowSprites = [FightSprites.GlowLeft, FightSprites.GlowRight, FightSprites.GlowTop, FightSprites.GlowBottom];
        for (var i = 0; i < glowSprites.Length; i++)
        {
            var glow = UiFactory.Image(node.Transform, "Hit Glow " + i, sprites.Get(glowSprites[i]), Color.White);
            glow.RaycastTarget = false;
            glow.PreserveAspect = false;
            var rect = glow.GetComponent<RectTransform>()!;
            // Vertical positions run downwards: the top glow sits at y 0 and the bottom one at y
            // 1.
            _ = i switch
            {
                0 => rect.Place(new Vector2(0f, 0.5f), new Vector2(220f, 2000f), Vector2.Zero, new Vector2(0f, 0.5f)),
                1 => rect.Place(new Vector2(1f, 0.5f), new Vector2(220f, 2000f), Vector2.Zero, new Vector2(1f, 0.5f)),
                2 => rect.Place(new Vector2(0.5f, 0f), new Vector2(4000f, 160f), Vector2.Zero, new Vector2(0.5f, 0f)),
                _ => rect.Place(new Vector2(0.5f, 1f), new Vector2(4000f, 160f), Vector2.Zero, new Vector2(0.5f, 1f)),
            };
            glow.Enabled = false;
            view.glows[i] = glow;
        }
        var crosshair = UiFactory.Image(node.Transform, "Crosshair", sprites.Get(FightSprites.Crosshair), Color.White);
        crosshair.RaycastTarget = false;
        // Messages and panels over the fight keep off where the shot goes.
        crosshair.KeepClear = true;
        crosshair.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(60f, 60f), Vector2.Zero, new Vector2(0.5f, 0.5f));
        view.crosshair = crosshair;
        // As the crosshair's child it stays centred on it. At 96 units its strokes begin about 28
        // from the middle, outside the 60-unit crosshair's ring, which ends at 24.
        var hit = UiFactory.Image(crosshair.Transform, "Hit Marker", sprites.Get(FightSprites.HitMarker), Color.White);
        hit.RaycastTarget = false;
        hit.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(96f, 96f), Vector2.Zero, new Vector2(0.5f, 0.5f));
        hit.Enabled = false;
        view.hitMarker = hit;
        view.markerSprites = new string[FightSprites.MarkerDirections];
        for (var i = 0; i < FightSprites.MarkerDirections; i++)
        {
            // Index 0 is up and index 4, a quarter turn clockwise, is right.
            view.markerSprites[i] = FightSprites.Marker(i);
        }
        for (var i = 0; i < MarkerCount; i++)
        {
            var marker = UiFactory.Image(node.Transform, "Enemy Marker " + i, sprites.Get(FightSprites.Marker(0)), Color.White);
            marker.RaycastTarget = false;
            marker.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(FightView.FarMarker, FightView.FarMarker), Vector2.Zero, new Vector2(0.5f, 0.5f));
            marker.Enabled = false;
            view.markers.Add(marker);
        }
        return view;
    }
}
