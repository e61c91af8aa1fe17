namespace TankArena.Platform.Physics;

/// <summary>
/// A set of the 32 collision layers, one bit per layer (bit n set = layer n included).
/// Converts from a plain int, so scene data can carry masks as numbers.
/// </summary>
public readonly record struct LayerMask(int Value)
{
    public static LayerMask Everything => new(-1);
    public static LayerMask Nothing => new(0);

    /// <summary>The mask of the given layers; numbers outside 0..31 are left out.</summary>
    public static LayerMask Of(params int[] layers)
    {
        int value = 0;
        foreach (int layer in layers)
            if (layer is >= 0 and < 32) value |= 1 << layer;
        return new LayerMask(value);
    }

    /// <summary>True when the layer is in the mask; a number outside 0..31 never is.</summary>
    public bool Contains(int layer) => layer is >= 0 and < 32 && (Value & (1 << layer)) != 0;

    public static implicit operator LayerMask(int value) => new(value);

    public static LayerMask operator |(LayerMask a, LayerMask b) => new(a.Value | b.Value);
    public static LayerMask operator &(LayerMask a, LayerMask b) => new(a.Value & b.Value);
    public static LayerMask operator ~(LayerMask a) => new(~a.Value);

    public override string ToString() => $"LayerMask(0x{Value:X8})";
}
