/*
 * Feeds SaveInfoReader hand-built NRBF bytes and checks that it either returns the right record or
 * throws SaveFileFormatException. Two static tables drive the theories: Legal holds layouts other
 * writers may produce, Damaged holds broken ones, and test cases carry only the table's key.
 * NrbfBuilder emits the records one by one, so ids, order and counts can be set to anything. The
 * Legal bytes also seed the mutation test, which bounds memory use and sends every accepted record
 * through SaveInfoWriter and back.
 */
using Plorvex.PlayerData;

namespace Plorvex.Tests.PlayerData;

public sealed class SaveInfoReaderTests
{
    private const string Lib = "plorvex, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>
    /// The library gets id 2 here, which is why the record classes built on this pass 2 as their
    /// second argument.
    /// </summary>
    private static NrbfBuilder Start() => new NrbfBuilder().Header().Library(2, Lib);

    /// <summary>
    /// Five items in eight slots. Names 5, 6 and 7 are written once and repeats are references:
    /// Heart0, Skin1, Ref(5) = Heart0, World2, Ref(6) = Skin1, then a run of three nulls fills the
    /// array. The list is id 3, its slots are id 4, and its size and version are both 5.
    /// </summary>
    private static byte[] FiveItems() => Start().RecordClass(1, 2, NrbfBuilder.Values(3, coins: 77)).List(3, 4, 5, 5)
        .StringArray(4, 8).String(5, "Heart0").String(6, "Skin1").Ref(5).String(7, "World2").Ref(6).Nulls256(3).End().ToArray();

    // Legal layouts another writer may produce: (bytes, coins, items, whether System.Formats.Nrbf reads it as well)
    private static readonly Dictionary<string, (byte[] Bytes, int Coins, string[] Items, bool Nrbf)> Legal = new()
    {
        ["our own layout"] = (FiveItems(), 77, ["Heart0", "Skin1", "Heart0", "World2", "Skin1"], true),

        ["objects before the root, other ids, another library name, odd version"] = (new NrbfBuilder().Header(rootId: 10)
            .Library(7, "Candy.Phone, Version=1.2.3.4, Culture=neutral, PublicKeyToken=null")
            .StringArray(20, 4).String(30, "Skin2").String(31, "Gun0").Nulls256(2)
            .List(15, 20, 2, 99)
            .RecordClass(10, 7, NrbfBuilder.Values(15, coins: 5)).End().ToArray(), 5, ["Skin2", "Gun0"], true),

        ["list and array written inline in the record"] = (Start().RecordClass(1, 2, b =>
            {
                // The nine members before the list, in declared order; the third is
                // totalCurrentCoins, which gives the 9 expected below.
                b.Int(0).Int(0).Int(9).Int(0).Float(0).Int(0).Int(0).Float(0).Float(0);
                // The list stands where its reference would be, and the array stands inside the
                // list as _items. One name and three nulls fill its four slots, and only then do
                // the list's _size and _version follow.
                b.ListHeader(3).StringArray(4, 4).String(5, "a").Nulls256(3).Int(1).Int(1);
                // Back in the outer record: the five members after the list, with the multiplier
                // at 1.
                b.Int(0).Int(0).Int(0).Int(1).Int(0);
            }).End().ToArray(), 9, ["a"], true),

        ["names as separate records after the array"] = (Start().RecordClass(1, 2, NrbfBuilder.Values(3)).List(3, 4, 2, 2)
            .StringArray(4, 2).Ref(50).Ref(51).String(50, "x").String(51, "y").End().ToArray(), 0, ["x", "y"], true),

        ["members in another order"] = (Start().RecordClass(1, 2, b =>
                b.Int(1).Ref(3).Int(0).Int(0).Int(0).Int(0).Int(0).Float(0).Int(0).Int(0).Float(0).Float(0).Int(0).Int(0).Int(31),
                order: ["multiplier", "unlockedItems", ..NrbfBuilder.MemberNames.Where(m => m is not ("multiplier" or "unlockedItems" or "totalCurrentCoins")), "totalCurrentCoins"])
            .List(3, 4, 0, 0).StringArray(4, 0).End().ToArray(), 31, [], true),

        ["capacity larger than needed, single nulls"] = (Start().RecordClass(1, 2, NrbfBuilder.Values(3)).List(3, 4, 1, 1)
            .StringArray(4, 1000).String(5, "a").Null().Null().NullsMany(997).End().ToArray(), 0, ["a"], true),

        ["array as a general BinaryArray record"] = (Start().RecordClass(1, 2, NrbfBuilder.Values(3)).List(3, 4, 1, 1)
            .Byte(7).Int(4).Byte(0).Int(1).Int(2).Byte(1).String(5, "b").Null().End().ToArray(), 0, ["b"], true),

        ["old tail after the end record"] = ([.. FiveItems(), .. FiveItems().AsSpan(100)], 77, ["Heart0", "Skin1", "Heart0", "World2", "Skin1"], true),

        ["classes without member types, numbers as typed primitive records"] = (UntypedClasses(coins: 12, "Gun4"), 12, ["Gun4"], false),

        ["a number member typed Object"] = (Start().Byte(4).Int(3).Str(NrbfBuilder.ListName).Int(3).Str("_items").Str("_size").Str("_version")
            .Byte(6).Byte(2).Byte(0).Byte(8).Ref(4).Byte(8).Byte(8).Int(1).Int(1)
            .StringArray(4, 1).String(5, "c").RecordClass(1, 2, NrbfBuilder.Values(3, coins: 8)).End().ToArray(), 8, ["c"], true),

        ["no list at all"] = (Start().RecordClass(1, 2, b =>
            {
                // The null takes the place of the list reference; the reader must turn it into an
                // empty list, not a null one.
                b.Int(0).Int(0).Int(0).Int(0).Float(0).Int(0).Int(0).Float(0).Float(0).Null();
                b.Int(0).Int(0).Int(0).Int(1).Int(0);
            }).End().ToArray(), 0, [], false),
    };

