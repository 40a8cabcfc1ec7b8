using System.Reflection;

namespace Plorvex.Autoplay;

/// <summary>Counts the listeners of every class-wide (static) event the game declares, found once by reflection.</summary>
public sealed class ClassEventCensus
{
    private readonly List<(string Name, FieldInfo Field)> _events = new();

    public ClassEventCensus()
    {
        foreach (var type in typeof(ClassEventCensus).Assembly.GetTypes())
        {
            foreach (var e in type.GetEvents(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // A field-like event keeps its delegate in a private static field of the same name.
                if (type.GetField(e.Name, BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.DeclaredOnly) is { } field
                    && typeof(Delegate).IsAssignableFrom(field.FieldType))
                {
                    _events.Add(($"{type.Name}.{e.Name}", field));
                }
            }
        }
        _events.Sort(static (a, b) => string.CompareOrdinal(a.Name, b.Name));
    }

    public int Count => _events.Count;

    public Dictionary<string, int> Listeners()
    {
        var counts = new Dictionary<string, int>(_events.Count, StringComparer.Ordinal);
        foreach (var (name, field) in _events)
        {
            counts[name] = (field.GetValue(null) as Delegate)?.GetInvocationList().Length ?? 0;
        }
        return counts;
    }
}
