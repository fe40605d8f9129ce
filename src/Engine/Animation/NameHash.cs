namespace Engine.Animation;

/// <summary>
/// The one hash of animation names (parameters, states, layers) that every caller shares: 32-bit FNV-1a over
/// the name's UTF-8 bytes. It never changes between runs, processes or machines, so hashes may be kept in
/// static fields and compared with values computed anywhere else.
/// </summary>
public static class NameHash
{
    private const uint OffsetBasis = 2166136261;
    private const uint Prime = 16777619;

    /// <summary>The hash of a name; the empty string hashes to the offset basis.</summary>
    public static int Of(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        uint hash = OffsetBasis;
        Span<byte> utf8 = stackalloc byte[4];
        foreach (var rune in name.EnumerateRunes())
        {
            if (rune.Value < 0x80)
            {
                hash = (hash ^ (uint)rune.Value) * Prime;
                continue;
            }
            int n = rune.EncodeToUtf8(utf8);
            for (int i = 0; i < n; i++) hash = (hash ^ utf8[i]) * Prime;
        }
        return unchecked((int)hash);
    }

    /// <summary>The hash of a state's full path, "Layer.State".</summary>
    public static int OfPath(string layerName, string stateName) => Of(layerName + "." + stateName);
}
