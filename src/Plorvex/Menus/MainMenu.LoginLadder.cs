using Microsoft.Extensions.Logging;
using Plorvex.PlayerData;
using Plorvex.Platform.Analytics;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;
using Plorvex.Platform.UI;

namespace Plorvex.Menus;

// The daily login reward: a ladder of six gifts, one step at most a day after the last claim.
public sealed partial class MainMenu
{
    public const string RewardEventName = "reward_collected";
    public const string RewardEventDay = "day";
    public const int LadderLength = 6;
    public const string ClaimText = "Claim";
    public const string ClaimedText = "Tomorrow";
    public const string TodayText = "Today";

    // The control that opened the ladder, given the focus back when it closes.
    private Selectable? _ladderAsker;

    // How often the menu looks at the clock for a new day, in real seconds.
    private const float LadderCheckSeconds = 1f;
    private float _ladderCheckIn;

    public void LoginRewardManager()
    {
        hasRunOnce = true;
        if (loginRewardsScreen is null)
        {
            return;
        }
        var screen = loginRewardsScreen.GameObject;
        screen.SetActive(true);
        if (ClaimedToday(World.Log))
        {
            screen.SetActive(false);
        }
        var n = ClaimsMade(World.Log);
        if (n >= LadderLength)
        {
            screen.SetActive(false);
            return;
        }
        ArrangeLadder(n);
    }

    /// <summary>
    /// The main screen's calendar button: the ladder at any time, with today's step claimable when it waits
    /// (the offer at start comes once a run; this is the way back to it after "Later" or past midnight).
    /// </summary>
    public void OpenLoginReward()
    {
        var n = ClaimsMade(World.Log);
        if (loginRewardsScreen is null || n >= LadderLength)
        {
            return;
        }
        _ladderAsker = World.Ui.Selected;
        loginRewardsScreen.GameObject.SetActive(true);
        RefreshLadderButton();
        ArrangeLadder(n);
    }

    /// <summary>Whether today's step can be claimed: the ladder is not finished and no claim was made today.</summary>
    public bool LoginClaimWaiting() => ClaimsMade(null) < LadderLength && !ClaimedToday(null);

    public void ClaimLoginReward()
    {
        if (loginRewardsScreen is not { GameObject.ActiveSelf: true })
        {
            // Only the open screen's button claims, and the claim closes it: one step per visit.
            return;
        }
        if (!LoginClaimWaiting())
        {
            World.Log.LogInformation("No login reward to claim today");
            return;
        }
        // What the screen shows is what is paid and stored: day n + 1 of the same reading of n.
        var day = ClaimsMade(World.Log) + 1;
        if (!GrantLoginReward(day))
        {
            // Nothing was granted, so nothing advances: the same day is offered again.
            return;
        }
        var prefs = World.Prefs;
        prefs.SetInt(PreferenceKeys.LoginRewardDay, day);
        World.Log.LogInformation("Login reward of day {Day} claimed", day);
        RewardCollected(day);
        PreferenceDates.Write(prefs, PreferenceKeys.RewardDate, World.WallClock.Now.Date);
        CloseLoginReward();
        RefreshLadderButton();
    }

