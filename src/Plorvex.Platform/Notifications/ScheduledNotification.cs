namespace Plorvex.Platform.Notifications;

/// <summary>A notification the service holds, with the identifier it returned when it was scheduled.</summary>
public sealed record ScheduledNotification(int Id, string ChannelId, string Title, string Text, DateTime FireTime);
