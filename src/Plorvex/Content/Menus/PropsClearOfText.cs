using System.Numerics;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.UI;

namespace Plorvex.Content.Menus;

/// <summary>
/// Keeps the main menu's floating props off its text and buttons: each frame every prop's reach on the screen, over
/// the whole height it bobs through, is laid against the main screen's labels and controls, and a prop that would
/// cross one is not drawn. Judged over the whole bob, a prop is either shown or not for a given window, and never
/// blinks as it moves; with reduced motion the props stand at their middle, where the same judgement holds.
/// </summary>
public sealed class PropsClearOfText : Component
{
    /// <summary>How far the largest prop reaches from its middle, however it tumbles, in world units.</summary>
    public const float Reach = 0.75f;

    public GameObject? screen;
    public List<Drifter> props = new();

    private readonly List<UiElement> _elements = new(64);
    private readonly List<UiElement> _found = new(64);
    private bool _collected;

    /// <summary>How many props are drawn now (for tests).</summary>
    public int Shown { get; private set; }

    protected override void LateUpdate()
    {
        var camera = World.Rendering.ActiveCamera;
        if (screen is null || camera is null)
        {
            return;
        }
        if (!_collected)
        {
            _collected = true;
            screen.GetComponentsInChildren(_found, includeInactive: true);
            foreach (var element in _found)
            {
                if (element is Label or Selectable)
                {
                    _elements.Add(element);
                }
            }
            _found.Clear();
        }
        var size = World.ScreenSize;
        var shown = 0;
        foreach (var prop in props)
        {
            if (prop.GetComponent<MeshRenderer>() is not { } renderer)
            {
                continue;
            }
            var home = prop.Home;
            var clear = Clear(camera, size, home + new Vector3(0f, prop.Height, 0f))
                && Clear(camera, size, home - new Vector3(0f, prop.Height, 0f))
                && Clear(camera, size, home);
            renderer.Enabled = clear;
            shown += clear ? 1 : 0;
        }
        Shown = shown;
    }

    private bool Clear(Camera camera, Vector2 size, Vector3 centre)
    {
        var at = camera.WorldToScreenPoint(centre, size);
        if (at.Z <= 0f)
        {
            return true;
        }
        var edge = camera.WorldToScreenPoint(centre + camera.Transform.Up * Reach, size);
        var middle = new Vector2(at.X, at.Y);
        var radius = Vector2.Distance(middle, new Vector2(edge.X, edge.Y));
        foreach (var element in _elements)
        {
            if (!element.IsActiveAndEnabled || element is Label { Text.Length: 0 })
            {
                continue;
            }
            var rect = element.GetComponent<RectTransform>()!.ScreenRect;
            var nearest = Vector2.Clamp(middle, rect.Position, rect.Position + rect.Size);
            if (Vector2.Distance(nearest, middle) < radius)
            {
                return false;
            }
        }
        return true;
    }
}
