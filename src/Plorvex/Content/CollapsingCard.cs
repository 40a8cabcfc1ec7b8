using System.Numerics;
using Plorvex.Platform.Objects;
using Plorvex.Platform.UI;

namespace Plorvex.Content;

/// <summary>
/// Keeps a card as tall as what it shows: while <see cref="row"/> is hidden the card is <see cref="rowHeight"/>
/// shorter, so what sits below the row moves up and no empty gap is left.
/// </summary>
public sealed class CollapsingCard : Component
{
    [SceneValue] public GameObject? row;
    [SceneValue] public float openHeight;
    [SceneValue] public float rowHeight;

    protected override void LateUpdate()
    {
        if (GetComponent<RectTransform>() is not { } card)
        {
            return;
        }
        var height = row is { ActiveSelf: true } ? openHeight : openHeight - rowHeight;
        if (card.SizeDelta.Y != height)
        {
            card.SizeDelta = new Vector2(card.SizeDelta.X, height);
        }
    }
}
