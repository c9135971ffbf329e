namespace Crawlsim.Engine;

/// <summary>A set of layers (0 to 31) as bits; casts and queries only see colliders whose layer is in the set.</summary>
public readonly struct LayerMask : IEquatable<LayerMask>
{
    public const int LayerCount = 32;

    public LayerMask(int bits) { Bits = unchecked((uint)bits); }

    private LayerMask(uint bits) { Bits = bits; }

    public uint Bits { get; }

    /// <summary>The bits as a signed number, as level data writes masks (layers 9, 11 and 12 are 6656).</summary>
    public int Value => unchecked((int)Bits);

    public static LayerMask Everything => new(uint.MaxValue);
    public static LayerMask Nothing => new(0u);

    /// <summary>Layer 0 only, the layer new scene objects start on.</summary>
    public static LayerMask Default => new(1u);

    /// <summary>The mask of the given layers.</summary>
    public static LayerMask Of(params ReadOnlySpan<int> layers)
    {
        uint bits = 0;
        foreach (int layer in layers) bits |= Bit(layer);
        return new LayerMask(bits);
    }

    public bool Contains(int layer) => (uint)layer < LayerCount && (Bits & (1u << layer)) != 0;

    public LayerMask With(int layer) => new(Bits | Bit(layer));
    public LayerMask Without(int layer) => new(Bits & ~Bit(layer));

    public static LayerMask operator |(LayerMask a, LayerMask b) => new(a.Bits | b.Bits);
    public static LayerMask operator &(LayerMask a, LayerMask b) => new(a.Bits & b.Bits);
    public static LayerMask operator ~(LayerMask a) => new(~a.Bits);
    public static bool operator ==(LayerMask a, LayerMask b) => a.Bits == b.Bits;
    public static bool operator !=(LayerMask a, LayerMask b) => a.Bits != b.Bits;

    public bool Equals(LayerMask other) => Bits == other.Bits;
    public override bool Equals(object? obj) => obj is LayerMask m && m.Bits == Bits;
    public override int GetHashCode() => (int)Bits;
    public override string ToString() => $"LayerMask(0x{Bits:X8})";

    private static uint Bit(int layer)
    {
        if ((uint)layer >= LayerCount) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layer must be 0 to 31");
        return 1u << layer;
    }
}
