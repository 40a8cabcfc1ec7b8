namespace Plorvex.Platform.Desktop.Notifications;

/// <summary>Shows a notification on the desktop, where the desktop offers a way to.</summary>
public interface IDesktopNotifier
{
    /// <summary>False, quietly, when the desktop has no notifications.</summary>
    bool Show(string title, string text);
}
