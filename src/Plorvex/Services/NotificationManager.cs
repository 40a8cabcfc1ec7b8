using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Plorvex.Platform.Diagnostics;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Notifications;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.Storage;
using Plorvex.Platform.UI;
using Plorvex.PlayerData;

namespace Plorvex.Services;

/// <summary>
/// The game's local notifications, on the settings hub's object. At start it registers the one channel, pays
/// out the returning-player coins when the app was opened from that reminder, then cancels the pending reminder
/// and clears what is on display. It schedules the returning-player reminder when the app quits (the hub asks)
/// and the Rumble-ready reminder after each Rumble game. Reminders that came due while the app was closed are
/// kept in <see cref="DueNotices"/> for the menu to show.
/// </summary>
public sealed class NotificationManager : Component, IMissYouNotifier
{
    public const string ChannelId = "default_channel";
    public const string Title = "Plorvex";
    public const string SmallIcon = "small_icon";
    public const string LargeIcon = "large_icon";
    public const string RumbleReadyText = "Rumble Mode Is Ready to Play";
    public const string TestText = "This is a test Notification";
    /// <summary>Above the menus, below the settings screen and the video.</summary>
    public const int NoticeCanvasOrder = NoticeBanner.CanvasOrder;

    [SceneValue] public int CoinsOnMissYou;
    public Settings? sett;
    public NotificationChannel? defaultNotificationChannel;
    public int andoirdMissYouIdentifier;

    /// <summary>Real seconds the notice of reminders that came due while away stays on screen.</summary>
    public float NoticeSeconds = 8f;

    private readonly List<string> _dueNotices = new();
    // The due returning-player reminder the notice's Collect control opens from; 0 when there is none.
    private int _collectable;

    static NotificationManager() => WorldStatics.Register(static () => NotifCoinsCollected = null);

    /// <summary>Raised after the returning-player coins have been added.</summary>
    public static event Action? NotifCoinsCollected;

    /// <summary>Texts of the reminders that came due while the app was closed, oldest first, for an in-game notice.</summary>
    public IReadOnlyList<string> DueNotices => _dueNotices;

    /// <summary>The on-screen notice of <see cref="DueNotices"/> while it shows; null otherwise.</summary>
    public Label? NoticeLabel { get; private set; }

    /// <summary>The notice's "Collect" control while a due returning-player reminder can still pay; null otherwise.</summary>
    public Button? CollectButton { get; private set; }

    public const string CollectText = "Collect";

    /// <summary>The returning-player reminder's text for <paramref name="coins"/>.</summary>
    public static string MissYouText(int coins) =>
        "We haven't seen you in a while! Here is " + coins.ToString(CultureInfo.InvariantCulture) + " coins to get you started";

    protected override void Start()
    {
        sett = GetComponent<Settings>();
        andoirdMissYouIdentifier = World.Prefs.GetInt(PreferenceKeys.AndroidMissNotif);
        defaultNotificationChannel = new NotificationChannel(ChannelId, "Default Channel", NotificationImportance.High, "Game notifications");
        if (Service() is not { } service)
        {
            return;
        }
        service.RegisterChannel(defaultNotificationChannel);
        foreach (var due in service.DueAtStart)
        {
            _dueNotices.Add(due.Text);
            World.Log.LogInformation("While you were away: {Text}", LogText.Quote(due.Text));
            if (due.Id == andoirdMissYouIdentifier && andoirdMissYouIdentifier != 0)
            {
                _collectable = due.Id;
            }
        }
        CancelScheduledMissYouNotification();
        if (_dueNotices.Count > 0)
        {
            StartCoroutine(ShowNotices());
        }
    }

    /// <summary>Reminds the player that Rumble mode is open again, a day after a Rumble game.</summary>
    public void SendRumbleReadyNotification() => Send(RumbleReadyText, TimeSpan.FromHours(24));

    /// <summary>Schedules the returning-player reminder 36 hours ahead and remembers its identifier.</summary>
    public void SendWeMissYouNotification()
    {
        if (Send(MissYouText(CoinsOnMissYou), TimeSpan.FromHours(36)) is not { } id)
        {
            return;
        }
        andoirdMissYouIdentifier = id;
        World.Prefs.SetInt(PreferenceKeys.AndroidMissNotif, id);
    }

    public void SendTestNotification() => Send(TestText, TimeSpan.FromSeconds(10));

    internal void CancelScheduledMissYouNotification()
    {
        if (Service() is not { } service)
        {
            return;
        }
        var opened = service.OpenedFromNotificationId;
        if (opened is { } id && id == andoirdMissYouIdentifier)
        {
            PayMissYou(service, id);
        }
        else
        {
            service.Cancel(andoirdMissYouIdentifier);
        }
        service.ClearDisplayed();
    }