    public static TheoryData<string> LegalCases => new(Legal.Keys);

    // The record as ClassWithMembers and the list as SystemClassWithMembers: no member types, so every value
    // is a record, the numbers MemberPrimitiveTyped. System.Formats.Nrbf declines these record types by design.
    private static byte[] UntypedClasses(int coins, string item, bool floatAsInt = false)
    {
        // Object id 1, the class name, then the member count. Names come next and the library id
        // only after them, an order the format fixes.
        var b = Start().Byte(3).Int(1).Str("SaveInfo").Int(15);
        foreach (var member in NrbfBuilder.MemberNames)
        {
            b.Str(member);
        }
        b.Int(2);
        foreach (var member in NrbfBuilder.MemberNames)
        {
            if (member == "unlockedItems")
            {
                // A forward reference: the list with id 3 is written after this record has ended.
                b.Ref(3);
            }
            else if (member is "highestTimeSurived" or "accuracy" or "totalTime")
            {
                // The first byte marks a typed primitive and the second its type, 11 for a float
                // or 8 for an int. With floatAsInt only the type byte changes; the four value
                // bytes stay, so the rest of the file remains aligned and the wrong type is the
                // sole flaw.
                b.Byte(8).Byte(floatAsInt ? (byte)8 : (byte)11).Float(1.5f);
            }
            else
            {
                // Same form for the int members, where both the record mark and the type happen to
                // be 8. Only the coins and the multiplier are not 0.
                b.Byte(8).Byte(8).Int(member == "totalCurrentCoins" ? coins : member == "multiplier" ? 1 : 0);
            }
        }
        // The list in the same untyped style, without a library id. Its values are a reference to
        // the slots (id 4), then _size 1 and _version 1 as typed ints.
        b.Byte(2).Int(3).Str(NrbfBuilder.ListName).Int(3).Str("_items").Str("_size").Str("_version")
            .Ref(4).Byte(8).Byte(8).Int(1).Byte(8).Byte(8).Int(1);
        return b.StringArray(4, 1).String(5, item).End().ToArray();
    }

