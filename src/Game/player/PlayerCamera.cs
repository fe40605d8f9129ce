using System.Numerics;
using Engine;

namespace StreetPanic;

/// <summary>
/// The game camera that follows the local avatar from behind. It follows the avatar's position at once but
/// turns only while the avatar stands still, swinging behind it; while the avatar moves the heading stays, so
/// the camera-relative stick keeps meaning the same directions while it is held. The avatar configures it once
/// and moves it every frame right after its own movement; by itself the camera does nothing.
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
        Rotation = MathX.LookRotation(-_offsetPos, MathX.Up);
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
        Position = _targetTrans.Position + b + a;

        if (_player is null || !IsAlive(_player) || _player.animParamSpeed > MovingSpeed) return;
        var wanted = MathX.LookRotation(Vector3.Transform(-_offsetPos, _player.Rotation), MathX.Up);
        Rotation = MathX.SlerpUnclamped(rotation, wanted, _interpolationRotate);
    }

    /// <summary>The vector turned about the vertical axis by the heading (yaw) of the rotation.</summary>
    private static Vector3 Turn(Vector3 v, Quaternion rotation)
    {
        float yaw = MathX.ToEuler(rotation).Y * MathX.Deg2Rad;
        return Vector3.Transform(v, Quaternion.CreateFromAxisAngle(MathX.Up, yaw));
    }
}
