using System.Numerics;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;

namespace Plorvex.Platform.Effects;

/// <summary>
/// Throws out short-lived particles: a burst on <see cref="Play"/> and, optionally, a steady stream while playing.
/// Particles fall with gravity and shrink away at the end of their life. They run on game time (frozen at time
/// scale 0) unless <see cref="UseUnscaledTime"/> is set, so a paused screen can still play an effect.
/// In <see cref="ParticleSpace.World"/> each is drawn as a small mesh by a pooled child object with its own
/// material, so the renderer needs nothing special. In <see cref="ParticleSpace.Ui"/> they live in canvas units on
/// a UI object and a <see cref="UiParticles"/> element on the same object paints them where it sits in the UI, so
/// the last child of a canvas (or a canvas sorted above) shows them on top. <see cref="GetParticle"/> reads them.
/// </summary>
public sealed class ParticleSystem : Component
{
    private const float Gravity = 9.81f;

    private Particle[] _particles = [];
    private MeshRenderer?[] _renderers = [];
    private int _count;
    private float _elapsed;
    private float _emitCarry;
    private bool _playing;
    private int _maxParticles = 64;
    private Mesh? _cube;

    /// <summary>Colour of particles emitted from now on.</summary>
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Seconds a particle lives.</summary>
    public float StartLifetime { get; set; } = 1f;
    /// <summary>Units per second a particle starts with.</summary>
    public float StartSpeed { get; set; } = 5f;
    /// <summary>Width of a particle in units.</summary>
    public float StartSize { get; set; } = 0.2f;
    /// <summary>Multiplier on standard gravity (0: particles float).</summary>
    public float GravityModifier { get; set; } = 1f;
    /// <summary>Particles emitted at once when the system starts playing.</summary>
    public int BurstCount { get; set; } = 20;
    /// <summary>Particles per second while playing, after the burst.</summary>
    public float EmissionRate { get; set; }
    /// <summary>Seconds the system emits for, unless it loops.</summary>
    public float Duration { get; set; } = 1f;
    public bool Looping { get; set; }
    public bool PlayOnAwake { get; set; }
    public ParticleShape Shape { get; set; } = ParticleShape.Sphere;
    /// <summary>Half-angle in degrees of the cone shape.</summary>
    public float ConeAngle { get; set; } = 25f;
    /// <summary>World (the default) or canvas; set before the first emission.</summary>
    public ParticleSpace Space { get; set; } = ParticleSpace.World;
    /// <summary>Runs on real time, untouched by the time scale.</summary>
    public bool UseUnscaledTime { get; set; }
    /// <summary>The mesh each particle is drawn with; a unit cube if not set (scaled to the particle's size).</summary>
    public Mesh? ParticleMesh { get; set; }

