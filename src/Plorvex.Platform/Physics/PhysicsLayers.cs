namespace Plorvex.Platform.Physics;

/// <summary>
/// Named collision layers and which pairs of them collide. An object's <see cref="Objects.GameObject.Layer"/>
/// picks its row; contacts, trigger entries and queries all obey the matrix. Layer 0 is "Default"; every pair
/// collides until told otherwise, so a game declares its layers and the pairs that ignore each other in one place:
/// <code>
/// var bullets = layers.Define("PlayerBullets");
/// layers.Ignore("PlayerBullets", "Player", "PlayerBullets");
/// </code>
/// </summary>
public sealed class PhysicsLayers
{
    public const int MaxLayers = 32;
    public const int Default = 0;

    private readonly string?[] _names = new string?[MaxLayers];
    private readonly uint[] _collides = new uint[MaxLayers];
    private int _count;

    internal PhysicsLayers()
    {
        Array.Fill(_collides, uint.MaxValue);
        _names[0] = "Default";
        _count = 1;
    }

    public int Count => _count;

    /// <summary>Adds a layer (or returns the one already of that name) and gives its index.</summary>
    public int Define(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var existing = Find(name);
        if (existing >= 0)
        {
            return existing;
        }
        if (_count == MaxLayers)
        {
            throw new InvalidOperationException($"No room for layer '{name}': at most {MaxLayers} layers.");
        }
        _names[_count] = name;
        return _count++;
    }

    /// <summary>The index of a defined layer; throws for a name never defined, so a typo cannot pass silently.</summary>
    public int IndexOf(string name)
    {
        var index = Find(name);
        return index >= 0 ? index : throw new ArgumentException($"No physics layer is named '{name}'.", nameof(name));
    }

    public string NameOf(int layer)
    {
        Check(layer);
        return _names[layer] ?? throw new ArgumentOutOfRangeException(nameof(layer), layer, "That layer is not defined.");
    }

    /// <summary>Makes <paramref name="layer"/> pass through each of <paramref name="others"/> (both ways).</summary>
    public void Ignore(string layer, params ReadOnlySpan<string> others)
    {
        var a = IndexOf(layer);
        foreach (var other in others)
        {
            SetCollides(a, IndexOf(other), false);
        }
    }

    public void SetCollides(int a, int b, bool collide)
    {
        Check(a);
        Check(b);
        Version++;
        if (collide)
        {
            _collides[a] |= 1u << b;
            _collides[b] |= 1u << a;
        }
        else
        {
            _collides[a] &= ~(1u << b);
            _collides[b] &= ~(1u << a);
        }
    }

    /// <summary>Bumped by every change to the matrix, so cached pair decisions can be redone.</summary>
    internal int Version { get; private set; }

    public bool Collide(int a, int b) => (_collides[a & 31] & (1u << (b & 31))) != 0;

    public bool Collide(string a, string b) => Collide(IndexOf(a), IndexOf(b));

    /// <summary>The layers that <paramref name="layer"/> collides with, as a query filter.</summary>
    public LayerMask CollidingWith(int layer)
    {
        Check(layer);
        return new LayerMask(_collides[layer]);
    }

    /// <summary>A query filter naming layers.</summary>
    public LayerMask Mask(params ReadOnlySpan<string> names)
    {
        var bits = 0u;
        foreach (var name in names)
        {
            bits |= 1u << IndexOf(name);
        }
        return new LayerMask(bits);
    }

    private int Find(string name)
    {
        for (var i = 0; i < _count; i++)
        {
            if (string.Equals(_names[i], name, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }

    private static void Check(int layer) => ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)layer, (uint)MaxLayers, nameof(layer));
}
