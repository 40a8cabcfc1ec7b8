using System.Collections.Concurrent;

namespace Plorvex.Server.Http;

/// <summary>
/// Token hashes this instance has recently matched to a player. A token never changes owner and players are
/// never removed, so a match can be reused for a while instead of asking the database on every request; a
/// token that matches nobody is never remembered. Bounded: when full it starts again empty.
/// </summary>
public sealed class KnownTokens
{
    private const int Limit = 100_000;
    private static readonly long RememberMilliseconds = (long)TimeSpan.FromMinutes(5).TotalMilliseconds;
    private readonly ConcurrentDictionary<string, (long PlayerId, long Until)> _known = new(StringComparer.Ordinal);

    public bool TryGet(byte[] hash, out long playerId)
    {
        if (_known.TryGetValue(Convert.ToBase64String(hash), out var known) && known.Until > Environment.TickCount64)
        {
            playerId = known.PlayerId;
            return true;
        }
        playerId = 0;
        return false;
    }

    public void Remember(byte[] hash, long playerId)
    {
        if (_known.Count >= Limit)
        {
            _known.Clear();
        }
        _known[Convert.ToBase64String(hash)] = (playerId, Environment.TickCount64 + RememberMilliseconds);
    }
}
