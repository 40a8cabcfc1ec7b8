namespace Plorvex.Platform.Animation;

/// <summary>
/// A timed set of poses for named channels (paths of child transforms, e.g. "Body/ArmL"), interpolated linearly
/// between keys. A looping clip wraps around; a one-shot clip holds its last pose.
/// </summary>
public sealed class AnimationClip
{
    private readonly Dictionary<string, List<(float Time, PoseKey Key)>> _channels = new(StringComparer.Ordinal);
    private readonly List<string> _names = new();

    public AnimationClip(string name, float length, bool loop)
    {
        if (!(length > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, "A clip lasts longer than zero seconds.");
        }
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }
    /// <summary>Seconds one play takes.</summary>
    public float Length { get; }
    public bool Loop { get; }

    public IReadOnlyList<string> Channels => _names;

    /// <summary>Adds a pose for <paramref name="channel"/> at <paramref name="time"/> seconds; keys may come in any order.</summary>
    public AnimationClip Key(string channel, float time, PoseKey key)
    {
        if (!_channels.TryGetValue(channel, out var keys))
        {
            keys = new List<(float, PoseKey)>();
            _channels.Add(channel, keys);
            _names.Add(channel);
        }
        var at = keys.Count;
        while (at > 0 && keys[at - 1].Time > time)
        {
            at--;
        }
        keys.Insert(at, (Math.Clamp(time, 0f, Length), key));
        return this;
    }

    /// <summary>The pose of a channel at a time in seconds; the rest pose for channels the clip does not move.</summary>
    public PoseKey Sample(string channel, float time) => Sample(Track(channel), time);

    /// <summary>The keys of a channel, or null where the clip does not move it: looked up once, sampled every frame.</summary>
    internal List<(float Time, PoseKey Key)>? Track(string channel) => _channels.GetValueOrDefault(channel);

    internal PoseKey Sample(List<(float Time, PoseKey Key)>? keys, float time)
    {
        if (keys is null || keys.Count == 0)
        {
            return PoseKey.Rest;
        }
        time = Loop ? Wrap(time) : Math.Clamp(time, 0f, Length);
        if (time <= keys[0].Time)
        {
            return Loop && keys[0].Time > 0f ? Between(keys[^1], (keys[0].Time + Length, keys[0].Key), time + Length) : keys[0].Key;
        }
        for (var i = 1; i < keys.Count; i++)
        {
            if (time <= keys[i].Time)
            {
                return Between(keys[i - 1], keys[i], time);
            }
        }
        var last = keys[^1];
        return Loop ? Between(last, (keys[0].Time + Length, keys[0].Key), time) : last.Key;
    }

    private float Wrap(float time)
    {
        var wrapped = time % Length;
        return wrapped < 0f ? wrapped + Length : wrapped;
    }

    private static PoseKey Between((float Time, PoseKey Key) a, (float Time, PoseKey Key) b, float time)
    {
        var span = b.Time - a.Time;
        return span <= 1e-6f ? b.Key : PoseKey.Lerp(a.Key, b.Key, (time - a.Time) / span);
    }
}
