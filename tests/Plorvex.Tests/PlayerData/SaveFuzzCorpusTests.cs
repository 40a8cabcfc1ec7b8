using Plorvex.PlayerData;

namespace Plorvex.Tests.PlayerData;

/// <summary>Every input the save-reader fuzzer kept either reads or is refused with the reader's own error.</summary>
public sealed class SaveFuzzCorpusTests
{
    [Fact]
    public void Every_kept_input_reads_or_is_refused_as_a_damaged_save()
    {
        Assert.True(FuzzCorpus.Files("save").Count >= 4, "the save corpus is missing");

        var failures = FuzzCorpus.ForeignExceptions<SaveFileFormatException>("save", bytes => SaveInfoReader.Read(bytes));

        Assert.Empty(failures);
    }
}
