using System.Globalization;

namespace Plorvex.Server.Wire;

/// <summary>
/// One day's challenge round (days are UTC): the world, the fixed loadout and the seed every random choice of the
/// round comes from. <see cref="For"/> is the one rule that makes it from the date, shared by the game (which needs
/// no network to know today's) and the server (which counts only today's). The rule is integer arithmetic alone,
/// so every machine and build computes the same challenge; changing it changes every past day's challenge too.
/// </summary>
public sealed record DailyChallenge(DateOnly Day, int World, int Character, int CharacterColour, int Gun, int GunColour, int Seed)
{
    /// <summary>How many of each loadout part the game has, in the orders of its loadout screen.</summary>
    public const int Characters = 6;
    public const int CharacterColours = 4;
    public const int Guns = 5;
    public const int GunColours = 4;

    /// <summary>The first day with a challenge; earlier days have no board.</summary>
    public static readonly DateOnly FirstDay = new(2026, 1, 1);

    private const string DailyPrefix = "daily_challenge_";
    private const string WeeklyPrefix = "weekly_challenge_";
    private const ulong Salt = 0x706C_6F72_7665_7844;

    /// <summary>The challenge of <paramref name="day"/>.</summary>
    public static DailyChallenge For(DateOnly day)
    {
        var bits = Mix((ulong)(uint)day.DayNumber ^ Salt);
        var more = Mix(bits);
        return new DailyChallenge(
            day,
            World: (int)(bits % (ulong)WorldNumbers.Names.Count),
            Character: (int)((bits >> 8) % Characters),
            CharacterColour: (int)((bits >> 16) % CharacterColours),
            Gun: (int)((bits >> 24) % Guns),
            GunColour: (int)((bits >> 32) % GunColours),
            // Positive and never 0, so a seed of 0 can mean "none".
            Seed: (int)(more & 0x7FFF_FFFE) + 1);
    }

    /// <summary>The UTC day <paramref name="now"/> falls on.</summary>
    public static DateOnly DayOf(DateTimeOffset now) => DateOnly.FromDateTime(now.UtcDateTime);

    /// <summary>Time left from <paramref name="now"/> until the next day's challenge.</summary>
    public static TimeSpan UntilNext(DateTimeOffset now)
    {
        var today = DayOf(now);
        // The calendar's last day has no next one: its challenge lasts to the end of time.
        var next = today == DateOnly.MaxValue
            ? DateTimeOffset.MaxValue
            : new DateTimeOffset(today.AddDays(1).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);
        return next - now;
    }

    /// <summary>Whether the challenge is played in the Rumble world.</summary>
    public bool Rumble => World == WorldNumbers.Rumble;

    /// <summary>The day's board: each player's one counted round of the day, by kills.</summary>
    public string BoardId => DailyPrefix + Day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The board of the ISO week the day is in: each player's counted kills of that week, added up.</summary>
    public string WeekBoardId => WeekBoardOf(Day);

    /// <summary>The board of the ISO week <paramref name="day"/> is in ("weekly_challenge_2027-W01").</summary>
    public static string WeekBoardOf(DateOnly day)
    {
        var date = day.ToDateTime(TimeOnly.MinValue);
        return string.Create(CultureInfo.InvariantCulture, $"{WeeklyPrefix}{ISOWeek.GetYear(date):D4}-W{ISOWeek.GetWeekOfYear(date):D2}");
    }

    /// <summary>
    /// The day or week a challenge board id names, if it is one and in the range <see cref="FirstDay"/> to
    /// <paramref name="today"/>: a weekly id gives the Monday of its week.
    /// </summary>
    public static bool TryParseBoard(string boardId, DateOnly today, out DateOnly day, out bool weekly)
    {
        day = default;
        weekly = false;
        if (boardId.StartsWith(DailyPrefix, StringComparison.Ordinal))
        {
            if (!DateOnly.TryParseExact(boardId.AsSpan(DailyPrefix.Length), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out day))
            {
                return false;
            }
        }
        else if (boardId.StartsWith(WeeklyPrefix, StringComparison.Ordinal))
        {
            var rest = boardId.AsSpan(WeeklyPrefix.Length);
            if (rest.Length != 8 || rest[4] != '-' || rest[5] != 'W'
                || !int.TryParse(rest[..4], NumberStyles.None, CultureInfo.InvariantCulture, out var year)
                || !int.TryParse(rest[6..], NumberStyles.None, CultureInfo.InvariantCulture, out var week)
                || year < 1 || year > 9998 || week < 1 || week > ISOWeek.GetWeeksInYear(year))
            {
                return false;
            }
            day = DateOnly.FromDateTime(ISOWeek.ToDateTime(year, week, DayOfWeek.Monday));
            weekly = true;
        }
        else
        {
            return false;
        }
        var lastDay = weekly ? today.AddDays(-(((int)today.DayOfWeek + 6) % 7)) : today;
        return day >= (weekly ? FirstDay.AddDays(-(((int)FirstDay.DayOfWeek + 6) % 7)) : FirstDay) && day <= lastDay;
    }

    /// <summary>SplitMix64's finaliser: every input bit reaches every output bit.</summary>
    private static ulong Mix(ulong z)
    {
        z += 0x9E37_79B9_7F4A_7C15;
        z = (z ^ (z >> 30)) * 0xBF58_476D_1CE4_E5B9;
        z = (z ^ (z >> 27)) * 0x94D0_49BB_1331_11EB;
        return z ^ (z >> 31);
    }
}
