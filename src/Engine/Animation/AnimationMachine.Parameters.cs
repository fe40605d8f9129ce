namespace Engine.Animation;

public sealed partial class AnimationMachine
{
    public void SetFloat(int hash, float value)
    {
        int i = Find(hash, AnimationParameterType.Float);
        if (i >= 0) _values[i].Float = value;
    }

    public void SetInteger(int hash, int value)
    {
        int i = Find(hash, AnimationParameterType.Integer);
        if (i >= 0) _values[i].Int = value;
    }

    public void SetBool(int hash, bool value)
    {
        int i = Find(hash, AnimationParameterType.Bool);
        if (i >= 0) _values[i].Int = value ? 1 : 0;
    }

    public float GetFloat(int hash)
    {
        int i = Find(hash, AnimationParameterType.Float);
        return i >= 0 ? _values[i].Float : 0f;
    }

    public int GetInteger(int hash)
    {
        int i = Find(hash, AnimationParameterType.Integer);
        return i >= 0 ? _values[i].Int : 0;
    }

    public bool GetBool(int hash)
    {
        int i = Find(hash, AnimationParameterType.Bool);
        return i >= 0 && _values[i].Int != 0;
    }

    public void SetFloat(string name, float value) => SetFloat(NameHash.Of(name), value);
    public void SetInteger(string name, int value) => SetInteger(NameHash.Of(name), value);
    public void SetBool(string name, bool value) => SetBool(NameHash.Of(name), value);
    public float GetFloat(string name) => GetFloat(NameHash.Of(name));
    public int GetInteger(string name) => GetInteger(NameHash.Of(name));
    public bool GetBool(string name) => GetBool(NameHash.Of(name));

    /// <summary>True when the controller has a parameter with this hash.</summary>
    public bool HasParameter(int hash) => _controller is not null && _controller.ParameterIndex(hash) >= 0;

    // The last parameter found, for the controller the machine was initialised for (reset when it changes).
    [NotCopied] private int _lastFound = -1;
    [NotCopied] private int _lastFoundHash;
    [NotCopied] private AnimationParameterType _lastFoundType;

    // Unknown names and kind mismatches are the caller's mistake: warn once per name, then ignore quietly,
    // so a per-frame setter does not flood the log.
    private int Find(int hash, AnimationParameterType type)
    {
        if (!EnsureInitialised()) return -1;
        // Characters set and read the same parameter (their speed) every frame: the last one found is kept.
        if (_lastFound >= 0 && hash == _lastFoundHash && type == _lastFoundType) return _lastFound;
        int i = _controller!.ParameterIndex(hash);
        if (i >= 0 && _controller.Parameters[i].Type == type)
        {
            _lastFoundHash = hash;
            _lastFoundType = type;
            _lastFound = i;
            return i;
        }
        _warnedHashes ??= new HashSet<int>();
        if (_warnedHashes.Add(hash))
        {
            string where = IsAlive(this) ? Object.Name : "(detached)";
            Log.Warning(i < 0
                ? $"AnimationMachine on {where}: controller \"{_controller.Name}\" has no parameter with hash {hash}."
                : $"AnimationMachine on {where}: parameter \"{_controller.Parameters[i].Name}\" is a {_controller.Parameters[i].Type}, not a {type}.");
        }
        return -1;
    }
}
