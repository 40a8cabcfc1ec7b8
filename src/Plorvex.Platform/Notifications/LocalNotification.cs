namespace Plorvex.Platform.Notifications;

/// <summary>What to show and when: <paramref name="FireTime"/> is a local date and time.</summary>
public sealed record LocalNotification(string Title, string Text, DateTime FireTime, string ChannelId)
{
    public string? SmallIcon { get; init; }
    public string? LargeIcon { get; init; }
}
