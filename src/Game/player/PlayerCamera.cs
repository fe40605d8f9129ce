using System.Numerics;
using Engine;
using Engine.Physics;

namespace StreetPanic;

/// <summary>
/// The game camera that follows the local avatar from behind. It follows the avatar's position at once but
/// turns only while the avatar stands still, swinging behind it; while the avatar moves the heading stays, so
/// the camera-relative stick keeps meaning the same directions while it is held. The avatar configures it once
/// and moves it every frame right after its own movement; by itself the camera does nothing.
/// <para>When the stage stands between the look point and the camera's place (a wall behind the avatar), the
/// camera comes in along its line of sight to just short of it at once, and eases back out when the way is
/// clear again, so it never shows the inside of a building.</para>
/// </summary>
public sealed class PlayerCamera : Component
{
    /// <summary>Above this ground speed (world units per second) the avatar counts as moving.</summary>
    public const float MovingSpeed = 0.5f;

    [NotCopied] private Player? _player;
    [NotCopied] private SceneObject? _targetTrans;
    private Vector3 _offsetTargetPos = new(0f, 1f, 0f);
    private Vector3 _offsetPos = new(0f, 0f, -2f);
    private float _interpolationRotate = 0.5f;

    /// <summary>The camera keeps this far from the stage, so its near plane stays outside walls.</summary>
    public const float CollisionRadius = 0.25f;
    /// <summary>Never closer to the look point than this, even in a corner.</summary>
    public const float MinDistance = 0.6f;
    /// <summary>How fast the camera backs out again once the way behind it is clear, units per second.</summary>
    public const float EaseOutSpeed = 4f;

    /// <summary>How long the view shakes after a hit taken, and how far at first (units).</summary>
    public const float ShakeSeconds = 0.25f;
    public const float ShakeAmplitude = 0.1f;

    [NotCopied] private float _shakeLeft;

    // How far from the look point the camera stands now; below the full distance while a wall pushed it in.
    [NotCopied] private float _distance = float.PositiveInfinity;
    [NotCopied] private int _stageMask = -1;

    /// <summary>The followed avatar; null until <see cref="Setup"/>.</summary>
    public Player? player => _player;

    /// <summary>Where the camera looks: the target point raised by the look offset turned with the target.</summary>
    public Vector3 lookPoint => _targetTrans is null ? Position : _targetTrans.Position + Turn(_offsetTargetPos, _targetTrans.Rotation);

    /// <summary>Takes the avatar and its camera values, and faces the way the look offset points.</summary>
    public void Setup(Player player, SceneObject targetTrans, Vector3 offsetTargetPos, Vector3 offsetPos, float interpolationRotate)
    {
        _player = player;
        _targetTrans = targetTrans;
        _offsetTargetPos = offsetTargetPos;
        _offsetPos = offsetPos;
        _interpolationRotate = interpolationRotate;
        _distance = float.PositiveInfinity;
        Rotation = MathX.LookRotation(-_offsetPos, MathX.Up);
    }

    /// <summary>
    /// Before the avatar is wired: stands where <see cref="Setup"/> and the first frame will put the camera,
    /// behind <paramref name="target"/>, without following it.
    /// </summary>
    public void ShowBehind(SceneObject target, Vector3 offsetTargetPos, Vector3 offsetPos)
    {
        Rotation = MathX.LookRotation(-offsetPos, MathX.Up);
        var look = target.Position + Turn(offsetTargetPos, target.Rotation);
        var back = Turn(offsetPos, Rotation);
        _distance = float.PositiveInfinity;
        Position = look + back * (KeepClear(look, back) / MathF.Max(back.Length(), MathX.Epsilon));
    }

    /// <summary>
    /// Places the camera behind the look point by its own heading; while the avatar stands still, turns a fixed
    /// fraction of the way (per frame, unclamped) to look the way the avatar faces.
    /// </summary>
    public void UpdateCamera()
    {
        if (_targetTrans is null || !SceneObject.IsAlive(_targetTrans)) return;
        var rotation = Rotation;
        var a = Turn(_offsetPos, rotation);
        var b = Turn(_offsetTargetPos, _targetTrans.Rotation);
        var look = _targetTrans.Position + b;
        Position = look + a * (KeepClear(look, a) / MathF.Max(a.Length(), MathX.Epsilon)) + NextShake(rotation);

        if (_player is null || !IsAlive(_player) || _player.animParamSpeed > MovingSpeed) return;
        var wanted = MathX.LookRotation(Vector3.Transform(-_offsetPos, _player.Rotation), MathX.Up);
        Rotation = MathX.SlerpUnclamped(rotation, wanted, _interpolationRotate);
    }

    /// <summary>The avatar took a hit: the view shakes for a moment.</summary>
    public void Shake() => _shakeLeft = ShakeSeconds;

    /// <summary>Whether the view is shaking now.</summary>
    public bool isShaking => _shakeLeft > 0f;

    /// <summary>This frame's shake: a quick wobble across the view that dies away.</summary>
    private Vector3 NextShake(Quaternion rotation)
    {
        if (_shakeLeft <= 0f) return Vector3.Zero;
        _shakeLeft = MathF.Max(0f, _shakeLeft - World.Time.DeltaTime);
        float reach = ShakeAmplitude * _shakeLeft / ShakeSeconds;
        float t = _shakeLeft * 60f;
        return Vector3.Transform(new Vector3(MathF.Sin(t * 1.7f), 0.6f * MathF.Cos(t * 1.3f), 0f) * reach, rotation);
    }

    /// <summary>How far from the look point along <paramref name="back"/> the camera stands this frame.</summary>
    private float KeepClear(Vector3 look, Vector3 back)
    {
        float full = back.Length();
        float clear = full;
        if (StageMask() is var mask and not 0 && PhysicsWorld.Of(World).CastSphere(look, CollisionRadius, back, full, out float free, mask))
            clear = MathF.Max(MinDistance, free);
        // In at once (a wall must never fill the view), out gently.
        _distance = clear <= _distance ? clear : MathX.MoveTowards(_distance, clear, EaseOutSpeed * World.Time.DeltaTime);
        return MathF.Min(_distance, full);
    }

    /// <summary>How far the camera stands from its look point now.</summary>
    public float distance => _targetTrans is null ? 0f : Vector3.Distance(Position, lookPoint);

    private uint StageMask()
    {
        if (_stageMask < 0) _stageMask = Layers.NameToLayer(StageBuilder.StageLayer);
        return _stageMask < 0 ? 0u : 1u << _stageMask;
    }

    /// <summary>The vector turned about the vertical axis by the heading (yaw) of the rotation.</summary>
    private static Vector3 Turn(Vector3 v, Quaternion rotation)
    {
        float yaw = MathX.ToEuler(rotation).Y * MathX.Deg2Rad;
        return Vector3.Transform(v, Quaternion.CreateFromAxisAngle(MathX.Up, yaw));
    }
}
