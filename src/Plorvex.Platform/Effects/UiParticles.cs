using Plorvex.Platform.Rendering;
using Plorvex.Platform.UI;

namespace Plorvex.Platform.Effects;

/// <summary>
/// Paints the <see cref="ParticleSystem"/> on its own object over the UI, around the centre of the object's
/// rectangle (the system should use <see cref="ParticleSpace.Ui"/>). It draws where the object sits in the UI, so
/// place it last under its canvas, or on a canvas sorted above, to show the particles on top.
/// </summary>
public sealed class UiParticles : UiElement
{
    public UiParticles() => RaycastTarget = false;

    /// <summary>The shape each particle is painted with; a circle if not set.</summary>
    public Sprite? Sprite { get; set; }

    internal override void Emit(UiDrawList list, UiRect rect, float scale)
    {
        if (GameObject.GetComponent<ParticleSystem>() is not { } system)
        {
            return;
        }
        var sprite = Sprite ??= World.Ui.Sprites.Get(SpriteLibrary.Circle);
        var centre = rect.Center;
        for (var i = 0; i < system.ParticleCount; i++)
        {
            var p = system.GetParticle(i);
            var size = p.CurrentSize * scale;
            if (size <= 0f)
            {
                continue;
            }
            var x = centre.X + p.Position.X * scale;
            var y = centre.Y + p.Position.Y * scale;
            list.AddSprite(new UiRect(x - size * 0.5f, y - size * 0.5f, size, size), sprite, p.Color, scale);
        }
    }
}