    /// <summary>
    /// Grants the reward of <paramref name="day"/>; false when it could not be saved, the record then put back
    /// as it was before the attempt, so the failed grant leaves no trace to be written later.
    /// </summary>
    private bool GrantLoginReward(int day)
    {
        if (settings is null)
        {
            World.Log.LogError("No settings hub to grant the login reward of day {Day}", day);
            return false;
        }
        var before = SaveInfoReader.Read(SaveInfoWriter.Write(settings.saveGame));
        before.File = settings.saveGame.File;
        try
        {
            switch (day)
            {
                case 1:
                    settings.AddCoins(50);
                    break;
                case 2:
                case 4:
                    settings.AddCoins(100);
                    break;
                case 3:
                    settings.PurchaseItem("Shield0", 0, 1, 1);
                    break;
                case 5:
                    settings.PurchaseItem("Multiplier0", 0, 2, 5);
                    break;
                case 6:
                    settings.PurchaseItem("Skin2", 0, 0, 0);
                    break;
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or SaveFileFormatException)
        {
            settings.saveGame = before;
            World.Log.LogError("The login reward of day {Day} could not be saved ({Reason}); it is still to be claimed", day, ex.Message);
            return false;
        }
    }

    public void RewardCollected(int day)
    {
        if (World.Services.Get<IAnalyticsService>() is { } analytics)
        {
            analytics.CustomEvent(RewardEventName, new Dictionary<string, int> { [RewardEventDay] = day });
        }
    }

    public void CloseLoginReward()
    {
        loginRewardsScreen?.GameObject.SetActive(false);
        if (_ladderAsker is { IsDestroyed: false, IsActiveAndEnabled: true } asker)
        {
            asker.Select();
        }
        _ladderAsker = null;
    }

    /// <summary>
    /// The claims made so far, read one way for the screen and the claim: absent, of another type or below 0 is
    /// none yet; above the ladder's length is the finished ladder.
    /// </summary>
    private int ClaimsMade(ILogger? log)
    {
        var prefs = World.Prefs;
        if (!prefs.HasKey(PreferenceKeys.LoginRewardDay))
        {
            return 0;
        }
        var n = prefs.GetInt(PreferenceKeys.LoginRewardDay, fallback: -1);
        if (n < 0)
        {
            log?.LogWarning("Stored login reward day is not a count of claims; showing the first day");
            return 0;
        }
        return Math.Min(n, LadderLength);
    }

    // Unreadable text counts as no claim yet (logged), so the player is offered the day rather than locked out.
    private bool ClaimedToday(ILogger? log) =>
        PreferenceDates.ReadAfter(World.Prefs, PreferenceKeys.RewardDate, TimeSpan.FromDays(1), log) is { } nextClaim && nextClaim > World.WallClock.Now;

    /// <summary>
    /// Entries before n collected, entry n the next to claim (the marker on it: "Today" while it can be claimed,
    /// "Tomorrow" once today's was, as the claim button says), later ones still to come.
    /// </summary>
    private void ArrangeLadder(int n)
    {
        if (loginRewardSelector?.GameObject.GetComponentInChildren<Label>(includeInactive: true) is { } tag)
        {
            tag.Text = LoginClaimWaiting() ? TodayText : ClaimedText;
        }
        for (var i = 0; i < LadderLength; i++)
        {
            Overlay(i, 0)?.SetActive(i != n);
            Overlay(i, 1)?.SetActive(i > n);
        }
        if (loginRewardSelector is not null && loginRewardsScreen is not null && n < loginRewardsScreen.ChildCount)
        {
            loginRewardSelector.SetParent(loginRewardsScreen.GetChild(n), worldPositionStays: false);
            loginRewardSelector.LocalPosition = System.Numerics.Vector3.Zero;
            if (loginRewardSelector.GameObject.GetComponent<RectTransform>() is { } marker)
            {
                marker.AnchoredPosition = System.Numerics.Vector2.Zero;
            }
        }
    }

    /// <summary>The calendar button while the ladder lasts, its dot and the claim control while a claim waits.</summary>
    private void RefreshLadderButton()
    {
        var waiting = LoginClaimWaiting();
        loginRewardButton?.SetActive(ClaimsMade(null) < LadderLength);
        loginRewardDot?.SetActive(waiting);
        if (loginClaimButton is not null && loginClaimButton.Interactable != waiting)
        {
            loginClaimButton.Interactable = waiting;
            if (loginClaimButton.GameObject.GetComponentInChildren<Label>() is { } label)
            {
                label.Text = waiting ? ClaimText : ClaimedText;
            }
        }
    }

    private GameObject? Overlay(int entry, int overlay)
    {
        if (loginRewardsScreen is null || entry < 0 || entry >= loginRewardsScreen.ChildCount)
        {
            return null;
        }
        var day = loginRewardsScreen.GetChild(entry);
        return overlay < day.ChildCount ? day.GetChild(overlay).GameObject : null;
    }
}
