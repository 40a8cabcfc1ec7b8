namespace Plorvex.Platform.GameServices;

/// <summary>
/// The player's account on the game server across computers: link codes, the recovery key and the devices page.
/// Every answer comes back on the main thread; an error is a sentence for the player, null when it went well.
/// </summary>
public interface IOnlineAccount
{
    /// <summary>A one-time code that signs another computer in as this player (grouped, as shown).</summary>
    void CreateLinkCode(Action<string?, string?> done);

    /// <summary>Signs this computer in as the player a code from another computer belongs to.</summary>
    void RedeemLinkCode(string code, Action<string?> done);

    /// <summary>A new recovery key, shown once; it retires the old one.</summary>
    void CreateRecoveryKey(Action<string?, string?> done);

    /// <summary>Signs this computer in as the player a recovery key belongs to.</summary>
    void RedeemRecoveryKey(string key, Action<string?> done);

    /// <summary>The player's signed-in devices.</summary>
    void ListDevices(Action<IReadOnlyList<OnlineDevice>?, string?> done);

    /// <summary>Signs a device out; its token stops working at once.</summary>
    void SignOutDevice(long deviceId, Action<string?> done);
}
