using System.Runtime.InteropServices;
using Plorvex.Platform.UI;

namespace Plorvex.Platform.Rendering;

/// <summary>The UI's drawing for one frame, painted over the 3D view in order. Filled by the UI toolkit; reused every frame.</summary>
public sealed class UiDrawList
{
    private readonly List<UiDrawCommand> _commands = new(256);

    public int Count => _commands.Count;

    /// <summary>Where the painter finds the sprites that characters of text stand for (<see cref="InlineSprite"/>).</summary>
    public SpriteLibrary? Sprites { get; set; }

    /// <summary>The commands in painting order; valid until the list is next cleared.</summary>
    public ReadOnlySpan<UiDrawCommand> Commands => CollectionsMarshal.AsSpan(_commands);

    public void Clear() => _commands.Clear();

    /// <summary>Drops the commands after the first <paramref name="count"/> (a part of the picture about to be drawn again).</summary>
    internal void Truncate(int count) => _commands.RemoveRange(count, _commands.Count - count);

    public void Add(in UiDrawCommand command) => _commands.Add(command);

    public void AddSprite(UiRect rect, Sprite? sprite, Color color, float scale) =>
        _commands.Add(new UiDrawCommand(UiDrawKind.Sprite, rect, color, scale, Sprite: sprite));

    public void AddText(UiRect rect, string text, float fontSize, Color color, TextAlignment alignment, bool wrap) =>
        _commands.Add(new UiDrawCommand(UiDrawKind.Text, rect, color, 1f, Text: text, FontSize: fontSize, Alignment: alignment, Wrap: wrap));

    public void AddOutline(UiRect rect, Color color, float thickness, float radius) =>
        _commands.Add(new UiDrawCommand(UiDrawKind.Outline, rect, color, 1f, Thickness: thickness, Radius: radius));

    public void AddLine(System.Numerics.Vector2 from, System.Numerics.Vector2 to, Color color, float thickness) =>
        _commands.Add(new UiDrawCommand(UiDrawKind.Line, new UiRect(from.X, from.Y, to.X - from.X, to.Y - from.Y), color, 1f, Thickness: thickness));

    public void BeginClip(UiRect rect) => _commands.Add(new UiDrawCommand(UiDrawKind.ClipBegin, rect, Color.White, 1f));

    public void EndClip() => _commands.Add(new UiDrawCommand(UiDrawKind.ClipEnd, default, Color.White, 1f));
}
