using Plorvex.PlayerData;
using Plorvex.Platform.Objects;
using Plorvex.Platform.UI;

namespace Plorvex.Menus;

/// <summary>
/// The world list of the selection screen: a row of entries named after their levels, one carrying the highlight
/// sprite. Entries after the first are locked until the world item i − 1 is owned.
/// </summary>
public sealed class SelectionHalo : Component
{
    [SceneValue] public Sprite? selectionSprite;
    [SceneValue] public Sprite? defaultSprite;
    public int currentSelectedIndex;
    [SceneValue] public SelectionManager? selection;
    public string itemPrefix = ItemKind.World.Prefix();
    public Settings? sett;

    protected override void OnEnable()
    {
        sett = Settings.Find(World);
        currentSelectedIndex = 0;
        CheckLocked();
    }

    /// <summary>
    /// Each lock follows the save record whenever the list is shown: a world bought in the shop opened from this
    /// screen is free to choose on the way back.
    /// </summary>
    public void CheckLocked()
    {
        if (sett is null)
        {
            return;
        }
        var unlocked = sett.saveGame.unlockedItems;
        for (var i = 1; i < Transform.ChildCount; i++)
        {
            var owned = unlocked.Count > 0 && unlocked.Contains(itemPrefix + (i - 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            SubObject(i, 1)?.SetActive(!owned);
        }
    }

    public void SelectChild(int child)
    {
        if (child == currentSelectedIndex || child < 0 || child >= Transform.ChildCount)
        {
            return;
        }
        if (child == 0 && SubObject(0, 2) is not { ActiveInHierarchy: true })
        {
            return;
        }
        SetSprite(currentSelectedIndex, defaultSprite);
        SetSprite(child, selectionSprite);
        currentSelectedIndex = child;
        if (selection is not null)
        {
            selection.level = Transform.GetChild(child).GameObject.Name;
        }
    }

    /// <summary>Whether entry <paramref name="child"/> still shows its lock.</summary>
    public bool IsLocked(int child) => child > 0 && SubObject(child, 1) is { ActiveSelf: true };

    private void SetSprite(int child, Sprite? sprite)
    {
        if (child >= 0 && child < Transform.ChildCount && Transform.GetChild(child).GameObject.GetComponent<Image>() is { } image)
        {
            image.Sprite = sprite;
        }
    }

    private GameObject? SubObject(int child, int index)
    {
        var entry = Transform.GetChild(child);
        return index < entry.ChildCount ? entry.GetChild(index).GameObject : null;
    }
}
