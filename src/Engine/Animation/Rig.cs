using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// The parts of a character model that clips pose: every object below the model's root, found by name (the
/// first one depth-first when names repeat). The local placement the parts had when the rig was made is the
/// bind pose, the pose of parts no clip moves.
/// </summary>
public sealed class Rig
{
    private readonly SceneObject[] _parts;
    private readonly Dictionary<string, int> _indexByName;

    private Rig(SceneObject root, SceneObject[] parts, Dictionary<string, int> indexByName)
    {
        Root = root;
        _parts = parts;
        _indexByName = indexByName;
        BindPose = new Pose(parts.Length);
        for (int i = 0; i < parts.Length; i++)
        {
            BindPose.Rotations[i] = parts[i].LocalRotation;
            BindPose.Positions[i] = parts[i].LocalPosition;
            BindPose.Scales[i] = parts[i].LocalScale;
        }
    }

    /// <summary>Collects the named parts below <paramref name="root"/> and records their current placement as the bind pose.</summary>
    public static Rig FromHierarchy(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var all = new List<SceneObject>();
        root.CollectSubtree(all);
        var parts = new List<SceneObject>(all.Count);
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var obj in all)
        {
            if (ReferenceEquals(obj, root) || index.ContainsKey(obj.Name)) continue;
            index[obj.Name] = parts.Count;
            parts.Add(obj);
        }
        return new Rig(root, parts.ToArray(), index);
    }

    /// <summary>The model object the rig was made from.</summary>
    public SceneObject Root { get; }
    public int PartCount => _parts.Length;
    public IReadOnlyList<SceneObject> Parts => _parts;

    internal Pose BindPose { get; }

    /// <summary>The index of a named part, or -1.</summary>
    public int IndexOf(string partName) => _indexByName.TryGetValue(partName, out int i) ? i : -1;

    public SceneObject? Find(string partName) => _indexByName.TryGetValue(partName, out int i) ? _parts[i] : null;

    public SceneObject this[int index] => _parts[index];

    /// <summary>The bind pose placement of a part.</summary>
    public (Vector3 Position, Quaternion Rotation, Vector3 Scale) BindPlacement(int index) =>
        (BindPose.Positions[index], BindPose.Rotations[index], BindPose.Scales[index]);

    /// <summary>Puts every part back into its bind pose.</summary>
    public void RestoreBindPose()
    {
        for (int i = 0; i < _parts.Length; i++)
        {
            _parts[i].LocalPosition = BindPose.Positions[i];
            _parts[i].LocalRotation = BindPose.Rotations[i];
            _parts[i].LocalScale = BindPose.Scales[i];
        }
    }

    public override string ToString() => $"Rig of {Root.Name} ({PartCount} parts)";
}
