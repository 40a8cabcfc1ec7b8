namespace Plorvex.Platform.Rendering;

/// <summary>
/// Groups a frame's items by mesh and material look (shader kind, glossiness, transparency) so that each group
/// is one instanced draw; colours travel per instance, so tinted copies of one material still share a draw.
/// Opaque groups come first, transparent ones last. Its buffers grow to the largest frame and are then reused.
/// </summary>
public sealed class RenderBatcher
{
    private long[] _keys = new long[256];
    private int[] _order = new int[256];

    public List<RenderBatch> Batches { get; } = new(64);

    /// <summary>Item indices in draw order; <see cref="RenderBatch.Start"/> counts into it.</summary>
    public ReadOnlySpan<int> Order => _order.AsSpan(0, ItemCount);

    public int ItemCount { get; private set; }

    public void Build(List<RenderItem> items)
    {
        Batches.Clear();
        var count = items.Count;
        ItemCount = count;
        if (_keys.Length < count)
        {
            var size = Math.Max(count, _keys.Length * 2);
            _keys = new long[size];
            _order = new int[size];
        }
        for (var i = 0; i < count; i++)
        {
            _keys[i] = Key(items[i]);
            _order[i] = i;
        }
        Array.Sort(_keys, _order, 0, count);
        var start = 0;
        for (var i = 1; i <= count; i++)
        {
            if (i == count || _keys[i] != _keys[start])
            {
                Batches.Add(new RenderBatch(start, i - start));
                start = i;
            }
        }
    }

    /// <summary>Whether two materials draw in the same batch (their colours may differ).</summary>
    public static bool SameLook(Material a, Material b) => LookKey(a) == LookKey(b);

    private static long Key(in RenderItem item) =>
        ((long)(item.Color.A < 1f ? 1 : 0) << 62) | ((long)(item.Mesh.Id & 0x3FFFFFFFFF) << 16) | LookKey(item.Material);

    private static long LookKey(Material material)
    {
        var gloss = (int)MathF.Round(Math.Clamp(material.Glossiness, 0f, 1f) * 255f);
        return ((long)material.Shader << 8) | (long)gloss;
    }
}
