/*
 * Builds a binary-serialised save in memory, one record per call. Each method appends its bytes
 * and returns the builder, so the order of a chain is the order of the bytes. The larger records
 * are put together from Byte, Int, Float and Str. Ids, counts and order are not checked: the
 * caller must make references match ids and supply as many values as a record announces.
 */
using System.Text;

namespace Plorvex.Tests.PlayerData;

/// <summary>Spells out MS-NRBF records one by one, so tests state the expected bytes record by record.</summary>
internal sealed class NrbfBuilder
{
    public const string ListName =
        "System.Collections.Generic.List`1[[System.String, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]";

    /// <summary>
    /// Values writes its numbers in this order, so the two must change together. The names go into
    /// the stream as they are, spelling included.
    /// </summary>
    public static readonly string[] MemberNames =
    [
        "totalCoinsEarned", "totalCoinsSpent", "totalCurrentCoins", "highestKills", "highestTimeSurived",
        "totalKills", "totalShotsTaken", "accuracy", "totalTime", "unlockedItems", "purchasedHealth",
        "currentShieldDamage", "shieldRoundsLeft", "multiplier", "multiplierRoundsLeft",
    ];

    private readonly MemoryStream _stream = new();
    private readonly BinaryWriter _w;

    public NrbfBuilder() => _w = new BinaryWriter(_stream, new UTF8Encoding(false));

    public byte[] ToArray()
    {
        // The writer is flushed first so that the array holds everything written so far.
        _w.Flush();
        return _stream.ToArray();
    }

    public NrbfBuilder Byte(byte value)
    {
        _w.Write(value);
        return this;
    }

    public NrbfBuilder Bytes(ReadOnlySpan<byte> value)
    {
        _w.Write(value);
        return this;
    }

    public NrbfBuilder Int(int value)
    {
        _w.Write(value);
        return this;
    }

    public NrbfBuilder Float(float value)
    {
        _w.Write(value);
        return this;
    }

    /// <summary>
    /// Writes a bare string, its UTF-8 length in front: "_size" becomes the byte 5 and five
    /// letters. String below writes a whole record with an id.
    /// </summary>
    public NrbfBuilder Str(string value)
    {
        _w.Write(value);
        return this;
    }

    public NrbfBuilder Header(int rootId = 1) => Byte(0).Int(rootId).Int(-1).Int(1).Int(0);

    public NrbfBuilder Library(int id, string name) => Byte(12).Int(id).Str(name);

    /// <summary>The record's class with full member types; <paramref name="values"/> writes the 15 values.</summary>
    public NrbfBuilder RecordClass(int id, int libraryId, Action<NrbfBuilder> values, string name = "SaveInfo", string[]? order = null)
    {
        // A test can give another member order; its values callback must then write in that same
        // order.
        var members = order ?? MemberNames;
        Byte(5).Int(id).Str(name).Int(members.Length);
        foreach (var member in members)
        {
            Str(member);
        }
        // Three passes, because the format wants all names first, then a kind for each member (3
        // for a system class, 0 for a primitive), then the details: the class name for the list,
        // 11 for a float, 8 for an int.
        foreach (var member in members)
        {
            Byte(member == "unlockedItems" ? (byte)3 : (byte)0);
        }
        foreach (var member in members)
        {
            if (member == "unlockedItems")
            {
                Str(ListName);
            }
            else
            {
                Byte(member is "highestTimeSurived" or "accuracy" or "totalTime" ? (byte)11 : (byte)8);
            }
        }
        Int(libraryId);
        values(this);
        return this;
    }

    /// <summary>Values of a default-like record whose list is a reference to <paramref name="listId"/>.</summary>
    public static Action<NrbfBuilder> Values(int listId, int coins = 0, int multiplier = 1) => b =>
    {
        // Nine values stand before the list reference and five after it, which makes the 15
        // members.
        b.Int(0).Int(0).Int(coins).Int(0).Float(0).Int(0).Int(0).Float(0).Float(0);
        b.Ref(listId);
        b.Int(0).Int(0).Int(0).Int(multiplier).Int(0);
    };

    public NrbfBuilder ListHeader(int id) =>
        Byte(4).Int(id).Str(ListName).Int(3).Str("_items").Str("_size").Str("_version").Byte(6).Byte(0).Byte(0).Byte(8).Byte(8);

    public NrbfBuilder List(int id, int itemsRef, int size, int version) => ListHeader(id).Ref(itemsRef).Int(size).Int(version);

    /// <summary>
    /// Only announces the length; the elements must follow as strings, references or nulls.
    /// </summary>
    public NrbfBuilder StringArray(int id, int length) => Byte(17).Int(id).Int(length);

    public NrbfBuilder String(int id, string value) => Byte(6).Int(id).Str(value);

    public NrbfBuilder Ref(int id) => Byte(9).Int(id);

    public NrbfBuilder Null() => Byte(10);

    /// <summary>
    /// One record stands for several nulls: an array of 4 can be one string and Nulls256(3).
    /// </summary>
    public NrbfBuilder Nulls256(byte count) => Byte(13).Byte(count);

    public NrbfBuilder NullsMany(int count) => Byte(14).Int(count);

    public NrbfBuilder End() => Byte(11);
}
