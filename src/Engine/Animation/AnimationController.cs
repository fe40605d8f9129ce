namespace Engine.Animation;

/// <summary>
/// The shared definition of an animated character: parameters, layers, states, transitions and behaviours.
/// Many machines play one controller. It is sealed the first time a machine uses it; from then on it is read
/// only, and every machine keeps its own parameter values, playback and behaviour instances.
/// </summary>
[SharedWithCopies]
public sealed class AnimationController
{
    private readonly List<AnimationParameter> _parameters = new();
    private readonly Dictionary<int, int> _parameterIndex = new();
    private readonly List<AnimationLayer> _layers = new();
    private readonly List<BehaviourBinding> _bindings = new();
    private readonly List<AnimationClip> _clips = new();

    public AnimationController(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A controller needs a name.", nameof(name));
        Name = name;
    }

    public string Name { get; }
    public IReadOnlyList<AnimationParameter> Parameters => _parameters;
    public IReadOnlyList<AnimationLayer> Layers => _layers;
    public bool IsSealed => _sealed;

    // Controllers are shared by every world of the process, and tests run worlds side by side.
    private readonly object _sealLock = new();
    private volatile bool _sealed;

    /// <summary>Every distinct clip the controller plays, in slot order (filled when sealed).</summary>
    public IReadOnlyList<AnimationClip> Clips => _clips;

    internal IReadOnlyList<BehaviourBinding> Bindings => _bindings;

    public AnimationParameter AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimationParameterType.Float, defaultValue);
    public AnimationParameter AddInteger(string name, int defaultValue = 0) => AddParameter(name, AnimationParameterType.Integer, defaultValue);
    public AnimationParameter AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimationParameterType.Bool, defaultValue ? 1f : 0f);

    public AnimationLayer AddLayer(string name, float defaultWeight = 1f)
    {
        ThrowIfSealed();
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A layer needs a name.", nameof(name));
        foreach (var l in _layers)
            if (l.Name == name) throw new ArgumentException($"Controller \"{Name}\" already has a layer \"{name}\".", nameof(name));
        var layer = new AnimationLayer(this, _layers.Count, name, 1f) { DefaultWeight = defaultWeight };
        _layers.Add(layer);
        return layer;
    }

    /// <summary>The index of the parameter with this name hash, or -1.</summary>
    public int ParameterIndex(int hash) => _parameterIndex.TryGetValue(hash, out int i) ? i : -1;

    public int LayerIndex(string name)
    {
        for (int i = 0; i < _layers.Count; i++)
            if (_layers[i].Name == name) return i;
        return -1;
    }

    /// <summary>
    /// Checks and freezes the definition: every layer has a default state, every condition names an existing
    /// parameter of a fitting kind, every transition can be told when to fire. Machines call this on first use.
    /// </summary>
    /// <exception cref="InvalidOperationException">The definition is incomplete or inconsistent.</exception>
    public void Seal()
    {
        if (_sealed) return;
        lock (_sealLock)
        {
            if (!_sealed) SealLocked();
        }
    }

    private void SealLocked()
    {
        if (_layers.Count == 0) throw new InvalidOperationException($"Controller \"{Name}\" has no layer.");
        var slots = new Dictionary<AnimationClip, int>(ReferenceEqualityComparer.Instance);
        _clips.Clear();
        foreach (var layer in _layers)
        {
            if (layer.DefaultState is null) throw new InvalidOperationException($"Layer \"{layer.Name}\" of \"{Name}\" has no state.");
            foreach (var t in layer.AnyStateTransitions) t.Resolve(this);
            foreach (var state in layer.States)
            {
                foreach (var t in state.Transitions) t.Resolve(this);
                ResolveMotion(state, slots);
                var indices = new List<int>();
                foreach (var b in _bindings)
                    if (b.Covers(state)) indices.Add(b.Index);
                state.BehaviourIndices = indices.ToArray();
            }
        }
        _sealed = true;
    }

    private void ResolveMotion(AnimationState state, Dictionary<AnimationClip, int> slots)
    {
        switch (state.Motion)
        {
            case ClipMotion cm:
                cm.ClipSlot = SlotOf(cm.Clip, slots);
                state.ClipMotionOrNull = cm;
                break;
            case BlendTree1D tree:
                int p = ParameterIndex(NameHash.Of(tree.Parameter));
                if (p < 0 || _parameters[p].Type != AnimationParameterType.Float)
                    throw new InvalidOperationException($"State \"{state.Name}\" of \"{Name}\" blends by \"{tree.Parameter}\", which is not a float parameter.");
                tree.ParameterIndex = p;
                for (int i = 0; i < tree.ChildCount; i++) tree.ClipSlots[i] = SlotOf(tree.Clip(i), slots);
                state.BlendTreeOrNull = tree;
                break;
        }
    }

    private int SlotOf(AnimationClip clip, Dictionary<AnimationClip, int> slots)
    {
        if (slots.TryGetValue(clip, out int slot)) return slot;
        slot = _clips.Count;
        _clips.Add(clip);
        slots[clip] = slot;
        return slot;
    }

    internal void AddBinding(BehaviourBinding binding)
    {
        ThrowIfSealed();
        binding.Index = _bindings.Count;
        _bindings.Add(binding);
    }

    internal void ThrowIfSealed()
    {
        if (IsSealed) throw new InvalidOperationException($"Controller \"{Name}\" is in use by a machine and can no longer change.");
    }

    private AnimationParameter AddParameter(string name, AnimationParameterType type, float defaultValue)
    {
        ThrowIfSealed();
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A parameter needs a name.", nameof(name));
        var parameter = new AnimationParameter(name, type, defaultValue);
        if (_parameterIndex.TryGetValue(parameter.Hash, out int existing))
            throw new ArgumentException($"Controller \"{Name}\" already has a parameter \"{_parameters[existing].Name}\" with the hash of \"{name}\".", nameof(name));
        _parameterIndex[parameter.Hash] = _parameters.Count;
        _parameters.Add(parameter);
        return parameter;
    }

    public override string ToString() => Name;
}
