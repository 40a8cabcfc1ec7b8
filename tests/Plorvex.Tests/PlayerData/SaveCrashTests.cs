/*
 * Starts a child process that saves in a loop, kills it after a short random delay, and checks
 * that the file it leaves still loads. Workers run in parallel, each in its own temp folder, and
 * within a worker every new child starts from the file the previous one left. Failures are
 * gathered in one locked list and asserted after all workers end. The child must already be built
 * for the same configuration and framework as the tests.
 */
using System.Diagnostics;
using Plorvex.PlayerData;

namespace Plorvex.Tests.PlayerData;

public sealed class SaveCrashTests
{
    // 280 kills, eight savers at a time.
    private const int Workers = 8;
    private const int KillsPerWorker = 35;

    [Fact]
    public void A_process_killed_at_random_moments_while_saving_never_leaves_a_file_that_fails_to_load()
    {
        var child = ChildPath();
        Assert.True(File.Exists(child), $"the saving child is built beside the tests: {child}");

        var failures = new List<string>();
        Parallel.For(0, Workers, worker =>
        {
            using var folder = new TempFolder();
            // A fixed seed for each worker repeats the delays from run to run, though not the
            // exact moment a kill lands.
            var random = new Random(1000 + worker);
            var path = folder.File(SaveFile.FileName);
            for (var kill = 0; kill < KillsPerWorker; kill++)
            {
                RunAndKill(child, folder.Path, random.Next(0, 30));
                try
                {
                    var record = SaveInfoReader.Read(File.ReadAllBytes(path));
                    // The child's records must hold as many coins as items, so a file that parses
                    // but mixes two saves is caught too.
                    if (record.totalCurrentCoins != record.unlockedItems.Count)
                    {
                        throw new InvalidDataException($"{record.totalCurrentCoins} coins but {record.unlockedItems.Count} items");
                    }
                }
                catch (Exception ex) when (ex is SaveFileFormatException or InvalidDataException or IOException)
                {
                    lock (failures)
                    {
                        failures.Add($"worker {worker}, kill {kill}: {ex.Message}");
                    }
                    // Ends this worker at its first failure, since later children would start from
                    // the bad file. A missing file also counts, being an IOException.
                    return;
                }
            }
        });

        Assert.Empty(failures);
    }

    private static void RunAndKill(string child, string dataDir, int delayMs)
    {
        // The dotnet CLI sets DOTNET_HOST_PATH to the host in use; otherwise dotnet is looked up
        // on the PATH.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(child);
        start.ArgumentList.Add("save");
        start.ArgumentList.Add(dataDir);
        using var process = Process.Start(start)!;
        try
        {
            // wait until it is inside its save loop, then let it run a little before the kill
            var line = process.StandardOutput.ReadLine();
            Assert.Equal("ready", line);
            Thread.Sleep(delayMs);
        }
        finally
        {
            // Runs even if the assert fails, so no child outlives the test. Waiting for the exit
            // ensures the file is no longer being written when the caller reads it.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    private static string ChildPath()
    {
        // tests/Plorvex.Tests/bin/<configuration>/<framework>/ -> tests/Plorvex.CrashProbe/bin/<configuration>/<framework>/
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = here.Name;
        var configuration = here.Parent!.Name;
        // Climbs from the framework folder past configuration, bin and Plorvex.Tests to reach
        // tests.
        var tests = here.Parent.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(tests, "Plorvex.CrashProbe", "bin", configuration, framework, "Plorvex.CrashProbe.dll");
    }
}
