/*
 * Gives the save tests random records, an exact comparison and an independent decoder. Record
 * feeds property tests with arbitrary numbers and item names. Equal compares two records through
 * Describe, whose text also serves as a literal expectation. DecodeWithNrbf reads bytes with
 * System.Formats.Nrbf, so the project's own reader and writer cannot confirm each other's
 * mistakes.
 */
using System.Formats.Nrbf;
using CsCheck;
using Plorvex.PlayerData;
using Plorvex.Testing;

namespace Plorvex.Tests.PlayerData;

/// <summary>Generated records, a field-by-field comparison, and Microsoft's reader as the second opinion.</summary>
internal static class SaveRecords
{
    /// <summary>
    /// Drawing often from a few fixed names makes repeats likely, and repeats are written as
    /// references. The list also holds names with multi-byte UTF-8 characters and the empty string.
    /// </summary>
    private static readonly Gen<string> Name = Gen.OneOf(
        Gen.OneOfConst("Skin0", "Skin2", "Heart1", "World0", "Gun3", "Schokoladenbär", "日本語", ""),
        Gen.String[Gen.Char.AlphaNumeric, 0, 12]);

    /// <summary>
    /// The array lengths match the record: 11 integers and 3 floats, each index used once. A new
    /// field needs a longer array and its own index.
    /// </summary>
    public static readonly Gen<SaveInfo> Record =
        Gen.Select(Gen.Int.Array[11], Gen.Float.Array[3], Name.List[0, 40], (i, f, items) => new SaveInfo
        {
            totalCoinsEarned = i[0], totalCoinsSpent = i[1], totalCurrentCoins = i[2], highestKills = i[3],
            highestTimeSurived = f[0], totalKills = i[4], totalShotsTaken = i[5], accuracy = f[1], totalTime = f[2],
            unlockedItems = items, purchasedHealth = i[6], currentShieldDamage = i[7], shieldRoundsLeft = i[8],
            multiplier = i[9], multiplierRoundsLeft = i[10],
        });

    public static void Equal(SaveInfo expected, SaveInfo actual)
    {
        // Describe also prints the item count, because the joined names alone are ambiguous: an
        // empty list and a list holding one empty name both give "[]".
        Assert.Equal(Describe(expected), Describe(actual));
    }

    /// <summary>Every field with floats as their bits, so NaN payloads and -0 compare exactly.</summary>
    public static string Describe(SaveInfo r) => string.Join("|",
        r.totalCoinsEarned, r.totalCoinsSpent, r.totalCurrentCoins, r.highestKills, Bits(r.highestTimeSurived),
        r.totalKills, r.totalShotsTaken, Bits(r.accuracy), Bits(r.totalTime), "[" + string.Join(",", r.unlockedItems) + "]",
        r.unlockedItems.Count, r.purchasedHealth, r.currentShieldDamage, r.shieldRoundsLeft, r.multiplier, r.multiplierRoundsLeft);

    /// <summary>
    /// X8 pads to eight digits, so 0f gives 00000000 and -0f gives 80000000, two values that ==
    /// would treat as equal.
    /// </summary>
    private static string Bits(float value) => BitConverter.SingleToInt32Bits(value).ToString("X8");

    /// <summary>Decodes with System.Formats.Nrbf; also returns the list's slot count and version counter.</summary>
    public static (SaveInfo Record, int Capacity, int Version) DecodeWithNrbf(byte[] bytes)
    {
        using var stream = new MemoryStream(bytes);
        var root = NrbfDecoder.DecodeClassRecord(stream);
        Assert.Equal("SaveInfo", root.TypeName.FullName);
        var list = root.GetClassRecord("unlockedItems")!;
        // The array has as many entries as the list has slots, so its element type is nullable:
        // entries beyond the item count are null.
        var slots = (SZArrayRecord<string?>)list.GetArrayRecord("_items")!;
        var record = NrbfSaveInfo.FromRecord(root);
        // Slot count and version are returned beside the record because SaveInfo has no field for
        // either.
        return (record, slots.GetArray().Length, list.GetInt32("_version"));
    }
}
