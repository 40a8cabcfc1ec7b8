using System.Reflection;
using Microsoft.Extensions.Logging.Abstractions;
using Plorvex.Platform.Diagnostics;

namespace Plorvex.Platform.Tests.Diagnostics;

public sealed class CodeWarmerTests
{
    [Fact]
    public void Optimised_code_is_compiled_ahead_and_code_built_without_optimisation_is_left_to_its_first_call()
    {
        var log = new RecordingLogger();
        var optimised = typeof(NullLogger).Assembly;
        var warmer = CodeWarmer.Start(log, optimised);
        Assert.True(warmer.Wait(TimeSpan.FromMinutes(1)));
        Assert.True(warmer.Methods > 20, $"{warmer.Methods} methods of {optimised.GetName().Name}");
        Assert.Contains(log.Entries, e => e.Message.Contains("methods compiled ahead of their first call", StringComparison.Ordinal));

        var thisBuild = CodeWarmer.Start(NullLogger.Instance, Assembly.GetExecutingAssembly());
        Assert.True(thisBuild.Wait(TimeSpan.FromMinutes(1)));
#if DEBUG
        Assert.Equal(0, thisBuild.Methods);
#else
        Assert.True(thisBuild.Methods > 0);
#endif
    }
}
