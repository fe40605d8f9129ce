using System.Collections;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;

namespace StreetPanic;

/// <summary>
/// The avatar's set-up on a client: every avatar is armed and hooked to its animation events; the local one is
/// also placed on a spawn point and, a second later, wired to the stick, the camera, the attack button and the
/// HUD.
/// </summary>
public sealed partial class Player
{
    /// <summary>Seconds the local avatar stands on its spawn point before its controls are wired.</summary>
    public const float SpawnWaitSeconds = 1.0f;

    [NotCopied] private UIButton? _buttonAttack;
    [NotCopied] private Action? _attackListener;

    private IEnumerator OpSetupGame()
    {
        // The local avatar's weapon id arrives only once the server handled its registration.
        WeaponManager? weapons;
        while ((weapons = SceneWeaponManager()) is null || _weaponId == 0) yield return null;

        _weaponParam = weapons.GetWeaponParam(_weaponId);
        if (_weaponParam is null)
        {
            Log.Error($"OpSetupGame:{NetId} weapon {_weaponId} has no row in the weapon table; the avatar stays unarmed.");
            yield break;
        }
        _modelController = GetComponentInChildren<ModelController>(includeInactive: true);
        EquipWeapon(weapons, _weaponParam.id);

        _audioSource = GetComponent<AudioSource>();
        _animator = GetComponentInChildren<AnimationMachine>(includeInactive: true);
        _stateMachineLocomotion = _animator?.GetBehaviour<StateMachineLocomotion>();
        if (_stateMachineLocomotion is { } events)
        {
            events.onAttackEnter.AddListener(OnAttackEnter);
            events.onAttackExit.AddListener(OnAttackExit);
            events.onDeadComplete.AddListener(OnDeadComplete);
        }
        Log.Info($"OpSetupGame:{NetId} weapon:{_weaponId}");
        ShowNameTag();

        // Other players' avatars only show what their owners do.
        if (!IsLocalPlayer)
        {
            _isGame = true;
            yield break;
        }

        var game = Game.instance;
        if (game?.transSpawns is { ChildCount: > 0 } spawns)
            Object.Position = spawns.GetChild(Rand.Range(0, spawns.ChildCount)).Position;
        // The view shows the avatar on its spawn point from now on, not the city from above.
        Camera.Main(World)?.GetComponent<PlayerCamera>()?.ShowBehind(_targetTrans ?? Object, _offsetTargetPos, _offsetPos);
        yield return new WaitSeconds(SpawnWaitSeconds);

        game = Game.instance;
        if (game is null)
        {
            Log.Error($"OpSetupGame:{NetId} the game scene has gone; the avatar is not wired.");
            yield break;
        }
        WireTouch(game);
        _controller = GetComponent<CharacterController>();
        WireCamera();
        if (_navMeshAgent is not null) _navMeshAgent.Enabled = true;
        WireAttackButton(game);
        game.SetupLife(_life);
        game.SetKillCount(Mbaas.userData?.killCount ?? 0);
        game.ShowHud();
        _isGame = true;
    }

    /// <summary>
    /// The weapon catalogue of the scene this avatar lives beside. A manager left over from an earlier game (its
    /// scene unloaded) does not count. The catalogue's single instance is shared by every world of the process,
    /// so where worlds run side by side (tests) the one in this avatar's world is looked up instead.
    /// </summary>
    private WeaponManager? SceneWeaponManager()
    {
        var weapons = WeaponManager.instance;
        if (weapons is null) return null;
        if (IsAlive(weapons) && ReferenceEquals(weapons.World, World)) return weapons;
        // Only a manager already at work counts, not one in a scene still loading behind a fade.
        foreach (var own in World.FindComponents<WeaponManager>())
            if (own.IsActiveAndEnabled) return own;
        return null;
    }

    private void EquipWeapon(WeaponManager weapons, int id)
    {
        var weapon = weapons.InstantiateItemObject(id);
        Utility.SetColliderObjectTag(weapon, Tags.Player);
        // Weapons hurt only while their wielder swings.
        Utility.ChangeColliderEnable(weapon, false);
        var hand = _modelController?.transHandR ?? Object;
        weapon.SetParent(hand, keepWorldPosition: false);
        _weapon = weapon;
    }

    private void WireTouch(Game game)
    {
        _pointerEventTriggerScreen = game.pointerEventTriggerScreen;
        if (_pointerEventTriggerScreen is not null)
        {
            _pointerEventTriggerScreen.onPointerDown = OnPointerDown;
            _pointerEventTriggerScreen.onPointerUp = OnPointerUp;
        }
        _transAxis = game.transAxis;
        _transAxisHandle = _transAxis is { Object.ChildCount: > 0 } axis ? axis.Object.GetChild(0).GetComponent<UIRect>() : null;
    }

    private void WireCamera()
    {
        _camera = Camera.Main(World)?.GetComponent<PlayerCamera>();
        if (_camera is null)
        {
            Log.Warning($"OpSetupGame:{NetId} the main camera has no PlayerCamera; the view does not follow the avatar.");
            return;
        }
        _camera.Setup(this, _targetTrans ?? Object, _offsetTargetPos, _offsetPos, _interpolationRotate);
    }

    private void WireAttackButton(Game game)
    {
        var button = game.buttonAttack;
        if (button is null) return;
        _buttonAttack = button;
        _attackListener = () => OnButtonClick(button);
        button.OnClick.AddListener(_attackListener);
    }

    /// <summary>An avatar that goes away leaves the HUD to the next one.</summary>
    private void ReleaseHud()
    {
        if (_buttonAttack is not null && _attackListener is not null) _buttonAttack.OnClick.RemoveListener(_attackListener);
        _buttonAttack = null;
        _attackListener = null;
        if (_pointerEventTriggerScreen is { } touch)
        {
            // Only slots this avatar still holds: a later avatar may have taken them over.
            if (touch.onPointerDown == (Action<PointerEventData>)OnPointerDown) touch.onPointerDown = null;
            if (touch.onPointerUp == (Action<PointerEventData>)OnPointerUp) touch.onPointerUp = null;
        }
    }
}
