using System.Globalization;

namespace Plorvex.PlayerData;

/// <summary>
/// The values the game itself can put into a save record, and the one step that brings a record read from outside
/// (the save file, an import) back inside them: each value outside is moved to the nearest one inside. Counts,
/// coins earned and spent, health, shield and rounds are never below 0, times and accuracy are finite and never
/// below 0, and the multiplier is from 1 to the largest the shop sells. The balance may be below 0 (a purchase
/// does not check it), so it is left as it is.
/// </summary>
public static class SaveInfoLimits
{
    /// <summary>The largest coin multiplier the shop sells (a test holds the shop's catalogue to it).</summary>
    public const int LargestMultiplier = 3;

    /// <summary>One value moved inside the limits: the field, what was stored and what the game uses instead.</summary>
    public sealed record Change(string Field, string Stored, string Used)
    {
        public override string ToString() => $"{Field} {Stored} is outside what the game stores; {Used} is used";
    }

    /// <summary>A multiplier below 1 counts as 1, one above the largest sold as that largest.</summary>
    public static int Multiplier(int stored) => Math.Clamp(stored, 1, LargestMultiplier);

    /// <summary>Moves every value of <paramref name="record"/> inside the limits, in place; returns what changed, in field order.</summary>
    public static IReadOnlyList<Change> Clamp(SaveInfo record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var changes = new List<Change>();
        foreach (var field in SaveRecordLayout.Fields)
        {
            switch (field.Kind)
            {
                case SaveRecordLayout.FieldKind.Int32:
                    var stored = field.GetInt(record);
                    var used = field.Name switch
                    {
                        "totalCurrentCoins" => stored,
                        "multiplier" => Multiplier(stored),
                        _ => Math.Max(stored, 0),
                    };
                    if (used != stored)
                    {
                        field.SetInt(record, used);
                        changes.Add(new Change(field.Name, Text(stored), Text(used)));
                    }
                    break;
                case SaveRecordLayout.FieldKind.Single:
                    var value = field.GetFloat(record);
                    // Not `value < 0`: NaN compares false with everything and must go too; -0 stays.
                    if (!(float.IsFinite(value) && value >= 0f))
                    {
                        field.SetFloat(record, 0f);
                        changes.Add(new Change(field.Name, Text(value), "0"));
                    }
                    break;
            }
        }
        return changes;
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
}
