namespace Plorvex.Platform.Physics;

/// <summary>A set of physics layers, one bit each, for filtering queries.</summary>
public readonly record struct LayerMask(uint Bits)
{
    public static LayerMask All => new(uint.MaxValue);

    public static LayerMask Of(int layer) => new(1u << (layer & 31));

    public bool Contains(int layer) => (Bits & (1u << (layer & 31))) != 0;

    public LayerMask With(int layer) => new(Bits | (1u << (layer & 31)));

    public LayerMask Without(int layer) => new(Bits & ~(1u << (layer & 31)));
}
