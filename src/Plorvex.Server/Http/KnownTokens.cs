using System.Collections.Concurrent;

namespace Plorvex.Server.Http;

/// <summary>
/// Token hashes this instance has recently matched to a device. A token never changes owner, so a match can be
/// reused for a while instead of asking the database on every request; a token that matches nobody is never
/// remembered, and a device signed out is forgotten at once on every instance (<see cref="Accounts.RevokedDevices"/>).
/// Bounded: when full it starts again empty.
/// </summary>
public sealed class KnownTokens
{
    private const int Limit = 100_000;
    private static readonly long RememberMilliseconds = (long)TimeSpan.FromMinutes(5).TotalMilliseconds;
    private readonly ConcurrentDictionary<string, (CurrentPlayer Player, long Until)> _known = new(StringComparer.Ordinal);
    private volatile bool _listening;
    private long _forgotten;

    /// <summary>Whether sign-outs are being heard; while not, nothing is remembered and every token is looked up.</summary>
    public bool Listening
    {
        get => _listening;
        set
        {
            _listening = value;
            if (!value)
            {
                Clear();
            }
        }
    }

    /// <summary>Taken before a lookup and given to <see cref="Remember"/>: a sign-out heard in between keeps its result out.</summary>
    public long Generation => Interlocked.Read(ref _forgotten);

    public bool TryGet(byte[] hash, out CurrentPlayer player)
    {
        if (_listening && _known.TryGetValue(Convert.ToBase64String(hash), out var known) && known.Until > Environment.TickCount64)
        {
            player = known.Player;
            return true;
        }
        player = null!;
        return false;
    }

    public void Remember(byte[] hash, CurrentPlayer player, long generation)
    {
        if (!_listening || generation != Generation)
        {
            return;
        }
        if (_known.Count >= Limit)
        {
            _known.Clear();
        }
        _known[Convert.ToBase64String(hash)] = (player, Environment.TickCount64 + RememberMilliseconds);
    }

    /// <summary>Forgets every token of the device: it must get 401 from its next request on.</summary>
    public void ForgetDevice(long deviceId)
    {
        Interlocked.Increment(ref _forgotten);
        foreach (var entry in _known)
        {
            if (entry.Value.Player.DeviceId == deviceId)
            {
                _known.TryRemove(entry.Key, out _);
            }
        }
    }

    /// <summary>Forgets everything: when this instance may have missed a sign-out.</summary>
    public void Clear()
    {
        Interlocked.Increment(ref _forgotten);
        _known.Clear();
    }
}