    [Theory]
    [MemberData(nameof(LegalCases))]
    public void Reads_every_legal_layout(string name)
    {
        var (bytes, coins, items, nrbf) = Legal[name];
        var record = SaveInfoReader.Read(bytes);
        Assert.Equal(coins, record.totalCurrentCoins);
        Assert.Equal(items, record.unlockedItems);
        // The flag is false for layouts System.Formats.Nrbf is not expected to decode; those are
        // checked only against the values in the table.
        if (nrbf)
        {
            // the same bytes are legal to Microsoft's reader too, with the same values
            var theirs = SaveRecords.DecodeWithNrbf(bytes).Record;
            SaveRecords.Equal(theirs, record);
        }
    }

    // Damaged or hostile files, each with a reason the reader must name.
    private static readonly Dictionary<string, byte[]> Damaged = new()
    {
        ["empty file"] = [],
        ["not a save file"] = "{\"coins\": 5}"u8.ToArray(),
        ["format version 2.0"] = new NrbfBuilder().Byte(0).Int(1).Int(-1).Int(2).Int(0).End().ToArray(),
        ["no end record"] = FiveItems()[..^1],
        ["duplicate object id"] = Start().RecordClass(1, 2, NrbfBuilder.Values(3)).List(3, 4, 2, 2)
            .StringArray(4, 4).String(5, "a").String(5, "b").Nulls256(2).End().ToArray(),
        ["array id equal to the record's"] = Start().RecordClass(1, 2, NrbfBuilder.Values(3)).List(3, 1, 0, 0)
            .StringArray(1, 0).End().ToArray(),
        ["duplicate library id"] = Start().Library(2, "again").RecordClass(1, 2, NrbfBuilder.Values(3)).List(3, 4, 0, 0)
            .StringArray(4, 0).End().ToArray(),
        ["dangling item reference"] = Start().RecordClass(1, 2, NrbfBuilder.Values(3)).List(3, 4, 1, 1)
            .StringArray(4, 1).Ref(99).End().ToArray(),
        ["dangling list reference"] = Start().RecordClass(1, 2, NrbfBuilder.Values(8)).List(3, 4, 0, 0)
            .StringArray(4, 0).End().ToArray(),
        ["dangling slots reference"] = Start().RecordClass(1, 2, NrbfBuilder.Values(3)).List(3, 44, 0, 0).End().ToArray(),
        ["dangling root id"] = new NrbfBuilder().Header(rootId: 77).Library(2, Lib).RecordClass(1, 2, NrbfBuilder.Values(3))
            .List(3, 4, 0, 0).StringArray(4, 0).End().ToArray(),
        ["undefined library"] = new NrbfBuilder().Header().RecordClass(1, 2, NrbfBuilder.Values(3))
            .List(3, 4, 0, 0).StringArray(4, 0).End().ToArray(),
        ["cycle: the list's slots are the list"] = Start().RecordClass(1, 2, NrbfBuilder.Values(3)).List(3, 3, 0, 0).End().ToArray(),
        ["cycle: the record's list is the record"] = Start().RecordClass(1, 2, NrbfBuilder.Values(1)).End().ToArray(),
        ["cycle: an item is the array"] = Start().RecordClass(1, 2, NrbfBuilder.Values(3)).List(3, 4, 1, 1)
            .StringArray(4, 1).Ref(4).End().ToArray(),
        ["root is a name"] = new NrbfBuilder().Header(rootId: 5).Library(2, Lib).String(5, "SaveInfo").End().ToArray(),
        ["huge string length"] = Start().Byte(6).Int(5).Bytes([0xFF, 0xFF, 0xFF, 0xFF, 0x07]).Byte(0x41).End().ToArray(),
        ["malformed string length"] = Start().Byte(6).Int(5).Bytes([0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01]).End().ToArray(),
        ["huge member count"] = Start().Byte(5).Int(1).Str("SaveInfo").Int(int.MaxValue).End().ToArray(),
        ["huge array length without slots"] = Start().RecordClass(1, 2, NrbfBuilder.Values(3)).List(3, 4, 0, 0)
            .StringArray(4, int.MaxValue).End().ToArray(),
        ["negative array length"] = Start().RecordClass(1, 2, NrbfBuilder.Values(3)).List(3, 4, 0, 0)
            .StringArray(4, -1).End().ToArray(),
        ["null run past the array"] = Start().RecordClass(1, 2, NrbfBuilder.Values(3)).List(3, 4, 0, 0)
            .StringArray(4, 4).NullsMany(int.MaxValue).End().ToArray(),
        ["zero-length null run"] = Start().RecordClass(1, 2, NrbfBuilder.Values(3)).List(3, 4, 0, 0)
            .StringArray(4, 4).Nulls256(0).End().ToArray(),
        ["size above the slots"] = Start().RecordClass(1, 2, NrbfBuilder.Values(3)).List(3, 4, 5, 5)
            .StringArray(4, 4).String(5, "a").String(6, "b").String(7, "c").String(8, "d").End().ToArray(),
        ["negative size"] = Start().RecordClass(1, 2, NrbfBuilder.Values(3)).List(3, 4, -1, 0)
            .StringArray(4, 0).End().ToArray(),
        ["empty slot inside the items"] = Start().RecordClass(1, 2, NrbfBuilder.Values(3)).List(3, 4, 2, 2)
            .StringArray(4, 4).Null().String(5, "a").Nulls256(2).End().ToArray(),
        ["another class"] = Start().RecordClass(1, 2, NrbfBuilder.Values(3), name: "System.Diagnostics.Process").End().ToArray(),
        ["a member missing"] = Start().RecordClass(1, 2, b => b.Int(0).Int(0).Int(0).Int(0).Float(0).Int(0).Int(0).Float(0).Float(0).Ref(3).Int(0).Int(0).Int(0).Int(1),
            order: NrbfBuilder.MemberNames[..14]).End().ToArray(),
        ["a member twice"] = Start().RecordClass(1, 2, NrbfBuilder.Values(3),
            order: [.. NrbfBuilder.MemberNames[..14], "totalKills"]).End().ToArray(),
        ["an int member stored as a float"] = Patch(FiveItems(), "totalCoinsEarned", 11),
        ["a name that is not UTF-8"] = Start().RecordClass(1, 2, NrbfBuilder.Values(3)).List(3, 4, 1, 1)
            .StringArray(4, 1).Byte(6).Int(5).Byte(2).Bytes([0xC3, 0x28]).End().ToArray(),
        ["a number member holding a name"] = Start().Byte(4).Int(3).Str(NrbfBuilder.ListName).Int(3).Str("_items").Str("_size").Str("_version")
            .Byte(6).Byte(2).Byte(0).Byte(8).Ref(4).String(9, "one").Int(1)
            .StringArray(4, 1).String(5, "c").RecordClass(1, 2, NrbfBuilder.Values(3)).End().ToArray(),
        ["a float member holding an int"] = UntypedClasses(0, "a", floatAsInt: true),
        ["a record type the save never holds"] = Start().Byte(21).End().ToArray(),
    };

