namespace Engine;

/// <summary>Marks objects the engine keeps out of sight of scene-wide sweeps (for example the start-up hook).</summary>
[Flags]
public enum HideFlags
{
    None = 0,
    HideInHierarchy = 1,
    DontSave = 2,
    NotEditable = 4,
}
