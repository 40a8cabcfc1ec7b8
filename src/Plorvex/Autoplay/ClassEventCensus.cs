using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Plorvex.Arena;
using Plorvex.PlayerData;
using Plorvex.Services;

namespace Plorvex.Autoplay;

/// <summary>Counts the listeners of every class-wide (static) event the game declares.</summary>
public sealed class ClassEventCensus
{
    private const DynamicallyAccessedMemberTypes EventsAndFields =
        DynamicallyAccessedMemberTypes.PublicEvents | DynamicallyAccessedMemberTypes.NonPublicEvents | DynamicallyAccessedMemberTypes.NonPublicFields;

    private readonly List<(string Name, FieldInfo Field)> _events = new();

    public ClassEventCensus()
    {
        // Named by their declaring types, so the native build keeps what is counted; a test checks none is missing.
        Add<CharacterMover>();
        Add<Enemy>();
        Add<Guns>();
        Add<MusicManager>();
        Add<AdManager>();
        Add<NotificationManager>();
        Add<Settings>();
        _events.Sort(static (a, b) => string.CompareOrdinal(a.Name, b.Name));
    }

    public int Count => _events.Count;

    /// <summary>The events counted, as "Type.Event".</summary>
    public IEnumerable<string> Names => _events.Select(static e => e.Name);

    public Dictionary<string, int> Listeners()
    {
        var counts = new Dictionary<string, int>(_events.Count, StringComparer.Ordinal);
        foreach (var (name, field) in _events)
        {
            counts[name] = (field.GetValue(null) as Delegate)?.GetInvocationList().Length ?? 0;
        }
        return counts;
    }

    private void Add<[DynamicallyAccessedMembers(EventsAndFields)] T>()
    {
        var type = typeof(T);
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
}
