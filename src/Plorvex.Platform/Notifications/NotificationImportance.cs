namespace Plorvex.Platform.Notifications;

/// <summary>A channel's importance, on the usual notification scale.</summary>
public enum NotificationImportance
{
    None = 0,
    Low = 2,
    Default = 3,
    High = 4,
}
