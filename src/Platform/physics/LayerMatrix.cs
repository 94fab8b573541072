namespace Lumora.Platform;

/// <summary>
/// Which collider layers meet: a symmetric 32 x 32 table of flags, kept as one bit mask per layer.
/// A new table lets every pair of layers meet, so code that never sets a layer sees no change.
/// </summary>
public sealed class LayerMatrix
{
    public const int LAYER_COUNT = 32;

    private readonly uint[] masks = new uint[LAYER_COUNT];

    public LayerMatrix() => SetAll(true);

    /// <summary>True while every pair of layers meets; the pair finder then needs no layer checks.</summary>
    public bool AllMeet { get; private set; }

    public static bool IsLayer(int layer) => (uint)layer < LAYER_COUNT;

    public void SetMeet(int a, int b, bool meet)
    {
        Check(a, nameof(a));
        Check(b, nameof(b));
        if (meet)
        {
            masks[a] |= 1u << b;
            masks[b] |= 1u << a;
        }
        else
        {
            masks[a] &= ~(1u << b);
            masks[b] &= ~(1u << a);
        }
        AllMeet = Array.TrueForAll(masks, m => m == uint.MaxValue);
    }

    public void SetAll(bool meet)
    {
        Array.Fill(masks, meet ? uint.MaxValue : 0u);
        AllMeet = meet;
    }

    /// <summary>Whether layers a and b meet; a layer outside 0..31 meets nothing.</summary>
    public bool Meet(int a, int b) => IsLayer(a) && IsLayer(b) && (masks[a] & (1u << b)) != 0;

    /// <summary>Bit b is set when the layer meets layer b; zero for a layer outside 0..31.</summary>
    public uint Mask(int layer) => IsLayer(layer) ? masks[layer] : 0u;

    private static void Check(int layer, string name)
    {
        if (!IsLayer(layer)) throw new ArgumentOutOfRangeException(name, layer, "Layers are 0..31.");
    }
}
