namespace Engine.Rendering;

/// <summary>How a surface looks: a main colour, and whether light shades it. Shared by many renderers unless copied.</summary>
[SharedWithCopies]
public sealed class Material
{
    public Material(string name, Color mainColor)
    {
        Name = name;
        MainColor = mainColor;
    }

    public string Name { get; set; }
    public Color MainColor { get; set; }
    /// <summary>Drawn at full colour without shading (signs, effects).</summary>
    public bool Unlit { get; set; }

    public Material Copy() => new(Name + " (Instance)", MainColor) { Unlit = Unlit };

    /// <summary>An equal material under the same name (a template copy's own material).</summary>
    internal Material Duplicate() => new(Name, MainColor) { Unlit = Unlit };

    public override string ToString() => Name;
}