    /// <summary>The most particles alive at once; further emissions are dropped.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set => _maxParticles = Math.Max(1, value);
    }

    public bool IsPlaying => _playing;
    /// <summary>Whether the system is playing or still has particles alive.</summary>
    public bool IsAlive => _playing || _count > 0;
    public int ParticleCount => _count;

    public Particle GetParticle(int index) =>
        (uint)index < (uint)_count ? _particles[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Starts emitting: the burst at once, then the stream for <see cref="Duration"/> seconds.</summary>
    public void Play()
    {
        _playing = true;
        _elapsed = 0f;
        _emitCarry = 0f;
        Emit(BurstCount);
    }

    /// <summary>Stops emitting; particles already out live on.</summary>
    public void Stop() => _playing = false;

    /// <summary>Removes every particle at once.</summary>
    public void Clear()
    {
        _count = 0;
        HideFrom(0);
    }

    /// <summary>Emits <paramref name="count"/> particles now.</summary>
    public void Emit(int count)
    {
        EnsureCapacity();
        var ui = Space == ParticleSpace.Ui;
        // On a canvas the emitter is the centre of its rectangle.
        var origin = ui ? Vector3.Zero : Transform.Position;
        var up = Transform.Up;
        for (var i = 0; i < count && _count < _maxParticles; i++)
        {
            var direction = (Shape, ui) switch
            {
                (ParticleShape.Cone, true) => FanDirection(),
                (ParticleShape.Cone, false) => ConeDirection(up),
                (_, true) => CircleDirection(),
                _ => SphereDirection(),
            };
            var index = _count++;
            _particles[index] = new Particle(origin, direction * StartSpeed, StartColor, StartSize, 0f, MathF.Max(StartLifetime, 1e-3f));
            if (!ui)
            {
                var renderer = Renderer(index);
                renderer.Material.Color = StartColor;
                renderer.Enabled = true;
                Place(renderer.Transform, _particles[index]);
            }
        }
    }

    protected internal override void Awake()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void Update() => Simulate(UseUnscaledTime ? World.Clock.UnscaledDeltaTime : World.Clock.DeltaTime);

    protected internal override void OnDisable() => Clear();

    /// <summary>Advances the particles by <paramref name="seconds"/> (the frame update calls this with game or real time).</summary>
    public void Simulate(float seconds)
    {
        if (seconds <= 0f)
        {
            return;
        }
        if (_playing)
        {
            _elapsed += seconds;
            if (!Looping && _elapsed >= Duration)
            {
                _playing = false;
            }
            else if (EmissionRate > 0f)
            {
                _emitCarry += EmissionRate * seconds;
                var whole = (int)_emitCarry;
                _emitCarry -= whole;
                Emit(whole);
            }
        }
        var ui = Space == ParticleSpace.Ui;
        // Canvas y runs down the screen, so gravity there is positive.
        var fall = new Vector3(0f, (ui ? Gravity : -Gravity) * GravityModifier * seconds, 0f);
        var i = 0;
        while (i < _count)
        {
            var p = _particles[i];
            var age = p.Age + seconds;
            if (age >= p.Lifetime)
            {
                // The last live particle takes this slot (and its colour), keeping the live ones packed.
                _count--;
                if (i != _count)
                {
                    _particles[i] = _particles[_count];
                    if (!ui)
                    {
                        Renderer(i).Material.Color = _particles[i].Color;
                    }
                }
                if (!ui)
                {
                    Renderer(_count).Enabled = false;
                }
                continue;
            }
            var velocity = p.Velocity + fall;
            p = p with { Age = age, Velocity = velocity, Position = p.Position + velocity * seconds };
            _particles[i] = p;
            if (!ui)
            {
                Place(Renderer(i).Transform, p);
            }
            i++;
        }
    }

    private void Place(Transform transform, Particle particle)
    {
        transform.Position = particle.Position;
        transform.LocalScale = new Vector3(particle.CurrentSize);
    }

    private void EnsureCapacity()
    {
        if (_particles.Length >= _maxParticles)
        {
            return;
        }
        Array.Resize(ref _particles, _maxParticles);
        Array.Resize(ref _renderers, _maxParticles);
    }

    private MeshRenderer Renderer(int index)
    {
        if (_renderers[index] is { IsDestroyed: false } existing)
        {
            return existing;
        }
        var child = World.CreateObject("Particle", Transform);
        var renderer = child.AddComponent<MeshRenderer>();
        renderer.Mesh = ParticleMesh ?? (_cube ??= MeshFactory.Box(Vector3.One));
        renderer.Material = new Material(StartColor, ShaderKind.Unlit, "Particle");
        renderer.CastShadows = false;
        renderer.Enabled = false;
        _renderers[index] = renderer;
        return renderer;
    }

    private void HideFrom(int start)
    {
        for (var i = start; i < _renderers.Length; i++)
        {
            if (_renderers[i] is { IsDestroyed: false } renderer)
            {
                renderer.Enabled = false;
            }
        }
    }

    private Vector3 SphereDirection()
    {
        var random = World.Random;
        var z = random.Range(-1f, 1f);
        var angle = random.Range(0f, MathF.PI * 2f);
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(angle), z, r * MathF.Sin(angle));
    }

    private Vector3 CircleDirection()
    {
        var angle = World.Random.Range(0f, MathF.PI * 2f);
        return new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
    }

    /// <summary>Within the cone angle of the top of the screen.</summary>
    private Vector3 FanDirection()
    {
        var spread = Math.Clamp(ConeAngle, 0f, 180f) * (MathF.PI / 180f);
        var angle = World.Random.Range(-spread, spread);
        return new Vector3(MathF.Sin(angle), -MathF.Cos(angle), 0f);
    }

    private Vector3 ConeDirection(Vector3 axis)
    {
        var random = World.Random;
        var cosMax = MathF.Cos(Math.Clamp(ConeAngle, 0f, 180f) * (MathF.PI / 180f));
        var cos = random.Range(cosMax, 1f);
        var sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        var angle = random.Range(0f, MathF.PI * 2f);
        var side = MathF.Abs(axis.Y) < 0.99f ? Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY)) : Vector3.UnitX;
        var other = Vector3.Cross(axis, side);
        return Vector3.Normalize(axis * cos + (side * MathF.Cos(angle) + other * MathF.Sin(angle)) * sin);
    }
}
