/*
 * SetupCharacter tints the first material of goToColor if isColored is set, then loads a gun
 * template by name, instantiates it and hands the colour to its GunColorSetter.
 */
using Microsoft.Extensions.Logging;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;

namespace Plorvex.Arena;

/// <summary>On every character template: tints the character and puts the chosen, tinted gun in its hand.</summary>
public sealed class PlayerIntiator : Component
{
    public const string GunsFolder = "Guns/";

    [SceneValue] public GameObject? handBone;
    [SceneValue] public GameObject? goToColor;
    [SceneValue] public bool isColored;

    public void SetupCharacter(Color setColor, string gunName, Color gunColor)
    {
        if (isColored && RendererMaterials.FirstOwnMaterial(goToColor) is { } material)
        {
            material.Color = setColor;
        }
        var path = GunsFolder + gunName;
        if (World.Resources.Load(path) is not { } template)
        {
            // The body tint is already applied by now; only the gun is missing.
            World.Log.LogError("No gun template at {Path}; the character is unarmed", path);
            return;
        }
        // Without a hand bone the gun hangs from this component's own transform.
        var gun = World.Instantiate(template, handBone?.Transform ?? Transform);
        gun.GetComponent<GunColorSetter>()?.ColorChanger(gunColor);
    }
}
