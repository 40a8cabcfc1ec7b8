/*
 * Turns the account page's buttons into calls on the account and cloud-save services and writes
 * their answers into its labels. OnEnable subscribes to the cloud saves, draws their row and, when
 * there is an account service, loads the device list. Link, SignIn, NewRecoveryKey and SignOut
 * share a busy flag, set before the request and cleared in its callback, so one of them runs at a
 * time. Listing devices and stepping through them ignore that flag.
 */
using System.Globalization;
using Plorvex.Platform.GameServices;
using Plorvex.Platform.Objects;
using Plorvex.Platform.UI;

namespace Plorvex.Menus;

/// <summary>
/// What the Account page shows and does. Every request goes to the game server off the frame and its answer comes
/// back as a line under the rows; without a game server the page says the save stays on this computer and does
/// nothing else. The link code and recovery key are shown on screen only, never logged.
/// </summary>
public sealed class AccountView : Component
{
    public Toggle? cloudToggle;
    public Label? cloudNote;
    public Button? linkButton;
    public TextField? entry;
    public Button? signInButton;
    public Button? recoveryButton;
    public Button? previousDevice;
    public Label? deviceLabel;
    public Button? nextDevice;
    public Button? signOutButton;
    public Label? message;

    private IReadOnlyList<OnlineDevice> _devices = [];
    /// <summary>
    /// Index into _devices, clamped on each load and wrapped by Step. It is 0 for an empty list
    /// too, so check the count before indexing.
    /// </summary>
    private int _device;
    private bool _busy;
    /// <summary>
    /// The instance subscribed to, kept so that OnDestroy unsubscribes from that same object.
    /// </summary>
    private ICloudSaves? _listening;

    /// <summary>While the code field has the focus, the keys are letters, not page switches.</summary>
    public bool Typing => entry is { IsSelected: true };

    private IOnlineAccount? Account => World.Services.Get<IOnlineAccount>();

    private ICloudSaves? Cloud => World.Services.Get<ICloudSaves>();

    protected override void OnEnable()
    {
        // The page can be enabled repeatedly while the subscription lasts until OnDestroy; without
        // the reference check, each change would run ShowCloud once more per opening.
        if (Cloud is { } cloud && !ReferenceEquals(cloud, _listening))
        {
            _listening = cloud;
            cloud.Changed += ShowCloud;
        }
        ShowCloud();
        if (Account is null)
        {
            Say("No game server is set: your save and scores stay on this computer.");
            ShowDevice();
            return;
        }
        LoadDevices();
    }

    protected override void OnDestroy()
    {
        if (_listening is not null)
        {
            _listening.Changed -= ShowCloud;
        }
    }

    public void SetCloud(bool on)
    {
        if (Cloud is { } cloud)
        {
            cloud.Enabled = on;
        }
        // Redraws from the service's own state, so without one the toggle falls back to off.
        ShowCloud();
    }

    public void Link()
    {
        if (Account is not { } account || _busy)
        {
            return;
        }
        _busy = true;
        Say("Asking the game server for a code...");
        account.CreateLinkCode((code, error) =>
        {
            _busy = false;
            Say(code is null ? error! : $"Code {code}: enter it on the other computer under Settings > Account within 10 minutes; it works once.");
        });
    }

    public void SignIn()
    {
        if (Account is not { } account || _busy || entry is null)
        {
            return;
        }
        var typed = entry.Text.Trim();
        if (typed.Length == 0)
        {
            Say("Type the code the other computer shows, or your recovery key.");
            return;
        }
        _busy = true;
        Say("Signing in...");
        // Shared by both redeem calls; a null error means success. The field is cleared only then,
        // so a mistyped code stays there to correct.
        Action<string?> done = error =>
        {
            _busy = false;
            if (error is null)
            {
                entry.Text = string.Empty;
                Say("This computer is signed in as your player now; the saves are compared.");
                LoadDevices();
            }
            else
            {
                Say(error);
            }
        };
        // A recovery key is far longer than a link code.
        if (typed.Replace("-", "", StringComparison.Ordinal).Replace(" ", "", StringComparison.Ordinal).Length > 8)
        {
            // Dashes and spaces are left out only for measuring: "ABCD-1234" counts 8 and goes to
            // the link code call, 9 or more come here. The service gets the text as typed, trimmed
            // at the ends.
            account.RedeemRecoveryKey(typed, done);
        }
        else
        {
            account.RedeemLinkCode(typed, done);
        }
    }

    public void NewRecoveryKey()
    {
        if (Account is not { } account || _busy)
        {
            return;
        }
        _busy = true;
        account.CreateRecoveryKey((key, error) =>
        {
            _busy = false;
            Say(key is null ? error! : $"Write this down, it is shown once: {key}  (it replaces any key before it)");
        });
    }

    public void Step(int by)
    {
        if (_devices.Count > 0)
        {
            // Adding the count keeps a step back from going negative: with 3 devices at index 0,
            // by = -1 gives (0 - 1 + 3) % 3 = 2.
            _device = (_device + by + _devices.Count) % _devices.Count;
        }
        ShowDevice();
    }

    public void SignOut()
    {
        if (Account is not { } account || _busy || _device >= _devices.Count)
        {
            return;
        }
        // Taken before the request because Step may move the index while it runs; the answer must
        // name the device that was asked for.
        var device = _devices[_device];
        _busy = true;
        account.SignOutDevice(device.Id, error =>
        {
            _busy = false;
            Say(error ?? (device.Current ? "This computer is signed out; it signs in as a new player next time." : $"{device.Name} is signed out."));
            LoadDevices();
        });
    }

    private void LoadDevices()
    {
        Account?.ListDevices((devices, error) =>
        {
            _devices = devices ?? [];
            // Keeps the selection when the list shrinks: index 2 with 2 devices left becomes 1,
            // and an empty list gives 0.
            _device = Math.Min(_device, Math.Max(0, _devices.Count - 1));
            if (error is not null)
            {
                Say(error);
            }
            ShowDevice();
        });
    }

    private void ShowDevice()
    {
        if (deviceLabel is null)
        {
            return;
        }
        if (_devices.Count == 0)
        {
            deviceLabel.Text = Account is null ? "None" : "...";
            return;
        }
        var device = _devices[_device];
        var when = device.LastUsed.ToString("d MMM HH:mm", CultureInfo.InvariantCulture);
        deviceLabel.Text = $"{device.Name}\n{_device + 1}/{_devices.Count}: {(device.Current ? "this one" : "used " + when)}";
    }

    private void ShowCloud()
    {
        if (cloudToggle is null || cloudNote is null)
        {
            return;
        }
        if (Cloud is not { } cloud || Account is null)
        {
            // Set without notifying, so drawing the state is not taken for the player switching
            // it.
            cloudToggle.SetIsOnWithoutNotify(false);
            cloudNote.Text = "Only on this computer";
            return;
        }
        cloudToggle.SetIsOnWithoutNotify(cloud.Enabled);
        cloudNote.Text = !cloud.Enabled
            ? "Off: the save stays here"
            : cloud.LastReachedServer is { } at
                ? "Reached the server " + at.ToString("d MMM HH:mm", CultureInfo.InvariantCulture)
                : "Not on the server yet";
    }

    private void Say(string text)
    {
        if (message is not null)
        {
            message.Text = text;
        }
    }
}
