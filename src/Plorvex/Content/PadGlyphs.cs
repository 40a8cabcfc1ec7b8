using System.Numerics;
using Plorvex.Controls;
using Plorvex.Platform.Input;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.UI;

namespace Plorvex.Content;

/// <summary>
/// The gamepad buttons' pictures that prompts draw in their text: the face buttons as coloured discs with their
/// letters, the shoulders and triggers by shape and letters, start and back as pills, the d-pad as a cross with the
/// pressed arm lit, the stick presses as sticks. Letters are strokes, so every picture is the game's own shapes.
/// </summary>
public static class PadGlyphs
{
    private static readonly Color Rim = new(0.2f, 0.11f, 0.18f);
    private static readonly Color Body = new(0.36f, 0.3f, 0.38f);
    private static readonly Color Lit = new(1f, 0.84f, 0.28f);

    /// <summary>The sprite's name for <paramref name="button"/>, for screens that show it as an image.</summary>
    public static string Name(GamepadButton button) => "pad-" + button.ToString().ToLowerInvariant();

    public static void AddTo(SpriteLibrary sprites)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        foreach (var button in Enum.GetValues<GamepadButton>())
        {
            sprites.AddInline(ControlNames.Glyph(button), new Sprite(Name(button), Layers(button), 1f));
        }
    }

    private static List<SpriteLayer> Layers(GamepadButton button) => button switch
    {
        GamepadButton.South => Face(new Color(0.2f, 0.72f, 0.3f), Color.White, A),
        GamepadButton.East => Face(new Color(0.9f, 0.22f, 0.25f), Color.White, B),
        GamepadButton.West => Face(new Color(0.22f, 0.48f, 0.95f), Color.White, X),
        GamepadButton.North => Face(new Color(1f, 0.8f, 0.12f), Rim, Y),
        GamepadButton.DpadUp => Dpad(0),
        GamepadButton.DpadRight => Dpad(1),
        GamepadButton.DpadDown => Dpad(2),
        GamepadButton.DpadLeft => Dpad(3),
        GamepadButton.LeftShoulder => Shoulder(L, B, slopeLeft: true),
        GamepadButton.RightShoulder => Shoulder(R, B, slopeLeft: false),
        GamepadButton.LeftTrigger => Trigger(L),
        GamepadButton.RightTrigger => Trigger(R),
        GamepadButton.Start => Pill([new(0.36f, 0.22f), new(0.72f, 0.5f), new(0.36f, 0.78f)]),
        GamepadButton.Select => Pill([new(0.64f, 0.22f), new(0.28f, 0.5f), new(0.64f, 0.78f)]),
        GamepadButton.LeftStick => Stick(L),
        _ => Stick(R),
    };

    // Letters as strokes in a unit box, each stroke a polyline.
    private static readonly Vector2[][] A = [[new(0.08f, 1f), new(0.5f, 0f), new(0.92f, 1f)], [new(0.26f, 0.64f), new(0.74f, 0.64f)]];
    private static readonly Vector2[][] B =
    [
        [new(0.18f, 0f), new(0.18f, 1f), new(0.6f, 1f), new(0.82f, 0.92f), new(0.88f, 0.75f), new(0.82f, 0.58f), new(0.6f, 0.5f), new(0.18f, 0.5f)],
        [new(0.18f, 0f), new(0.56f, 0f), new(0.76f, 0.08f), new(0.8f, 0.25f), new(0.76f, 0.42f), new(0.56f, 0.5f)],
    ];
    private static readonly Vector2[][] X = [[new(0.1f, 0f), new(0.9f, 1f)], [new(0.9f, 0f), new(0.1f, 1f)]];
    private static readonly Vector2[][] Y = [[new(0.06f, 0f), new(0.5f, 0.5f), new(0.94f, 0f)], [new(0.5f, 0.5f), new(0.5f, 1f)]];
    private static readonly Vector2[][] L = [[new(0.2f, 0f), new(0.2f, 1f), new(0.88f, 1f)]];
    private static readonly Vector2[][] R =
    [
        [new(0.18f, 1f), new(0.18f, 0f), new(0.58f, 0f), new(0.8f, 0.09f), new(0.86f, 0.26f), new(0.8f, 0.42f), new(0.58f, 0.52f), new(0.18f, 0.52f)],
        [new(0.5f, 0.52f), new(0.86f, 1f)],
    ];
    private static readonly Vector2[][] T = [[new(0.04f, 0f), new(0.96f, 0f)], [new(0.5f, 0f), new(0.5f, 1f)]];

    private static void Letter(List<SpriteLayer> layers, Vector2[][] strokes, Color color, UiRect area, float thickness)
    {
        foreach (var stroke in strokes)
        {
            layers.Add(new SpriteLayer(SpriteShape.Polyline, color, area) { Points = stroke, Thickness = thickness });
        }
    }

    private static List<SpriteLayer> Face(Color color, Color ink, Vector2[][] letter)
    {
        var layers = new List<SpriteLayer>
        {
            new(SpriteShape.Circle, Rim, SpriteLayer.Full),
            new(SpriteShape.Circle, color, new UiRect(0.08f, 0.08f, 0.84f, 0.84f)),
        };
        Letter(layers, letter, ink, new UiRect(0.29f, 0.25f, 0.42f, 0.5f), 0.3f);
        return layers;
    }

    /// <summary>A cross with arm <paramref name="arm"/> (0 up, then clockwise) lit and an arrow on it.</summary>
    private static List<SpriteLayer> Dpad(int arm)
    {
        var layers = new List<SpriteLayer>
        {
            new(SpriteShape.RoundedRect, Rim, new UiRect(0.3f, 0f, 0.4f, 1f)) { Radius = 4f },
            new(SpriteShape.RoundedRect, Rim, new UiRect(0f, 0.3f, 1f, 0.4f)) { Radius = 4f },
            new(SpriteShape.Rect, Body, new UiRect(0.36f, 0.06f, 0.28f, 0.88f)),
            new(SpriteShape.Rect, Body, new UiRect(0.06f, 0.36f, 0.88f, 0.28f)),
        };
        // The whole pressed arm is lit, out to its rim, so the direction reads at a glance.
        UiRect[] arms = [new(0.3f, 0f, 0.4f, 0.44f), new(0.56f, 0.3f, 0.44f, 0.4f), new(0.3f, 0.56f, 0.4f, 0.44f), new(0f, 0.3f, 0.44f, 0.4f)];
        layers.Add(new SpriteLayer(SpriteShape.RoundedRect, Lit, arms[arm]) { Radius = 4f });
        Vector2[] up = [new(0.5f, 0.07f), new(0.66f, 0.33f), new(0.34f, 0.33f)];
        // The arrow points outwards along the lit arm.
        var (sin, cos) = MathF.SinCos(arm * MathF.PI / 2f);
        var turned = new Vector2[up.Length];
        for (var i = 0; i < up.Length; i++)
        {
            var p = up[i] - new Vector2(0.5f);
            turned[i] = new Vector2(p.X * cos - p.Y * sin, p.X * sin + p.Y * cos) + new Vector2(0.5f);
        }
        layers.Add(new SpriteLayer(SpriteShape.Polygon, Rim, SpriteLayer.Full) { Points = turned });
        return layers;
    }

    /// <summary>A bumper: a wide flat button, its top sloping towards its side of the pad.</summary>
    private static List<SpriteLayer> Shoulder(Vector2[][] side, Vector2[][] kind, bool slopeLeft)
    {
        Vector2[] outline = slopeLeft
            ? [new(0f, 0.36f), new(0.3f, 0.16f), new(1f, 0.16f), new(1f, 0.84f), new(0f, 0.84f)]
            : [new(0f, 0.16f), new(0.7f, 0.16f), new(1f, 0.36f), new(1f, 0.84f), new(0f, 0.84f)];
        var layers = new List<SpriteLayer>
        {
            new(SpriteShape.Polygon, Rim, SpriteLayer.Full) { Points = outline },
            new(SpriteShape.Polygon, Body, new UiRect(0.07f, 0.08f, 0.86f, 0.84f)) { Points = outline },
        };
        Letter(layers, side, Color.White, new UiRect(0.12f, 0.34f, 0.34f, 0.4f), 0.26f);
        Letter(layers, kind, Color.White, new UiRect(0.54f, 0.34f, 0.34f, 0.4f), 0.26f);
        return layers;
    }

    /// <summary>A trigger: a tall rounded button with its side's letter over a T.</summary>
    private static List<SpriteLayer> Trigger(Vector2[][] side)
    {
        var layers = new List<SpriteLayer>
        {
            new(SpriteShape.RoundedRect, Rim, new UiRect(0.06f, 0f, 0.88f, 1f)) { Radius = 11f },
            new(SpriteShape.RoundedRect, Body, new UiRect(0.12f, 0.05f, 0.76f, 0.9f)) { Radius = 9f },
        };
        Letter(layers, side, Color.White, new UiRect(0.15f, 0.3f, 0.32f, 0.4f), 0.26f);
        Letter(layers, T, Color.White, new UiRect(0.53f, 0.3f, 0.32f, 0.4f), 0.26f);
        return layers;
    }

    private static List<SpriteLayer> Pill(Vector2[] arrow) =>
    [
        new(SpriteShape.RoundedRect, Rim, new UiRect(0f, 0.2f, 1f, 0.6f)) { Radius = 1000f },
        new(SpriteShape.RoundedRect, Body, new UiRect(0.05f, 0.25f, 0.9f, 0.5f)) { Radius = 1000f },
        new(SpriteShape.Polygon, Color.White, new UiRect(0.2f, 0.25f, 0.6f, 0.5f)) { Points = arrow },
    ];

    private static List<SpriteLayer> Stick(Vector2[][] side)
    {
        var layers = new List<SpriteLayer>
        {
            new(SpriteShape.Circle, Rim, SpriteLayer.Full),
            new(SpriteShape.Circle, Body, new UiRect(0.08f, 0.08f, 0.84f, 0.84f)),
            new(SpriteShape.Ring, new Color(0.55f, 0.5f, 0.58f), new UiRect(0.18f, 0.18f, 0.64f, 0.64f)) { Thickness = 0.16f },
        };
        Letter(layers, side, Color.White, new UiRect(0.34f, 0.3f, 0.32f, 0.4f), 0.28f);
        return layers;
    }
}
