namespace Engine;

/// <summary>
/// Physics layers by name: 32 slots with fixed names, the same in every world and process, never changed while
/// the program runs. Names map to indices once, so per-step code compares integers.
/// </summary>
public static class Layers
{
    public const int Count = 32;

    public const int Default = 0;

    private static readonly string?[] s_names = Names();

    private static string?[] Names()
    {
        var names = new string?[Count];
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        names[8] = "Attack";
        names[9] = "Character";
        names[10] = "Stage";
        return names;
    }

    /// <summary>The index of a named layer, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < Count; i++)
            if (string.Equals(s_names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>The index of a layer the program relies on.</summary>
    /// <exception cref="ArgumentException">No layer has that name.</exception>
    public static int Of(string name)
    {
        int layer = NameToLayer(name);
        return layer >= 0 ? layer : throw new ArgumentException($"There is no physics layer \"{name}\".", nameof(name));
    }

    public static string LayerToName(int layer) =>
        layer is >= 0 and < Count ? s_names[layer] ?? "" : "";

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
