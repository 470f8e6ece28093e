namespace Pebblegap.Engine.Physics;

/// <summary>Bit masks of layers (bit n = layer n).</summary>
public static class LayerMask
{
    public const int All = -1;

    /// <summary>Builds a mask; allocates its argument array, so build masks once, not per frame.</summary>
    public static int Of(params int[] layers)
    {
        int mask = 0;
        for (int i = 0; i < layers.Length; i++) mask |= 1 << layers[i];
        return mask;
    }

    public static bool Contains(int mask, int layer) => (uint)layer < 32 && (mask & (1 << layer)) != 0;
}
