using Engine;
using Engine.Rendering;

namespace StreetPanic;

/// <summary>
/// The component on every character model: exposes the right-hand anchor (weapons go there) and the blood
/// anchor (blood effects follow it), and recolours the model's chosen shared materials per character.
/// </summary>
public class ModelController : Component
{
    /// <summary>The model's shared materials that <see cref="ChangeColor(Color)"/> may recolour (compared by identity).</summary>
    public Material[] _colorChangeSharedMaterils = [];
    public SceneObject? _bloodTrans;
    public SceneObject? _transHandR;

    // Renderers this model already gave their own material for recolouring; their shared material is then
    // that copy, so a later recolour finds them here rather than by the listed material.
    [NotCopied] private readonly HashSet<Renderer> _recoloured = new(ReferenceEqualityComparer.Instance);
    [NotCopied] private readonly List<Renderer> _scratch = new();

    /// <summary>Where blood effects of this character stay.</summary>
    public SceneObject? transBlood => _bloodTrans;

    /// <summary>Where weapons are attached.</summary>
    public SceneObject? transHandR => _transHandR;

    public void ChangeColor(float r, float g, float b, float a) => ChangeColor(new Color(r, g, b, a));

    /// <summary>
    /// Sets the colour of every renderer (on this object and its active descendants) that uses one of the listed
    /// shared materials. Each such renderer gets its own copy first, so the shared material and other
    /// characters made from the same model keep their colours; renderers with other materials stay as they are.
    /// </summary>
    public void ChangeColor(Color color)
    {
        _scratch.Clear();
        Object.GetComponentsInChildren(_scratch, includeInactive: false);
        foreach (var renderer in _scratch)
        {
            if (!_recoloured.Contains(renderer) && !IsListed(renderer.SharedMaterial)) continue;
            renderer.Material.MainColor = color;
            _recoloured.Add(renderer);
        }
        _scratch.Clear();
    }

    private bool IsListed(Material? material)
    {
        if (material is null) return false;
        foreach (var listed in _colorChangeSharedMaterils)
            if (ReferenceEquals(listed, material)) return true;
        return false;
    }
}
