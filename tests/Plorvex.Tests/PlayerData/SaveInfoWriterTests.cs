/*
 * Pins the exact bytes that SaveInfoWriter produces for the .NET binary serialization format
 * (NRBF). Expected files are assembled record by record with NrbfBuilder and compared as hex, so a
 * failure shows the bytes that differ. Object ids follow a fixed plan: 1 is the root, 2 the
 * library, 3 the list, 4 its array, and new strings count up from 5. Start builds the part shared
 * by the cases, and each test appends the list, the array slots and the end record.
 */
using Plorvex.PlayerData;

namespace Plorvex.Tests.PlayerData;

public sealed class SaveInfoWriterTests
{
    /// <summary>
    /// Written out by hand so that the expected bytes do not depend on the writer. The header test
    /// compares it with the name the writer uses, so a changed assembly name or version shows up
    /// there.
    /// </summary>
    private const string Library = "plorvex, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>
    /// Only the names are passed to the theory, which keeps test titles readable; the record and
    /// its bytes are looked up by name.
    /// </summary>
    public static TheoryData<string> Cases => new(ExpectedFiles.Keys);

    // Each case: the record, and its file spelled out record by record.
    private static readonly Dictionary<string, (SaveInfo Record, byte[] Bytes)> ExpectedFiles = new()
    {
        ["default record: empty list of capacity 0"] = (new SaveInfo(),
            Start(NrbfBuilder.Values(3)).List(3, 4, 0, 0).StringArray(4, 0).End().ToArray()),

        ["one item: 4 slots, the item, then a run of 3 nulls"] = (WithItems("Skin2"),
            Start(NrbfBuilder.Values(3)).List(3, 4, 1, 1).StringArray(4, 4).String(5, "Skin2").Nulls256(3).End().ToArray()),

        ["four items: full array, no null record"] = (WithItems("a", "b", "c", "d"),
            Start(NrbfBuilder.Values(3)).List(3, 4, 4, 4).StringArray(4, 4)
                .String(5, "a").String(6, "b").String(7, "c").String(8, "d").End().ToArray()),

        ["five items: 8 slots ending in a run of 3 nulls"] = (WithItems("a", "b", "c", "d", "e"),
            Start(NrbfBuilder.Values(3)).List(3, 4, 5, 5).StringArray(4, 8)
                .String(5, "a").String(6, "b").String(7, "c").String(8, "d").String(9, "e").Nulls256(3).End().ToArray()),

        ["seven items: one single ObjectNull"] = (WithItems("a", "b", "c", "d", "e", "f", "g"),
            Start(NrbfBuilder.Values(3)).List(3, 4, 7, 7).StringArray(4, 8)
                .String(5, "a").String(6, "b").String(7, "c").String(8, "d").String(9, "e").String(10, "f").String(11, "g")
                .Null().End().ToArray()),

        ["repeated names: written once, then member references"] = (WithItems("Heart0", "Skin1", "Heart0", "Skin1", "Heart0"),
            Start(NrbfBuilder.Values(3)).List(3, 4, 5, 5).StringArray(4, 8)
                .String(5, "Heart0").String(6, "Skin1").Ref(5).Ref(6).Ref(5).Nulls256(3).End().ToArray()),

        ["non-ASCII and long names: UTF-8 byte length, 7-bit length prefix"] = (WithItems("Schokoladenbär", new string('x', 200)),
            Start(NrbfBuilder.Values(3)).List(3, 4, 2, 2).StringArray(4, 4)
                .Byte(6).Int(5).Byte(15).Bytes("Schokoladenb\u00e4r"u8)
                .Byte(6).Int(6).Byte(0xC8).Byte(0x01).Bytes(new byte[200].Select(_ => (byte)'x').ToArray())
                .Nulls256(2).End().ToArray()),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Writes_the_documented_records(string name)
    {
        var (record, expected) = ExpectedFiles[name];
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(SaveInfoWriter.Write(record)));
    }

