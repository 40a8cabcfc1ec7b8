/*
 * Serializes a save record in two passes over one rented index array. Measure works out the exact
 * byte count and notes, for each item, the slot where its text first appears; Fill then copies the
 * two prebuilt prefixes and writes the changing values after each. Both Write overloads take that
 * path and differ in where the bytes go. Fill relies on the array as Measure left it and
 * overwrites it as it runs, so the order of the calls matters. A change to what Fill writes must
 * be matched in the sizes Measure adds up.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Plorvex.PlayerData;

/// <summary>
/// Writes a <see cref="SaveInfo"/> as one MS-NRBF object graph: header, library, the record's class, the list
/// class, the string array of the list's slots, end. Names are written once and referred to afterwards; the
/// empty slots after the last item are written as null runs.
/// </summary>
public static class SaveInfoWriter
{
    /// <summary>
    /// Ids link the records: the save record points at the list by ListId, and the list at its
    /// array by ArrayId. Strings are numbered upwards from FirstStringId, so it must stay above the
    /// other ids.
    /// </summary>
    internal const int RecordId = 1;
    internal const int LibraryId = 2;
    internal const int ListId = 3;
    internal const int ArrayId = 4;
    internal const int FirstStringId = 5;

    internal const string ListClassName =
        "System.Collections.Generic.List`1[[System.String, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]";

    // Every number member takes 4 bytes, the list member a 5-byte reference.
    private static readonly int MemberValuesSize = SaveRecordLayout.Fields.Sum(f => f.Kind == SaveRecordLayout.FieldKind.Names ? 5 : 4);

    /// <summary>
    /// Has no initializer because one would run on a single thread only; Measure creates the table
    /// on demand.
    /// </summary>
    [ThreadStatic]
    private static Dictionary<string, int>? _seenPerThread;

    /// <summary>
    /// Throws on text with a lone surrogate instead of writing a replacement character. Static
    /// initializers run in textual order, so this and LibraryName must stay above Prefix and
    /// ListPrefix, whose builders use them.
    /// </summary>
    internal static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The library name: this module's name at version 0.0.0.0, neutral culture, no key.</summary>
    public static string LibraryName { get; } =
        $"{typeof(SaveInfo).Assembly.GetName().Name}, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    // Everything before the record's member values, and the list's metadata, never change within a build.
    private static readonly byte[] Prefix = BuildPrefix();
    private static readonly byte[] ListPrefix = BuildListPrefix();

    /// <summary>The list's slot count as written: 0 before the first item, then 4, doubling when full.</summary>
    public static int CapacityFor(int count)
    {
        if (count <= 0)
        {
            return 0;
        }
        // Five items give 8 slots and nine give 16; Fill pads the difference with nulls.
        var capacity = 4;
        while (capacity < count)
        {
            // Doubling 1,073,741,824 would overflow and the loop would not end, so the capacity
            // stops at int.MaxValue.
            capacity = capacity > int.MaxValue / 2 ? int.MaxValue : capacity * 2;
        }
        return capacity;
    }

    public static byte[] Write(SaveInfo record)
    {
        ArgumentNullException.ThrowIfNull(record);
        // A null list is written like an empty one: the list and array records are still there,
        // with zero slots.
        var items = record.unlockedItems ?? [];
        var firstSeen = ArrayPool<int>.Shared.Rent(Math.Max(items.Count, 1));
        try
        {
            var size = Measure(items, firstSeen);
            var bytes = new byte[size];
            var written = Fill(record, items, firstSeen, bytes);
            System.Diagnostics.Debug.Assert(written == size);
            return bytes;
        }
        finally
        {
            ArrayPool<int>.Shared.Return(firstSeen);
        }
    }

    /// <summary>Writes into <paramref name="output"/>; returns the byte count.</summary>
    public static int Write(SaveInfo record, IBufferWriter<byte> output)
    {
        ArgumentNullException.ThrowIfNull(record);
        ArgumentNullException.ThrowIfNull(output);
        var items = record.unlockedItems ?? [];
        var firstSeen = ArrayPool<int>.Shared.Rent(Math.Max(items.Count, 1));
        try
        {
            // Measuring first means that a null item or text that can't be encoded throws before
            // the output is touched.
            var size = Measure(items, firstSeen);
            // GetSpan may return more than was asked for, so the span is cut to the measured size,
            // which is also what Advance commits.
            var span = output.GetSpan(size)[..size];
            Fill(record, items, firstSeen, span);
            output.Advance(size);
            return size;
        }
        finally
        {
            ArrayPool<int>.Shared.Return(firstSeen);
        }
    }

    // firstSeen[i] = index of the first item equal to item i (i itself when it is new). Null items are refused.
    private static int Measure(List<string> items, int[] firstSeen)
    {
        var count = items.Count;
        var capacity = CapacityFor(count);
        // After the two prefixes and the member values come the array reference (5), _size (4),
        // _version (4), the array's record type (1), id (4) and length (4), and the end record
        // (1).
        var size = Prefix.Length + MemberValuesSize + ListPrefix.Length + 5 + 4 + 4 + 1 + 4 + 4 + 1;
        Dictionary<string, int>? seen = null;
        if (count > 32)
        {
            // saving happens often and the names repeat little; one table per thread is reused
            seen = _seenPerThread ??= new Dictionary<string, int>(StringComparer.Ordinal);
            // Entries from an earlier save on this thread hold slots of another list.
            seen.Clear();
        }
        for (var i = 0; i < count; i++)
        {
            var item = items[i];
            var first = i;
            if (item is null)
            {
                // A null name is not an item and could not be read back.
                throw new ArgumentException($"unlockedItems[{i}] is null.", nameof(items));
            }
            if (seen is not null)
            {
                if (!seen.TryAdd(item, i))
                {
                    // TryAdd leaves the existing entry alone, so this is the slot of the first
                    // appearance, just as the scan below finds it.
                    first = seen[item];
                }
            }
            else
            {
                for (var j = 0; j < i; j++)
                {
                    if (string.Equals(items[j], item, StringComparison.Ordinal))
                    {
                        first = j;
                        break;
                    }
                }
            }
            firstSeen[i] = first;
        }
        for (var slot = 0; slot < count; slot++)
        {
            // A new string takes a type byte, a 4-byte id and its text; a repeat takes a 5-byte
            // reference. For "a", "b", "a", firstSeen is 0, 1, 0 and the slots take 7 + 7 + 5
            // bytes, plus 1 for the null in the fourth slot.
            size += firstSeen[slot] == slot ? 1 + 4 + StringSize(items[slot]) : 5;
        }
        size += NullRunSize(capacity - count);
        return size;
    }

    private static int Fill(SaveInfo record, List<string> items, int[] firstSeen, Span<byte> buffer)
    {
        var count = items.Count;
        var capacity = CapacityFor(count);
        Prefix.CopyTo(buffer);
        var at = Prefix.Length;
        foreach (var field in SaveRecordLayout.Fields)
        {
            // The names member gets only a reference here; the list it points to follows as a
            // record of its own.
            at = field.Kind switch
            {
                SaveRecordLayout.FieldKind.Int32 => Int32(buffer, at, field.GetInt(record)),
                SaveRecordLayout.FieldKind.Single => Single(buffer, at, field.GetFloat(record)),
                _ => Reference(buffer, at, ListId),
            };
        }

        ListPrefix.CopyTo(buffer[at..]);
        at += ListPrefix.Length;
        at = Reference(buffer, at, ArrayId);
        // The values follow the member order set in BuildListPrefix: _items, _size, _version. The
        // last two both get the item count.
        at = Int32(buffer, at, count);
        at = Int32(buffer, at, count);

        buffer[at++] = RecordTypes.ArraySingleString;
        at = Int32(buffer, at, ArrayId);
        at = Int32(buffer, at, capacity);

        // ids of new strings follow the order of first appearance; firstSeen gives the slot that defined it
        var ids = firstSeen;
        var nextId = FirstStringId;
        for (var slot = 0; slot < count; slot++)
        {
            // ids is the same array, so the slot is read before it is overwritten. A repeat's
            // first slot lies earlier and already holds a negated id: for "a", "b", "a" the array
            // ends as -5, -6, -5, and the third slot refers to id 5.
            var first = firstSeen[slot];
            if (first == slot)
            {
                buffer[at++] = RecordTypes.BinaryObjectString;
                at = Int32(buffer, at, nextId);
                at = String(buffer, at, items[slot]);
                // from here on ids[slot] holds the string's object id (negated so it never equals a slot index)
                ids[slot] = -nextId;
                nextId++;
            }
            else
            {
                at = Reference(buffer, at, -ids[first]);
                ids[slot] = ids[first];
            }
        }
        at = NullRun(buffer, at, capacity - count);
        buffer[at++] = RecordTypes.MessageEnd;
        return at;
    }

    /// <summary>
    /// Must agree with the forms NullRun picks. 300 items leave 212 free slots of 512, which take 2
    /// bytes; 600 leave 424 of 1024, which take 5.
    /// </summary>
    private static int NullRunSize(int run) => run switch
    {
        <= 0 => 0,
        1 => 1,
        <= 255 => 2,
        _ => 5,
    };

    private static int NullRun(Span<byte> buffer, int at, int run)
    {
        switch (run)
        {
            case <= 0:
                return at;
            case 1:
                buffer[at] = RecordTypes.ObjectNull;
                return at + 1;
            case <= 255:
                buffer[at] = RecordTypes.ObjectNullMultiple256;
                buffer[at + 1] = (byte)run;
                return at + 2;
            default:
                buffer[at] = RecordTypes.ObjectNullMultiple;
                return Int32(buffer, at + 1, run);
        }
    }

    private static int StringSize(string value)
    {
        var length = Utf8.GetByteCount(value);
        return LengthPrefixSize(length) + length;
    }

    /// <summary>
    /// Each prefix byte carries 7 bits of the length, so 127 needs one byte and 128 needs two.
    /// </summary>
    private static int LengthPrefixSize(int length)
    {
        var size = 1;
        for (var v = (uint)length; v >= 0x80; v >>= 7)
        {
            size++;
        }
        return size;
    }

    /// <summary>
    /// Writes the length low bits first, with the high bit set on each byte that has another after
    /// it: 300 becomes 0xAC, 0x02. This is the form BinaryWriter uses for the strings in the
    /// prefixes.
    /// </summary>
    private static int String(Span<byte> buffer, int at, string value)
    {
        var length = Utf8.GetByteCount(value);
        for (var v = (uint)length; ; v >>= 7)
        {
            if (v < 0x80)
            {
                buffer[at++] = (byte)v;
                break;
            }
            buffer[at++] = (byte)(v | 0x80);
        }
        return at + Utf8.GetBytes(value, buffer[at..]);
    }

    private static int Int32(Span<byte> buffer, int at, int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(buffer[at..], value);
        return at + 4;
    }

    private static int Single(Span<byte> buffer, int at, float value)
    {
        BinaryPrimitives.WriteSingleLittleEndian(buffer[at..], value);
        return at + 4;
    }

    private static int Reference(Span<byte> buffer, int at, int id)
    {
        buffer[at] = RecordTypes.MemberReference;
        return Int32(buffer, at + 1, id);
    }

    private static byte[] BuildPrefix()
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream, Utf8);
        w.Write(RecordTypes.SerializedStreamHeader);
        // The header names the save record as the root object, followed by header id -1 and format
        // version 1.0.
        w.Write(RecordId);
        w.Write(-1);
        w.Write(1);
        w.Write(0);
        w.Write(RecordTypes.BinaryLibrary);
        w.Write(LibraryId);
        w.Write(LibraryName);
        w.Write(RecordTypes.ClassWithMembersAndTypes);
        w.Write(RecordId);
        w.Write("SaveInfo");
        w.Write(SaveRecordLayout.Fields.Length);
        foreach (var field in SaveRecordLayout.Fields)
        {
            w.Write(field.Name);
        }
        // The format wants all names, then all type bytes, then the extra type details, so the
        // fields are walked three times in the same order.
        foreach (var field in SaveRecordLayout.Fields)
        {
            w.Write(field.Primitive == 0 ? RecordTypes.TypeSystemClass : RecordTypes.TypePrimitive);
        }
        foreach (var field in SaveRecordLayout.Fields)
        {
            if (field.Primitive == 0)
            {
                w.Write(ListClassName);
            }
            else
            {
                w.Write(field.Primitive);
            }
        }
        // The library id closes the class record, so Fill can put the member values directly after
        // the prefix.
        w.Write(LibraryId);
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>
    /// A system class record carries no library id, so this ends with the member types, and the
    /// values of the list follow at once.
    /// </summary>
    private static byte[] BuildListPrefix()
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream, Utf8);
        w.Write(RecordTypes.SystemClassWithMembersAndTypes);
        w.Write(ListId);
        w.Write(ListClassName);
        w.Write(3);
        w.Write("_items");
        w.Write("_size");
        w.Write("_version");
        // A string array has no extra type detail, which is why three type bytes are followed by
        // only two primitive codes.
        w.Write(RecordTypes.TypeStringArray);
        w.Write(RecordTypes.TypePrimitive);
        w.Write(RecordTypes.TypePrimitive);
        w.Write(RecordTypes.Int32);
        w.Write(RecordTypes.Int32);
        w.Flush();
        return stream.ToArray();
    }
}
