namespace Plorvex.Testing;

/// <summary>The inputs the fuzzers kept (tests/Fuzz/corpus/TARGET), replayed through a reader by the tests.</summary>
public static class FuzzCorpus
{
    public static IReadOnlyList<string> Files(string target)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Plorvex.slnx")))
            {
                var corpus = Path.Combine(dir.FullName, "tests", "Fuzz", "corpus", target);
                return Directory.GetFiles(corpus).Order(StringComparer.Ordinal).ToList();
            }
        }
        throw new DirectoryNotFoundException("no Plorvex.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>Each input through <paramref name="read"/>; every exception but <typeparamref name="TOwn"/>, by file.</summary>
    public static List<string> ForeignExceptions<TOwn>(string target, Action<byte[]> read)
        where TOwn : Exception
    {
        ArgumentNullException.ThrowIfNull(read);
        var failures = new List<string>();
        foreach (var file in Files(target))
        {
            try
            {
                read(File.ReadAllBytes(file));
            }
            catch (TOwn)
            {
                // the reader's own refusal
            }
            catch (Exception ex)
            {
                failures.Add($"{Path.GetFileName(file)}: {ex.GetType().Name}: {ex.Message}");
            }
        }
        return failures;
    }
}
