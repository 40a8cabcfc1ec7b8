namespace Plorvex.Platform.Notifications;

/// <summary>
/// Local notifications: channels, a schedule that outlives the app, and which notification opened the app.
/// Main thread only; scheduling returns at once.
/// </summary>
public interface INotificationService
{
    /// <summary>
    /// The notification the player opened the app from, if any: only one that has come due and was not removed
    /// since (<see cref="Cancel"/>, <see cref="ClearDisplayed"/>) counts, once per run. Until the game removes it, a
    /// later run opened from it sees it again: a crash before the game acted on it loses nothing, and what the game
    /// already did for it the game must recognise itself.
    /// </summary>
    int? OpenedFromNotificationId { get; }

    /// <summary>Notifications that came due while the app was closed, for an in-game notice; fixed for the run.</summary>
    IReadOnlyList<ScheduledNotification> DueAtStart { get; }

    /// <summary>Raised when a scheduled notification comes due while the app runs.</summary>
    event Action<ScheduledNotification>? NotificationShown;

    /// <summary>
    /// Counts as opening the app from notification <paramref name="id"/> (a control in the game standing in for the
    /// tap), by the same rule as <see cref="OpenedFromNotificationId"/>: true at most once per run, and only for one
    /// that has come due and was not removed.
    /// </summary>
    bool OpenFromNotification(int id);

    void RegisterChannel(NotificationChannel channel);

    /// <summary>Schedules a notification and returns its identifier (positive, distinct from every one pending).</summary>
    int Schedule(LocalNotification notification);

    /// <summary>Removes a scheduled or displayed notification; an unknown identifier (or 0) does nothing.</summary>
    void Cancel(int id);

    void CancelAllScheduled();

    /// <summary>Removes every notification of the app that is on display.</summary>
    void ClearDisplayed();
}
