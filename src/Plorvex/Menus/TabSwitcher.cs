using Plorvex.Platform.Objects;
using Plorvex.Platform.UI;

namespace Plorvex.Menus;

/// <summary>
/// A row of tabs the keys and the pad step through without walking the focus up to them: Q and the left shoulder
/// button go one tab left, E and the right shoulder one right. The tab shown holds the focus as it opens, so the
/// highlight is always on the page in view; with a preference key the tab last shown is the one that opens next time.
/// </summary>
public sealed class TabSwitcher : Component
{
    public List<Toggle> tabs = new();
    /// <summary>Where the tab last shown is kept (an int preference), or empty for none.</summary>
    public string preferenceKey = "";
    /// <summary>While this says so (a key is being awaited for a binding), Q and E are the player's answer, not a tab change.</summary>
    public Func<bool>? held;

    protected override void Awake()
    {
        for (var i = 0; i < tabs.Count; i++)
        {
            var index = i;
            tabs[i].OnValueChanged.AddListener(on =>
            {
                if (on && preferenceKey.Length > 0)
                {
                    World.Prefs.SetInt(preferenceKey, index);
                }
            });
        }
    }

    protected override void OnEnable()
    {
        var shown = preferenceKey.Length > 0 ? World.Prefs.GetInt(preferenceKey, Shown()) : Shown();
        Show(shown >= 0 && shown < tabs.Count ? shown : 0);
    }

    protected override void Update()
    {
        if (tabs.Count == 0 || held?.Invoke() == true)
        {
            return;
        }
        var step = TabKeys.Step(World.Input);
        if (step == 0)
        {
            return;
        }
        var next = Shown() + step;
        if (next >= 0 && next < tabs.Count)
        {
            Show(next);
        }
    }

    /// <summary>The index of the tab that is on, or 0.</summary>
    public int Shown()
    {
        for (var i = 0; i < tabs.Count; i++)
        {
            if (tabs[i].IsOn)
            {
                return i;
            }
        }
        return 0;
    }

    private void Show(int index)
    {
        var tab = tabs[index];
        tab.IsOn = true;
        tab.Select();
    }
}
