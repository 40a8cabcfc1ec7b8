/*
 * Compares the carousel's lock state in every late update with the one last applied and rewrites
 * the button and its caption only when the two differ.
 */
using Plorvex.Menus;
using Plorvex.Platform.Objects;
using Plorvex.Platform.UI;

namespace Plorvex.Content.Menus;

/// <summary>Keeps a loadout's start button off, captioned "Locked", while a carousel shows an item not yet owned.</summary>
public sealed class StartButtonGate : Component
{
    public const string LockedText = "Locked";

    public SelectionManager? selection;
    public Button? button;
    public string readyText = string.Empty;

    private Label? _label;
    private bool? _shownLocked;

    /// <summary>
    /// Null equals neither true nor false, so the first LateUpdate after enabling rewrites button
    /// and caption even if the lock state has not changed.
    /// </summary>
    protected override void OnEnable() => _shownLocked = null;

    protected override void LateUpdate()
    {
        if (selection is null || button is null)
        {
            return;
        }
        var locked = selection.ShowsLockedItem;
        if (locked == _shownLocked)
        {
            return;
        }
        _shownLocked = locked;
        _label ??= button.GameObject.GetComponentInChildren<Label>();
        button.Interactable = !locked;
        if (_label is not null)
        {
            _label.Text = locked ? LockedText : readyText;
        }
    }
}
