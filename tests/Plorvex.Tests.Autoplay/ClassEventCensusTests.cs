/*
 * Finds the static events of the assembly that holds the census by reflection, so an event added
 * there without being counted fails the test.
 */
using System.Reflection;
using Plorvex.Autoplay;

namespace Plorvex.Tests.Autoplay;

public sealed class ClassEventCensusTests
{
    [Fact]
    public void Every_class_wide_event_of_the_game_is_counted()
    {
        var declared = typeof(ClassEventCensus).Assembly.GetTypes()
            .SelectMany(t => t.GetEvents(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Select(e => $"{t.Name}.{e.Name}"))
            .Order(StringComparer.Ordinal)
            .ToArray();

        // Two empty lists would also be equal.
        Assert.NotEmpty(declared);
        // The order counts too: Names must be sorted ordinally.
        Assert.Equal(declared, new ClassEventCensus().Names.ToArray());
    }
}
