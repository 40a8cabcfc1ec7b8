using System.Numerics;
using Microsoft.Extensions.Logging;
using Plorvex.Platform.Objects;

namespace Plorvex.Platform.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on game time (it stands still at time scale 0). Each frame it
/// advances the current state's clip, takes the first transition whose conditions hold, and poses the named child
/// transforms of its object (relative to the pose they had when bound), blending briefly across a transition.
/// The renderer draws those transforms; the pose of each channel can also be read with <see cref="TryGetPose"/>.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> _values = new(StringComparer.Ordinal);
    // Channels by position: each frame poses by index, without looking names up.
    private readonly List<string> _channels = new();
    private readonly List<PoseKey> _pose = new();
    private readonly List<Binding> _bindings = new();
    private readonly Dictionary<AnimationClip, List<(float Time, PoseKey Key)>?[]> _tracks = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private AnimatorController? _controller;
    private string _state = "";
    private float _time;
    private string? _fromState;
    private float _fromTime;
    private float _blend;
    private float _blendDuration;
    private bool _bound;
    private string? _clipState;
    private AnimationClip? _clip;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _clip = null;
            Reset();
        }
    }

    /// <summary>Playback speed factor.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Seconds spent in the current state.</summary>
    public float StateTime => _time;

    /// <summary>How far through its clip the current state is: 1 at the end of the first play.</summary>
    public float NormalizedTime => _controller is null || _state.Length == 0 ? 0f : _time / ClipOf(_state).Length;

    /// <summary>The name of the current state on layer 0 (the only layer); empty without a controller.</summary>
    public string GetCurrentStateName(int layer = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNotEqual(layer, 0);
        return _state;
    }

    public bool IsInState(string name, int layer = 0) => string.Equals(GetCurrentStateName(layer), name, StringComparison.Ordinal);

    public void SetBool(string name, bool value)
    {
        if (_values.ContainsKey(name))
        {
            _values[name] = value;
        }
        else
        {
            WarnOnce(name);
        }
    }

    public bool GetBool(string name)
    {
        if (_values.TryGetValue(name, out var value))
        {
            return value;
        }
        WarnOnce(name);
        return false;
    }

    /// <summary>Jumps to a state at its start, without blending.</summary>
    public void Play(string state)
    {
        if (_controller is null || !_controller.HasState(state))
        {
            WarnOnce(state);
            return;
        }
        _state = state;
        _time = 0f;
        _fromState = null;
        ApplyPose();
    }

    /// <summary>The current pose of a channel, relative to its rest pose.</summary>
    public bool TryGetPose(string channel, out PoseKey pose)
    {
        var index = _channels.IndexOf(channel);
        pose = index >= 0 ? _pose[index] : default;
        return index >= 0;
    }

    /// <summary>Captures the rest poses of the posed children again (after the model was rebuilt).</summary>
    public void Rebind()
    {
        RestoreRest();
        _bindings.Clear();
        _channels.Clear();
        _pose.Clear();
        _tracks.Clear();
        _bound = false;
        Bind();
    }

    /// <summary>Advances by <paramref name="seconds"/> of game time; the frame update calls this.</summary>
    public void Advance(float seconds)
    {
        if (_controller is null || _state.Length == 0)
        {
            return;
        }
        Bind();
        _time += seconds * Speed;
        if (_fromState is not null)
        {
            _fromTime += seconds * Speed;
            _blend += seconds;
            if (_blend >= _blendDuration)
            {
                _fromState = null;
            }
        }
        TakeTransition();
        ApplyPose();
    }

    protected internal override void Awake() => Reset();

    protected internal override void Update() => Advance(World.Clock.DeltaTime);

    private void Reset()
    {
        RestoreRest();
        _values.Clear();
        _pose.Clear();
        _channels.Clear();
        _bindings.Clear();
        _tracks.Clear();
        _bound = false;
        _fromState = null;
        _time = 0f;
        _state = "";
        if (_controller is null)
        {
            return;
        }
        foreach (var (name, initial) in _controller.Parameters)
        {
            _values[name] = initial;
        }
        foreach (var transition in _controller.Transitions)
        {
            foreach (var (parameter, _) in transition.Conditions)
            {
                _values.TryAdd(parameter, false);
            }
        }
        _state = _controller.DefaultState ?? "";
    }

    private void TakeTransition()
    {
        var transitions = _controller!.Transitions;
        // Transitions from any state are weighed first, so "Dead" wins over whatever else is due.
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < transitions.Count; i++)
            {
                var transition = transitions[i];
                var fromAny = transition.From is null;
                if (fromAny != (pass == 0))
                {
                    continue;
                }
                if (fromAny ? transition.To == _state : transition.From != _state)
                {
                    continue;
                }
                if (transition.HasExitTime && NormalizedTime < transition.ExitTime)
                {
                    continue;
                }
                if (!ConditionsHold(transition))
                {
                    continue;
                }
                Enter(transition);
                return;
            }
        }
    }

    private bool ConditionsHold(AnimatorTransition transition)
    {
        var conditions = transition.Conditions;
        for (var c = 0; c < conditions.Count; c++)
        {
            if (_values.GetValueOrDefault(conditions[c].Parameter) != conditions[c].Value)
            {
                return false;
            }
        }
        return true;
    }

    private void Enter(AnimatorTransition transition)
    {
        if (transition.Duration > 0f)
        {
            _fromState = _state;
            _fromTime = _time;
            _blend = 0f;
            _blendDuration = transition.Duration;
        }
        else
        {
            _fromState = null;
        }
        _state = transition.To;
        _time = 0f;
    }

    private void Bind()
    {
        if (_bound || _controller is null)
        {
            return;
        }
        _bound = true;
        foreach (var state in _controller.States)
        {
            foreach (var channel in _controller.ClipOf(state).Channels)
            {
                if (_channels.Contains(channel))
                {
                    continue;
                }
                _pose.Add(PoseKey.Rest);
                _channels.Add(channel);
                var target = Transform.Find(channel);
                if (target is null)
                {
                    World.Log.LogDebug("Animator on {Object}: no child '{Channel}' to pose", GameObject.Name, channel);
                    continue;
                }
                _bindings.Add(new Binding(_channels.Count - 1, target, target.LocalPosition, target.LocalRotation, target.LocalScale));
            }
        }
        foreach (var state in _controller.States)
        {
            var clip = _controller.ClipOf(state);
            if (!_tracks.ContainsKey(clip))
            {
                var tracks = new List<(float Time, PoseKey Key)>?[_channels.Count];
                for (var c = 0; c < tracks.Length; c++)
                {
                    tracks[c] = clip.Track(_channels[c]);
                }
                _tracks.Add(clip, tracks);
            }
        }
    }

    private void ApplyPose()
    {
        if (_controller is null || _state.Length == 0)
        {
            return;
        }
        Bind();
        var clip = ClipOf(_state);
        var tracks = _tracks[clip];
        var from = _fromState is null ? null : _controller.ClipOf(_fromState);
        var fromTracks = from is null ? null : _tracks[from];
        var weight = _fromState is null ? 1f : Math.Clamp(_blend / MathF.Max(_blendDuration, 1e-5f), 0f, 1f);
        for (var c = 0; c < _channels.Count; c++)
        {
            var key = clip.Sample(tracks[c], _time);
            if (from is not null)
            {
                key = PoseKey.Lerp(from.Sample(fromTracks![c], _fromTime), key, weight);
            }
            _pose[c] = key;
        }
        for (var i = 0; i < _bindings.Count; i++)
        {
            var binding = _bindings[i];
            var key = _pose[binding.Channel];
            binding.Target.SetLocalPose(binding.RestPosition + key.Offset,
                binding.RestRotation * EulerAngles.ToQuaternion(key.EulerDegrees), binding.RestScale * key.Scale);
        }
    }

    // The current state's clip, looked up again only when the state changes.
    private AnimationClip ClipOf(string state)
    {
        if (!ReferenceEquals(state, _clipState) || _clip is null)
        {
            _clip = _controller!.ClipOf(state);
            _clipState = state;
        }
        return _clip;
    }

    private void RestoreRest()
    {
        foreach (var binding in _bindings)
        {
            binding.Target.LocalPosition = binding.RestPosition;
            binding.Target.LocalRotation = binding.RestRotation;
            binding.Target.LocalScale = binding.RestScale;
        }
    }

    private void WarnOnce(string name)
    {
        if (_warned.Add(name))
        {
            World.Log.LogWarning("Animator on {Object} has no parameter or state '{Name}'", GameObject.Name, name);
        }
    }

    private readonly record struct Binding(int Channel, Transform Target, Vector3 RestPosition, Quaternion RestRotation, Vector3 RestScale);
}
