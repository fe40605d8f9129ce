using System.Numerics;
using Engine;

namespace StreetPanic;

/// <summary>
/// The local avatar's per-frame control loop: the stick's knob, read relative to the camera's heading, moves and
/// turns the avatar through its character controller and drives its "Speed" animation; the camera follows.
/// </summary>
public sealed partial class Player
{
    /// <summary>Fraction of the stick radius inside which the avatar neither moves nor turns.</summary>
    public const float DeadZone = 0.3f;

    [NotCopied] private float _animParamSpeed;
    [NotCopied] private Vector3 _moveDirection;

    /// <summary>The horizontal speed of the last frame, world units per second.</summary>
    public float animParamSpeed => _animParamSpeed;

    /// <summary>The displacement of the last frame, gravity included.</summary>
    public Vector3 moveDirection => _moveDirection;

    protected override void OnFrame()
    {
        if (!_isGame) return;
        if (IsServer) UpdateServer();
        else UpdateClient();
    }

    /// <summary>The server decides nothing about avatars.</summary>
    public void UpdateServer() { }

    /// <summary>The owner steers its avatar; the camera sees this frame's movement.</summary>
    public void UpdateClient()
    {
        if (!IsLocalPlayer) return;
        UpdateAttackKey(UpdateInputHold());
        UpdateTouch();
        UpdateMove();
        _camera?.UpdateCamera();
    }

    /// <summary>Moves by this frame's stick displacement plus a constant sink, and reports the ground speed.</summary>
    public void UpdateMove()
    {
        _moveDirection = Vector3.Zero;
        UpdateDirection();
        float dt = World.Time.DeltaTime;
        _animParamSpeed = dt > 0f ? _moveDirection.Length() / dt : 0f;
        _animator?.SetFloat(StateMachineLocomotion.ANIMPARAM_SPEED, _animParamSpeed);
        // The vector starts at zero every frame: a constant sink speed, not a fall that gathers pace.
        _moveDirection.Y -= _gravity * dt;
        _controller?.Move(_moveDirection);
    }

    /// <summary>Outside the dead zone: this frame's displacement along the knob, turned by the camera's heading, and the avatar faces it.</summary>
    public void UpdateDirection()
    {
        if (_transAxisHandle is null) return;
        var h = _transAxisHandle.AnchoredPosition;
        float ratio = h.Length() / _handleRadius;
        if (ratio < DeadZone) return;
        var d = new Vector3(h.X, 0f, h.Y);
        if (_camera is not null) d = Vector3.Transform(d, _camera.Rotation);
        d.Y = 0f;
        // A camera looking straight down leaves no horizontal direction to go.
        if (d.LengthSquared() < MathX.Epsilon) return;
        d = Vector3.Normalize(d) * (ratio * _speed * World.Time.DeltaTime);
        _moveDirection = d;
        Rotation = MathX.LookRotation(d, MathX.Up);
    }

    /// <summary>True while the avatar moves faster than half a unit per second.</summary>
    public bool IsMoving() => _animParamSpeed > PlayerCamera.MovingSpeed;
}
