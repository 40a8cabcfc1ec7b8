/*
 * Property tests for the save codec: CsCheck generates records, SaveInfoWriter turns them into
 * bytes, and both SaveInfoReader and System.Formats.Nrbf must decode them to an equal record. The
 * second test holds the buffer form of Write to the same bytes as the array form.
 */
using CsCheck;
using Plorvex.PlayerData;

namespace Plorvex.Tests.PlayerData;

public sealed class SaveCodecRoundTripTests
{
    [Fact]
    public void Every_written_file_reads_back_the_same_in_our_reader_and_in_System_Formats_Nrbf()
    {
        SaveRecords.Record.Sample(record =>
        {
            var bytes = SaveInfoWriter.Write(record);

            SaveRecords.Equal(record, SaveInfoReader.Read(bytes));

            var (theirs, capacity, version) = SaveRecords.DecodeWithNrbf(bytes);
            SaveRecords.Equal(record, theirs);
            Assert.Equal(SaveInfoWriter.CapacityFor(record.unlockedItems.Count), capacity);
            // The list's version must equal its item count, as if each item had been added once to
            // a new list.
            Assert.Equal(record.unlockedItems.Count, version);
        }, iter: 400);
    }

    [Fact]
    public void The_buffer_writer_form_writes_the_same_bytes()
    {
        SaveRecords.Record.Sample(record =>
        {
            var buffer = new System.Buffers.ArrayBufferWriter<byte>();
            var count = SaveInfoWriter.Write(record, buffer);
            Assert.Equal(SaveInfoWriter.Write(record), buffer.WrittenSpan.ToArray());
            Assert.Equal(count, buffer.WrittenCount);
        }, iter: 50);
    }
}
