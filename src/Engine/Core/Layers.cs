namespace Engine;

/// <summary>
/// Physics layers by name: 32 slots, the first few fixed. Names map to indices once, so per-step code
/// compares integers.
/// </summary>
public static class Layers
{
    public const int Count = 32;
    private static readonly string?[] s_names = new string?[Count];
    private static readonly object s_lock = new();

    public const int Default = 0;

    static Layers()
    {
        s_names[0] = "Default";
        s_names[1] = "TransparentFX";
        s_names[2] = "Ignore Raycast";
        s_names[4] = "Water";
        s_names[5] = "UI";
        s_names[8] = "Attack";
        s_names[9] = "Character";
        s_names[10] = "Stage";
    }

    /// <summary>The index of a named layer, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        lock (s_lock)
            for (int i = 0; i < Count; i++)
                if (string.Equals(s_names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    public static string LayerToName(int layer) =>
        layer is >= 0 and < Count ? s_names[layer] ?? "" : "";

    /// <summary>Names a free slot (or returns the existing one); throws when all slots are taken.</summary>
    public static int Define(string name)
    {
        lock (s_lock)
        {
            int existing = NameToLayer(name);
            if (existing >= 0) return existing;
            for (int i = 8; i < Count; i++)
                if (s_names[i] is null) { s_names[i] = name; return i; }
        }
        throw new InvalidOperationException($"No free physics layer for \"{name}\".");
    }

    public static int Mask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}
