using System.Numerics;
using Plorvex.PlayerData;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;

namespace Plorvex.Content.Menus;

/// <summary>
/// The main screen's hero: the character of the last loadout (or the free one) on its candy plinth, turning
/// slowly. It shows only while the main screen does, so the other screens and the loadout previews stand clear.
/// </summary>
public sealed class MenuBackdrop : Component
{
    public GameObject? mainScreen;
    public Transform? stand;
    /// <summary>The plinth and the drifting props, hidden with the hero.</summary>
    public GameObject? scenery;
    public float DegreesPerSecond = 24f;

    private GameObject? _hero;

    protected override void Start()
    {
        var hub = Settings.Find(World);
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
        var shown = scenery ?? stand?.GameObject;
        if (shown is not null && shown.ActiveSelf != show)
        {
            shown.SetActive(show);
        }
        stand?.Rotate(new Vector3(0f, DegreesPerSecond * World.Clock.UnscaledDeltaTime, 0f));
    }
}
