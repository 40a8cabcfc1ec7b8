using System.Numerics;
using Plorvex.Platform.Objects;

namespace Plorvex.Platform.Rendering;

/// <summary>
/// A ribbon behind a moving object: the object's position is sampled after movement each frame, every sample lives
/// for <see cref="Time"/> seconds of game time, and the ribbon narrows from <see cref="StartWidth"/> to
/// <see cref="EndWidth"/> and fades to clear along its length. It is drawn as flat segments turned towards the
/// camera, one instanced draw for all trails of a look. Disabling the object clears it, so an object that a pool
/// hands out again starts a fresh trail; <see cref="Clear"/> does the same for an object moved while enabled.
/// </summary>
public sealed class TrailRenderer : Component
{
    private Vector3[] _points = new Vector3[32];
    private float[] _born = new float[32];
    private int _oldest;
    private int _count;
    private Material _material = new(Color.White, ShaderKind.Unlit, "Trail");
    private bool _ownMaterial = true;

    /// <summary>Seconds of game time a sample stays in the trail.</summary>
    public float Time { get; set; } = 0.4f;
    public float StartWidth { get; set; } = 0.2f;
    public float EndWidth { get; set; }
    /// <summary>How far the object must move before a new sample is taken.</summary>
    public float MinVertexDistance { get; set; } = 0.1f;
    /// <summary>Whether new samples are taken; the samples already out still age away.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>The trail's material as set, possibly shared with other trails.</summary>
    public Material SharedMaterial
    {
        get => _material;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _material = value;
            _ownMaterial = false;
        }
    }

    /// <summary>This trail's own material, copied from the shared one on first access.</summary>
    public Material Material
    {
        get
        {
            if (!_ownMaterial)
            {
                _material = _material.Clone();
                _ownMaterial = true;
            }
            return _material;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _material = value;
            _ownMaterial = true;
        }
    }

    /// <summary>The colour at the head of the trail (its own material's colour); the tail fades to clear.</summary>
    public Color Color
    {
        get => _material.Color;
        set => Material.Color = value;
    }

    /// <summary>The most samples held at once (the oldest give way); setting it clears the trail.</summary>
    public int MaxPoints
    {
        get => _points.Length;
        set
        {
            var size = Math.Max(2, value);
            _points = new Vector3[size];
            _born = new float[size];
            Clear();
        }
    }

    /// <summary>Samples held now.</summary>
    public int PointCount => _count;

    /// <summary>Sample <paramref name="index"/>, 0 the oldest.</summary>
    public Vector3 GetPoint(int index) =>
        (uint)index < (uint)_count ? _points[Slot(index)] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Forgets every sample: the trail starts again from where the object is next seen.</summary>
    public void Clear()
    {
        _count = 0;
        _oldest = 0;
    }

    protected internal override void OnEnable()
    {
        Clear();
        World.Rendering.Register(this);
    }

    protected internal override void OnDisable()
    {
        Clear();
        World.Rendering.Unregister(this);
    }

    protected internal override void LateUpdate()
    {
        var now = World.Clock.Time;
        while (_count > 0 && now - _born[_oldest] >= Time)
        {
            _oldest = (_oldest + 1) % _points.Length;
            _count--;
        }
        if (!Emitting)
        {
            return;
        }
        var position = Transform.Position;
        if (_count > 0 && Vector3.DistanceSquared(position, _points[Slot(_count - 1)]) < MinVertexDistance * MinVertexDistance)
        {
            return;
        }
        if (_count == _points.Length)
        {
            // Full: the oldest sample gives way.
            _oldest = (_oldest + 1) % _points.Length;
            _count--;
        }
        var slot = Slot(_count);
        _points[slot] = position;
        _born[slot] = now;
        _count++;
    }

    /// <summary>Adds one segment per pair of samples, and one from the newest sample to the object, facing <paramref name="eye"/>.</summary>
    internal void Collect(List<RenderItem> items, Mesh quad, Vector3 eye)
    {
        if (_count == 0 || Time <= 0f)
        {
            return;
        }
        var now = World.Clock.Time;
        var head = Transform.Position;
        var headColor = _material.Color;
        for (var i = 0; i < _count; i++)
        {
            var from = _points[Slot(i)];
            var fromAge = Math.Clamp((now - _born[Slot(i)]) / Time, 0f, 1f);
            Vector3 to;
            float toAge;
            if (i + 1 < _count)
            {
                to = _points[Slot(i + 1)];
                toAge = Math.Clamp((now - _born[Slot(i + 1)]) / Time, 0f, 1f);
            }
            else
            {
                to = head;
                toAge = 0f;
            }
            var along = to - from;
            var length = along.Length();
            if (length < 1e-5f)
            {
                continue;
            }
            var age = (fromAge + toAge) * 0.5f;
            var width = StartWidth + (EndWidth - StartWidth) * age;
            if (width <= 0f)
            {
                continue;
            }
            var direction = along / length;
            var middle = (from + to) * 0.5f;
            var side = Vector3.Cross(direction, eye - middle);
            if (side.LengthSquared() < 1e-10f)
            {
                side = Vector3.Cross(direction, MathF.Abs(direction.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX);
            }
            side = Vector3.Normalize(side);
            var facing = Vector3.Cross(side, direction);
            var world = new Matrix4x4(
                direction.X * length, direction.Y * length, direction.Z * length, 0f,
                facing.X, facing.Y, facing.Z, 0f,
                side.X * width, side.Y * width, side.Z * width, 0f,
                middle.X, middle.Y, middle.Z, 1f);
            items.Add(new RenderItem(quad, _material, world, headColor.WithAlpha(headColor.A * (1f - age))));
        }
    }

    private int Slot(int index) => (_oldest + index) % _points.Length;

}
