using System.Globalization;

namespace Plorvex.PlayerData;

/// <summary>
/// The one table of item kinds: each kind's item-name prefix and what owning an item of it means. Item names are
/// the prefix and a zero-based decimal index ("Shield0"); the names are what the save record lists, so the
/// prefixes never change.
/// </summary>
public static class ItemKinds
{
    // In the order a name is tested. The counted kinds come first and match anywhere in a name, as the save record
    // has always told them; the loadout kinds match by their prefix.
    private static readonly Row[] Rows =
    [
        new(ItemKind.Heart, "Heart", Counted: true, Listed: true),
        new(ItemKind.Shield, "Shield", Counted: true, Listed: false),
        new(ItemKind.Multiplier, "Multiplier", Counted: true, Listed: false),
        new(ItemKind.Character, "Skin", Counted: false, Listed: true),
        new(ItemKind.Gun, "Gun", Counted: false, Listed: true),
        new(ItemKind.World, "World", Counted: false, Listed: true),
    ];

    /// <summary>The prefix of the kind's item names.</summary>
    public static string Prefix(this ItemKind kind) => RowOf(kind).Prefix;

    /// <summary>The name of the kind's item at <paramref name="index"/>.</summary>
    public static string ItemName(this ItemKind kind, int index) =>
        RowOf(kind).Prefix + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Whether the item is an entry of a loadout list, owned for good: entry i ≥ 1 of the list is the item i − 1.
    /// The other kinds add to a count in the save record.
    /// </summary>
    public static bool IsLoadoutEntry(this ItemKind kind) => !RowOf(kind).Counted;

    /// <summary>Whether buying the item lists its name among the owned items (so the shop shows it as bought).</summary>
    public static bool IsListedWhenBought(this ItemKind kind) => RowOf(kind).Listed;

    /// <summary>The kind an item name belongs to, or null for a name of no kind (granted as an unlock all the same).</summary>
    public static ItemKind? Of(string itemName)
    {
        ArgumentNullException.ThrowIfNull(itemName);
        foreach (var row in Rows)
        {
            if (row.Counted ? itemName.Contains(row.Prefix, StringComparison.Ordinal) : itemName.StartsWith(row.Prefix, StringComparison.Ordinal))
            {
                return row.Kind;
            }
        }
        return null;
    }

    private static Row RowOf(ItemKind kind)
    {
        foreach (var row in Rows)
        {
            if (row.Kind == kind)
            {
                return row;
            }
        }
        throw new ArgumentOutOfRangeException(nameof(kind), kind, "no such item kind");
    }

    private readonly record struct Row(ItemKind Kind, string Prefix, bool Counted, bool Listed);
}
