namespace Plorvex.Platform.Notifications;

/// <summary>A notification channel: notifications are sent on one by its identifier.</summary>
public sealed record NotificationChannel(string Id, string Name, NotificationImportance Importance, string Description);
