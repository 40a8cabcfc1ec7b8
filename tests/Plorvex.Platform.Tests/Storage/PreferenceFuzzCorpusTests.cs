using Plorvex.Platform.Storage;

namespace Plorvex.Platform.Tests.Storage;

/// <summary>Every input the preference-reader fuzzer kept is read without an exception: refusals are part of the result.</summary>
public sealed class PreferenceFuzzCorpusTests
{
    private sealed class NoneExpected : Exception;

    [Fact]
    public void Every_kept_input_reads_or_comes_back_refused()
    {
        Assert.True(FuzzCorpus.Files("prefs").Count >= 4, "the preference corpus is missing");

        var failures = FuzzCorpus.ForeignExceptions<NoneExpected>("prefs", bytes => PreferenceFile.Read(bytes));

        Assert.Empty(failures);
    }
}
