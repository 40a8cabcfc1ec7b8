namespace Plorvex.PlayerData;

/// <summary>
/// The notification component on the hub's object schedules the returning-player reminder when the app quits.
/// An object without such a component schedules nothing.
/// </summary>
public interface IMissYouNotifier
{
    void SendWeMissYouNotification();
}
