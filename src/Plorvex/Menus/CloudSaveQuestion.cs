using System.Globalization;
using Plorvex.Platform.GameServices;
using Plorvex.Platform.Objects;
using Plorvex.Platform.UI;

namespace Plorvex.Menus;

/// <summary>
/// Shows the cloud saves' question when there is one and hands the answer back; the cloud saves ask once per pair
/// of saves, so this shows once for them too.
/// </summary>
public sealed class CloudSaveQuestion : Component
{
    public GameObject? screen;
    public Label? thisComputer;
    public Label? cloud;
    public Button? keepButton;
    public Button? useButton;

    private ICloudSaves? _listening;

    protected override void Start()
    {
        _listening = World.Services.Get<ICloudSaves>();
        if (_listening is not null)
        {
            _listening.Changed += Show;
        }
        Show();
    }

    protected override void OnDestroy()
    {
        if (_listening is not null)
        {
            _listening.Changed -= Show;
        }
    }

    /// <summary>Shows <paramref name="conflict"/> (or hides the screen for null); the debug scene shows one made up.</summary>
    public void Show(CloudSaveConflict? conflict)
    {
        if (screen is null)
        {
            return;
        }
        if (conflict is null)
        {
            screen.SetActive(false);
            return;
        }
        thisComputer!.Text = Describe("This computer", conflict.ThisComputer);
        cloud!.Text = Describe("Cloud", conflict.Cloud);
        if (!screen.ActiveSelf)
        {
            screen.SetActive(true);
            World.Ui.Select(keepButton);
        }
    }

    public void Answer(bool keepThisComputers)
    {
        screen?.SetActive(false);
        _listening?.Resolve(keepThisComputers);
    }

    private void Show() => Show(_listening?.Conflict);

    private static string Describe(string title, CloudSaveSide side)
    {
        var played = side.LastPlayed is { } at ? at.ToString("d MMM yyyy HH:mm", CultureInfo.InvariantCulture) : "unknown";
        return string.Create(CultureInfo.InvariantCulture,
            $"{title}\nCoins: {side.Coins}\nItems owned: {side.Items}\nTotal kills: {side.TotalKills}\nLast played: {played}\nDevice: {side.Device}");
    }
}
