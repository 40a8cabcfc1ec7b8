/*
 * Pins the names, types and defaults of the stored preferences and the text form of stored dates.
 * The key tests compare the registers with literal lists, so a key that is added, renamed, retyped
 * or moved fails here until the list is changed with it. The date tests start with
 * PreferenceDates.Format and TryParse alone and end with Read and Write through a real
 * PreferenceStore over a temporary folder. CountingLogger counts the warnings that unreadable text
 * causes.
 */
using System.Globalization;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Plorvex.Platform.Storage;
using Plorvex.Platform.Timing;
using Plorvex.PlayerData;

namespace Plorvex.Tests.PlayerData;

public sealed class PreferenceKeysTests
{
    [Fact]
    public void The_register_names_every_fixed_key_once_with_its_type()
    {
        Assert.Equal(
            "gamecount:Int Tutorial_Complete:Float RumblePlayed:String RewardDate:String LoginRewardDay:Int RewardedCoinCount:Int " +
            "RewardedShieldCount:Int NoThanks:Int MusicVolume:Float SFXVolume:Float GFXValue:Float Camera:Float AndroidMissNotif:Int GPG-First:Int " +
            "AdsAndroidGameId:String AdsIosGameId:String AdsTestMode:Int " +
            "DisplayMode:Int VSync:Int FrameCap:Int UiScale:Int ReducedMotion:Int MasterVolume:Float PauseOnFocusLoss:Int MuteInBackground:Int " +
            "WindowX:Int WindowY:Int WindowWidth:Int WindowHeight:Int WindowMonitor:Int SettingsTab:Int LastLoadout:String GameServerAddress:String ChallengeCounted:String",
            string.Join(" ", PreferenceKeys.All.Select(k => $"{k.Key}:{k.Value}")));
        // The comparison is ordinal, so two keys that differ only in case would pass as different
        // here.
        Assert.Equal(PreferenceKeys.All.Count, PreferenceKeys.All.Select(k => k.Key).Distinct(StringComparer.Ordinal).Count());
    }

    [Fact]
    public void Every_desktop_default_is_a_registered_key_of_its_own_type()
    {
        var types = PreferenceKeys.All.ToDictionary(k => k.Key, k => k.Value, StringComparer.Ordinal);
        Assert.All(PreferenceKeys.DesktopDefaults, d =>
        {
            Assert.True(types.TryGetValue(d.Key, out var type), d.Key);
            // A type other than Int is expected to carry a float, so a String key with a text
            // default would fail here.
            Assert.Equal(type == PreferenceValueType.Int ? typeof(int) : typeof(float), d.Value.GetType());
        });
    }

    [Fact]
    public void The_desktops_input_keys_are_registered_with_their_types_and_clash_with_no_fixed_key()
    {
        Assert.Equal(
            "Desktop_MouseAim:Int:1 Desktop_MouseSensitivity:Float:5 Desktop_MouseInvert:Int:0 Desktop_ControlBindings:String: Desktop_AimAssist:Int:1",
            string.Join(" ", InputPreferenceKeys.All.Select(k => $"{k.Key}:{k.Type}:{k.Default}")));
        // Case is ignored here, which is stricter than the check within the fixed keys: a pair
        // that differs only in case counts as a clash.
        Assert.Empty(InputPreferenceKeys.All.Select(k => k.Key).Intersect(PreferenceKeys.All.Select(k => k.Key), StringComparer.OrdinalIgnoreCase));
    }

    [Fact]
    public void Dates_are_written_as_local_round_trip_text_that_keeps_the_clock_time_a_day_later()
    {
        var midnight = new DateTime(2026, 3, 28, 0, 0, 0, DateTimeKind.Local);
        var text = PreferenceDates.Format(midnight);

        // The text has seven decimals and no offset although the value is of kind Local, so
        // reading it back involves no time zone. Much of Europe puts its clocks forward on 29
        // March 2026, yet midnight plus one day must still read as midnight.
        Assert.Equal("2026-03-28T00:00:00.0000000", text);
        Assert.True(PreferenceDates.TryParse(text, null, out var read));
        Assert.Equal(new DateTime(2026, 3, 29, 0, 0, 0), read.AddDays(1));
    }

    /// <summary>
    /// In the first row the decimals .1234567 are 1234567 ticks of 100 nanoseconds. The second row
    /// is formatted with the culture of the machine running the test, so its text varies, while the
    /// other rows are fixed.
    /// </summary>
    public static TheoryData<string, DateTime> ReadableTexts => new()
    {
        { "2026-12-23T18:45:10.1234567", new DateTime(2026, 12, 23, 18, 45, 10).AddTicks(1234567) },
        // the platform's default form, as stored before the round-trip form
        { new DateTime(2026, 12, 23, 18, 45, 10).ToString(CultureInfo.CurrentCulture), new DateTime(2026, 12, 23, 18, 45, 10) },
        { "12/23/2026 00:00:00", new DateTime(2026, 12, 23) },
        { "2026-12-23 07:05:00", new DateTime(2026, 12, 23, 7, 5, 0) },
    };

    [Theory]
    [MemberData(nameof(ReadableTexts))]
    public void Dates_read_the_round_trip_and_the_platforms_default_forms(string text, DateTime expected)
    {
        Assert.True(PreferenceDates.TryParse(text, null, out var read));
        // DateTime equality compares ticks and ignores the kind, so this checks the clock time
        // alone.
        Assert.Equal(expected, read);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("23.12.2026 kurz nach acht")]
    [InlineData("2026-13-45T99:00:00")]
    public void Text_that_cannot_be_read_counts_as_absent(string text)
    {
        var log = new CountingLogger();
        Assert.False(PreferenceDates.TryParse(text, log, out _));
        // Blank text is absent without a word, while text with content that fails to parse gives
        // exactly one warning: three spaces log 0, a month 13 logs 1.
        Assert.Equal(string.IsNullOrWhiteSpace(text) ? 0 : 1, log.Warnings);
    }

    [Fact]
    public void An_empty_stored_date_and_an_absent_one_read_the_same()
    {
        using var folder = new TempFolder();
        var prefs = new PreferenceStore(new DataFolder(folder.Path), NullLogger.Instance, new ManualWallClock(DateTime.UnixEpoch));

        Assert.Null(PreferenceDates.Read(prefs, PreferenceKeys.RumblePlayed));
        prefs.SetString(PreferenceKeys.RumblePlayed, "");
        Assert.Null(PreferenceDates.Read(prefs, PreferenceKeys.RumblePlayed));

        var played = new DateTime(2026, 12, 23, 21, 0, 0);
        PreferenceDates.Write(prefs, PreferenceKeys.RumblePlayed, played);
        Assert.Equal(played, PreferenceDates.Read(prefs, PreferenceKeys.RumblePlayed));
    }

    private sealed class CountingLogger : ILogger
    {
        public int Warnings;

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // An entry at another level leaves the count as it is.
            if (logLevel == LogLevel.Warning)
            {
                Warnings++;
            }
        }
    }
}
