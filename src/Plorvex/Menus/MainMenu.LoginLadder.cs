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

    public void LoginRewardManager()
    {
        hasRunOnce = true;
        if (loginRewardsScreen is null)
        {
            return;
        }
        var screen = loginRewardsScreen.GameObject;
        screen.SetActive(true);
        var prefs = World.Prefs;
        // Unreadable text counts as no claim yet (logged), so the player is offered the day rather than locked out.
        if (PreferenceDates.Read(prefs, PreferenceKeys.RewardDate, World.Log) is { } claimed && claimed.AddDays(1) > World.WallClock.Now)
        {
            screen.SetActive(false);
        }
        var n = 0;
        if (prefs.HasKey(PreferenceKeys.LoginRewardDay))
        {
            n = prefs.GetInt(PreferenceKeys.LoginRewardDay);
            if (n >= LadderLength)
            {
                screen.SetActive(false);
                return;
            }
            if (n < 0)
            {
                World.Log.LogWarning("Stored login reward day {Day} is below zero; showing the first day", n);
                n = 0;
            }
            for (var i = 0; i < n; i++)
            {
                Overlay(i, 1)?.SetActive(false);
            }
            if (loginRewardSelector is not null && n < loginRewardsScreen.ChildCount)
            {
                loginRewardSelector.SetParent(loginRewardsScreen.GetChild(n), worldPositionStays: false);
                loginRewardSelector.LocalPosition = System.Numerics.Vector3.Zero;
                if (loginRewardSelector.GameObject.GetComponent<RectTransform>() is { } marker)
                {
                    marker.AnchoredPosition = System.Numerics.Vector2.Zero;
                }
            }
        }
        Overlay(n, 0)?.SetActive(false);
        Overlay(n, 1)?.SetActive(false);
    }

    public void ClaimLoginReward()
    {
        if (loginRewardsScreen is not { GameObject.ActiveSelf: true })
        {
            // Only the open screen's button claims, and the claim closes it: one step per visit.
            return;
        }
        var prefs = World.Prefs;
        int day;
        if (!prefs.HasKey(PreferenceKeys.LoginRewardDay))
        {
            prefs.SetInt(PreferenceKeys.LoginRewardDay, 1);
            settings?.AddCoins(50);
            day = 1;
        }
        else
        {
            day = prefs.GetInt(PreferenceKeys.LoginRewardDay) + 1;
            prefs.SetInt(PreferenceKeys.LoginRewardDay, day);
            switch (day)
            {
                case 2:
                case 4:
                    settings?.AddCoins(100);
                    break;
                case 3:
                    settings?.PurchaseItem("Shield0", 0, 1, 1);
                    break;
                case 5:
                    settings?.PurchaseItem("Multiplier0", 0, 2, 5);
                    break;
                case 6:
                    settings?.PurchaseItem("Skin2", 0, 0, 0);
                    break;
            }
        }
        RewardCollected(day);
        PreferenceDates.Write(prefs, PreferenceKeys.RewardDate, World.WallClock.Now.Date);
        CloseLoginReward();
    }

    public void RewardCollected(int day)
    {
        if (World.Services.Get<IAnalyticsService>() is { } analytics)
        {
            analytics.CustomEvent(RewardEventName, new Dictionary<string, int> { [RewardEventDay] = day });
        }
    }

    public void CloseLoginReward() => loginRewardsScreen?.GameObject.SetActive(false);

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
