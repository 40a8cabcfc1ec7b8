/*
 * Holds the colour and light settings of the four worlds as fixed records. TerrainBuilder takes
 * the ground colours and gloss from them, WorldMood applies the fog and light, and SkyMaterial
 * turns the two sky colours into a material.
 */
using Plorvex.Platform.Rendering;

namespace Plorvex.Content.Arena;

/// <summary>A world's colour mood: its sky, fog, light and ground.</summary>
public sealed record WorldLook(string Name, Color SkyHorizon, Color SkyTop, Color Fog, float FogStart, float FogEnd,
    Color Ambient, Color Sun, float SunIntensity, Color Ground, Color GroundRing, float GroundGloss)
{
    public static readonly WorldLook Gummy = new("Gummy",
        new Color(1f, 0.78f, 0.9f), new Color(0.36f, 0.76f, 1f), new Color(1f, 0.82f, 0.92f), 28f, 110f,
        new Color(0.5f, 0.46f, 0.56f), new Color(1f, 0.96f, 0.9f), 1f,
        new Color(0.5f, 0.88f, 0.45f), new Color(0.4f, 0.8f, 0.95f), 0.55f);

    /// <summary>
    /// The weakest sun and least glossy ground of the four, for a soft, matte world.
    /// </summary>
    public static readonly WorldLook Marshmallow = new("Marshmallow",
        new Color(1f, 0.95f, 0.9f), new Color(0.7f, 0.68f, 1f), new Color(0.98f, 0.93f, 0.96f), 24f, 95f,
        new Color(0.46f, 0.42f, 0.52f), new Color(1f, 0.94f, 0.92f), 0.75f,
        new Color(0.76f, 0.56f, 0.74f), new Color(0.55f, 0.62f, 0.95f), 0.15f);

    /// <summary>
    /// Fog begins and ends nearest here, while the sun is the strongest.
    /// </summary>
    public static readonly WorldLook Chocolate = new("Chocolate",
        new Color(1f, 0.68f, 0.42f), new Color(0.38f, 0.24f, 0.55f), new Color(0.88f, 0.6f, 0.45f), 22f, 90f,
        new Color(0.46f, 0.36f, 0.36f), new Color(1f, 0.86f, 0.66f), 1.05f,
        new Color(0.86f, 0.6f, 0.34f), new Color(0.98f, 0.85f, 0.55f), 0.5f);

    public static readonly WorldLook Rumble = new("Rumble",
        new Color(1f, 0.55f, 0.75f), new Color(0.22f, 0.24f, 0.8f), new Color(0.95f, 0.62f, 0.85f), 26f, 100f,
        new Color(0.5f, 0.44f, 0.6f), new Color(1f, 0.93f, 0.95f), 1f,
        new Color(0.98f, 0.4f, 0.65f), new Color(0.35f, 0.8f, 1f), 0.5f);

    /// <summary>
    /// The horizon is the main colour and the top the secondary one; swapping them would turn the
    /// sky upside down.
    /// </summary>
    public Material SkyMaterial() => new(SkyHorizon, ShaderKind.Sky, Name + " Sky") { SecondaryColor = SkyTop };
}
