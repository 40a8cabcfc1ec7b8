using Plorvex.Server.Wire;

namespace Plorvex.PlayerData;

/// <summary>
/// The save record's members, in the order the save file stores them, with how each is read from and put into
/// a <see cref="SaveInfo"/>. The binary reader and writer and the JSON form all go by this one list.
/// </summary>
internal static class SaveRecordLayout
{
    public enum FieldKind : byte { Int32, Single, Names }

    public sealed class Field(string name, FieldKind kind)
    {
        public string Name { get; } = name;
        public FieldKind Kind { get; } = kind;
        public Func<SaveInfo, int> GetInt { get; init; } = static _ => 0;
        public Action<SaveInfo, int> SetInt { get; init; } = static (_, _) => { };
        public Func<SaveInfo, float> GetFloat { get; init; } = static _ => 0f;
        public Action<SaveInfo, float> SetFloat { get; init; } = static (_, _) => { };

        /// <summary>The MS-NRBF primitive type of the member; 0 for the list of names.</summary>
        public byte Primitive => Kind switch
        {
            FieldKind.Int32 => RecordTypes.Int32,
            FieldKind.Single => RecordTypes.Single,
            _ => 0,
        };
    }

    public static readonly Field[] Fields =
    [
        Int("totalCoinsEarned", static r => r.totalCoinsEarned, static (r, v) => r.totalCoinsEarned = v),
        Int("totalCoinsSpent", static r => r.totalCoinsSpent, static (r, v) => r.totalCoinsSpent = v),
        Int("totalCurrentCoins", static r => r.totalCurrentCoins, static (r, v) => r.totalCurrentCoins = v),
        Int("highestKills", static r => r.highestKills, static (r, v) => r.highestKills = v),
        Float("highestTimeSurived", static r => r.highestTimeSurived, static (r, v) => r.highestTimeSurived = v),
        Int("totalKills", static r => r.totalKills, static (r, v) => r.totalKills = v),
        Int("totalShotsTaken", static r => r.totalShotsTaken, static (r, v) => r.totalShotsTaken = v),
        Float("accuracy", static r => r.accuracy, static (r, v) => r.accuracy = v),
        Float("totalTime", static r => r.totalTime, static (r, v) => r.totalTime = v),
        new("unlockedItems", FieldKind.Names),
        Int("purchasedHealth", static r => r.purchasedHealth, static (r, v) => r.purchasedHealth = v),
        Int("currentShieldDamage", static r => r.currentShieldDamage, static (r, v) => r.currentShieldDamage = v),
        Int("shieldRoundsLeft", static r => r.shieldRoundsLeft, static (r, v) => r.shieldRoundsLeft = v),
        Int("multiplier", static r => r.multiplier, static (r, v) => r.multiplier = v),
        Int("multiplierRoundsLeft", static r => r.multiplierRoundsLeft, static (r, v) => r.multiplierRoundsLeft = v),
    ];

    /// <summary>The record as the wire's field-by-position form (the same fields in the same order; a test holds them together).</summary>
    public static SaveRecord ToWire(SaveInfo record)
    {
        var wire = new SaveRecord { Items = [.. record.unlockedItems] };
        for (var i = 0; i < Fields.Length; i++)
        {
            switch (Fields[i].Kind)
            {
                case FieldKind.Int32:
                    wire.SetInt(i, Fields[i].GetInt(record));
                    break;
                case FieldKind.Single:
                    wire.SetFloat(i, Fields[i].GetFloat(record));
                    break;
            }
        }
        return wire;
    }

    /// <summary>Every value of <paramref name="wire"/> into <paramref name="record"/> (its file binding stays).</summary>
    public static void CopyValues(SaveRecord wire, SaveInfo record)
    {
        for (var i = 0; i < Fields.Length; i++)
        {
            switch (Fields[i].Kind)
            {
                case FieldKind.Int32:
                    Fields[i].SetInt(record, wire.GetInt(i));
                    break;
                case FieldKind.Single:
                    Fields[i].SetFloat(record, wire.GetFloat(i));
                    break;
                default:
                    record.unlockedItems = [.. wire.Items];
                    break;
            }
        }
    }

    /// <summary>The position of the member called <paramref name="name"/>, or -1.</summary>
    public static int IndexOf(string name)
    {
        for (var i = 0; i < Fields.Length; i++)
        {
            if (Fields[i].Name == name)
            {
                return i;
            }
        }
        return -1;
    }

    private static Field Int(string name, Func<SaveInfo, int> get, Action<SaveInfo, int> set) =>
        new(name, FieldKind.Int32) { GetInt = get, SetInt = set };

    private static Field Float(string name, Func<SaveInfo, float> get, Action<SaveInfo, float> set) =>
        new(name, FieldKind.Single) { GetFloat = get, SetFloat = set };
}
