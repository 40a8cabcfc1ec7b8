using Microsoft.Extensions.Logging;
using Plorvex.PlayerData;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;

namespace Plorvex.Menus;

/// <summary>
/// The loadout of the last game started (character, gun, their colours and the world), kept in the preferences and
/// chosen again when a loadout screen opens, also after a restart. An item no longer owned, or a stored value that
/// does not read, leaves that choice at the screen's own default.
/// </summary>
public sealed class LastLoadout : Component
{
    public SelectionManager? selection;
    public List<UIScroll> carousels = new();
    public SelectionHalo? worlds;
    /// <summary>The colour badges of the character and the gun previews.</summary>
    public UIImageChanger? characterBadge;
    public UIImageChanger? gunBadge;

    private bool _pending;

    /// <summary>The stored loadout: character, gun, character shade, gun shade, world (empty parts where none).</summary>
    public static string[] Read(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var text = world.Prefs.GetString(PreferenceKeys.LastLoadout, "");
        var parts = text.Split('|');
        return parts.Length == 5 ? parts : ["", "", "", "", ""];
    }

    /// <summary>Stores what <paramref name="chosen"/> holds as the game starts.</summary>
    public static void Remember(World world, SelectionManager chosen)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(chosen);
        var before = Read(world);
        // Rumble has no world of its own to choose: the regular loadout's world stays remembered.
        var level = chosen.isRumble ? before[4] : chosen.level;
        world.Prefs.SetString(PreferenceKeys.LastLoadout,
            string.Join('|', Clean(chosen.character), Clean(chosen.gun), Clean(chosen.characterShade), Clean(chosen.gunShade), Clean(level)));
    }

    private static string Clean(string part) => part.Replace("|", "", StringComparison.Ordinal);

    // The screen's parts reset themselves as they are enabled, after this one: the choice is applied once they have.
    protected override void OnEnable() => _pending = true;

    protected override void Update()
    {
        if (!_pending)
        {
            return;
        }
        _pending = false;
        var stored = Read(World);
        foreach (var carousel in carousels)
        {
            var name = carousel.isGun ? stored[1] : stored[0];
            if (name.Length > 0 && !carousel.ShowItem(name))
            {
                World.Log.LogInformation("Last loadout: {Item} is not on the carousel or not owned; the first item stays", name);
            }
        }
        if (selection is not null)
        {
            if (IsShade(stored[2], characterBadge))
            {
                selection.ChangeCharacterColor(stored[2]);
                characterBadge!.SetImage(stored[2]);
            }
            if (IsShade(stored[3], gunBadge))
            {
                selection.ChangeGunColor(stored[3]);
                gunBadge!.SetImage(stored[3]);
            }
        }
        if (worlds is not null && stored[4].Length > 0)
        {
            for (var i = 0; i < worlds.Transform.ChildCount; i++)
            {
                if (worlds.Transform.GetChild(i).GameObject.Name == stored[4] && !worlds.IsLocked(i))
                {
                    worlds.SelectChild(i);
                }
            }
        }
    }

    private static bool IsShade(string name, UIImageChanger? badge)
    {
        if (name.Length == 0 || badge is null)
        {
            return false;
        }
        foreach (var sprite in badge.uiImages)
        {
            if (sprite.Name == name)
            {
                return true;
            }
        }
        return false;
    }
}