    /// <summary>
    /// The notice's "Collect": counts as opening the app from the due returning-player reminder, with the same
    /// once-only rule as opening from it at start. True when the coins were paid.
    /// </summary>
    public bool CollectFromNotice()
    {
        var id = _collectable;
        _collectable = 0;
        if (CollectButton is { } button)
        {
            CollectButton = null;
            World.Destroy(button.GameObject);
        }
        if (id == 0 || Service() is not { } service || id != andoirdMissYouIdentifier || !service.OpenFromNotification(id))
        {
            return false;
        }
        PayMissYou(service, id);
        return true;
    }

    /// <summary>The item the save lists once the reminder <paramref name="id"/> has paid its coins.</summary>
    public static string MissYouReceipt(int id) => "MissYouPaid" + id.ToString(CultureInfo.InvariantCulture);

    private void PayMissYou(INotificationService service, int id)
    {
        // Pay, save, then mark: the receipt goes into the save with the coins, so a crash before the marks
        // below leaves an opening that is seen again and recognised by the save, neither lost nor paid twice.
        if (sett?.Hub is not { } hub)
        {
            World.Log.LogError("Opened from the returning-player reminder, but there is no settings hub to add the coins to");
            return;
        }
        if (hub.AddCoinsOnce(CoinsOnMissYou, MissYouReceipt(id)))
        {
            NotifCoinsCollected?.Invoke();
        }
        else
        {
            World.Log.LogWarning("The returning-player reminder {Id} was paid before the game could mark it; it pays nothing again", id);
        }
        World.Prefs.SetInt(PreferenceKeys.AndroidMissNotif, 0);
        service.Cancel(id);
        andoirdMissYouIdentifier = 0;
        _collectable = 0;
    }

    /// <summary>
    /// A banner at the top of the main menu with what came in while the player was away, for a few seconds; a
    /// reward still waiting keeps it until collected. It belongs to the menu: it goes when a round starts and
    /// comes back with the menu while its Collect control can still pay.
    /// </summary>
    private IEnumerator<object?> ShowNotices()
    {
        var text = "While you were away:\n" + string.Join("\n", _dueNotices);
        var startedAt = World.Clock.PreciseUnscaledTime;
        NoticeBanner.Notice? notice = null;
        while (true)
        {
            var onMenu = World.Scenes.ActiveScene.BuildIndex == SceneIndex.MainMenu;
            var fresh = World.Clock.PreciseUnscaledTime - startedAt < NoticeSeconds;
            var wanted = onMenu && (fresh || _collectable != 0);
            if (wanted && notice is null)
            {
                notice = ShowNotice(text);
            }
            else if (!wanted && notice is { } shown)
            {
                HideNotice(shown);
                notice = null;
            }
            if (!fresh && _collectable == 0)
            {
                break;
            }
            yield return null;
        }
        if (notice is { } last)
        {
            HideNotice(last);
        }
    }

    private NoticeBanner.Notice ShowNotice(string text)
    {
        var notice = NoticeBanner.Show(World, Transform, "Notice", text, footer: _collectable != 0 ? 64f : 0f);
        NoticeLabel = notice.Text;
        if (_collectable != 0)
        {
            // The desktop has no tap on the reminder: this control is how its coins are reached in play.
            CollectButton = UiFactory.Button(notice.Panel.Transform, "Collect", CollectText, new Color(1f, 0.78f, 0.25f), () => CollectFromNotice(), 28f);
            CollectButton.GetComponent<RectTransform>()!.Place(new Vector2(1f, 1f), new Vector2(180f, 52f), new Vector2(-20f, -14f));
        }
        return notice;
    }

    private void HideNotice(NoticeBanner.Notice notice)
    {
        NoticeLabel = null;
        CollectButton = null;
        World.Destroy(notice.Canvas);
    }

    private int? Send(string text, TimeSpan delay)
    {
        if (Service() is not { } service)
        {
            return null;
        }
        var now = World.WallClock.Now;
        if (now > DateTime.MaxValue - delay)
        {
            // A clock this near the calendar's end is wrong, or the reminder could never come due anyway.
            World.Log.LogWarning("A reminder {Hours} h after {Now} would fall past the end of the calendar; it is not scheduled",
                delay.TotalHours, StoredTime.Write(now));
            return null;
        }
        return service.Schedule(new LocalNotification(Title, text, now + delay, ChannelId)
        {
            SmallIcon = SmallIcon,
            LargeIcon = LargeIcon,
        });
    }

    private INotificationService? Service()
    {
        var service = World.Services.Get<INotificationService>();
        if (service is null)
        {
            World.Log.LogWarning("No notification service in this world; notifications are off this run");
        }
        return service;
    }
}
