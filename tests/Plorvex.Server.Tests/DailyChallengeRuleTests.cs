/*
 * Pins down the rule that turns a date into a daily challenge, without a server or database.
 * DailyChallenge.For is checked against recorded results and over 400 days in a row, its board ids
 * are read back through TryParseBoard, and DayOf and UntilNext are checked around UTC midnight.
 * The challenge is worked out from the date alone, so a different result for a recorded date fails
 * here.
 */
using Plorvex.Server.Wire;

namespace Plorvex.Server.Tests;

public sealed class DailyChallengeRuleTests
{
    /// <summary>
    /// A Tuesday, in the week that starts on Monday 4 January. It begins the 400-day run and is the
    /// current day in the board id cases.
    /// </summary>
    private static readonly DateOnly From = new(2027, 1, 5);

    /// <summary>Challenges as the rule made them when it was written: a change to the rule changes past days' rounds.</summary>
    public static TheoryData<string, int, int, int, int, int, int, string> Recorded => new()
    {
        { "2026-01-01", 2, 5, 3, 4, 2, 752814849, "weekly_challenge_2026-W01" },
        { "2026-06-15", 1, 1, 0, 4, 1, 469242035, "weekly_challenge_2026-W25" },
        { "2026-12-31", 0, 0, 1, 3, 3, 686829629, "weekly_challenge_2026-W53" },
        { "2027-01-05", 1, 5, 3, 4, 0, 2039793165, "weekly_challenge_2027-W01" },
        { "2027-03-01", 2, 3, 2, 3, 1, 38856169, "weekly_challenge_2027-W09" },
        { "2028-02-29", 1, 2, 2, 0, 2, 2132980393, "weekly_challenge_2028-W09" },
    };

    [Theory]
    [MemberData(nameof(Recorded))]
    public void The_rule_gives_the_recorded_challenge(string day, int world, int character, int characterColour, int gun, int gunColour, int seed, string week)
    {
        var date = DateOnly.ParseExact(day, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        // Compares the whole challenge by value, day included, so one changed number fails the
        // case.
        Assert.Equal(new DailyChallenge(date, world, character, characterColour, gun, gunColour, seed), DailyChallenge.For(date));
        Assert.Equal("daily_challenge_" + day, DailyChallenge.For(date).BoardId);
        // Weeks run from Monday and can cross the year: 1 January 2026 is in W01, which began on
        // 29 December 2025.
        Assert.Equal(week, DailyChallenge.For(date).WeekBoardId);
    }

    [Fact]
    public void Four_hundred_days_each_have_a_playable_challenge_of_their_own_and_boards_that_read_back()
    {
        var worlds = new HashSet<int>();
        var loadouts = new HashSet<(int, int, int, int)>();
        var seeds = new HashSet<int>();
        // The last day of the run, 2028-02-08, so no day in the loop is in the future for
        // TryParseBoard.
        var today = From.AddDays(399);
        for (var i = 0; i < 400; i++)
        {
            var day = From.AddDays(i);
            var challenge = DailyChallenge.For(day);
            Assert.Equal(day, challenge.Day);
            Assert.True(WorldNumbers.IsKnown(challenge.World), $"{day}: world {challenge.World}");
            Assert.InRange(challenge.Character, 0, DailyChallenge.Characters - 1);
            Assert.InRange(challenge.CharacterColour, 0, DailyChallenge.CharacterColours - 1);
            Assert.InRange(challenge.Gun, 0, DailyChallenge.Guns - 1);
            Assert.InRange(challenge.GunColour, 0, DailyChallenge.GunColours - 1);
            Assert.True(challenge.Seed > 0, $"{day}: seed {challenge.Seed}");
            Assert.Equal(challenge.World == WorldNumbers.Rumble, challenge.Rumble);
            worlds.Add(challenge.World);
            loadouts.Add((challenge.Character, challenge.CharacterColour, challenge.Gun, challenge.GunColour));
            seeds.Add(challenge.Seed);

            Assert.True(DailyChallenge.TryParseBoard(challenge.BoardId, today, out var read, out var weekly));
            Assert.Equal((day, false), (read, weekly));
            // A week id reads back as the Monday that starts it: for 2027-01-05 that is
            // 2027-01-04, one day before.
            Assert.True(DailyChallenge.TryParseBoard(challenge.WeekBoardId, today, out var monday, out weekly));
            Assert.True(weekly);
            Assert.Equal(DayOfWeek.Monday, monday.DayOfWeek);
            Assert.InRange(day.DayNumber - monday.DayNumber, 0, 6);
        }
        // Every world comes up, Rumble included, and the days are not a short cycle.
        Assert.Equal(WorldNumbers.Names.Count, worlds.Count);
        // Loadouts may repeat now and then; the seeds below may not within the 400 days.
        Assert.True(loadouts.Count > 200, $"only {loadouts.Count} loadouts in 400 days");
        Assert.Equal(400, seeds.Count);
    }

    /// <summary>
    /// The current day is 2027-01-05 here. Week 1 of 2026 counts although it starts on 2025-12-29,
    /// since it contains the first challenge day, 2026-01-01; week 2 of 2027 starts on 11 January
    /// and is still to come. The malformed ids include a date without padding, a day and weeks that
    /// do not exist, and a year with a sign, which a lenient number parse would accept.
    /// </summary>
    [Theory]
    [InlineData("daily_challenge_2027-01-05", true)]
    [InlineData("daily_challenge_2026-01-01", true)]
    [InlineData("weekly_challenge_2027-W01", true)]
    [InlineData("weekly_challenge_2026-W01", true)]
    [InlineData("daily_challenge_2027-01-06", false)] // tomorrow: not yet
    [InlineData("weekly_challenge_2027-W02", false)]
    [InlineData("daily_challenge_2025-12-31", false)] // before the first challenge
    [InlineData("weekly_challenge_2025-W52", false)]
    [InlineData("daily_challenge_2027-1-5", false)]
    [InlineData("daily_challenge_2027-02-30", false)]
    [InlineData("weekly_challenge_2026-W54", false)]
    [InlineData("weekly_challenge_2026-W00", false)]
    [InlineData("weekly_challenge_+026-W01", false)]
    [InlineData("daily_challenge_", false)]
    [InlineData("leaderboard_kills_in_game", false)]
    public void Only_challenge_boards_from_the_first_day_to_today_are_boards(string id, bool isBoard) =>
        Assert.Equal(isBoard, DailyChallenge.TryParseBoard(id, From, out _, out _));

    /// <summary>
    /// Midnight belongs to the day it starts, with the full 1,440 minutes left. 23:30 at -02:00 is
    /// 01:30 UTC on the next day, which leaves 22 hours 30 minutes.
    /// </summary>
    [Theory]
    [InlineData("2027-01-05T00:00:00Z", "2027-01-05", 24 * 60)]
    [InlineData("2027-01-05T23:59:00Z", "2027-01-05", 1)]
    [InlineData("2027-01-05T23:30:00-02:00", "2027-01-06", 22 * 60 + 30)]
    public void The_day_is_the_utc_day_and_the_next_starts_at_utc_midnight(string now, string day, int minutesLeft)
    {
        var time = DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(DateOnly.Parse(day, System.Globalization.CultureInfo.InvariantCulture), DailyChallenge.DayOf(time));
        Assert.Equal(TimeSpan.FromMinutes(minutesLeft), DailyChallenge.UntilNext(time));
    }
}
