namespace Plorvex.Platform.UI;

/// <summary>
/// Characters of Unicode's private use area stand for sprites inside text (a gamepad button's picture in a prompt):
/// laid out as one wide glyph and painted from the sprite the <see cref="SpriteLibrary"/> holds for the character.
/// </summary>
public static class InlineSprite
{
    public const char First = '\uE000';
    public const char Last = '\uF8FF';

    /// <summary>The glyph's advance, in font sizes: the picture and a little room either side.</summary>
    public const float Advance = 1.4f;

    /// <summary>The picture's height (and widest width), in font sizes.</summary>
    public const float Side = 1.2f;

    /// <summary>Radii and outline widths of an inline sprite are in these parts of its side.</summary>
    public const float DesignSide = 32f;

    public static bool Is(char c) => c is >= First and <= Last;
}
