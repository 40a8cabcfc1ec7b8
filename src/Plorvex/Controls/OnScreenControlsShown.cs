using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;

namespace Plorvex.Controls;

/// <summary>
/// Shows the round's pointer controls (the turn arrows, FIRE and the II button) only to a player who plays with the
/// pointer: mouse aim off and the latest press a click or a touch. Under mouse aim the pointer is held and cannot
/// click them, and to a keyboard or pad player they only hide the edge markers and the enemies beside the character.
/// </summary>
public sealed class OnScreenControlsShown : Component
{
    /// <summary>What shows and hides together.</summary>
    public List<GameObject> parts = new();

    private bool? _shown;

    /// <summary>Whether the pointer controls are drawn now in <paramref name="world"/>.</summary>
    public static bool Wanted(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return !MouseAimSettings.Load(world).Enabled && world.Input.PointerPressedLast;
    }

    protected override void OnEnable() => Apply();

    protected override void Update() => Apply();

    private void Apply()
    {
        var want = Wanted(World);
        if (_shown == want)
        {
            return;
        }
        _shown = want;
        foreach (var part in parts)
        {
            part.SetActive(want);
        }
    }
}
