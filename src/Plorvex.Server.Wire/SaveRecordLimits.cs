using System.Globalization;

namespace Plorvex.Server.Wire;

/// <summary>
/// The values the game itself can put into a save record, and the one step that brings a record read from outside
/// (the save file, an import, an upload) back inside them: each value outside is moved to the nearest one inside.
/// Counts, coins earned and spent, health, shield and rounds are never below 0, times and accuracy are finite and
/// never below 0, and the multiplier is from 1 to the largest the shop sells. The balance may be below 0 (a
/// purchase does not check it), so it is left as it is. The game and the server clamp with this same code.
/// </summary>
public static class SaveRecordLimits
{
    /// <summary>The largest coin multiplier the shop sells (a test holds the shop's catalogue to it).</summary>
    public const int LargestMultiplier = 3;

    /// <summary>The largest record, as its UTF-8 JSON, the server stores: a real one is well under a kilobyte.</summary>
    public const int MaxJsonBytes = 4096;

    /// <summary>One value moved inside the limits: the field, what was stored and what is used instead.</summary>
    public sealed record Change(string Field, string Stored, string Used)
    {
        public override string ToString() => $"{Field} {Stored} is outside what the game stores; {Used} is used";
    }

    /// <summary>A multiplier below 1 counts as 1, one above the largest sold as that largest.</summary>
    public static int Multiplier(int stored) => Math.Clamp(stored, 1, LargestMultiplier);

    /// <summary>The whole number the game uses for <paramref name="stored"/> in field <paramref name="field"/>.</summary>
    public static int Whole(string field, int stored) => field switch
    {
        "totalCurrentCoins" => stored,
        "multiplier" => Multiplier(stored),
        _ => Math.Max(stored, 0),
    };

    /// <summary>The float the game uses for <paramref name="stored"/>: not <c>value &lt; 0</c>, as NaN must go too; -0 stays.</summary>
    public static float Real(float stored) => float.IsFinite(stored) && stored >= 0f ? stored : 0f;

    /// <summary>Moves every value of <paramref name="record"/> inside the limits, in place; returns what changed, in field order.</summary>
    public static IReadOnlyList<Change> Clamp(SaveRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var changes = new List<Change>();
        for (var i = 0; i < SaveRecordFields.All.Count; i++)
        {
            var (name, kind) = SaveRecordFields.All[i];
            switch (kind)
            {
                case SaveRecordFields.Kind.Int32:
                    var stored = record.GetInt(i);
                    var used = Whole(name, stored);
                    if (used != stored)
                    {
                        record.SetInt(i, used);
                        changes.Add(new Change(name, Text(stored), Text(used)));
                    }
                    break;
                case SaveRecordFields.Kind.Single:
                    var value = record.GetFloat(i);
                    var real = Real(value);
                    if (!real.Equals(value))
                    {
                        record.SetFloat(i, real);
                        changes.Add(new Change(name, Text(value), Text(real)));
                    }
                    break;
            }
        }
        return changes;
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
}
