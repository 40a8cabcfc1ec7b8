using Plorvex.Platform.Objects;
using Plorvex.Platform.UI;

namespace Plorvex.Content.Menus;

/// <summary>
/// Where the challenge card stands on the main page: under the big buttons where the window is tall enough for it
/// there (a 4:3 or 5:4 window), else under the offers, where a wide window has room beside the character.
/// </summary>
public sealed class ChallengeCardPlace : Component
{
    /// <summary>The page height, in canvas units, from which the card fits under the big buttons above the small ones.</summary>
    public const float TallPage = 880f;

    [SceneValue] public Transform? underButtons;
    [SceneValue] public Transform? underOffers;

    private Canvas? _canvas;

    /// <summary>Whether the card stands under the big buttons now.</summary>
    public bool UnderButtons => underButtons is not null && Transform.Parent == underButtons;

    protected override void OnEnable()
    {
        _canvas = GameObject.GetComponentInParent<Canvas>();
        Place();
    }

    protected override void LateUpdate() => Place();

    private void Place()
    {
        if (_canvas is null || underButtons is null || underOffers is null)
        {
            return;
        }
        var parent = _canvas.Size.Y >= TallPage ? underButtons : underOffers;
        if (Transform.Parent != parent)
        {
            Transform.SetParent(parent, worldPositionStays: false);
        }
    }
}