    [Fact]
    public void Every_value_lands_in_its_member_slot()
    {
        // Each member has a different value, so two swapped slots cannot cancel out. The negative
        // last value also checks the sign.
        var record = new SaveInfo
        {
            totalCoinsEarned = 1, totalCoinsSpent = 2, totalCurrentCoins = 3, highestKills = 4, highestTimeSurived = 5.5f,
            totalKills = 6, totalShotsTaken = 7, accuracy = 8.25f, totalTime = 9.75f, purchasedHealth = 11,
            currentShieldDamage = 12, shieldRoundsLeft = 13, multiplier = 14, multiplierRoundsLeft = -15,
        };
        // The reference to object 3 in tenth place is the item list: the root stores only its id
        // there, and the list itself follows after the root's last value.
        var expected = Start(b => b.Int(1).Int(2).Int(3).Int(4).Float(5.5f).Int(6).Int(7).Float(8.25f).Float(9.75f)
                .Ref(3).Int(11).Int(12).Int(13).Int(14).Int(-15))
            .List(3, 4, 0, 0).StringArray(4, 0).End().ToArray();
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(SaveInfoWriter.Write(record)));
    }

    [Theory]
    [InlineData(255, 256, 10)] // 1 null: a single ObjectNull
    [InlineData(257, 512, 13)] // 255 nulls: the one-byte run still fits
    [InlineData(513, 1024, 14)] // 511 nulls: needs the 32-bit run
    public void Long_null_runs_use_the_record_their_length_needs(int count, int capacity, byte runRecord)
    {
        // The index makes the names distinct. A repeated name would be written as a reference and
        // would shift the ids counted below.
        var record = WithItems(Enumerable.Range(0, count).Select(i => "I" + i).ToArray());
        var b = Start(NrbfBuilder.Values(3)).List(3, 4, count, count).StringArray(4, capacity);
        for (var i = 0; i < count; i++)
        {
            b.String(5 + i, "I" + i);
        }
        var nulls = capacity - count;
        // A single null has its own record without a length, so it is split off before choosing
        // between the two run records.
        if (nulls == 1)
        {
            b.Null();
        }
        else if (runRecord == 13)
        {
            // The cast cannot lose anything in this branch: its only case has 255 nulls, the
            // largest value a byte holds.
            b.Nulls256((byte)nulls);
        }
        else
        {
            b.NullsMany(nulls);
        }
        var expected = b.End().ToArray();
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(SaveInfoWriter.Write(record)));
    }

    [Fact]
    public void The_file_starts_with_the_header_and_names_this_module()
    {
        var bytes = SaveInfoWriter.Write(new SaveInfo());
        // Seventeen bytes are one record byte followed by four little-endian 32-bit integers: 1,
        // -1, 1 and 0.
        Assert.Equal("0001000000FFFFFFFF0100000000000000", Convert.ToHexString(bytes, 0, 17));
        Assert.Equal(Library, SaveInfoWriter.LibraryName);
    }

    /// <summary>
    /// An empty list keeps 0 slots; otherwise the size runs 4, 8, 16 and so on until it fits, so 9
    /// items need 16 slots and 100 need 128.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 4)]
    [InlineData(4, 4)]
    [InlineData(5, 8)]
    [InlineData(8, 8)]
    [InlineData(9, 16)]
    [InlineData(100, 128)]
    public void Capacity_grows_from_4_by_doubling(int count, int capacity) =>
        Assert.Equal(capacity, SaveInfoWriter.CapacityFor(count));

    /// <summary>
    /// The root record names library 2, so the library record has to come before it. The caller
    /// passes the member values and then appends the objects those values refer to.
    /// </summary>
    private static NrbfBuilder Start(Action<NrbfBuilder> values) =>
        new NrbfBuilder().Header().Library(2, Library).RecordClass(1, 2, values);

    private static SaveInfo WithItems(params string[] items)
    {
        var record = new SaveInfo();
        // The slot count in the file follows from the number of items through CapacityFor. The
        // list's own Capacity after AddRange may differ, for example with five items added at
        // once.
        record.unlockedItems.AddRange(items);
        return record;
    }
}