    public static TheoryData<string> DamagedCases => new(Damaged.Keys);

    /// <summary>
    /// Assert.Throws wants this exact type, so an index, overflow or end-of-stream exception
    /// escaping from the parser fails the case. Callers can thus catch one exception for all bad
    /// files, and the common prefix lets them show the message as it is.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedCases))]
    public void Rejects_damaged_and_hostile_files_with_the_one_error(string name)
    {
        var error = Assert.Throws<SaveFileFormatException>(() => SaveInfoReader.Read(Damaged[name]));
        Assert.StartsWith("The save file is damaged or is not a save file: ", error.Message);
    }

    [Fact]
    public void Rejects_a_file_cut_short_at_every_length()
    {
        var bytes = FiveItems();
        // Every proper prefix, from the empty file up to one that lacks only the final end record.
        // The full length is left out because it is a legal file.
        for (var length = 0; length < bytes.Length; length++)
        {
            Assert.Throws<SaveFileFormatException>(() => SaveInfoReader.Read(bytes.AsSpan(0, length)));
        }
    }

    [Fact]
    public void Mutated_files_are_read_or_rejected_with_the_one_error_in_bounded_memory()
    {
        // Seeds are used in turn, and the fixed random seed makes the sequence repeat, so the
        // input number in a failure message is enough to find the input again.
        var seeds = Legal.Values.Select(v => v.Bytes).ToArray();
        var random = new Random(20261223);
        for (var n = 0; n < 4000; n++)
        {
            var input = Mutate(seeds[n % seeds.Length], random);
            // Counts this thread's allocations only, so tests running in parallel do not disturb
            // the figure.
            var before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                var record = SaveInfoReader.Read(input);
                // whatever is accepted is a record our writer can store and read back unchanged
                SaveRecords.Equal(record, SaveInfoReader.Read(SaveInfoWriter.Write(record)));
            }
            catch (SaveFileFormatException)
            {
            }
            // For an accepted input this also covers writing the record, reading it back and
            // comparing, so the limit has to leave room for those steps.
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // The limit grows with the input: 300 bytes may cost 64 x 300 + 65536 = 84736 bytes. A
            // reader that allocated an array from a huge length claimed in the file would go far
            // past it.
            Assert.True(allocated < 64 * input.Length + 64 * 1024, $"input {n} of {input.Length} bytes allocated {allocated}");
        }
    }

    private static byte[] Mutate(byte[] seed, Random random)
    {
        // Works on a copy, because the seeds belong to the shared Legal table and are used many
        // times.
        var bytes = seed.ToList();
        // The upper bound is exclusive, so this makes one to three edits.
        var edits = random.Next(1, 4);
        // An earlier edit may have removed every byte, and then there is no position left to
        // change.
        for (var e = 0; e < edits && bytes.Count > 0; e++)
        {
            var at = random.Next(bytes.Count);
            switch (random.Next(6))
            {
                case 0:
                    // Flips a single bit, which tends to give near misses such as a neighbouring
                    // id or record type.
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    bytes[at] = (byte)random.Next(256);
                    break;
                case 2:
                    // As the top byte of a little-endian int, 0xFF makes it negative and 0x7F
                    // makes it huge, so lengths and ids reach their extremes more often than with
                    // random bytes.
                    bytes[at] = random.Next(2) == 0 ? (byte)0xFF : (byte)0x7F;
                    break;
                case 3:
                    // Removes one to eight bytes, capped at the end of the data so RemoveRange
                    // does not throw.
                    bytes.RemoveRange(at, Math.Min(random.Next(1, 9), bytes.Count - at));
                    break;
                case 4:
                    // Inserts one to five random bytes, which shifts everything after them out of
                    // step.
                    bytes.InsertRange(at, Enumerable.Range(0, random.Next(1, 6)).Select(_ => (byte)random.Next(256)));
                    break;
                default:
                    // Cuts the file off at this position; position 0 leaves it empty.
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
            }
        }
        return bytes.ToArray();
    }

    // Changes the primitive type byte of one record member (the additional info of that member).
    private static byte[] Patch(byte[] bytes, string member, byte primitive)
    {
        // The member's place in the name list is also its place among the type information, since
        // both follow the same order.
        var index = Array.IndexOf(NrbfBuilder.MemberNames, member);
        // multiplierRoundsLeft is the last member name, so the type section begins right after it.
        var typesStart = IndexOfSequence(bytes, "multiplierRoundsLeft"u8.ToArray()) + "multiplierRoundsLeft".Length;
        // Skips the 15 type bytes, one for each member. The additional info starts here at one
        // byte for each primitive, so adding the index is right only for members ahead of
        // unlockedItems, whose info is not a primitive type byte. totalCoinsEarned is index 0 and
        // qualifies.
        var infoStart = typesStart + 15;
        var patched = (byte[])bytes.Clone();
        // Changes only the declared type; the value bytes further on stay as they were written.
        patched[infoStart + index] = primitive;
        return patched;
    }

    /// <summary>
    /// Gives the start of the first match, or -1 when the needle does not occur.
    /// </summary>
    private static int IndexOfSequence(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle);
}
