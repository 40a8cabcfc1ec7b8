using Plorvex.Platform.Objects;
using Plorvex.Platform.UI;

namespace Plorvex.Menus;

/// <summary>Swaps a preview image's sprite for the one named after the chosen colour.</summary>
public sealed class UIImageChanger : Component
{
    [SceneValue] public List<Sprite> uiImages = new();
    [SceneValue] public Image? ImageToSwitch;

    /// <summary>Every sprite of that name is assigned in turn, so the last one wins; no match leaves the image as it is.</summary>
    public void SetImage(string setColor)
    {
        if (ImageToSwitch is null)
        {
            return;
        }
        foreach (var sprite in uiImages)
        {
            if (string.Equals(sprite.Name, setColor, StringComparison.Ordinal))
            {
                ImageToSwitch.Sprite = sprite;
            }
        }
    }
}
