using System.Numerics;
using Plorvex.PlayerData;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;

namespace Plorvex.Content.Menus;

/// <summary>
/// The main screen's hero: the character of the last loadout (or the free one) on its candy plinth, turning
/// slowly. It shows only while the main screen does, so the loadout previews have the stage to themselves.
/// </summary>
public sealed class MenuBackdrop : Component
{
    public GameObject? mainScreen;
    public Transform? stand;
    public float DegreesPerSecond = 24f;

    private GameObject? _hero;

    protected override void Start()
    {
        var hub = Settings.Instance;
        var name = hub is { characterName.Length: > 0 } ? hub.characterName : LoadoutCatalog.Characters[0];
        _hero = PreviewModels.Create(World, false, name);
        _hero.Transform.SetParent(stand ?? Transform, worldPositionStays: false);
        _hero.Transform.LocalPosition = Vector3.Zero;
        if (hub is not null && hub.characterColor.A > 0f && hub.characterName.Length > 0)
        {
            PreviewModels.Tint(_hero, hub.characterColor);
        }
        else
        {
            PreviewModels.Tint(_hero, new Color(0.95f, 0.3f, 0.35f));
        }
    }

    protected override void LateUpdate()
    {
        var show = mainScreen is null || mainScreen.ActiveInHierarchy;
        if (stand is not null && stand.GameObject.ActiveSelf != show)
        {
            stand.GameObject.SetActive(show);
        }
        stand?.Rotate(new Vector3(0f, DegreesPerSecond * World.Clock.UnscaledDeltaTime, 0f));
    }
}
