namespace Engine.Rendering;

/// <summary>
/// Base of everything drawn in the 3D world. <see cref="SharedMaterial"/> may be shared by many renderers;
/// reading <see cref="Material"/> gives this renderer its own copy first, so changing it leaves the others alone.
/// </summary>
public abstract class Renderer : Component
{
    private Material? _shared;
    private bool _ownsMaterial;

    public Material? SharedMaterial
    {
        get => _shared;
        set { _shared = value; _ownsMaterial = false; }
    }

    /// <summary>This renderer's own material; made from the shared one on first use.</summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial)
            {
                _shared = _shared?.Copy() ?? new Material("Default (Instance)", Color.White);
                _ownsMaterial = true;
            }
            return _shared!;
        }
        set { _shared = value; _ownsMaterial = true; }
    }

    public bool HasOwnMaterial => _ownsMaterial;

    // A copy of a template whose renderer owns its material owns a material of its own too, alike but apart:
    // tinting one copy must not tint the template or the other copies.
    internal override void CompleteCopy(Component template)
    {
        if (_ownsMaterial && _shared is not null) _shared = _shared.Duplicate();
    }

    /// <summary>The colour the renderer draws with.</summary>
    public Color DrawColor => _shared?.MainColor ?? Color.White;

    public bool CastShadows { get; set; } = true;
}
