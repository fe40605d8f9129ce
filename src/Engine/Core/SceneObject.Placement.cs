/*
 * Keeps an object's placement relative to its parent and derives the world matrix and rotation
 * from it on demand. Setters store only local values and mark the object and its descendants
 * stale; world setters first convert into the parent's space. World getters go through
 * EnsureWorld, which rebuilds a stale placement from the parent's, so a read may walk up the
 * parent chain.
 */
using System.Numerics;

namespace Engine;

public sealed partial class SceneObject
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private bool _worldDirty = true;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    // The inverse of the world placement, made when first asked for after a change: placing many children
    // (a crowd under one parent) inverts the parent once, not once per child.
    private Matrix4x4 _worldToLocal;
    /// <summary>
    /// True while _worldToLocal and _invertible match _localToWorld; EnsureWorld clears it on each
    /// rebuild.
    /// </summary>
    private bool _inverseMade;
    private bool _invertible;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkWorldDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkWorldDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkWorldDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    public Vector3 Position
    {
        get { EnsureWorld(); return _localToWorld.Translation; }
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { EnsureWorld(); return _worldRotation; }
        // Solves parent * local = value for local, the reverse of the product in EnsureWorld.
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    /// <summary>World scale, ignoring the shear that rotated non-uniform parents would add.</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    public Matrix4x4 LocalToWorld { get { EnsureWorld(); return _localToWorld; } }

    public Vector3 Forward
    {
        get => MathX.ForwardOf(Rotation);
        set => Rotation = MathX.LookRotation(value);
    }

    public Vector3 Right => MathX.RightOf(Rotation);
    public Vector3 Up => MathX.UpOf(Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, MathX.Up);

    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        var dir = worldTarget - Position;
        // A target at the object's own position gives no direction, so the rotation stays as it
        // is.
        if (dir.LengthSquared() > MathX.Epsilon) Rotation = MathX.LookRotation(dir, up);
    }

    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    /// <summary>
    /// Multiplying on the right turns the object about its own axes, not its parent's.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * MathX.Euler(eulerDegrees);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        EnsureWorld();
        if (!_inverseMade)
        {
            _invertible = Matrix4x4.Invert(_localToWorld, out _worldToLocal);
            _inverseMade = true;
        }
        // A scale of zero on an axis leaves no inverse, so only the translation is undone: with
        // the origin at (5,0,0), world (7,0,0) gives (2,0,0).
        return _invertible ? Vector3.Transform(world, _worldToLocal) : world - _localToWorld.Translation;
    }

    private void MarkWorldDirty()
    {
        // Reading a child cleans its ancestors first, so below a stale object everything is stale
        // already and the walk can stop.
        if (_worldDirty) return;
        _worldDirty = true;
        if (RegisteredColliders > 0) NotifyCollidersChanged();
        var children = _children;
        for (int i = 0; i < children.Count; i++) children[i].MarkWorldDirty();
    }

    private void EnsureWorld()
    {
        if (!_worldDirty) return;
        // Vectors are rows here, so the leftmost matrix applies first: with scale 2 and position
        // (5,0,0), unrotated, local (1,0,0) becomes (2,0,0), then (7,0,0).
        var local = Matrix4x4.CreateScale(_localScale)
                    * Matrix4x4.CreateFromQuaternion(_localRotation)
                    * Matrix4x4.CreateTranslation(_localPosition);
        if (Parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * Parent.LocalToWorld;
            // Quaternions compose the other way round from the matrices, so the parent stands on
            // the left; normalizing stops rounding errors from growing down a deep hierarchy.
            _worldRotation = Quaternion.Normalize(Parent.Rotation * _localRotation);
        }
        _worldDirty = false;
        _inverseMade = false;
    }
}
